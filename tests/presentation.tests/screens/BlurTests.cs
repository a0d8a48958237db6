/*
 * Tests the blurred background that a screen shows, from the blits of a single frame to the life
 * of a snapshot in the screen stack. A request made inside a frame blurs the camera's picture into
 * a render target stored per screen type, and that texture is bound globally as `_blurTexture`.
 * The tests read the host's recorded draw commands to see which passes ran, and drive the screen
 * holder to see when a snapshot is made, reused or released.
 */
using Quillmar.Engine.Headless;
using Quillmar.Core.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;

namespace Quillmar.Framework.Screens.Tests;

public sealed class BlurTests
{
    /// <summary>
    /// Each entry reads source&gt;destination, material and offset, where S is the snapshot and T a
    /// temporary target. Zero passes still give the one tinted blit. With four, the targets
    /// alternate and the offsets after the tinted pass grow by one, 1.5, 2.5, 3.5, ending in S.
    /// </summary>
    public static TheoryData<int, string> Passes => new()
    {
        { 0, "picture>S KawaseTint 1.5" },
        { 1, "picture>S KawaseTint 1.5" },
        { 2, "picture>T KawaseTint 1.5, T>S Kawase 1.5" },
        { 4, "picture>T KawaseTint 1.5, T>S Kawase 1.5, S>T Kawase 2.5, T>S Kawase 3.5" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void The_blur_frame_blits_the_camera_picture_through_the_tinted_pass_then_ping_pongs_into_the_snapshot(int passes, string blits)
    {
        using var scene = new ScreenScene();
        var blur = KawaseBlur.ForGameCamera()!;
        var settings = KawaseBlur.KawaseBlurSettings.Shipped();
        settings.BlurPasses = passes;
        blur.UpdateSettings(settings);

        // The request is queued to run inside the next frame, so the step that follows is the one
        // whose commands are examined.
        var rendering = ScreenScene.InNextFrame(() => KawaseBackgroundBlur.RenderImage(typeof(AScreen)));
        scene.Host.Step();
        var snapshot = blur.SnapshotOf(typeof(AScreen))!;

        Assert.Equal(blits, string.Join(", ", Blits(scene, snapshot)));
        Assert.Equal((640, 360), (snapshot.Width, snapshot.Height));
        // The camera drew its picture at the blurred size, beside its own drawing.
        var picture = Assert.Single(scene.Host.LastFrame!.Commands.OfType<BeginTargetCommand>());
        Assert.Equal((640, 360), (picture.Target.Width, picture.Target.Height));
        scene.Host.Step();
        Assert.True(rendering.IsCompleted);
        Assert.False(blur.Active);
        Assert.Same(snapshot.Texture, Shader.GetGlobalTexture("_blurTexture"));
        scene.Host.Step();
        // The blur is done once per request: a later frame must contain no blur blits, though the
        // snapshot stays bound.
        Assert.Empty(Blits(scene, snapshot));
    }

    [Fact]
    public void A_snapshot_is_kept_while_its_screen_stays_released_on_close_and_bound_again_by_an_instant_show()
    {
        using var scene = new ScreenScene();
        var blurs = 0;
        // Counts frames that contain a tinted blit, which every blur starts with, so the number of
        // later passes doesn't matter. Before a first frame the count is null, and null > 0 is
        // false, so nothing is added.
        void Settle() => scene.Host.StepUntil(() => { blurs += scene.Host.LastFrame?.Commands.OfType<BlitCommand>().Count(b => b.Material?.Shader.Name == "Blur/KawaseTint") > 0 ? 1 : 0; return !scene.Holder.IsProcessing; }, 10);
        scene.Holder.Show(AScreen.ID);
        Settle();
        scene.Holder.Show(BlurredScreen.ID);
        Settle();
        var blur = KawaseBlur.ForGameCamera()!;
        var snapshot = blur.SnapshotOf(typeof(BlurredScreen));
        Assert.NotNull(snapshot);
        Assert.Equal(1, blurs);
        var image = scene.Screen<BlurredScreen>().GetComponent<KawaseBackgroundBlur>()!.ImageBg!;
        Assert.Equal("BlurredBackground", image.Material!.Name);
        Assert.Equal((0, Quillmar.Engine.Mathematics.Color.White), (image.Transform.SiblingIndex, image.Color));
        Assert.True(scene.Host.IsDrawn("**/BlurredScreen/~DynamicBackground"));

        scene.Holder.Show(BScreen.ID);
        Settle();
        // Puts a foreign texture in the global slot, so the check after closing can pass only if
        // the returning screen binds its snapshot again.
        Shader.SetGlobalTexture("_blurTexture", new Texture(4, 4));
        scene.Holder.Close(BScreen.ID);
        Settle();
        Assert.Same(snapshot, blur.SnapshotOf(typeof(BlurredScreen)));
        Assert.Same(snapshot!.Texture, Shader.GetGlobalTexture("_blurTexture"));

        scene.Holder.Show(BScreen.ID);
        scene.Holder.Show(BlurredScreen.ID);
        Settle();
        // Showing a screen that is already in the stack moves it to the top, and the blur count
        // stays at one because its snapshot is reused.
        Assert.Equal("A B Blurred", scene.Stack);
        Assert.Equal(1, blurs);

        scene.Holder.Close(BlurredScreen.ID);
        Settle();
        // Closing, unlike being covered by another screen, drops the snapshot, which is why the
        // next show has to blur a second time.
        Assert.Null(blur.SnapshotOf(typeof(BlurredScreen)));

        // Requests come from the frame's own steps (a tap, a screen's update), where the blur runs with that frame.
        _ = ScreenScene.InNextFrame(() => scene.Holder.Show(BlurredScreen.ID).WaitForShow());
        scene.Host.Step();
        Settle();
        Assert.Equal(2, blurs);
        Assert.NotNull(blur.SnapshotOf(typeof(BlurredScreen)));
    }

    [Fact]
    public void Two_snapshot_requests_in_one_frame_both_get_that_frames_picture()
    {
        using var scene = new ScreenScene();
        var first = ScreenScene.InNextFrame(() => KawaseBackgroundBlur.RenderImage(typeof(AScreen)));
        var second = ScreenScene.InNextFrame(() => KawaseBackgroundBlur.RenderImage(typeof(BScreen)));
        // Both requests wait for the same frame; the second must neither be lost nor share the
        // first one's target.
        scene.Host.Step(2);

        var blur = KawaseBlur.ForGameCamera()!;
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.NotNull(blur.SnapshotOf(typeof(AScreen)));
        Assert.NotNull(blur.SnapshotOf(typeof(BScreen)));
        Assert.NotSame(blur.SnapshotOf(typeof(AScreen)), blur.SnapshotOf(typeof(BScreen)));
    }

    [Fact]
    public void Without_a_game_camera_a_blurred_screen_shows_without_its_picture_after_one_warning()
    {
        using var scene = new ScreenScene(withCamera: false);
        scene.Holder.Show(BlurredScreen.ID);
        scene.Settle();
        scene.Holder.Close(BlurredScreen.ID);
        // The second show would log again if the warning were given per show, and the test expects
        // a single entry.
        scene.Holder.Show(BlurredScreen.ID);
        scene.Settle();

        Assert.Equal("Blurred", scene.Stack);
        Assert.Single(scene.Host.LogEntries, e => e.Message.Contains("No game camera", StringComparison.Ordinal));
        // The image object exists but is disabled, so the screen works without showing an empty
        // picture.
        Assert.False(scene.Screen<BlurredScreen>().GetComponent<KawaseBackgroundBlur>()!.ImageBg!.Enabled);
    }

    private static IEnumerable<string> Blits(ScreenScene scene, RenderTarget snapshot)
    {
        var commands = scene.Host.LastFrame!.Commands;
        var pictures = commands.OfType<BeginTargetCommand>().Select(b => b.Target.Texture).ToList();
        foreach (var blit in commands.OfType<BlitCommand>())
        {
            // Blits without a material are plain copies and no part of the blur, so they are left
            // out.
            if (blit.Material is not { } material)
            {
                continue;
            }

            // The snapshot is tested first, then the targets the camera drew into. Anything else
            // is called T, so separate temporary targets are not told apart.
            var from = blit.Source == snapshot.Texture ? "S" : pictures.Contains(blit.Source) ? "picture" : "T";
            var to = blit.Destination == snapshot ? "S" : "T";
            yield return $"{from}>{to} {material.Name.Split('/')[^1]} {material.GetFloat("_offsetKawaseBlur").ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }
    }
}
