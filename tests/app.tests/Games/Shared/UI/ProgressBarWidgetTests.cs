/*
 * Checks how a progress bar turns its fill into a picture in its filled, stepped, sprite and
 * resize forms, and how its marker turns. Every test starts a headless scene made by `Build` and
 * reaches the bar through static lookups, so `Bar` and `Fill` work only while that host runs.
 * Tests set the mode first and `fillAmount` last, then read the image, rectangle or marker that
 * the bar has updated.
 */
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace _App.Hub.Games.Shared.UI.Tests;

public sealed class ProgressBarWidgetTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Bar" }, () => Scenes.Register("Bar", Build));

    public void Dispose() => m_Host.Dispose();

    private static ProgressBarWidget Bar => Objects.FindFirst<ProgressBarWidget>()!;

    private static Image Fill => Bar.targetImage!;

    [Fact]
    public void A_continuous_bar_near_full_fills_up_once_and_a_second_add_changes_and_redraws_nothing()
    {
        // An add on a continuous bar is a tenth, so 0.95 would pass 1 and is held there. The
        // second add finds the value unchanged and must not redraw.
        Bar.fillAmount = 0.95f;
        Bar.AddFill();
        var redraws = Bar.Redraws;
        Bar.AddFill();

        Assert.Equal(1f, Bar.fillAmount);
        Assert.Equal(1f, Fill.FillAmount);
        Assert.Equal(redraws, Bar.Redraws);
    }

    /// <summary>
    /// Five steps leave four gaps of 0.25. A fill of 0.3 is 1.2 gaps and draws step 1; 0.375 is 1.5
    /// and goes up to 2; 0.625 is 2.5 and goes down to 2, the even neighbour. With 0 or 1 step
    /// there is no gap to round to, so the fill is drawn as it is.
    /// </summary>
    public static TheoryData<int, float, float, int> Stepped => new()
    {
        // steps, fill, drawn, current step
        { 5, 0.3f, 0.25f, 1 },
        { 5, 0.375f, 0.5f, 2 },
        { 5, 0.625f, 0.5f, 2 },
        { 0, 0.3f, 0.3f, 0 },
        { 1, 0.3f, 0.3f, 0 },
    };

    [Theory]
    [MemberData(nameof(Stepped))]
    public void A_stepped_bar_draws_the_nearest_step_with_halves_going_to_even(int steps, float fill, float drawn, int step)
    {
        Bar.steps = steps;
        Bar.fillAmount = fill;

        Assert.Equal(drawn, Fill.FillAmount, 5);
        Assert.Equal(step, Bar.currentStep);
    }

    [Fact]
    public void Adding_to_a_five_step_bar_moves_one_step_and_removing_from_a_continuous_one_a_tenth()
    {
        Bar.steps = 5;
        Bar.fillAmount = 0.3f;
        // The add counts from the nearest step, not from the raw fill: 0.3 lies at step 1, and one
        // more gives 0.5, where 0.3 + 0.25 would be 0.55.
        Bar.AddFill();
        Assert.Equal(0.5f, Bar.fillAmount, 5);

        // With no steps the bar is continuous again and starts from the 0.5 just reached.
        Bar.steps = 0;
        Bar.RemoveFill();
        Assert.Equal(0.4f, Bar.fillAmount, 5);
    }

    public static TheoryData<float, float> Clamped => new() { { -3f, 0f }, { 7f, 1f }, { 0.4f, 0.4f } };

    [Theory]
    [MemberData(nameof(Clamped))]
    public void The_fill_is_kept_between_0_and_1(float value, float stored)
    {
        Bar.OnProgressChange(value);

        Assert.Equal(stored, Bar.fillAmount);
    }

    /// <summary>
    /// Fill, picture index and opacity, where -1 stands for no picture. The rows fit the fill times
    /// 4, rounded, less 1: 0.1 gives -1, 0.3 gives 0 and 1 gives 3.
    /// </summary>
    public static TheoryData<float, int, float> Pictures => new() { { 0.1f, -1, 0f }, { 0.3f, 0, 1f }, { 1f, 3, 1f } };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_bar_of_four_shows_none_below_the_first_step_then_the_nearest_picture(float fill, int picture, float opacity)
    {
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture(2, 2))).ToArray();
        Bar.type = ProgressBarWidget.Type.Sprites;
        Bar.sprites = sprites;
        // Half full shows a picture first, so the row without one proves that an earlier picture
        // is taken away again.
        Bar.fillAmount = 0.5f;
        Bar.fillAmount = fill;

        Assert.Equal(picture < 0 ? null : sprites[picture], Fill.OverrideSprite);
        Assert.Equal(opacity, Fill.Opacity);
    }

    [Fact]
    public void A_resized_bar_of_fixed_sizing_grows_between_its_widths_and_one_of_parent_sizing_follows_its_parent()
    {
        var rect = Bar.targetTransform!;
        Bar.type = ProgressBarWidget.Type.Resize;
        Bar.fillSizing = ProgressBarWidget.FillSizing.Fixed;
        Bar.minWidth = 20f;
        Bar.maxWidth = 100f;
        // Halfway between the two widths: 20 + 0.5 × 80 = 60.
        Bar.fillAmount = 0.5f;
        Assert.Equal(60f, rect.Rect.width, 3);

        Bar.fillSizing = ProgressBarWidget.FillSizing.Parent;
        Bar.fillAmount = 0.25f;
        // 640 is the width that `Build` gives the track, the parent of the fill.
        Assert.Equal(0.25f * 640f, rect.Rect.width, 3);
    }

    [Fact]
    public void The_marker_of_a_filled_bar_turns_with_the_fill_in_the_image_direction()
    {
        var marker = Bar.train!;
        marker.CircleRange = 360f;
        Fill.FillClockwise = true;
        Bar.fillAmount = 0.25f;
        // A quarter of the 360 degree range is 90, negative because clockwise turns count down
        // around z.
        Assert.Equal(-90f, Normalised(marker.Train!.LocalEuler.z), 3);

        Fill.FillClockwise = false;
        Bar.fillAmount = 0.5f;
        Assert.Equal(180f, Normalised(marker.Train.LocalEuler.z), 3);
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180, so equal turns compare
    /// equal: 270 becomes -90. Both 180 and -180 come out of the sum as -180 and are returned as
    /// 180.
    /// </summary>
    private static float Normalised(float degrees) => ((degrees + 540f) % 360f) - 180f is var d && d == -180f ? 180f : d;

    private static void Build(SceneBuilder builder)
    {
        var canvas = builder.AddUi("Canvas");
        canvas.AddComponent<Canvas>();
        var track = builder.AddUi("Track", canvas.Transform);
        track.RectTransform!.SizeDelta = new Vector2(640, 40);
        var fill = builder.AddUi("Fill", track.Transform);
        fill.RectTransform!.SizeDelta = new Vector2(640, 40);
        var image = fill.AddComponent<Image>();
        image.Type = ImageType.Filled;
        var marker = builder.AddUi("Marker", track.Transform);
        var train = marker.AddComponent<ProgressBarTrain>();
        train.Train = marker.Transform;
        var bar = track.AddComponent<ProgressBarWidget>();
        bar.targetImage = image;
        bar.targetTransform = fill.RectTransform;
        bar.train = train;
        // Set last, when the image, rectangle and marker it acts on are in place.
        bar.fillAmount = 0f;
    }
}
