using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Particles;

/// <summary>
/// Moves every enabled emitter in the animation step (after the tweens, which it follows in order). The UI's frame
/// drawing puts the particles in place: in hierarchy order under a canvas, sorted with a camera's sprites elsewhere.
/// </summary>
public sealed class ParticleSystem : IEngineSystem
{
    private readonly List<ParticleEmitter> m_Snapshot = [];

    /// <summary>After the tweens, so emitters moved by a tween spawn where it left them.</summary>
    public int Order => 10;

    public void Animate()
    {
        m_Snapshot.Clear();
        m_Snapshot.AddRange(ParticleEmitter.AllEnabled);
        foreach (var emitter in m_Snapshot)
        {
            if (emitter.IsActiveAndEnabled && !emitter.IsDestroyed)
            {
                emitter.Simulate(FrameTime.Delta);
            }
        }
    }

    /// <summary>
    /// Adds one emitter's live particles as <paramref name="camera"/> shows them (null: an overlay canvas), faded by
    /// <paramref name="alpha"/> and cut to <paramref name="clip"/> (screen pixels) when given.
    /// </summary>
    public static bool Draw(DrawList list, ParticleEmitter emitter, Camera? camera, float alpha = 1f, Rect? clip = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(emitter);

        Span<Particle> particles = emitter.Count <= 512 ? stackalloc Particle[emitter.Count] : new Particle[emitter.Count];
        emitter.GetParticles(particles);
        Rect? bounds = null;
        foreach (var p in particles)
        {
            var world = emitter.ToWorld(p.Position);
            var centre = UiSpace.WorldToScreen(camera, world);
            var size = emitter.SizeOf(p);
            // Screen pixels per unit, measured along x at the particle.
            var scale = (UiSpace.WorldToScreen(camera, emitter.ToWorld(p.Position + new Vector3(1f, 0f, 0f))) - centre).Magnitude;
            var half = size * scale * 0.5f;
            if (half <= 0f)
            {
                continue;
            }

            var quad = Rotated(centre, half, p.Rotation);
            var colour = emitter.ColorOf(p);
            colour.a *= alpha;
            list.AddQuad(quad, emitter.Texture, colour, emitter.Material, clip);
            var box = quad.Bounds;
            bounds = bounds is { } b ? Rect.MinMax(MathF.Min(b.XMin, box.XMin), MathF.Min(b.YMin, box.YMin), MathF.Max(b.XMax, box.XMax), MathF.Max(b.YMax, box.YMax)) : box;
        }

        var target = camera is null ? "Overlay" : camera.DrawTarget;
        list.Record(null, DrawKind.Particles, emitter.Texture?.Name, emitter.Material, bounds ?? Rect.Zero, Color.White.WithAlpha(alpha), null, clip, target, emitter.Object);
        return true;
    }

    private static Quad Rotated(Vector2 centre, float half, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        Vector2 Corner(float x, float y) => new(centre.x + (((x * cos) - (y * sin)) * half), centre.y + (((x * sin) + (y * cos)) * half));
        return new Quad
        {
            p0 = Corner(-1f, -1f),
            p1 = Corner(-1f, 1f),
            p2 = Corner(1f, 1f),
            p3 = Corner(1f, -1f),
            uv0 = new Vector2(0f, 0f),
            uv1 = new Vector2(0f, 1f),
            uv2 = new Vector2(1f, 1f),
            uv3 = new Vector2(1f, 0f),
        };
    }
}
