using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Particles;

/// <summary>One live particle, as scripts read and write it through <see cref="ParticleEmitter.GetParticles"/>.</summary>
public struct Particle
{
    /// <summary>In the emitter's space: local to its transform, or world (canvas units under a canvas).</summary>
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float StartSize;
    public Color32 StartColor;
    public float StartLifetime;

    /// <summary>Seconds left; the particle dies when this reaches zero.</summary>
    public float RemainingLifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Maths.Clamp01(1f - (RemainingLifetime / StartLifetime));
}

/// <summary>A start value that is either a constant or picked uniformly in a range for each new particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    public float Pick(Random random) => IsConstant ? Min : Min + ((Max - Min) * (float)random.NextDouble());

    public static implicit operator ParticleRange(float constant) => new(constant);
}

/// <summary>A start colour that is either a constant or a random blend between two colours.</summary>
public readonly record struct ParticleColorRange(Color32 Min, Color32 Max)
{
    public ParticleColorRange(Color32 constant)
        : this(constant, constant)
    {
    }

    public Color32 Pick(Random random) => Min == Max ? Min : Color32.Lerp(Min, Max, (float)random.NextDouble());

    public static implicit operator ParticleColorRange(Color32 constant) => new(constant);
}

/// <summary>A number of particles emitted at once at a time in each cycle of the emitter.</summary>
public sealed record ParticleBurst(float Time, int Count);

/// <summary>Where new particles are born relative to the emitter and which way they set off.</summary>
public enum ParticleShape
{
    /// <summary>At the centre, heading in a random direction.</summary>
    Point,

    /// <summary>Inside a disc of <see cref="ParticleEmitter.ShapeRadius"/>, heading outwards.</summary>
    Circle,

    /// <summary>Inside a box of <see cref="ParticleEmitter.ShapeSize"/>, heading up.</summary>
    Box,

    /// <summary>On a horizontal line of length 2 × <see cref="ParticleEmitter.ShapeRadius"/>, heading up.</summary>
    Edge,
}

/// <summary>Whether live particles follow the emitter when it moves.</summary>
public enum ParticleSpace
{
    Local,
    World,
}
