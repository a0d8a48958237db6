using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game;
using Quillmar.GameLoop;

namespace Hub.Desktop.ScreensDemo;

/// <summary>A demo screen that fades in and out through its canvas group.</summary>
public abstract class DemoScreen<T> : ScreenView<T>, IStarteable
    where T : DemoScreen<T>
{
    public IScreenHolder? Holder => ScreenHolder;

    public void OnStart() => WireButtons();

    protected abstract void WireButtons();

    protected override Task OnFadeIn() => CanvasGroup is { } group ? group.FadeInAlpha_Task(0.25f) : Task.CompletedTask;

    protected override Task OnFadeOut() => CanvasGroup is { } group ? group.FadeOutAlpha_Task(0.2f) : Task.CompletedTask;
}

/// <summary>The demo's first screen: open the colourful screen, the popup, or go back to the gallery.</summary>
public sealed class MainDemoScreen : DemoScreen<MainDemoScreen>
{
    public Button? ColoursButton;
    public Button? PopupButton;
    public Button? GalleryButton;

    protected override void WireButtons()
    {
        ColoursButton?.Clicked.AddListener(() => ScreenHolder?.Show(ColoursScreen.ID));
        PopupButton?.Clicked.AddListener(() => ScreenHolder?.Show(PopupScreen.ID));
        GalleryButton?.Clicked.AddListener(CloseScreen);
    }
}

/// <summary>A full screen of colour whose first load takes a while on purpose, so the loading overlay shows.</summary>
public sealed class ColoursScreen : DemoScreen<ColoursScreen>, IInitializeAsync
{
    public const double LoadSeconds = 1.5;

    public Button? PopupButton;

    public async Task Initialize() => await Frame.Delay(LoadSeconds, TimeKind.Unscaled);

    public void DeInitialize()
    {
    }

    protected override void WireButtons() => PopupButton?.Clicked.AddListener(() => ScreenHolder?.Show(PopupScreen.ID));
}

/// <summary>A transparent popup over a blurred picture of what was on screen.</summary>
public sealed class PopupScreen : DemoScreen<PopupScreen>
{
    protected override void WireButtons()
    {
    }
}

/// <summary>The demo scene's holder; closing its last screen goes back to the gallery.</summary>
public sealed class DemoScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public ScreenLoadingOverlay? Overlay;
    public InputBlocker? Blocker;

    public IScreenLoader? Loader { get; set; }

    public void Initialize(IContext context)
    {
        Initialize(context, Loader ?? throw new InvalidOperationException("The demo holder has no screen loader."), Blocker ?? throw new InvalidOperationException("The demo holder has no input blocker."));
        if (Overlay is not null)
        {
            SetLoadingOverlay(Overlay);
        }
    }

    void IDeIInitialize.DeInitialize() => DeInitialize();

    protected override void OnCloseLastScreen()
    {
        if (Scenes.IsRegistered(TestSceneDefinition.SceneName))
        {
            Scenes.LoadAsync(TestSceneDefinition.SceneName);
        }
    }

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}

/// <summary>Starts the demo: gives the holder its context, shows the main screen and, when asked, plays the tour.</summary>
public sealed class ScreensDemoRoot : Component
{
    public DemoScreenHolder? Holder;
    public bool PlayTour;

    /// <summary>The parent of the tour's marker objects, lit one by one as the tour goes.</summary>
    public SceneObject? TourMarkers;

    /// <summary>Start the tutorial as soon as the main screen is up.</summary>
    public bool PlayTutorial;

    /// <summary>The parent of the markers the tutorial lights at each step.</summary>
    public SceneObject? TutorialMarkers;

    protected override void OnBegin()
    {
        var holder = Holder ?? throw new InvalidOperationException("The screens demo has no holder.");
        var context = new GameContext(new AppEventsHandler());
        context.Services = new DependencyLocator<object>(registerDependenciesSelf: true);
        var tutorials = TutorialDemo.Install(context, holder, TutorialMarkers?.Transform);
        holder.Initialize(context);
        holder.Show(MainDemoScreen.ID);
        if (PlayTutorial)
        {
            tutorials.Start();
        }

        if (PlayTour)
        {
            _ = Flows.Run("Screens tour", () => new ScreensTour(holder, TourMarkers?.Transform).Play());
        }
    }

    protected override void OnDestroyed()
    {
        if (Holder is { IsDestroyed: false } holder && holder.Stack.Count > 0)
        {
            ((IDeIInitialize)holder).DeInitialize();
        }
    }
}
