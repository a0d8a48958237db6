using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Particles;

/// <summary>
/// A renderer that births, moves and draws small textured quads: confetti, sparkles, dust. Simulated in the animation
/// step after tweens; under a canvas it works in canvas units, elsewhere in world units.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private static readonly List<ParticleEmitter> s_Enabled = [];

    private Particle[] m_Particles = [];
    private int m_Count;
    private float m_Time;
    private float m_RateCarry;
    private int m_NextBurst;
    private Random m_Random = new(0);
    private bool m_Seeded;
    private int m_Seed;

    /// <summary>Live particles never exceed this; emission past it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Starts emitting when first enabled.</summary>
    public bool PlayOnBegin { get; set; } = true;

    /// <summary>When off, emission ends after one <see cref="Duration"/>; live particles run out their lives.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds in one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Extra particles at set times of each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    /// <summary>Side of the particle's quad in units.</summary>
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;

    public ParticleColorRange StartColor { get; set; } = new Color32(255, 255, 255, 255);

    /// <summary>Acceleration in units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Point;

    /// <summary>Radius of the circle shape, half length of the edge shape.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Size of the box shape.</summary>
    public Vector2 ShapeSize { get; set; } = Vector2.One;

    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    /// <summary>Multiplies the start colour by age (0 at birth, 1 at death); null: the start colour throughout.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size by age; null: the start size throughout.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Null draws plain squares.</summary>
    public Texture? Texture { get; set; }

    public Material? Material { get; set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Fixes the random source so runs repeat; unset, each emitter draws its seed from the shared random.</summary>
    public int Seed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_Seeded = true;
            m_Random = new Random(value);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Playing and still within its emission time.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_Time;

    public int Count => m_Count;

    internal static IReadOnlyList<ParticleEmitter> AllEnabled => s_Enabled;

    private bool m_DrawnLive;

    // Particles move every frame: an emitter counts as changed while it has any, and once more when the last is gone.
    internal override bool DrawnStateChanged()
    {
        var live = m_Count > 0 || IsEmitting;
        var changed = live || m_DrawnLive;
        m_DrawnLive = live;
        return changed;
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle.</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            m_Time = 0f;
            m_RateCarry = 0f;
            m_NextBurst = 0;
        }

        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop()
    {
        IsEmitting = false;
        IsPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => m_Count = 0;

    /// <summary>Births <paramref name="count"/> particles now, as far as <see cref="MaxParticles"/> allows.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var room = Math.Max(0, MaxParticles - m_Count);
        count = Math.Min(count, room);
        EnsureCapacity(m_Count + count);
        for (var i = 0; i < count; i++)
        {
            m_Particles[m_Count++] = Birth();
        }
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        var n = Math.Min(destination.Length, m_Count);
        m_Particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Replaces the live particles; dead ones are dropped, then any past <see cref="MaxParticles"/>.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        var cap = Math.Max(0, MaxParticles);
        EnsureCapacity(Math.Min(particles.Length, cap));
        m_Count = 0;
        foreach (var p in particles)
        {
            if (m_Count == cap)
            {
                break;
            }

            if (p.RemainingLifetime > 0f)
            {
                m_Particles[m_Count++] = p;
            }
        }
    }

    /// <summary>Advances every particle and the emission by <paramref name="delta"/> seconds.</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0f)
        {
            return;
        }

        Age(delta);
        if (IsEmitting)
        {
            EmitOver(delta);
        }
    }

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    protected internal override void OnDisabled() => s_Enabled.Remove(this);

    protected internal override void OnBegin()
    {
        if (!m_Seeded)
        {
            m_Random = new Random(SharedRandom.Range(0, int.MaxValue));
        }

        if (PlayOnBegin)
        {
            Play();
        }
    }

    /// <summary>The particle's colour now: start colour × colour over lifetime.</summary>
    public Color ColorOf(in Particle p)
    {
        Color colour = p.StartColor;
        return ColorOverLifetime is { } g ? colour * g.Evaluate(p.NormalizedAge) : colour;
    }

    /// <summary>The particle's size now: start size × size over lifetime.</summary>
    public float SizeOf(in Particle p) => SizeOverLifetime is { } c ? p.StartSize * c.Evaluate(p.NormalizedAge) : p.StartSize;

    private void Age(float delta)
    {
        var gravity = new Vector3(Gravity.x, Gravity.y, 0f) * delta;
        var alive = 0;
        for (var i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.RemainingLifetime -= delta;
            if (p.RemainingLifetime <= 0f)
            {
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * delta;
            // Compact in place so the survivors keep their birth order (older ones draw first).
            m_Particles[alive++] = p;
        }

        m_Count = alive;
    }

    private void EmitOver(float delta)
    {
        var duration = MathF.Max(Duration, 0.0001f);
        var remaining = delta;
        while (remaining > 0f && IsEmitting)
        {
            var step = MathF.Min(remaining, duration - m_Time);
            var end = m_Time + step;
            m_RateCarry += Rate * step;
            var whole = (int)m_RateCarry;
            m_RateCarry -= whole;
            Emit(whole);
            var bursts = Bursts.OrderBy(b => b.Time).ToList();
            while (m_NextBurst < bursts.Count && bursts[m_NextBurst].Time <= end)
            {
                Emit(bursts[m_NextBurst].Count);
                m_NextBurst++;
            }

            m_Time = end;
            remaining -= step;
            if (m_Time >= duration)
            {
                if (Looping)
                {
                    m_Time = 0f;
                    m_NextBurst = 0;
                }
                else
                {
                    m_Time = duration;
                    IsEmitting = false;
                    IsPlaying = m_Count > 0;
                }
            }
        }
    }

    private Particle Birth()
    {
        var (offset, direction) = ShapePoint();
        var speed = StartSpeed.Pick(m_Random);
        var position = offset;
        var velocity = direction * speed;
        if (Space == ParticleSpace.World)
        {
            var origin = ToSimulationSpace(Vector3.Zero);
            position = ToSimulationSpace(offset);
            velocity = ToSimulationSpace(direction) - origin;
            var length = velocity.Magnitude;
            velocity = length > 0f ? velocity * (speed / length) : Vector3.Zero;
        }

        var lifetime = MathF.Max(StartLifetime.Pick(m_Random), 0.0001f);
        return new Particle
        {
            Position = position,
            Velocity = velocity,
            Rotation = StartRotation.Pick(m_Random),
            StartSize = StartSize.Pick(m_Random),
            StartColor = StartColor.Pick(m_Random),
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
        };
    }

    private (Vector3 Offset, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                var angle = (float)(m_Random.NextDouble() * Math.PI * 2);
                var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                var r = ShapeRadius * MathF.Sqrt((float)m_Random.NextDouble());
                return (dir * r, dir);
            }

            case ParticleShape.Box:
                return (new Vector3(((float)m_Random.NextDouble() - 0.5f) * ShapeSize.x, ((float)m_Random.NextDouble() - 0.5f) * ShapeSize.y, 0f), new Vector3(0f, 1f, 0f));
            case ParticleShape.Edge:
                return (new Vector3((((float)m_Random.NextDouble() * 2f) - 1f) * ShapeRadius, 0f, 0f), new Vector3(0f, 1f, 0f));
            default:
            {
                var angle = (float)(m_Random.NextDouble() * Math.PI * 2);
                return (Vector3.Zero, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f));
            }
        }
    }

    /// <summary>The canvas root whose units this emitter works in, or null outside canvases.</summary>
    internal Canvas? CanvasRoot => Object.GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>A point local to the emitter in simulation space: world units, or canvas units under a canvas.</summary>
    private Vector3 ToSimulationSpace(Vector3 local)
    {
        var world = Transform.LocalToWorld(local);
        return CanvasRoot is { } canvas ? canvas.Transform.WorldToLocal(world) : world;
    }

    /// <summary>A particle position in world space, for drawing.</summary>
    public Vector3 ToWorld(Vector3 position)
    {
        if (Space == ParticleSpace.Local)
        {
            return Transform.LocalToWorld(position);
        }

        return CanvasRoot is { } canvas ? canvas.Transform.LocalToWorld(position) : position;
    }

    private void EnsureCapacity(int needed)
    {
        if (m_Particles.Length < needed)
        {
            Array.Resize(ref m_Particles, Math.Max(needed, Math.Max(16, m_Particles.Length * 2)));
        }
    }
}
