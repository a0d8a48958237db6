/*
 * Builds the gallery's UI-kit page and runs its prize wheel. UiKitPanel.Build gets the page and
 * its header button from EffectsPanel, then calls one helper for each section. BuildWheel creates
 * the wheel's parts and hands them to UiKitDemo.Bind, and until that has run Spin does nothing.
 * After that a tap on the spin button leads to Spin, which draws a target index and starts the
 * wheel; the widget answers through OnIndexChanged while it turns and OnLanded when it stops, and
 * OnLanded adds the prize to a running total. The other sections are independent of the wheel and
 * of each other.
 */
using _App.Hub.Scripts.Animation;
using _App.Hub.Scripts.Core;
using _App.Hub.Scripts.Gui.Wheel;
using _App.Hub.Scripts.Gui.Widgets;
using _App.Hub.Scripts.UITools;
using _App.Hub.Scripts.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Hub.Desktop.TestScene;
using Quillmar.Presentation.Sound;
using Text = Quillmar.Engine.UI.Text;

namespace Hub.Desktop.UiKitDemo;

/// <summary>
/// The gallery's UI-kit page: a sixteen-item prize wheel with a big spin button, the prize counted up, a flexible
/// grid, a two-position button, a pulsing star and the testers' time-scale buttons.
/// </summary>
public static class UiKitPanel
{
    public const string PanelName = "UI Kit Panel";
    public const string ButtonName = "UI kit";
    public const string DemoName = "ui-kit";

    /// <summary>
    /// The index is the key shared by the whole run: the drawn target, the widget's items and the
    /// payout all use this order. The length also sets how many items the wheel lays out.
    /// </summary>
    internal static readonly long[] Rewards = [10, 50, 20, 100, 30, 5, 40, 200, 15, 60, 25, 80, 35, 150, 45, 500];

    /// <summary>Adds the header button and the page (shown at once with <paramref name="open"/>) to the gallery canvas.</summary>
    public static UiKitDemo Build(SceneBuilder builder, Transform root, bool open = false)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(root);
        // In the header between the title and the sound bar, the one free strip of the crowded gallery.
        var panel = EffectsPanel.Page(builder, root, PanelName, ButtonName, "UI kit", new Vector2(470, -25), new Vector2(220, 60),
            new Color(0.3f, 0.85f, 0.6f), new Color(0.12f, 0.15f, 0.24f));
        panel.AddComponent<TimeScaler>();
        var demo = panel.AddComponent<UiKitDemo>();

        BuildWheel(builder, panel.Transform, demo);
        BuildGrid(builder, panel.Transform);
        BuildToggle(builder, panel.Transform);
        BuildPulse(builder, panel.Transform);
        BuildSpeeds(builder, panel.Transform);
        // The page is built completely either way; this decides only whether it starts visible.
        panel.SetActive(open);
        return demo;
    }

    private static void BuildWheel(SceneBuilder builder, Transform panel, UiKitDemo demo)
    {
        var wheelRect = Place(builder.AddUi("Wheel", panel), new Vector2(50, -100), new Vector2(500, 500));
        var widget = wheelRect.Object.AddComponent<WheelWidget>();
        var disc = Centered(builder.AddUi("Disc", wheelRect), Vector2.Zero, new Vector2(480, 480));
        Picture(disc, "Art/Shared/Wheel/Disc", Color.White);
        var animator = disc.Object.AddComponent<WheelAnimator>();
        widget.m_WheelAnimator = animator;

        var template = Centered(builder.AddUi("Item Template", disc), Vector2.Zero, new Vector2(90, 44));
        Label(builder, template, "Amount", "0", Vector2.Zero, new Vector2(90, 44), 30).Color = new Color(0.09f, 0.11f, 0.17f);
        ((RectangleTransform)template.GetChild(0)).AnchorMin = Vector2.Zero;
        widget.m_WheelItemTemplate = template.Object.AddComponent<WheelItemWidget>();
        widget.m_Parent = disc;
        widget.ItemsTotal = Rewards.Length;
        // Only one number is passed in, so the template, the parent and the item count must
        // already be on the widget.
        widget.LayoutItems(165f);
        // The template is a pattern for the items and not a prize itself, so it is hidden once the
        // layout is done.
        template.Object.SetActive(false);

        var pointerRect = Centered(builder.AddUi("Pointer", wheelRect), new Vector2(0, 232), new Vector2(64, 96));
        // Puts the turning point near the top of the pointer. The anchored position stays at 232
        // above the wheel's centre, so the 96 unit tall picture now reaches from about 246 down to
        // 150 and overlaps the rim of the disc, which lies at 240.
        pointerRect.Pivot = new Vector2(0.5f, 0.85f);
        Picture(pointerRect, "Art/Shared/Wheel/Pointer", Color.White);
        var pointer = pointerRect.Object.AddComponent<WheelPointerAnimator>();
        animator.OnIndexChangedAnimation = pointer;
        // Sound ids are those listed in SoundPanel.Effects: 0 is the tap, used here for the tick,
        // and 4 the coin.
        var tick = Sound(pointerRect.Object, 0);

        var prize = Label(builder, panel, "Prize", "Prize: 0", new Vector2(600, -100), new Vector2(620, 70), 48);
        prize.Alignment = TextAlignment.MiddleLeft;
        prize.Color = new Color(0.99f, 0.82f, 0.2f);
        prize.RichText = false;
        var counter = prize.Object.AddComponent<TextHelper>();
        // Matches the label's starting text, so the wording stays the same once the counter begins
        // writing numbers.
        counter.SetPrefix("Prize: ");
        var coin = Sound(prize.Object, 4);

        var spin = Button(builder, panel, "Spin", new Vector2(130, -610), new Vector2(340, 96), new Color(1f, 0.55f, 0.1f));
        spin.Object.AddComponent<ButtonFeedbackDelegate>().m_UseBrightnessOnly = true;
        var tap = Sound(spin.Object, 0);
        // The spread passes a copy of the rewards, so the demo does not hold the shared static
        // array.
        demo.Bind(widget, animator, pointer, counter, [.. Rewards], tick, coin);
        // The tap sounds on every click, even when Spin ignores it because the wheel is still
        // turning.
        spin.Clicked.AddListener(() =>
        {
            tap.Play();
            demo.Spin();
        });
    }

    private static void BuildGrid(SceneBuilder builder, Transform panel)
    {
        Label(builder, panel, "Grid Caption", "FlexGrid", new Vector2(600, -180), new Vector2(300, 36), 26);
        var gridRect = Place(builder.AddUi("Grid", panel), new Vector2(600, -220), new Vector2(300, 300));
        gridRect.Object.AddComponent<Image>().Color = new Color(0.2f, 0.24f, 0.36f);
        gridRect.Object.AddComponent<FlexGrid>().Spacing = new Vector2(10, 10);
        for (var i = 0; i < 7; i++)
        {
            var cell = builder.AddUi($"Cell {i}", gridRect);
            // Dividing by the cell count keeps the last hue at 6/7, short of 1, which would be the
            // same red as the first cell.
            cell.AddComponent<Image>().Color = Color.HsvToRgb(i / 7f, 0.6f, 0.95f);
        }
    }

    private static void BuildToggle(SceneBuilder builder, Transform panel)
    {
        Label(builder, panel, "Toggle Caption", "Toggle", new Vector2(940, -180), new Vector2(280, 36), 26);
        var rect = Place(builder.AddUi("Toggle", panel), new Vector2(940, -220), new Vector2(280, 100));
        rect.Object.AddComponent<Image>().Color = new Color(0.2f, 0.24f, 0.36f);
        var widget = rect.Object.AddComponent<ToggleButtonWidget>();
        widget.Button = rect.Object.AddComponent<Button>();
        // On and Off are empty markers of zero size, 80 units to either side of the centre, that
        // give the widget the knob's two resting places.
        widget.PositionOn = Centered(builder.AddUi("On", rect), new Vector2(-80, 0), Vector2.Zero);
        widget.PositionOff = Centered(builder.AddUi("Off", rect), new Vector2(80, 0), Vector2.Zero);
        var knob = Centered(builder.AddUi("Knob", rect), new Vector2(-80, 0), new Vector2(84, 84));
        // The knob lies over the button, so it must let pointer hits through to it.
        Picture(knob, "Art/Shared/Icons/StarFull", Color.White).RaycastTarget = false;
        widget.ButtonToggleImage = knob;
        // Outside a screen nothing supplies a context; the widget needs none.
        widget.Initialize(null!);
        // The knob was created over the On marker, so the off state has to be set explicitly,
        // after the widget has all its parts.
        widget.SetState(false, false);
    }

    private static void BuildPulse(SceneBuilder builder, Transform panel)
    {
        var rect = Centered(builder.AddUi("Pulse", panel), Vector2.Zero, new Vector2(150, 150));
        // Only the anchors move to the page's top left; the pivot stays in the middle. The
        // position below is therefore that of the picture's centre, and the scaling grows evenly
        // to all sides.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(1080, -420);
        Picture(rect, "Art/Shared/Icons/Coin", Color.White).RaycastTarget = false;
        var animator = rect.Object.AddComponent<TweenAnimator>();
        animator.Mode = TweenAnimator.PlayMode.WhenStarted;
        animator.Setup.Target = rect;
        animator.Setup.cycles = -1;
        animator.Setup.Scale = Scale(1f, 1.2f);
        // Chained after the growing step, this one shrinks the picture back to its starting size.
        // Each step lasts half a second, so a full beat takes one.
        animator.Sequences.Add(new TweenAnimatorSequenceSetup
        {
            Mode = TweenAnimatorSequenceSetup.SequenceMode.Chain,
            Setup = new TweenAnimatorSetup { Target = rect, Scale = Scale(1.2f, 1f) },
        });
    }

    private static void BuildSpeeds(SceneBuilder builder, Transform panel)
    {
        Label(builder, panel, "Speed Caption", "Time scale", new Vector2(600, -545), new Vector2(300, 36), 26);
        (string Name, float Scale)[] speeds = [("x0.5", 0.5f), ("x1", 1f), ("x2", 2f)];
        for (var i = 0; i < speeds.Length; i++)
        {
            // A fresh local for each pass, because the click handler runs after the loop has
            // ended. Capturing i instead would leave every handler with 3, past the end of the
            // array.
            var scale = speeds[i].Scale;
            // A step of 130 against a width of 116 leaves gaps of 14, with the buttons at 600, 730
            // and 860.
            var button = Button(builder, panel, speeds[i].Name, new Vector2(600 + (i * 130), -590), new Vector2(116, 90), new Color(0.61f, 0.35f, 0.71f));
            button.Object.AddComponent<ButtonFeedbackDelegate>().m_UseBrightnessOnly = true;
            var tap = Sound(button.Object, 0);
            button.Clicked.AddListener(() =>
            {
                tap.Play();
                TimeScaler.SetTimeScaleDebug(scale);
            });
        }
    }

    /// <summary>
    /// Scales all axes alike. The sine easing is slow at both ends, so growing and shrinking meet
    /// without a jerk.
    /// </summary>
    private static ScaleTween Scale(float from, float to) => new()
    {
        Enabled = true,
        Setup = new TweenSetup { StartValue = Vector3.One * from, EndValue = Vector3.One * to, duration = 0.5f, ease = Ease.InOutSine },
    };

    private static SoundPlayer Sound(SceneObject obj, int action)
    {
        var player = obj.AddComponent<SoundPlayer>();
        // The player waits for an explicit Play call, which the click handlers and UiKitDemo make.
        player.PlayOnEvent = PlayOnAction.CustomEvent;
        player.Action = new AudioActionSettingsId(action);
        return player;
    }

    private static Image Picture(RectangleTransform rect, string art, Color tint)
    {
        var image = rect.Object.AddComponent<Image>();
        // Missing art, or art of another type, ends as a null sprite instead of an error. The
        // image then becomes a plain amber block, ignoring the requested tint and aspect.
        image.Sprite = Resources.TryLoad(art, typeof(Sprite), out _) as Sprite;
        image.PreserveAspect = image.Sprite is not null;
        image.Color = image.Sprite is null ? new Color(0.99f, 0.75f, 0.18f) : tint;
        return image;
    }

    // The gallery's panels share one look: the effects page's button, label and placement.
    private static Button Button(SceneBuilder builder, Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var button = EffectsPanel.Button(builder, parent, name, at, size, color);
        // Relies on EffectsPanel.Button putting its label first among the children; another order
        // there would break this lookup.
        button.Object.Transform.GetChild(0).Object.GetComponent<Text>()!.Bold = true;
        return button;
    }

    private static Text Label(SceneBuilder builder, Transform parent, string name, string value, Vector2 at, Vector2 size, int fontSize)
    {
        var text = EffectsPanel.Label(builder, parent, name, value, at, size, fontSize);
        text.Bold = true;
        return text;
    }

    private static RectangleTransform Place(SceneObject obj, Vector2 at, Vector2 size) => EffectsPanel.Place(obj, at, size);

    /// <summary>Centre anchored: <paramref name="at"/> from the parent's centre to the box's.</summary>
    private static RectangleTransform Centered(SceneObject obj, Vector2 at, Vector2 size)
    {
        // Upwards is positive, so (0, 232) lies above the parent's centre.
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }
}

/// <summary>The UI-kit page's wheel run: one spin at a time, a tick per item passing the pointer, the prize counted up.</summary>
public sealed class UiKitDemo : Component
{
    private WheelWidget? m_Wheel;
    private WheelAnimator? m_Animator;
    private WheelPointerAnimator? m_Pointer;
    private TextHelper? m_Prize;
    private SoundPlayer? m_Tick;
    private SoundPlayer? m_Coin;
    /// <summary>
    /// Empty until Bind, as the references above are null until then; Spin checks for that and the
    /// callbacks skip missing parts.
    /// </summary>
    private long[] m_Rewards = [];
    /// <summary>
    /// Carries over from spin to spin: winning 50 and then 100 shows 150.
    /// </summary>
    private long m_Total;

    /// <summary>Index changes reported during spins.</summary>
    public int IndexChanges { get; private set; }

    /// <summary>The indexes spins ended on, one per completed spin.</summary>
    public List<int> Landings { get; } = [];

    /// <summary>The indexes spins were asked to stop at.</summary>
    public List<int> Targets { get; } = [];

    public WheelAnimator? Animator => m_Animator;

    public WheelPointerAnimator? Pointer => m_Pointer;

    internal void Bind(WheelWidget wheel, WheelAnimator animator, WheelPointerAnimator pointer, TextHelper prize, long[] rewards, SoundPlayer tick, SoundPlayer coin)
    {
        (m_Wheel, m_Animator, m_Pointer, m_Prize, m_Rewards, m_Tick, m_Coin) = (wheel, animator, pointer, prize, rewards, tick, coin);
        // The widget gets its own copy in the same order as m_Rewards. The two must stay aligned,
        // because OnLanded looks up the amount by the index the widget reports.
        wheel.Setup([.. rewards], OnLanded, OnIndexChanged);
    }

    /// <summary>Spins to a prize drawn from the shared random; a tap during a spin is ignored.</summary>
    public void Spin()
    {
        // Returning before the draw means Targets gains an entry only for a spin that really
        // starts.
        if (m_Wheel is null || m_Animator is null || m_Animator.IsSpinning)
        {
            return;
        }

        // The draw gives a position in m_Rewards, not an amount.
        var target = SharedRandom.Range(0, m_Rewards.Length);
        Targets.Add(target);
        // Not awaited: Spin returns at once, and the result arrives later through OnLanded.
        _ = m_Wheel.SpinAsync(target);
    }

    private void OnIndexChanged(int index)
    {
        IndexChanges++;
        m_Tick?.Play();
    }

    private void OnLanded(int index)
    {
        Landings.Add(index);
        // Index 3, for example, adds 100. The label is then given the new total, not the single
        // win.
        m_Total += m_Rewards[index];
        m_Coin?.Play();
        m_Prize?.SetNumberWithAnimation(m_Total, 1f, 0f);
    }
}
