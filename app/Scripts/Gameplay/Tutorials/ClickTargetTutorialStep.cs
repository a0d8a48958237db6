using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Tutorials.Settings;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>
/// A step that waits for a screen of type <typeparamref name="TScreen"/> on top of the holder, then highlights one of
/// its buttons with the hint and the pointing hand and ends when the child taps it.
/// </summary>
public abstract class ClickTargetTutorialStep<TScreen> : ITutorialStep, IInitializeWithContext<ITutorialContext>
    where TScreen : class
{
    private readonly TutorialStepSettings m_Settings;
    private IScreenHolder? m_ScreenHolder;
    private ITutorialGraphicOverlay? m_GraphicOverlay;

    protected ClickTargetTutorialStep(int index, TutorialStepSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Index = index;
        m_Settings = settings;
    }

    public int Index { get; }

    public bool Completed { get; private set; }

    /// <summary>Nothing names these steps.</summary>
    public string StepID => null!;

    public void Initialize(ITutorialContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ScreenHolder = context.Services?.Get<IScreenHolder>();
        m_GraphicOverlay = context.GraphicOverlay;
    }

    public void DeInitialize()
    {
    }

    public void OnTutorialFinished()
    {
    }

    /// <summary>Waits without limit for the screen; the token is not observed, as the tutorial only ends by the tap.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var holder = m_ScreenHolder ?? throw new InvalidOperationException(GetType().Name + " has no screen holder!!!");
        var overlay = m_GraphicOverlay ?? throw new InvalidOperationException(GetType().Name + " has no tutorial overlay!!!");
        TScreen? screen = null;
        await Frame.WaitUntil(() => (screen = holder.GetTopOnStack() as TScreen) is not null);
        var (target, mask) = FindTarget(screen!);
        overlay.Reset();
        overlay.SetTarget(target, Vector3.Zero);
        overlay.SetMask(mask?.Sprite);
        // The translated hint, where the settings place it (so it never covers its own target).
        if (overlay.WithHint() is { } hint)
        {
            m_Settings.TextHint.Set(hint);
        }

        overlay.WithClickGuide()?.WithFollowing();
        await overlay.WaitForTargetClick();
        Completed = true;
    }

    /// <summary>The rectangle to highlight and the image whose shape the clickable area takes.</summary>
    protected abstract (RectangleTransform Target, Image? Mask) FindTarget(TScreen screen);
}
