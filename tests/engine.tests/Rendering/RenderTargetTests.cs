/*
 * Checks render targets and the cameras that draw into them by stepping a headless host and
 * reading the command list of its last frame. A test sets up a camera, steps once, then looks for
 * the begin, end, blit and read-back commands and compares their targets, sizes and order. A
 * second step often follows, to show that a one-time request or a switched-off pass leaves nothing
 * behind. No pixels are really drawn, so read-backs are judged by size and by staying transparent.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderTargetTests
{
    [Fact]
    public void Temporaries_are_pooled_by_size_and_only_pooled_targets_return()
    {
        using var ui = new UiScene();
        var a = RenderTarget.GetTemporary(64, 32);
        RenderTarget.ReleaseTemporary(a);
        var again = RenderTarget.GetTemporary(64, 32);
        var other = RenderTarget.GetTemporary(64, 32);
        var own = new RenderTarget(64, 32);
        // This target came from the constructor and not from the pool, so releasing it must not
        // add it to the pool.
        RenderTarget.ReleaseTemporary(own);

        Assert.Same(a, again);
        Assert.NotSame(a, other);
        // Both pooled targets of this size are still in use here, so a wrongly pooled one would be
        // handed out by this call.
        Assert.NotSame(own, RenderTarget.GetTemporary(64, 32));
        Assert.Throws<TextureNotReadableException>(() => a.Texture.GetPixel(0, 0));
        // The area is cut to the target: x runs from -5 to 15 and keeps 15 columns, and the height
        // of 100 is cut to 32.
        var read = a.ReadPixels(new RectInt(-5, 0, 20, 100));
        Assert.Equal((15, 32), (read.Width, read.Height));
        Assert.All(read.GetPixels32(), p => Assert.Equal(0, p.a));
    }

    [Fact]
    public void A_camera_whose_blur_only_reads_its_picture_draws_it_at_the_blurred_size_beside_its_own_drawing()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Downsampling by 4 turns the 1280 by 720 screen into the 320 by 180 expected below.
        var blur = new BlurPass { Iterations = 3, Downsample = 4 };
        camera.Passes.Add(blur);
        ui.Host.Step();

        var commands = ui.Host.LastFrame!.Commands;
        var begin = Assert.Single(commands.OfType<BeginTargetCommand>());
        var blits = commands.OfType<BlitCommand>().ToList();
        Assert.Equal((320, 180), (begin.Target.Width, begin.Target.Height));
        Assert.Equal(new Vector2(1280, 720), begin.DrawnSize);
        // The camera's clear reaches the screen itself, and the same clear starts the small picture.
        var clears = Enumerable.Range(0, commands.Count).Where(i => commands[i] is FillRectCommand).ToList();
        Assert.Equal(2, clears.Count);
        Assert.True(clears[0] < commands.IndexOf(begin) && commands.IndexOf(begin) < clears[1]);
        // One blit takes the small picture into the blur, and one more follows for each of the 3
        // iterations, so the last index is 3.
        Assert.Equal(1 + 3, blits.Count);
        Assert.Same(begin.Target.Texture, blits[0].Source);
        Assert.Same(blur.Result, blits[3].Destination);
        Assert.Equal((320, 180), (blur.Result!.Width, blur.Result.Height));
        // A null destination means the screen, so this shows that the blur never blits over the
        // camera's own drawing.
        Assert.All(blits, b => Assert.NotNull(b.Destination));
        Assert.Same(blur.Result!.Texture, Shader.GetGlobalTexture("_blurTexture"));

        // With its one pass inactive the camera has no use for a separate picture, so the next
        // frame must begin no target.
        blur.Active = false;
        ui.Host.Step();
        Assert.Empty(ui.Host.LastFrame!.Commands.OfType<BeginTargetCommand>());
    }

    [Fact]
    public void A_camera_with_a_pass_that_needs_its_whole_picture_draws_into_an_intermediate_that_then_reaches_the_screen()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var pass = new SeeingPass();
        camera.Passes.Add(pass);
        ui.Host.Step();

        var commands = ui.Host.LastFrame!.Commands;
        var begin = Assert.Single(commands.OfType<BeginTargetCommand>());
        Assert.Equal((1280, 720), (begin.Target.Width, begin.Target.Height));
        Assert.Same(begin.Target, pass.Seen);
        var blit = Assert.Single(commands.OfType<BlitCommand>());
        Assert.Same(begin.Target.Texture, blit.Source);
        // A null destination is the screen: the finished intermediate is copied there once.
        Assert.Null(blit.Destination);
        Assert.True(commands.IndexOf(begin) < commands.IndexOf(commands.OfType<EndTargetCommand>().Single()));
    }

    /// <summary>
    /// Keeps the source it is handed, so the test can compare it with the target the camera began.
    /// Reading the source is what makes the camera draw its whole picture into an intermediate
    /// first.
    /// </summary>
    private sealed class SeeingPass : CameraPass
    {
        public RenderTarget? Seen { get; private set; }

        public override void Execute(CameraPassContext context) => Seen = context.Source;
    }

    [Fact]
    public void A_camera_rendered_on_request_draws_into_its_target_in_the_next_frame()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Capture").AddComponent<Camera>();
        camera.Target = new RenderTarget(256, 128);
        // A disabled camera does not draw by itself, so the target seen below comes from the
        // Render request alone.
        camera.Enabled = false;
        var sprite = new SceneObject("Thing").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture(10, 10));

        camera.Render();
        ui.Host.Step();

        var begin = Assert.Single(ui.Host.LastFrame!.Commands.OfType<BeginTargetCommand>());
        Assert.Same(camera.Target, begin.Target);
        // The pixel rectangle follows the target's height of 128, not the screen's 720.
        Assert.Equal(128f, camera.PixelRect.height);
        // The request is spent after one frame, so this step must not draw into the target again.
        ui.Host.Step();
        Assert.Empty(ui.Host.LastFrame!.Commands.OfType<BeginTargetCommand>());
    }

    [Fact]
    public void A_read_back_is_asked_for_after_the_drawing_it_copies_and_stays_transparent_headless()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Capture").AddComponent<Camera>();
        camera.Target = new RenderTarget(64, 32);
        camera.Enabled = false;

        camera.Render();
        // The area is cut to the 64 by 32 target: x from 60 to 70 keeps 4 columns, and y from -4
        // to 6 keeps 6 rows starting at 0. The texture is returned at once, while the command that
        // fills it waits for the next frame.
        var copy = camera.Target.ReadPixels(new RectInt(60, -4, 10, 10));
        // This area lies wholly to the right of the target. It gives a 1 by 1 texture and queues
        // no command, which is why a single read is expected below.
        var nothing = camera.Target.ReadPixels(new RectInt(80, 0, 4, 4));
        ui.Host.Step();

        var commands = ui.Host.LastFrame!.Commands;
        var read = Assert.Single(commands.OfType<ReadPixelsCommand>());
        Assert.Equal((camera.Target, new RectInt(60, 0, 4, 6), copy), (read.Source, read.Area, read.Destination));
        // The read must follow the end of the camera's drawing, or it would copy the target before
        // the picture is in it.
        Assert.True(commands.IndexOf(commands.OfType<EndTargetCommand>().Single()) < commands.IndexOf(read));
        Assert.Equal((4, 6), (copy.Width, copy.Height));
        Assert.Equal((1, 1), (nothing.Width, nothing.Height));
        Assert.All(copy.GetPixels32(), p => Assert.Equal(0, p.a));
        ui.Host.Step();
        Assert.Empty(ui.Host.LastFrame!.Commands.OfType<ReadPixelsCommand>());
    }
}
