using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.UI;
using Quillmar.Framework.Animation.TransformAnimator;
using Quillmar.Framework.Utilities;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator.Shiny;
using Quillmar.Framework.Visuals.Particles;
using Effect = Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial;

namespace Hub.Bench.Presentation;

/// <summary>
/// The per-frame work of the visual effect components: one pass of the frame dispatcher they run in, after the scene
/// has settled (so the dynamic materials are idle), with nothing else of the frame counted.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private HeadlessHost m_Host = null!;

    [GlobalSetup(Target = nameof(IdleDynamicMaterials500))]
    public void SetupIdle() => Start(canvas =>
    {
        for (var i = 0; i < 500; i++)
        {
            var image = SceneObject.CreateUi($"Image{i}", canvas).AddComponent<Image>();
            var effect = image.Object.AddComponent<Effect>();
            effect.SetSaturation(i % 2 == 0 ? -0.5f : 0f);
            effect.SetColor(i % 3 == 0 ? Color.Red : Color.White);
        }
    });

    [GlobalSetup(Target = nameof(TransformAndShineAnimators200))]
    public void SetupAnimators() => Start(canvas =>
    {
        for (var i = 0; i < 100; i++)
        {
            var mover = new SceneObject($"Mover{i}").AddComponent<TransformAnimatorUltimate>();
            mover.Position = mover.Rotation = mover.Scale = true;
            mover.PositionSettings._Shape = PositionSettings.Shape.Circle;
            mover.PositionSettings.Range = new Vector2(2f, 1f);
            mover.PositionSettings._RotationByDirection = true;

            var image = SceneObject.CreateUi($"Shine{i}", canvas).AddComponent<Image>();
            image.Object.AddComponent<Effect>();
            image.Object.AddComponent<ShinyAnimator>();
        }
    });

    [GlobalSetup(Target = nameof(DefaultParticleSea))]
    public void SetupSea() => Start(_ =>
    {
        var emitter = new SceneObject("Sea").AddComponent<ParticleEmitter>();
        emitter.Object.AddComponent<ParticleSea>();
    });

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>500 dynamic materials whose settings do not change: goal under 0.5 ms, nothing allocated.</summary>
    [Benchmark]
    public void IdleDynamicMaterials500() => FastUpdate.UpdateFromMono();

    /// <summary>100 transform animators (moving on a circle, turning, pulsing) and 100 shine sweeps: goal under 0.5 ms.</summary>
    [Benchmark]
    public void TransformAndShineAnimators200() => FastUpdate.UpdateFromMono();

    /// <summary>The default 25 × 25 particle sea: goal under 0.2 ms.</summary>
    [Benchmark]
    public void DefaultParticleSea() => FastUpdate.UpdateFromMono();

    private void Start(Action<Transform> build)
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Codecs = RaylibCodecs.Instance });
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        build(canvas.Transform);

        // Past the first second, in which a dynamic material compares colours every frame.
        m_Host.StepSeconds(2);
    }
}
