/*
 * Adds a list screen and a two-step tutorial to the screens demo. Install runs before the holder
 * is initialised and shows its first screen, so TutorialDemoButtons can find DemoTutorials in the
 * context. Start hands a category to the command processor, whose DemoTutorialCommand takes its
 * steps from DemoTutorialDefinition. Each TapTargetStep finds its target by path under the
 * holder's screen root, dims the rest, lights a marker and waits for the tap. The paths are built
 * from object names in the templates, so the two must change together.
 */
using brakos.Utils;
using Moonbarrow.Gameplay.UI;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Commands;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;
using D = Hub.Desktop.ScreensDemo.ScreensDemoDefinition;

namespace Hub.Desktop.ScreensDemo;

/// <summary>
/// The tutorial and the small widgets in the screens demo: a "List" screen with a recyclable list of animals and a
/// star that bounces on a loop (a tap speeds it up), and a two-step tutorial that dims the main screen around the
/// big List button, then the list screen around its first row, each with a hint and a pointing hand.
/// </summary>
public static class TutorialDemo
{
    public const string ListKey = "5c7ee0a1000000000000000000000004";
    public const string OverlayKey = "5c7ee0a1000000000000000000000005";
    public const string MarkersName = "Tutorial";
    public const string FirstStepShown = "Step1";
    public const string SecondStepShown = "Step2";
    public const string Finished = "Finished";
    /// <summary>
    /// The scene creates one inactive object per entry, named after it. A step whose marker is
    /// missing here would light nothing, since Mark ignores a name it can't find.
    /// </summary>
    public static readonly string[] Markers = [FirstStepShown, SecondStepShown, Finished];

    private const string StarIcon = "Art/Shared/Icons/StarFull";

    /// <summary>
    /// The tutorial's second hint says "tap the cat" and points at the first row, so Cat has to
    /// stay at index 0.
    /// </summary>
    internal static readonly string[] Animals = ["Cat", "Dog", "Owl", "Fox", "Bee", "Frog", "Duck"];

    public static void RegisterTemplates()
    {
        // The two templates go in as a pair, so the check on the list key stands for both.
        if (!Templates.IsRegistered(ListKey))
        {
            Templates.Register(ListKey, BuildListScreen);
            Templates.Register(OverlayKey, TutorialOverlayTemplate.Build);
        }

        // Checked apart from the templates, because the catalogue can be new while the templates
        // are still registered. Inside the block above, the entries would then be missing.
        foreach (var key in (string[])[ListKey, OverlayKey])
        {
            if (!Quillmar.Engine.Assets.Assets.Catalog.TryGet(key, out _))
            {
                Quillmar.Engine.Assets.Assets.Catalog.Add(new AssetCatalogEntry { key = key, type = "SceneObject", location = key });
            }
        }
    }

    /// <summary>The main screen's two extra buttons: the list screen and the tutorial.</summary>
    public static void AddMainButtons(RectangleTransform content)
    {
        var buttons = content.Object.AddComponent<TutorialDemoButtons>();
        // "List" is the last part of the first tutorial step's path. At x -165 and 165 and 300
        // wide, the two buttons leave a gap of 30 between them, as in the row above.
        buttons.ListButton = D.BigButton(SceneObject.CreateUi("List", content), "List", D.Palette[1], new Vector2(-165, -225), new Vector2(300, 120));
        buttons.TutorialButton = D.BigButton(SceneObject.CreateUi("Tutorial", content), "Tutorial", D.Palette[4], new Vector2(165, -225), new Vector2(300, 120));
    }

    /// <summary>Puts the tutorial's services into the demo's context: the holder, the state service and the command pipeline.</summary>
    public static DemoTutorials Install(IContext context, DemoScreenHolder holder, Transform? markers)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The caller has to set Services on the context first.
        var services = context.Services ?? throw new InvalidOperationException("The demo context has no services.");
        // The holder goes in before DemoTutorials is made: that constructor initialises the
        // tutorial command, which looks for its holder in these services.
        services.Register(holder);
        // Registered ahead of the tutorial service, so it is already in the context when
        // state.Initialize receives it.
        services.Register(new DummyTutorialDataRepository());
        var state = new TutorialService();
        services.Register(state);
        state.Initialize(context);
        // Not awaited, so Install can stay synchronous and return the tutorials to the scene root
        // at once.
        state.Activate(new RuntimeDataDelivery()).Forget("Tutorial state");
        var tutorials = new DemoTutorials(context, markers);
        services.Register(tutorials);
        return tutorials;
    }

    private static SceneObject BuildListScreen()
    {
        // This name, Content and Rows form the second tutorial step's path,
        // ListDemoScreen/Content/Rows/Row.
        var (obj, content) = D.ScreenObject("ListDemoScreen");
        var screen = obj.AddComponent<ListDemoScreen>();
        screen.CanvasGroup = obj.GetComponent<CanvasGroup>();
        var backdrop = D.Fill(SceneObject.CreateUi("Backdrop", content).RectTransform!).Object.AddComponent<Image>();
        backdrop.Color = new Color(0.93f, 0.97f, 1f, 1f);
        backdrop.RaycastTarget = false;
        var title = D.Label(content, "Title", "List", 72);
        D.Place(title.Rectangle, new Vector2(-300, 300), new Vector2(560, 90));
        title.Color = D.Ink;
        title.Bold = true;

        var panel = D.Place(SceneObject.CreateUi("Rows", content).RectTransform!, new Vector2(-300, -40), new Vector2(520, 560));
        var layout = panel.Object.AddComponent<VerticalLayout>();
        // Seven rows of 70 with six gaps of 10 take 550, which just fits the panel's height of
        // 560. An eighth animal would need 630.
        layout.Spacing = 10;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        var list = content.Object.AddComponent<AnimalList>();
        list.PanelContent = panel;
        // The template row is a child of Content, not of the Rows panel, so it takes no place in
        // the layout and the tutorial's path to Rows/Row doesn't lead to it.
        list.Template = BuildRow(content);

        var star = D.Place(SceneObject.CreateUi("Star", content).RectTransform!, new Vector2(300, 40), new Vector2(260, 260));
        // The clip moves this child while the animation sits on its parent, so Star keeps its
        // place on the screen and the clip's zero position is the middle of Star.
        var shape = D.Place(SceneObject.CreateUi("Shape", star).RectTransform!, Vector2.Zero, new Vector2(180, 180));
        var image = shape.Object.AddComponent<Image>();
        image.RaycastTarget = false;

        // The generated star icon; a plain yellow square where no image decoder runs (headless tests).
        if (Resources.TryLoad(StarIcon, typeof(Sprite), out _) is Sprite starSprite)
        {
            image.Sprite = starSprite;
            image.PreserveAspect = true;
        }
        else
        {
            image.Color = new Color(1f, 0.8f, 0.2f, 1f);
        }
        var animation = star.Object.AddComponent<PlayableAnimation>();
        // Each curve ends where it begins, with 360 degrees equal to 0, so the loop has no visible
        // jump. Halfway, at 0.6, the shape is at its highest, 60 up, and at 1.35 times its size:
        // 180 becomes 243.
        animation.m_Clip = new KeyframeClip("Bounce", 1.2f)
            .With("Shape", ClipProperty.RotationZ, Curve.Linear(0f, 0f, 1.2f, 360f))
            .With("Shape", ClipProperty.ScaleX, new Curve(new CurveKey(0f, 1f), new CurveKey(0.6f, 1.35f), new CurveKey(1.2f, 1f)))
            .With("Shape", ClipProperty.ScaleY, new Curve(new CurveKey(0f, 1f), new CurveKey(0.6f, 1.35f), new CurveKey(1.2f, 1f)))
            .With("Shape", ClipProperty.PositionY, new Curve(new CurveKey(0f, 0f), new CurveKey(0.6f, 60f), new CurveKey(1.2f, 0f)));
        animation.Loop = true;
        animation.AutoPlay = true;
        animation.SpeedUpOnTap = true;
        animation.SpeedUp = 2.5f;
        screen.Star = animation;
        var caption = D.Label(content, "StarHint", "Tap anywhere: the star hurries!", 36);
        D.Place(caption.Rectangle, new Vector2(300, -200), new Vector2(560, 80));
        caption.Color = D.Ink;
        D.CloseButton(content);
        return obj;
    }

    private static AnimalRow BuildRow(Transform parent)
    {
        var obj = SceneObject.CreateUi("Row", parent);
        obj.RectTransform!.SizeDelta = new Vector2(520, 70);
        // The panel's layout controls the height of its children, so the row states its height
        // here as a preference.
        obj.AddComponent<LayoutElement>().PreferredHeight = 70;
        var image = obj.AddComponent<Image>();
        image.Color = Color.White;
        var row = obj.AddComponent<AnimalRow>();
        row.RowButton = obj.AddComponent<Button>();
        row.Picture = image;
        // Stays empty on the template; SetupInstance writes the animal's name into each row.
        row.Label = D.Label(obj.Transform, "Label", string.Empty, 40);
        D.Fill(row.Label.Rectangle);
        row.Label.Color = D.Ink;
        return row;
    }
}

/// <summary>The demo's list screen.</summary>
public sealed class ListDemoScreen : DemoScreen<ListDemoScreen>
{
    public PlayableAnimation? Star;

    /// <summary>
    /// No buttons of its own to wire: Close works through its own widget, and row taps go to
    /// AnimalList.
    /// </summary>
    protected override void WireButtons()
    {
    }
}

/// <summary>One animal of the list: a big row that changes colour when tapped.</summary>
public sealed class AnimalRow : ScreenWidget, IButtonInstance
{
    public Button? RowButton;
    public Image? Picture;
    public Quillmar.Engine.UI.Text? Label;

    /// <summary>
    /// Relies on BuildRow having set RowButton; the ! makes no check, so an unset field reaches the
    /// caller as null.
    /// </summary>
    public Button Button => RowButton!;
}

/// <summary>The list of animals, filled before its screen shows; a tapped row takes the next colour.</summary>
public sealed class AnimalList : RecyclableListWidget<AnimalRow>, IInstanceClickHandler<AnimalRow>
{
    public void OnClicked(AnimalRow instance, int index)
    {
        // Two places on from the pale colour the row started with, and at full strength. With five
        // colours row 0 takes colour 2 and row 4 takes 6 % 5 = 1. It depends only on the index, so
        // a second tap sets the same colour again.
        instance.Picture!.Color = D.Palette[(index + 2) % D.Palette.Count];
        instance.Transform.PunchScale(new Vector3(0.08f, 0.08f, 0f), 0.25f);
    }

    /// <summary>
    /// Asks for one row per animal and passes this list as the click handler, so taps arrive in
    /// OnClicked with the row's index.
    /// </summary>
    protected override Task OnSetupBeforeShow() => Create(TutorialDemo.Animals.Length, this);

    protected override Task SetupInstance(AnimalRow row, int index)
    {
        row.Label!.Value = TutorialDemo.Animals[index];
        // Goes 35 percent of the way from white to the palette colour: a channel of 0.2 becomes 1
        // - 0.8 * 0.35 = 0.72. Text and colour are both set, so a row used again keeps neither
        // from before. The modulo lets the list be longer than the palette.
        row.Picture!.Color = Color.Lerp(Color.White, D.Palette[index % D.Palette.Count], 0.35f);
        return Task.CompletedTask;
    }
}

/// <summary>Wires the main screen's List and Tutorial buttons once the screen is registered.</summary>
public sealed class TutorialDemoButtons : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? ListButton;
    public Button? TutorialButton;

    private DemoTutorials? m_Tutorials;
    /// <summary>
    /// OnShow can run again when the screen comes back into view. Without this flag each run would
    /// add the listeners once more, and one tap would then call Show or Start several times.
    /// </summary>
    private bool m_Wired;

    /// <summary>
    /// Stays null when the context has no services or no DemoTutorials; the Tutorial button then
    /// does nothing.
    /// </summary>
    public void Initialize(IContext context) => m_Tutorials = context?.Services?.Get<DemoTutorials>();

    public void DeInitialize()
    {
    }

    protected override void OnShow(bool isOnTop)
    {
        if (m_Wired)
        {
            return;
        }

        m_Wired = true;
        ListButton?.Clicked.AddListener(() => WidgetProvider?.GetScreenHolder().Show(ListDemoScreen.ID));
        // The field is read when the button is tapped, not when the listener is added.
        TutorialButton?.Clicked.AddListener(() => m_Tutorials?.Start());
    }
}

/// <summary>The demo's tutorial pipeline: one command for the two-step tutorial, and the markers it lights.</summary>
public sealed class DemoTutorials
{
    /// <summary>
    /// The link between Start and the command: the command lists this category, and Start asks the
    /// processor for it.
    /// </summary>
    public static readonly HashString Category = new("ScreensDemo");

    private readonly CommandProcessor m_Processor;
    private readonly Transform? m_Markers;

    public DemoTutorials(IContext context, Transform? markers)
    {
        m_Markers = markers;
        m_Processor = new CommandProcessor(context);
        // With initialize set, the command is set up from the context here, so the services it
        // looks for must already be registered.
        m_Processor.RegisterCommand(new DemoTutorialCommand(new DemoTutorialDefinition()), initialize: true);
    }

    /// <summary>Runs the tutorial unless it runs already.</summary>
    public void Start() => m_Processor.Process(Category);

    /// <summary>
    /// Does nothing without a marker parent or a child of that name. Markers are switched on and
    /// not off again, so on a second run they are already lit.
    /// </summary>
    public void Mark(string marker) => m_Markers?.FindChild(marker)?.Object.SetActive(true);
}

/// <summary>The demo's tutorial command: its overlay sits over the holder's screens and Escape does nothing meanwhile.</summary>
public sealed class DemoTutorialCommand : TutorialCommand
{
    private IScreenHolder? m_Holder;

    /// <summary>
    /// The condition keeps the command from starting while a tutorial is running, and repeatable
    /// lets it run again after it has finished.
    /// </summary>
    public DemoTutorialCommand(ITutorialDefinition definition)
        : base(100, definition, [DemoTutorials.Category], new IsTutorialRunningCondition(false), repeatable: true, blocking: false, important: true)
    {
    }

    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        // May be null. The back action calls below then do nothing, but GetOverlayParent throws,
        // since the overlay can't do without a parent.
        m_Holder = context.Services?.Get<IScreenHolder>();
    }

    protected override ITutorialContext CreateContext(IContext context) => new TutorialContext(context);

    protected override Transform GetOverlayParent() => m_Holder?.GetTransform() ?? throw new InvalidOperationException("The demo tutorial has no screen holder.");

    protected override async Task OnBeforeStart()
    {
        // Switched off before the base start and on again only after the base finish, so that
        // Escape can't close a target's screen at either end of the run.
        m_Holder?.SetBackAction(false);
        await base.OnBeforeStart();
    }

    protected override async Task OnBeforeFinish()
    {
        await base.OnBeforeFinish();
        m_Holder?.SetBackAction(true);
    }
}

/// <summary>The demo tutorial, defined in code: tap the List button, then the first animal.</summary>
public sealed class DemoTutorialDefinition : ITutorialDefinition
{
    /// <summary>
    /// Played in this order. The second target is on the list screen, which the tap on the first
    /// target opens. Paths start below the holder's ScreenRootTransform and must match the names
    /// given in the templates.
    /// </summary>
    private readonly TapTargetStepSettings[] m_Steps =
    [
        TapTargetStepSettings.Make("MainDemoScreen/Content/List", "Tap the big List button!", TutorialDemo.FirstStepShown),
        TapTargetStepSettings.Make("ListDemoScreen/Content/Rows/Row", "Now tap the cat!", TutorialDemo.SecondStepShown),
    ];

    public string TutorialID => "ScreensDemoTutorial";

    /// <summary>
    /// Must stay true, because TapTargetStep throws when its context has no overlay.
    /// </summary>
    public bool HasOverlay => true;

    public AssetReferenceAuto AutoOverlayTemplate { get; } = new(TutorialDemo.OverlayKey);

    /// <summary>
    /// Valid from 0 to GetStepCount() - 1; any other index throws.
    /// </summary>
    public TutorialStepSettings this[int index] => m_Steps[index];

    public int GetStepCount() => m_Steps.Length;

    public ITutorial CreateTutorial() => new Tutorial(this);
}

/// <summary>A step that points at one element of the holder's screens and waits for the child to tap it.</summary>
public sealed class TapTargetStepSettings : TutorialStepSettings
{
    public string TargetPath = string.Empty;
    public string Hint = string.Empty;
    public string Marker = string.Empty;

    public static TapTargetStepSettings Make(string targetPath, string hint, string marker)
    {
        var settings = DataAsset.Create<TapTargetStepSettings>();
        settings.TargetPath = targetPath;
        settings.Hint = hint;
        settings.Marker = marker;
        return settings;
    }

    public override ITutorialStep CreateStep(int index) => new TapTargetStep(index, this);
}

/// <summary>Dims all but the target, shows the hint above it and the hand at its corner, and waits for the tap.</summary>
public sealed class TapTargetStep(int index, TapTargetStepSettings settings) : ITutorialStep, IInitializeWithContext<ITutorialContext>
{
    private ITutorialContext? m_Context;

    /// <summary>
    /// The path serves as the ID, so two steps aimed at the same target would share it.
    /// </summary>
    public string StepID => settings.TargetPath;

    public int Index { get; } = index;

    /// <summary>
    /// Turns true only after the tap; a step that is cancelled or throws leaves it false.
    /// </summary>
    public bool Completed { get; private set; }

    public void Initialize(ITutorialContext context) => m_Context = context;

    public void DeInitialize() => m_Context = null;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var context = m_Context ?? throw new InvalidOperationException("The tutorial step was not initialised.");
        var overlay = context.GraphicOverlay ?? throw new InvalidOperationException("The demo tutorial needs its overlay.");
        var holder = context.Services!.Get<DemoScreenHolder>()!;
        RectangleTransform? target = null;
        // The path is looked up afresh on each check, because the target may not exist yet: the
        // second step waits here until the list screen has opened. An idle holder is required so
        // that the target isn't measured in the middle of a screen change. When the wait ends
        // normally, target is not null.
        await Frame.WaitUntil(
            () => !holder.IsProcessing && (target = holder.ScreenRootTransform?.FindChild(settings.TargetPath) as RectangleTransform) is { Object.ActiveInHierarchy: true },
            cancellationToken: cancellationToken);
        // The steps of a run share the overlay of their context, so each one clears it before
        // setting its own target.
        overlay.Reset();
        overlay.SetAlpha(0.7f);
        overlay.SetTarget(target!, Vector3.Zero);
        var hole = TutorialHelper.TargetRect(overlay.Transform, target!, Vector3.Zero);
        // The hole's x and y are used as its centre. For a hole of 300 by 120 the hint goes 60 +
        // 120 = 180 above it, and the hand is offset by (150, -60), the lower right corner. An
        // overlay without a hint or a hand is accepted.
        overlay.WithHint()?.WithText(settings.Hint).WithPosition(new Vector3(hole.x, hole.y + (hole.height / 2f) + 120f, 0f));
        overlay.WithClickGuide()?.WithFollowing().WithOffset(new Vector3(hole.width / 2f, -hole.height / 2f, 0f));
        // Lit only once the overlay is fully set up, so whoever watches the marker finds the
        // complete picture.
        context.Services.Get<DemoTutorials>()?.Mark(settings.Marker);
        // The method passed in throws OperationCanceledException once the token is cancelled,
        // which ends the step before Completed is set.
        await overlay.WaitForTargetClick(cancellationToken.ThrowIfCancellationRequested);
        // Drops the tap just used, so that it can't count for the next step as well.
        overlay.InvalidateLastClick();
        Completed = true;
    }

    /// <summary>
    /// Needs the context, so it lights the marker only when it is called before DeInitialize.
    /// </summary>
    public void OnTutorialFinished() => m_Context?.Services?.Get<DemoTutorials>()?.Mark(TutorialDemo.Finished);
}

/// <summary>The demo keeps no tutorial progress: every visit may run the tutorial again.</summary>
public sealed class DummyTutorialDataRepository : ITutorialDataRepository
{
    /// <summary>
    /// Returns a new, empty collection on each call, and Save drops what it is given, so nothing
    /// carries over from one visit to the next.
    /// </summary>
    public TutorialsDataCollection Load() => new();

    public void Save(TutorialsDataCollection collection)
    {
    }

    public void Delete()
    {
    }
}
