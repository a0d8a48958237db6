/*
 * Checks that the scroll shifters shrink and lift list items to make room for a bottom margin, and
 * that they leave items alone when the owner has no engine CanvasScaler.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.CanvasScaler;

namespace Quillmar.Framework.CanvasScaler.Tests;

[Collection(nameof(Quillmar.Framework.Tests.FrameLoop))]
public sealed class ScrollShiftTests
{
    /// <summary>
    /// With a margin of 100 the scale is (height - 100) / height: 900 / 1000 = 0.9 and 380 / 480 =
    /// 0.7917. At height 480 both classes lift by half the margin, 50; at 1000 they differ, 45
    /// against 24.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 0.9f, 45f)]
    [InlineData(false, 480, 0.7916667f, 50f)]
    [InlineData(true, 1000, 0.9f, 24f)]
    [InlineData(true, 480, 0.7916667f, 50f)]
    public void ItemsShrinkAndLiftForTheBottomMargin(bool shrinkingLift, int screenHeight, float scale, float lift)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (800, screenHeight) });
        host.Step();
        var owner = SceneObject.CreateUi("List");
        // Refresh needs this component on the same object; without it the items keep their scale.
        owner.AddComponent<Quillmar.Engine.UI.CanvasScaler>();
        CanvasScalerAdvanced shifter = shrinkingLift ? owner.AddComponent<CanvasScalerShiftY>() : owner.AddComponent<CanvasScalerAdvanced>();
        var item = new SceneObject("Item");
        shifter.ShiftYBottom = 100f;
        shifter.ScrollItems.Add(item);

        shifter.Refresh();

        Assert.Equal(scale, item.Transform.LocalScale.x, 4);
        Assert.Equal(lift, item.Transform.LocalPosition.y, 3);
    }

    [Fact]
    public void WithoutTheEngineScalerNothingMoves()
    {
        using var host = HeadlessHost.Start();
        var shifter = new SceneObject("List").AddComponent<CanvasScalerAdvanced>();
        var item = new SceneObject("Item");
        shifter.ShiftYBottom = 100f;
        shifter.ScrollItems.Add(item);

        shifter.Refresh();

        Assert.Equal(1f, item.Transform.LocalScale.x);
    }
}
