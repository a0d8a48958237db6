/*
 * Checks which systems a headless run has by default: sound, physics and particles work in a plain
 * run, and systems passed in the options take the place of the built-in ones. Each test adds
 * components to a new object, steps a fixed number of frames and reads the effect from the host or
 * the component.
 */
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Tests.Audio;

namespace Quillmar.Engine.Tests.Headless;

/// <summary>A plain headless run has sound and physics without the test wiring them.</summary>
[Collection("Engine")]
public sealed class BuiltInSystemsTests
{
    [Fact]
    public void A_plain_run_renders_sound_offline_and_logs_the_voice()
    {
        using var host = HeadlessHost.Start();
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = TestAudio.Constant("pop", 4800);

        source.Play();
        host.Step(3);

        Assert.NotNull(host.Audio);
        // Voices are looked up by clip name, so this has to match the name given to
        // TestAudio.Constant.
        Assert.Single(host.Audio.VoicesOf("pop"));
        Assert.Same(host.Audio, AudioSystem.Current?.Output);
    }

    [Fact]
    public void A_plain_run_steps_physics_once_per_fixed_step()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.02f });
        var ball = new SceneObject("Ball");
        ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 10;

        // 50 frames of 0.02 s make up one second.
        host.Step(50);

        // One second of free fall at 9.81 m/s² and 100 units a metre: about 490 units, not twice that.
        var fallen = -ball.Transform.Position.y;
        Assert.InRange(fallen, 400f, 600f);
    }

    [Fact]
    public void A_plain_run_ages_particles_and_retires_them_at_their_lifetime()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        var emitter = new SceneObject("Sparkles").AddComponent<ParticleEmitter>();
        // With the rate at zero, the four particles from Emit are the only ones, which makes the
        // counts exact.
        emitter.Rate = 0f;
        emitter.StartLifetime = 0.5f;
        emitter.Emit(4);

        // Two frames bring the particles to 0.2 s, below their lifetime of 0.5 s. Five more bring
        // them to 0.7 s, well past it.
        host.Step(2);
        Assert.Equal(4, emitter.Count);
        host.Step(5);
        Assert.Equal(0, emitter.Count);
    }

    [Fact]
    public void A_test_that_brings_its_own_system_gets_only_that_one()
    {
        var options = new HeadlessOptions { FrameTime = 0.02f };
        options.Systems.Add(new PhysicsSystem());
        var (audio, _) = TestAudio.Offline();
        options.Systems.Add(audio);
        using var host = HeadlessHost.Start(options);
        var ball = new SceneObject("Ball");
        ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 10;

        host.Step(50);

        // The host has no audio output of its own when the test supplies the audio system. The
        // fall and the single PhysicsSystem show that physics was not added a second time.
        Assert.Null(host.Audio);
        Assert.InRange(-ball.Transform.Position.y, 400f, 600f);
        Assert.Single(host.Engine.Systems.OfType<PhysicsSystem>());
    }
}
