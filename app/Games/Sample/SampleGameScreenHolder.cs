using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Hub.Games.Sample;

/// <summary>
/// The screen holder of the sample game's and the template map's scenes: screens come from every screen table of the
/// settings, shown behind the holder's own loading overlay and input blocker.
/// </summary>
public class SampleGameScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? m_InputBlocker;

    public ScreenLoadingOverlay? m_ScreenLoadingOverlay;

    private IScreenHolder? m_ThisHolder;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        m_InputBlocker ??= InputBlocker.Create((Quillmar.Engine.RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), m_InputBlocker);
        if (m_ScreenLoadingOverlay is not null)
        {
            SetLoadingOverlay(m_ScreenLoadingOverlay);
        }

        m_ThisHolder = this;
    }

    void IDeIInitialize.DeInitialize()
    {
        m_ThisHolder = null;
        DeInitialize();
    }

    /// <summary>The holder as the screens see it; null until initialised.</summary>
    public IScreenHolder? Holder => m_ThisHolder;

    /// <summary>The back key on the game screen does what its close button does: the game is left, not only the screen.</summary>
    protected override void OnBackAction()
    {
        if (GetTopOnStack() is GameScreen { CloseButton: { IsDestroyed: false } close })
        {
            close.Clicked.Invoke();
            return;
        }

        base.OnBackAction();
    }

    protected override void OnCloseLastScreen()
    {
    }

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}
