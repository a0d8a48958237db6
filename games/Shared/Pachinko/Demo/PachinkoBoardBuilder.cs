/*
 * Puts together the object tree of a pachinko board and fills in the references its components
 * need, without starting play. Build switches the root off, adds templates, peg area, walls,
 * spawners, pockets and side panels beneath it, and returns the handles in PachinkoBoardParts. The
 * demo scene then activates the root, has the generator fill the peg field and gives the widget
 * its physics and rewards. Debugger is a separate step that needs a finished board. Spawners and
 * pockets both take their x from Slot, so with equal counts each spawner stands straight above a
 * pocket.
 */
using System.Globalization;
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko.Screens;
using _App.Games.TicTacToe.UI.Utils;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Animation;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.UI;

namespace _App.Games.Shared.Pachinko.Demo;

/// <summary>What a built board is made of.</summary>
public sealed record PachinkoBoardParts(
    RectangleTransform Root,
    PachinkoWidget Widget,
    PachinkoGridGenerator Generator,
    IReadOnlyList<PachinkoBallSpawner> Spawners,
    IReadOnlyList<PachinkoCollector> Collectors);

/// <summary>
/// Builds a playable board in code: a framed field with spawner buttons along the top, a peg area the grid generator
/// fills, walls, pockets with three looks each along the bottom, and the balls-left and total displays beside it.
/// Sizes are in canvas units of the hub's 1280 × 720 layout.
/// </summary>
public static class PachinkoBoardBuilder
{
    /// <summary>
    /// Outer width of the board, walls included. Build makes the root 380 wider, which leaves 190
    /// on each side for an info panel.
    /// </summary>
    public const float Width = 720f;
    public const float Height = 600f;
    public const float BallSize = 32f;
    public const float PegSize = 20f;

    private const string Art = "Art/Pachinko/";
    private const float PocketHeight = 84f;
    private const float SpawnerHeight = 84f;
    private const float Wall = 16f;

    /// <summary>The surface of everything fixed: no friction, so a ball never rests on a peg's top, and the ball's own bounce.</summary>
    private static PhysicsMaterial2D Slick() => new("Slick", bounciness: 0f, friction: 0f);

    /// <summary>
    /// A board of <paramref name="spawners"/> spawners and <paramref name="collectors"/> pockets under
    /// <paramref name="parent"/>, built inactive (hooks run when the caller activates it, or when its scene build ends).
    /// </summary>
    public static PachinkoBoardParts Build(Transform? parent, string name, int spawners = 5, int collectors = 5)
    {
        var root = HubUi.Place(name, parent, new Vector2(0, -8), new Vector2(Width + 380, Height));
        // Switched off before any component is added, so the widget, spawners and collectors have
        // their fields filled before their hooks run.
        root.Object.SetActive(false);
        var board = HubUi.Place("Board", root, Vector2.Zero, new Vector2(Width, Height));
        HubUi.Picture(board, Art + "Board").PreserveAspect = false;
        var templates = HubUi.Place("Templates", board, Vector2.Zero, Vector2.One);
        // Only the parent is switched off. The peg and ball under it keep their own active flag,
        // so a copy placed under an active parent needs no switching on.
        templates.Object.SetActive(false);

        // The height is what the spawner and pocket rows leave, less 60: 600 - 84 - 84 - 60 = 372.
        // Centred at y = 6 it runs from -180 to 192, between the pocket tops at -216 and the
        // spawners' lower edge at 200.
        var pegs = HubUi.Place("Pegs", board, new Vector2(0, 6), new Vector2(Width - 60, Height - SpawnerHeight - PocketHeight - 60));
        var generator = pegs.Object.AddComponent<PachinkoGridGenerator>();
        generator.StaticGo = PegTemplate(templates);

        Walls(board);
        var widget = root.Object.AddComponent<PachinkoWidget>();
        // Has the board's centre and size, so positions worked out for the board hold under it
        // too; Spawner relies on this when it places SpawnAt here.
        var balls = HubUi.Place("Balls", board, Vector2.Zero, new Vector2(Width, Height));
        var ballTemplate = BallTemplate(templates);
        widget.m_Spawners = [.. Enumerable.Range(0, spawners).Select(i => Spawner(board, balls, ballTemplate, i, spawners))];
        // This count must equal the number of collector settings, or
        // PachinkoDemoScene.CheckCollectors throws before rewards are set up. Index 0 is the
        // leftmost pocket.
        widget.m_Collectors = [.. Enumerable.Range(0, collectors).Select(i => Collector(board, i, collectors))];
        widget.m_BallsInfoWidget = BallsInfo(root);
        widget.m_RewardInfoWidget = RewardInfo(root);
        return new PachinkoBoardParts(root, widget, generator, widget.m_Spawners, widget.m_Collectors);
    }

    /// <summary>
    /// The stress tool for a board, on an object of its own beside <paramref name="button"/>, so the button's hook-up
    /// happens once the references are set, whether the board shows yet or not.
    /// </summary>
    public static PachinkoDebugger Debugger(PachinkoBoardParts board, Button button)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(button);
        var holder = SceneObject.CreateUi("StressTool", button.Transform.Parent);
        holder.SetActive(false);
        var debugger = holder.AddComponent<PachinkoDebugger>();
        // Only the generator comes from the board here. The widget, ball count and configurations
        // follow later through the debugger's Setup, which the demo scene calls.
        debugger.m_Generator = board.Generator;
        debugger.m_StressTestButton = button;
        holder.SetActive(true);
        return debugger;
    }

    /// <summary>A manual animation: the target's scale from <paramref name="from"/> back to 1, with a bounce.</summary>
    public static TweenAnimator Pulse(SceneObject holder, Transform target, float from, float seconds)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var animator = holder.AddComponent<TweenAnimator>();
        animator.Mode = TweenAnimator.PlayMode.Manual;
        animator.Setup.Target = target;
        animator.Setup.Scale.Enabled = true;
        animator.Setup.Scale.Setup.StartValue = new Vector3(from, from, 1f);
        animator.Setup.Scale.Setup.EndValue = Vector3.One;
        animator.Setup.Scale.Setup.duration = seconds;
        // OutBack runs past its end value before settling, so a pulse from 1.5 dips slightly below
        // 1 and then returns to it.
        animator.Setup.Scale.Setup.ease = Ease.OutBack;
        return animator;
    }

    private static SceneObject PegTemplate(Transform templates)
    {
        var peg = HubUi.Place("Peg", templates, Vector2.Zero, new Vector2(PegSize, PegSize));
        var image = HubUi.Picture(HubUi.Fill("Image", peg), Art + "Peg");
        image.RaycastTarget = false;
        var shape = peg.Object.AddComponent<CircleCollider2D>();
        shape.Radius = PegSize / 2f;
        shape.Material = Slick();
        peg.Object.AddComponent<Collider2DFitter>();
        var collider = peg.Object.AddComponent<PachinkoStaticCollider>();
        // The animator sits on the peg but scales the image child, so the picture jumps to 1.5
        // while the circle collider on the peg itself keeps its radius of 10.
        collider.OnCollisionAnimator = Pulse(peg.Object, image.Transform, 1.5f, 0.3f);
        return peg.Object;
    }

    private static PachinkoBall BallTemplate(Transform templates)
    {
        var rect = HubUi.Place("Ball", templates, Vector2.Zero, new Vector2(BallSize, BallSize));
        var ball = rect.Object.AddComponent<PachinkoBall>();
        ball.Body = rect.Object.AddComponent<Body2D>();
        // No material is set here, unlike on the fixed parts: bounciness and friction belong to
        // the ball configuration that goes to the widget's SetupPhysics.
        rect.Object.AddComponent<CircleCollider2D>().Radius = BallSize / 2f;
        var image = HubUi.Fill("Image", rect);
        HubUi.Picture(image, Art + "Ball").RaycastTarget = false;
        ball.ImageGo = image.Object;
        return ball;
    }

    private static void Walls(RectangleTransform board)
    {
        // The walls are centred at x = -352 and 352, so their inner faces are at -344 and 344 and
        // the free width is 688. No solid is added at the bottom, where the pockets have their own
        // floors.
        foreach (var (name, x) in new[] { ("LeftWall", -(Width - Wall) / 2f), ("RightWall", (Width - Wall) / 2f) })
        {
            Solid(name, board, new Vector2(x, 0), new Vector2(Wall, Height));
        }

        Solid("Roof", board, new Vector2(0, (Height - Wall) / 2f), new Vector2(Width, Wall));
    }

    private static void Solid(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = HubUi.Place(name, parent, position, size);
        var box = rect.Object.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Material = Slick();
    }

    /// <summary>
    /// Centre x of one of count equal columns between the walls, measured from the board's middle.
    /// With five columns each is 688 / 5 = 137.6 wide: index 0 gives 68.8 - 344 = -275.2, index 2
    /// gives 0. Count must be above zero, which holds because callers only pass an index from a
    /// range of that length.
    /// </summary>
    private static float Slot(int index, int count) => ((index + 0.5f) * ((Width - (2 * Wall)) / count)) - ((Width - (2 * Wall)) / 2f);

    private static PachinkoBallSpawner Spawner(RectangleTransform board, Transform balls, PachinkoBall template, int index, int count)
    {
        var x = Slot(index, count);
        var top = (Height / 2f) - Wall;
        // The button width stays 116 whatever the count. Five slots of 137.6 leave 21.6 between
        // buttons; six slots of about 114.7 would make them overlap.
        var button = HubUi.BigButton("Spawner" + index.ToString(CultureInfo.InvariantCulture), board, Art + "Spawner", new Vector2(x, top - (SpawnerHeight / 2f)), new Vector2(116, SpawnerHeight));
        var spawner = button.Object.AddComponent<PachinkoBallSpawner>();
        spawner.SpawnButton = button;
        spawner.BallTemplate = template;
        // The centre is at 284 - 84 - 16 - 4 = 180, so the top of a ball placed there is 4 below
        // the button.
        spawner.SpawnAt = HubUi.Place("SpawnAt" + index.ToString(CultureInfo.InvariantCulture), balls, new Vector2(x, top - SpawnerHeight - (BallSize / 2f) - 4), new Vector2(BallSize, BallSize));
        spawner.SpawnAnimation = Pulse(button.Object, button.Transform, 1.2f, 0.25f);
        return spawner;
    }

    private static PachinkoCollector Collector(RectangleTransform board, int index, int count)
    {
        var width = (Width - (2 * Wall)) / count;
        var pocket = HubUi.Place("Collector" + index.ToString(CultureInfo.InvariantCulture), board, new Vector2(Slot(index, count), -(Height / 2f) + (PocketHeight / 2f)), new Vector2(width, PocketHeight));
        var collector = pocket.Object.AddComponent<PachinkoCollector>();
        foreach (var variant in new[] { EPachinkoCollectorVariant.Low, EPachinkoCollectorVariant.Mid, EPachinkoCollectorVariant.High })
        {
            var look = HubUi.Fill(variant.ToString(), pocket);
            // The picture's name is built from the enum member, as in CollectorLow, so renaming a
            // member also changes the asset path.
            HubUi.Picture(look, Art + "Collector" + variant).PreserveAspect = false;
            var floor = HubUi.Place("Collider", look, new Vector2(0, 6), new Vector2(width - 20, 12), new Vector2(0.5f, 0f));
            floor.Object.AddComponent<BoxCollider2D>().Material = Slick();
            floor.Object.AddComponent<Collider2DFitter>();
            var label = HubUi.Label(HubUi.Place("Reward", look, new Vector2(0, 10), new Vector2(width - 16, 52)), "Text", "0", 34, Color.White);
            label.AutoSize = true;
            label.MaxSize = 34;
            label.MinSize = 14;
            // Each look starts hidden, and its floor collider and reward text lie inside it, so
            // they switch on and off together with the picture.
            look.Object.SetActive(false);
            collector.m_CollectorVariants.Add(new PachinkoCollectorVariant
            {
                Variant = variant,
                RootGo = look.Object,
                Collider = floor.Object.AddComponent<PachinkoComponentCollider>(),
                RewardText = label,
                CollectAnimations = [Pulse(look.Object, look, 1.25f, 0.35f)],
            });
        }

        // The rims between pockets, each topped with a round cap so no ball rests on it.
        if (index > 0)
        {
            // The pocket's left edge; index 0 is skipped because the wall already stands there, so
            // five pockets get four dividers. Caps of radius 7 narrow an inner opening to 137.6 -
            // 14 = 123.6, against a ball of 32.
            var x = Slot(index, count) - (width / 2f);
            Solid("Divider" + index.ToString(CultureInfo.InvariantCulture), board, new Vector2(x, -(Height / 2f) + (PocketHeight / 2f)), new Vector2(8, PocketHeight));
            var cap = HubUi.Place("Cap" + index.ToString(CultureInfo.InvariantCulture), board, new Vector2(x, -(Height / 2f) + PocketHeight), new Vector2(14, 14));
            var round = cap.Object.AddComponent<CircleCollider2D>();
            round.Radius = 7;
            round.Material = Slick();
        }

        return collector;
    }

    private static PachinkoBallsInfoWidget BallsInfo(RectangleTransform root)
    {
        // Centred at x = -460 and 180 wide, the panel runs from -550, the root's edge, to -370,
        // which leaves 10 before the board.
        var panel = InfoPanel(root, "BallsInfo", -((Width / 2f) + 100), Art + "Ball");
        var widget = panel.Object.AddComponent<PachinkoBallsInfoWidget>();
        widget.m_BallsLeftText = HubUi.Label(HubUi.Place("Count", panel, new Vector2(0, -50), new Vector2(160, 90)), "Text", "5", 72);
        widget.m_BallsLeftTextAnimator = Pulse(panel.Object, widget.m_BallsLeftText.Transform, 1.4f, 0.3f);
        return widget;
    }

    private static PachinkoRewardInfoWidget RewardInfo(RectangleTransform root)
    {
        var panel = InfoPanel(root, "RewardInfo", (Width / 2f) + 100, "Art/Shared/Icons/Coin");
        var widget = panel.Object.AddComponent<PachinkoRewardInfoWidget>();
        widget.m_RewardText = HubUi.Label(HubUi.Place("Total", panel, new Vector2(0, -50), new Vector2(160, 90)), "Text", "0", 64);
        // The total can grow to many digits, so its text may shrink from 64 down to 20 to fit the
        // 160 wide box.
        widget.m_RewardText.AutoSize = true;
        widget.m_RewardText.MaxSize = 64;
        widget.m_RewardText.MinSize = 20;
        widget.m_RewardTextAnimator = Pulse(panel.Object, widget.m_RewardText.Transform, 1.4f, 0.3f);
        return widget;
    }

    private static RectangleTransform InfoPanel(RectangleTransform root, string name, float x, string icon)
    {
        var panel = HubUi.Place(name, root, new Vector2(x, 60), new Vector2(180, 240));
        var picture = HubUi.Picture(panel, "Art/Shared/Panels/Panel");
        picture.PreserveAspect = false;
        // Sliced, with the aspect ratio released, so the panel picture can stretch to 180 by 240
        // without distorting its corners.
        picture.Type = ImageType.Sliced;
        HubUi.Picture(HubUi.Place("Icon", panel, new Vector2(0, 50), new Vector2(90, 90)), icon).RaycastTarget = false;
        return panel;
    }
}
