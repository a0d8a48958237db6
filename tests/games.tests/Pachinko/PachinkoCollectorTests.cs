/*
 * Checks the pockets at the bottom of the board and the colliders around them: which look a pocket
 * shows, what it reports when something lands in it, and how Collider2DFitter follows a rectangle.
 * Some tests call Setup on a collector directly, others set up the whole board with an economy and
 * let a body fall. A non-null LastSequence on an animator is the sign that a pulse has been
 * played. Stone supplies a body that collides like a ball without being one.
 */
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoCollectorTests
{
    [Theory]
    [InlineData(EPachinkoCollectorVariant.Low, 10L)]
    [InlineData(EPachinkoCollectorVariant.Mid, 25L)]
    [InlineData(EPachinkoCollectorVariant.High, 50L)]
    public void Setup_shows_only_the_chosen_look_with_the_reward_on_it(EPachinkoCollectorVariant variant, long reward)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var collector = scene.Board.m_Collectors[0];

        collector.Setup(variant, reward);
        // A frame passes before the drawn texts are read, so the check covers what is on screen
        // and not just the stored value.
        scene.Host.Step();

        foreach (var look in collector.m_CollectorVariants)
        {
            Assert.Equal(look.Variant == variant, look.RootGo!.ActiveSelf);
        }

        var shown = collector.m_CollectorVariants.Single(v => v.Variant == variant).RewardText!;
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.Value);
        Assert.Contains(shown.Value, scene.Host.Texts());
    }

    [Fact]
    public void Of_two_looks_of_one_variant_the_first_is_used_and_a_missing_one_is_an_error()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var collector = scene.Board.m_Collectors[0];
        var high = collector.m_CollectorVariants.Single(v => v.Variant == EPachinkoCollectorVariant.High);
        var low = collector.m_CollectorVariants.Single(v => v.Variant == EPachinkoCollectorVariant.Low);
        collector.m_CollectorVariants.Remove(high);
        // Leaves two Mid looks and no High one. The copy is added last and borrows the High root,
        // so an active High root would reveal that Setup had picked the second look.
        collector.m_CollectorVariants.Add(low with { Variant = EPachinkoCollectorVariant.Mid, RootGo = high.RootGo });
        var mid = collector.m_CollectorVariants.First(v => v.Variant == EPachinkoCollectorVariant.Mid);

        collector.Setup(EPachinkoCollectorVariant.Mid, 7);

        Assert.True(mid.RootGo!.ActiveSelf);
        Assert.False(high.RootGo!.ActiveSelf);
        // With the High look taken out of the list, asking for it must throw rather than leave the
        // pocket without a look.
        Assert.Throws<InvalidOperationException>(() => collector.Setup(EPachinkoCollectorVariant.High, 7));
    }

    [Fact]
    public void Something_that_is_no_ball_sets_a_peg_pulsing_but_a_pocket_neither_counts_nor_pulses()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        scene.SetUp(economy: BoardScene.Economy(10, (1f, EPachinkoCollectorVariant.Low)));
        var reported = 0;
        var collector = scene.Board.m_Collectors[0];
        // Given after SetUp, so that this counter is the action in place when the stone lands.
        collector.SetCollisionAction((_, _) => reported++);
        var peg = scene.Parts.Generator.Grid!.Pegs.First();
        // Starts 60 units straight above the peg, so the stone falls onto it.
        var stone = Stone(scene, peg.Transform.Position + new Vector3(0f, 60f, 0f));

        scene.Host.StepUntil(() => peg.Object.GetComponent<PachinkoStaticCollider>()!.OnCollisionAnimator!.LastSequence is not null, 5);
        Assert.NotNull(peg.Object.GetComponent<PachinkoStaticCollider>()!.OnCollisionAnimator!.LastSequence);

        var look = collector.m_CollectorVariants.Single(v => v.Variant == EPachinkoCollectorVariant.Low);
        var floor = look.Collider!.Transform.Position;
        stone.Transform.Position = floor + new Vector3(0f, 40f, 0f);
        // Clears the speed left from the peg, so the stone drops into the pocket from rest.
        stone.GetComponent<Body2D>()!.Velocity = Vector2.Zero;
        scene.Host.StepSeconds(1.5);

        // Without this check the two below would also pass for a stone that missed the pocket.
        Assert.True(stone.Transform.Position.y < floor.y + 30f, "The stone never reached the pocket's floor.");
        Assert.Equal(0, reported);
        Assert.Null(look.CollectAnimations[0].LastSequence);
    }

    [Fact]
    public void A_ball_in_a_pocket_is_reported_once_and_the_pocket_pulses()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        // A multiplier of 3 on a base of 10 makes the pocket worth 30.
        scene.SetUp(economy: BoardScene.Economy(10, (3f, EPachinkoCollectorVariant.High)));
        scene.Drop(0);

        scene.Host.StepUntil(() => scene.Board.WinReward > 0, 30);
        // The ball stays around the pocket for another second, time enough for a repeated report
        // to show: a second one would bring the total to 60.
        scene.Host.StepSeconds(1);

        Assert.Equal(30, scene.Board.WinReward);
        Assert.Equal(0, scene.Board.ActiveBalls);
        Assert.NotNull(scene.Board.m_Collectors[0].m_CollectorVariants.Single(v => v.Variant == EPachinkoCollectorVariant.High).CollectAnimations[0].LastSequence);
        Assert.Contains("30", scene.Host.Texts());
    }

    /// <summary>
    /// The offset is size × (0.5 - pivot) on each axis: 40 × (0.5 - 1) = -20 and 80 × (0.5 - 0) =
    /// 40 in the last row. A circle's radius is half the longer side, here 80 / 2 = 40. The columns
    /// a collider type does not use hold zero.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2, float> Fits => new()
    {
        // 100 × 50 with the pivot at the top-left corner: centred by (50, -25); a box gets the size, a circle radius 50.
        { new Vector2(100, 50), new Vector2(0, 1), true, new Vector2(50, -25), new Vector2(100, 50), 0f },
        { new Vector2(100, 50), new Vector2(0, 1), false, new Vector2(50, -25), Vector2.Zero, 50f },
        { new Vector2(40, 80), new Vector2(0.5f, 0.5f), true, Vector2.Zero, new Vector2(40, 80), 0f },
        { new Vector2(40, 80), new Vector2(1, 0), false, new Vector2(-20, 40), Vector2.Zero, 40f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_fitter_centres_the_collider_on_the_rectangle_whatever_the_pivot(Vector2 size, Vector2 pivot, bool box, Vector2 offset, Vector2 boxSize, float radius)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var obj = SceneObject.CreateUi("Fitted", scene.Canvas.Transform);
        var rect = obj.RectTransform!;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        // The collider is added before the fitter, so it is there for the fitter to work on.
        Collider2D collider = box ? obj.AddComponent<BoxCollider2D>() : obj.AddComponent<CircleCollider2D>();
        obj.AddComponent<Collider2DFitter>();
        scene.Host.Step();

        Assert.Equal(offset, collider.Offset);
        if (collider is BoxCollider2D fittedBox)
        {
            Assert.Equal(boxSize, fittedBox.Size);
        }
        else
        {
            Assert.Equal(radius, ((CircleCollider2D)collider).Radius);
        }

        // The fit must follow later changes of size, not only the first one. The offset grows with
        // the size, so (50, -25) becomes (100, -50).
        rect.SizeDelta = size * 2f;
        scene.Host.Step();
        Assert.Equal(offset * 2f, collider.Offset);
    }

    /// <summary>A falling body on the board that is not a ball.</summary>
    private static SceneObject Stone(BoardScene scene, Vector3 at)
    {
        // It has a body and a circle of radius 10 that fills its 20 × 20 rectangle but no
        // PachinkoBall component, which is what sets it apart from a ball.
        var stone = SceneObject.CreateUi("Stone", scene.Parts.Root.Transform);
        stone.RectTransform!.SizeDelta = new Vector2(20, 20);
        stone.Transform.Position = at;
        stone.AddComponent<Body2D>().FreezeRotation = true;
        stone.AddComponent<CircleCollider2D>().Radius = 10;
        return stone;
    }
}
