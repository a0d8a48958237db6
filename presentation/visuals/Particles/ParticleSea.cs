using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Visuals.Particles;

/// <summary>
/// A square grid of particles whose heights and colours follow rolling two-dimensional noise, like a sea; tweens grow
/// or calm the waves. Our cameras are flat, so the sea's ground plane lies in the screen and the height is depth.
/// </summary>
public sealed class ParticleSea : UpdateInEditorCore
{
    // Longer than any run, so the grid never ages away.
    private const float StillLifetime = 1e9f;

#pragma warning disable IDE1006 // the settings names of the sea's fields
    public ParticleEmitter? _ParticleSystem;
    public Particle[] particlesArray = [];
    public int seaResolution = 25;
    public float spacing = 0.25f;
    public float noiseScale = 0.2f;
    public float heightScale = 3f;
    public Gradient colorGradient = new();
    public float perlinNoiseAnimX = 0.01f;
    public float perlinNoiseAnimY = 0.01f;
#pragma warning restore IDE1006

    private bool m_Initialised;

    public bool IsInitialised => m_Initialised;

    /// <summary>Fills the system with a still grid of seaResolution² particles.</summary>
    public void Setup()
    {
        var system = _ParticleSystem ??= GetComponent<ParticleEmitter>();
        if (system is null)
        {
            return;
        }

        var count = seaResolution * seaResolution;
        particlesArray = new Particle[count];
        system.MaxParticles = count;
        system.Rate = 0f;
        system.Bursts.Clear();
        system.StartSpeed = 0f;
        system.Gravity = Vector2.Zero;
        system.StartLifetime = StillLifetime;
        system.Clear();
        system.Emit(count);
        system.GetParticles(particlesArray);
        m_Initialised = true;
    }

    /// <summary>Places every particle at its still noise height (no animation offsets) and hands them to the system.</summary>
    public void CreateParticles()
    {
        if (_ParticleSystem is null)
        {
            return;
        }

        Place(0f, 0f);
        _ParticleSystem.SetParticles(particlesArray);
    }

    /// <summary>Grows the waves to <paramref name="noise"/> and <paramref name="height"/>, or calms them to 0; returns the noise tween.</summary>
    public Tween DOPlay(bool start, float noise, float height, float duration)
    {
        var heightTween = Tween.To(() => heightScale, v => heightScale = v, start ? height : 0f, duration);
        heightTween.Target = this;
        var noiseTween = Tween.To(() => noiseScale, v => noiseScale = v, start ? noise : 0f, duration);
        noiseTween.Target = this;
        return noiseTween;
    }

    public override void OnUpdate()
    {
        if (!m_Initialised || _ParticleSystem is null)
        {
            return;
        }

        Place(perlinNoiseAnimX, perlinNoiseAnimY);

        // Per frame, not per second, as the sea was tuned.
        perlinNoiseAnimX += 0.01f;
        perlinNoiseAnimY += 0.01f;
        _ParticleSystem.SetParticles(particlesArray);
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        Setup();
    }

    private void Place(float offsetX, float offsetY)
    {
        var resolution = seaResolution;
        if (particlesArray.Length < resolution * resolution)
        {
            return;
        }

        for (var i = 0; i < resolution; i++)
        {
            for (var j = 0; j < resolution; j++)
            {
                var n = Noise.Perlin((noiseScale * i) + offsetX, (noiseScale * j) + offsetY);
                ref var particle = ref particlesArray[j + (i * resolution)];
                particle.StartColor = colorGradient.Evaluate(n);
                particle.Position = new Vector3(spacing * i, spacing * j, n * heightScale);
            }
        }
    }
}
