/*
 * Checks how a keyframe clip writes its curves onto a tree of scene objects, and how a player
 * component applies one to its own object. With pairs a property and a curve with an optional
 * child name, and Sample writes the values for one moment below the given root. No frames are
 * stepped: the tests pass a time straight to Sample or Apply and read the components back. The
 * headless host is started before the scene objects are made.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Animation;

public sealed class KeyframeClipTests
{
    /// <summary>
    /// The curve runs from 0 at time 0 to 100 at time 1, so 0.25 gives 25. Times outside the clip
    /// give its end values: 2 gives 100 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(ClipProperty.PositionX, 0.5f, 50f)]
    [InlineData(ClipProperty.PositionY, 0.25f, 25f)]
    [InlineData(ClipProperty.PositionZ, 2f, 100f)]
    [InlineData(ClipProperty.RotationZ, 0.5f, 50f)]
    [InlineData(ClipProperty.ScaleX, -1f, 0f)]
    [InlineData(ClipProperty.ScaleY, 1f, 100f)]
    public void A_curve_drives_one_value_of_its_child_and_the_time_is_held_inside_the_clip(ClipProperty property, float time, float expected)
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("Root");
        var child = new SceneObject("Star");
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        child.Transform.LocalScale = new Vector3(4f, 5f, 6f);
        var clip = new KeyframeClip("Slide", 1f).With("Star", property, Curve.Linear(0f, 0f, 1f, 100f));

        clip.Sample(root.Transform, time);

        var t = child.Transform;
        // Picks the driven value and two values the curve must not touch. The child starts with
        // nonzero position and scale, so a reset to zero would show in the pair.
        var (value, others) = property switch
        {
            ClipProperty.PositionX => (t.LocalPosition.x, (t.LocalPosition.y, t.LocalPosition.z)),
            ClipProperty.PositionY => (t.LocalPosition.y, (t.LocalPosition.x, t.LocalPosition.z)),
            ClipProperty.PositionZ => (t.LocalPosition.z, (t.LocalPosition.x, t.LocalPosition.y)),
            ClipProperty.RotationZ => (t.LocalEuler.z, (t.LocalPosition.x, t.LocalScale.x)),
            ClipProperty.ScaleX => (t.LocalScale.x, (t.LocalScale.y, t.LocalScale.z)),
            _ => (t.LocalScale.y, (t.LocalScale.x, t.LocalScale.z)),
        };
        Assert.Equal(expected, value, 3);
        Assert.NotEqual((0f, 0f), others);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
    }

    [Fact]
    public void Alpha_goes_to_a_canvas_group_before_a_graphic_and_a_missing_child_is_skipped()
    {
        using var host = HeadlessHost.Start();
        var root = SceneObject.CreateUi("Root");
        var image = root.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var grouped = SceneObject.CreateUi("Grouped", root.Transform);
        grouped.AddComponent<Image>();
        var group = grouped.AddComponent<CanvasGroup>();
        // The curve without a name acts on the root. At 0.5 of 2 seconds the root fades to 0.75
        // and the named child rises to 0.25.
        var clip = new KeyframeClip("Fade", 2f)
            .With(ClipProperty.Alpha, Curve.Linear(0f, 1f, 2f, 0f))
            .With("Grouped", ClipProperty.Alpha, Curve.Linear(0f, 0f, 2f, 1f))
            .With("Nowhere", ClipProperty.PositionX, Curve.Linear());

        clip.Sample(root.Transform, 0.5f);

        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), image.Color);
        Assert.Equal(0.25f, group.Alpha, 5);
        // The group took the alpha, so the image beside it keeps its own.
        Assert.Equal(1f, grouped.GetComponent<Image>()!.Color.a);
    }

    [Fact]
    public void A_switched_off_player_leaves_its_object_alone()
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("Ball");
        var player = obj.AddComponent<ClipPlayer>();
        player.Clip = new KeyframeClip("Roll", 1f).With(ClipProperty.PositionX, Curve.Linear(0f, 0f, 1f, 10f));

        player.Apply(0.5f);
        Assert.Equal(5f, obj.Transform.LocalPosition.x, 4);

        player.Enabled = false;
        // Time 1 would give 10; staying at 5 shows that the call wrote nothing.
        player.Apply(1f);
        Assert.Equal(5f, obj.Transform.LocalPosition.x, 4);
    }
}
