/*
 * Tests the passes a camera runs while rendering, and the blits recorded for a frame. Host.Step
 * advances a UiScene by a frame, in which components get OnFrame and the camera executes its
 * active passes. CountingPass records what happened to it, and PassStarter asks for a run from
 * inside a frame. The blit test reads the recorded commands from the last frame.
 */
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraPassTests
{
    [Fact]
    public void A_pass_run_for_one_frame_renders_in_that_frame_only()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The pass is on the camera but inactive, so the first step must not run it.
        var pass = new CountingPass { Active = false };
        camera.Passes.Add(pass);
        var starter = new SceneObject("Starter").AddComponent<PassStarter>();
        starter.Pass = pass;
        ui.Host.Step();
        Assert.Equal(0, pass.Runs);

        // The request is made in OnFrame during the next step, and the pass has to run in that
        // same step, so components are called before the camera renders.
        starter.StartNextFrame = true;
        ui.Host.Step();
        Assert.Equal(1, pass.Runs);
        Assert.True(pass.Active);
        // Straight after the step the pass is still active and its task is pending. Both settle
        // within the following steps, without a second run.
        Assert.False(starter.Run!.IsCompleted);

        ui.Host.Step(3);
        Assert.Equal(1, pass.Runs);
        Assert.False(pass.Active);
        Assert.True(starter.Run.IsCompletedSuccessfully);
    }

    [Fact]
    public void Temporaries_a_pass_forgets_return_to_the_pool_once_the_camera_has_rendered()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var pass = new CountingPass { TakeTemporary = true };
        camera.Passes.Add(pass);

        ui.Host.Step();
        // The pass never releases its target. Getting the same object in the next frame shows that
        // it went back to the pool; otherwise a new one would be handed out.
        var first = pass.Taken;
        ui.Host.Step();

        Assert.NotNull(first);
        Assert.Same(first, pass.Taken);
    }

    [Fact]
    public void A_blit_keeps_the_values_of_the_moment_it_was_asked_for()
    {
        using var ui = new UiScene();
        var from = new RenderTarget(32, 32);
        var to = new RenderTarget(32, 32);
        var blur = new Material(Shader.Find("Blur/KawaseTint")!);
        try
        {
            // Both blits use one material and one global, changed in between. A command that only
            // kept a reference to them would read 2.5 and blue twice.
            Shader.SetGlobalFloat("_offsetKawaseBlur", 1.5f);
            blur.Color = Mathematics.Color.Red;
            Graphics.Blit(from, to, blur);
            Shader.SetGlobalFloat("_offsetKawaseBlur", 2.5f);
            blur.Color = Mathematics.Color.Blue;
            Graphics.Blit(to, from, blur);
            ui.Host.Step();

            // Selecting by destination keeps blits made for anything else out of the comparison.
            var blits = ui.Host.LastFrame!.Commands.OfType<BlitCommand>().Where(b => b.Destination == to || b.Destination == from).ToList();
            Assert.Equal([1.5f, 2.5f], blits.Select(b => b.Material!.GetFloat("_offsetKawaseBlur")));
            Assert.Equal([Mathematics.Color.Red, Mathematics.Color.Blue], blits.Select(b => b.Material!.Color));
            Assert.All(blits, b => Assert.Equal("Blur/KawaseTint", b.Material!.Shader.Name));
        }
        finally
        {
            // The global is static and outlives the scene, so it is set back even when an
            // assertion fails.
            Shader.SetGlobalFloat("_offsetKawaseBlur", 0f);
        }
    }

    /// <summary>
    /// Counts its runs and, on request, takes a temporary target on purpose without giving it back.
    /// </summary>
    private sealed class CountingPass : CameraPass
    {
        public int Runs { get; private set; }

        public bool TakeTemporary { get; init; }

        public RenderTarget? Taken { get; private set; }

        public override void Execute(CameraPassContext context)
        {
            Runs++;
            if (TakeTemporary)
            {
                Taken = RenderTarget.GetTemporary(48, 24);
            }
        }
    }

    private sealed class PassStarter : Component
    {
        public CameraPass? Pass { get; set; }

        public bool StartNextFrame { get; set; }

        public Task? Run { get; private set; }

        /// <summary>
        /// Clearing the flag first makes one request start one run. Pass must be set before the
        /// flag, as it is used without a null check.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (StartNextFrame)
            {
                StartNextFrame = false;
                Run = Pass!.RunForOneFrame();
            }
        }
    }
}
