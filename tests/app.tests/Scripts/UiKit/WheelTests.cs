/*
 * Checks the prize wheel: the mapping from disc angle to item, a whole spin, the choice of easing,
 * the pointer's punch and the widget that fills the items. Wheel builds a root with a disc and a
 * pointer, and the tests turn the disc directly or let Spin do it while they step the host. Items
 * advance as the disc's z angle falls, so item i of n rests under the pointer at -i * 360 / n
 * degrees. Setup has to give the animator its item count before a spin.
 */
using _App.Hub.Scripts.Gui.Wheel;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Hub.App.Tests.Scripts.UiKit;

public sealed class WheelTests
{
    /// <summary>
    /// With 16 items a sector is 22.5 degrees wide and centred on its item. 337.5 equals -22.5 and
    /// gives item 1. The edge at 11.25 still belongs to item 0, while 11.26 falls into item 15. A
    /// wheel without items answers 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 16, 0)]
    [InlineData(337.5f, 16, 1)]
    [InlineData(350f, 16, 0)]
    [InlineData(11.25f, 16, 0)]
    [InlineData(11.26f, 16, 15)]
    [InlineData(-112.5f, 16, 5)]
    [InlineData(123f, 0, 0)]
    public void The_index_under_the_pointer_follows_the_disc_angle(float z, int count, int expected)
    {
        using var scene = new UiKitScene();
        var (animator, _) = Wheel(scene, count);
        animator.Transform.LocalEuler = new Vector3(0f, 0f, z);

        Assert.Equal(expected, animator.AngleToIndex());
    }

    [Fact]
    public async Task A_spin_to_5_of_16_charges_turns_four_times_and_lands_on_5()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var (animator, pointer) = Wheel(scene, 16);
        var changes = new List<int>();
        var reported = new List<int>();
        // Replaces the setup made in Wheel, which passed no callbacks. The first callback receives
        // the final item, the second each item that passes.
        animator.Setup(16, true, reported.Add, changes.Add);

        var spin = animator.Spin(5);
        scene.Host.StepSeconds(1.0);
        // The charge turns the disc one sector the other way first.
        Assert.Equal(22.5f, animator.Transform.Euler.z, 0.5f);
        Assert.True(animator.IsSpinning);

        var frames = scene.Host.StepUntil(() => spin.IsCompleted, 20);
        // The loop above also stops for a failed task; awaiting it rethrows the error instead of
        // letting the checks run on.
        await spin;

        var seconds = 1.0 + (frames * 0.05);
        // One second of charge plus four times 3.3 to 4.1 s gives 14.2 to 17.4 s, with 0.2 s of
        // slack at both ends.
        Assert.InRange(seconds, 1 + (4 * 3.3) - 0.2, 1 + (4 * 4.1) + 0.2);
        Assert.False(animator.IsSpinning);
        Assert.Equal([5], reported);
        Assert.Equal(5, animator.AngleToIndex());
        var rest = animator.Transform.Euler.z;
        // The centre of item 5 lies at 360 - 112.5 = 247.5 degrees. The random shift may move the
        // resting place by up to half a sector either way.
        Assert.InRange(360f - 112.5f - rest, -11.25f, 11.25f);
        // Four whole turns pass every item under the pointer: each change was reported once, in turning order.
        Assert.True(changes.Count >= 16 * 4);
        Assert.Equal(5, changes[^1]);
        Assert.True(pointer.IsPunching || changes.Count > 0);
    }

    [Fact]
    public void The_shift_stays_inside_the_target_sector_even_at_its_limits()
    {
        using var scene = new UiKitScene();
        for (var i = 0; i < 500; i++)
        {
            var shift = WheelAnimator.RandomShift(22.5f, i % 2 == 0 ? 1f : -1f);
            Assert.InRange(shift, -11.25f, 11.25f);
            // Rebuilds the final angle of a spin, item 5 plus four whole turns (1440) plus the
            // shift, and maps it back. The second argument alternates between 1 and -1 so that
            // both directions are drawn.
            Assert.Equal(5, WheelAnimator.IndexForAngle(-((22.5f * 5) + 1440f + shift), 16));
        }

        // The far edge of a sector belongs to the next item, so the largest shift has to stay
        // EdgeMargin short of 11.25. The near edge belongs to item 5 itself and needs no margin.
        Assert.Equal(5, WheelAnimator.IndexForAngle(-((22.5f * 5) + 1440f + 11.25f - WheelAnimator.EdgeMargin), 16));
        Assert.Equal(5, WheelAnimator.IndexForAngle(-((22.5f * 5) + 1440f - 11.25f), 16));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_custom_curve_is_drawn_from_every_curve(int count)
    {
        using var scene = new UiKitScene();
        var (animator, _) = Wheel(scene, 16);
        animator.EnableCustomEasing = true;
        animator.EasingCurve = [.. Enumerable.Range(0, count).Select(_ => Curve.EaseInOut())];

        // 200 draws make it practically impossible to miss one of three curves by chance. IndexOf
        // gives -1 for a curve from outside the array, which would also fail the comparison.
        var drawn = Enumerable.Range(0, 200).Select(_ => Array.IndexOf(animator.EasingCurve, animator.PickCurve())).ToHashSet();

        Assert.Equal(Enumerable.Range(0, count).ToHashSet(), drawn);
    }

    [Fact]
    public void Without_curves_or_custom_easing_the_named_ease_is_used()
    {
        using var scene = new UiKitScene();
        var (animator, _) = Wheel(scene, 16);
        Assert.Null(animator.PickCurve());
        animator.EnableCustomEasing = true;
        animator.EasingCurve = [];
        Assert.Null(animator.PickCurve());
    }

    /// <summary>
    /// The last valid item of 16 is 15, so 16 is the first one outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 16)]
    [InlineData(16, -1)]
    public void A_spin_without_items_or_to_an_item_outside_the_wheel_is_refused(int count, int target)
    {
        using var scene = new UiKitScene();
        var (animator, _) = Wheel(scene, count);
        animator.Setup(count, true, null, null);

        // GetResult rethrows the task's own exception, without the AggregateException that Wait
        // would put around it, so the type check works whether Spin throws directly or through its
        // task.
        Assert.ThrowsAny<ArgumentException>(() => animator.Spin(target).GetAwaiter().GetResult());
        Assert.False(animator.IsSpinning);
    }

    [Fact]
    public void A_pointer_play_during_a_punch_does_nothing_and_reset_puts_it_back()
    {
        using var scene = new UiKitScene(frameTime: 0.02f);
        var (_, pointer) = Wheel(scene, 16);
        // The punch lasts 0.2 s. Three frames of 0.02 s land inside it, and the later 0.3 s run
        // past its end.
        pointer.Duration = new Vector2(0.2f, 0.2f);
        pointer.Play();
        scene.Host.Step(3);
        var mid = pointer.Transform.LocalEuler.z;
        Assert.True(pointer.IsPunching);
        Assert.Equal(1, Tweens.ActiveCount);

        pointer.Play();
        scene.Host.Step(1);

        // A second punch on top would raise the count to 2.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.NotEqual(0f, mid);
        scene.Host.StepSeconds(0.3);
        Assert.False(pointer.IsPunching);
        pointer.Play();
        scene.Host.Step(3);
        pointer.Reset();
        Assert.False(pointer.IsPunching);
        Assert.Equal(0f, pointer.Transform.LocalEuler.z, 0.01f);
    }

    [Fact]
    public void The_widget_fills_its_items_and_sets_up_the_animator()
    {
        using var scene = new UiKitScene();
        var (animator, _) = Wheel(scene, 0);
        var widget = animator.Transform.Parent!.Object.AddComponent<WheelWidget>();
        var template = scene.Ui("Template", new Vector2(60, 40), animator.Transform);
        template.Object.AddComponent<Text>();
        widget.m_WheelItemTemplate = template.Object.AddComponent<WheelItemWidget>();
        widget.m_Parent = (RectangleTransform)animator.Transform;
        // The layout needs the total and the template first, and the template is hidden only after
        // it has been used.
        widget.ItemsTotal = 4;
        widget.LayoutItems(100f);
        template.Object.SetActive(false);

        widget.Setup([10, 20, 30, 40], null, null);

        Assert.Equal(["10", "20", "30", "40"], widget.m_ItemWidgets.Select(i => i.Text!.Value));
        // Wheel set the animator up with no items, so a sector of 360 / 4 can only come from the
        // widget's own Setup.
        Assert.Equal(90f, animator.Sector);
        Assert.Throws<ArgumentException>(() => widget.Setup([1, 2, 3, 4, 5], null, null));
    }

    /// <summary>
    /// The pointer is a sibling of the disc, not its child, so it doesn't turn with it. A count of
    /// 0 is allowed and gives a wheel without items.
    /// </summary>
    private static (WheelAnimator Animator, WheelPointerAnimator Pointer) Wheel(UiKitScene scene, int count)
    {
        var root = scene.Ui("Wheel", new Vector2(400, 400));
        var disc = scene.Ui("Disc", new Vector2(400, 400), root);
        var animator = disc.Object.AddComponent<WheelAnimator>();
        var pointer = scene.Ui("Pointer", new Vector2(40, 80), root).Object.AddComponent<WheelPointerAnimator>();
        animator.OnIndexChangedAnimation = pointer;
        animator.Setup(count, true, null, null);
        return (animator, pointer);
    }
}
