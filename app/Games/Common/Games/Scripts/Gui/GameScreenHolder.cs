using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// A mini-game scene's screen stack: screens come from every screen table of the settings, behind the holder's own
/// input blocker and a copy of its loading overlay template. Games add what their last screen's close means.
/// </summary>
public abstract class GameScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? m_InputBlocker;
    public ScreenLoadingOverlay? m_ScreenLoadingOverlay;

    private IScreenHolder? m_ThisHolder;

    public IScreenHolder? ThisHolder => m_ThisHolder;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ThisHolder = this;
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        m_InputBlocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), m_InputBlocker);
        LoadLoadingScreen();
    }

    public new void DeInitialize()
    {
    }

    /// <summary>Places a copy of the overlay template under the holder and hands it to the stack.</summary>
    public void LoadLoadingScreen()
    {
        if (m_ScreenLoadingOverlay is null || GetTransform() is not { } root)
        {
            return;
        }

        var overlay = Objects.Instantiate(m_ScreenLoadingOverlay.Object, root, keepWorldPlacement: false).GetComponent<ScreenLoadingOverlay>()!;
        overlay.Object.SetActive(true);
        SetLoadingOverlay(overlay);
    }

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}
