using System.Buffers;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Physics;

/// <summary>Who advances the simulation: the frame loop's fixed steps, or game code through <see cref="Physics2D.Simulate"/>.</summary>
public enum SimulationMode
{
    Automatic,
    Script,
}

/// <summary>
/// Global physics settings and the registered simulation spaces. Space units (canvas or world units) convert to
/// simulation metres by <see cref="UnitsPerMeter"/>, so a board laid out in pixels behaves like a real-sized one.
/// </summary>
public static class Physics2D
{
    private static readonly List<PhysicsSpace2D> s_Spaces = [];
    private static readonly Dictionary<Canvas, PhysicsSpace2D> s_CanvasSpaces = [];
    private static PhysicsSpace2D? s_WorldSpace;
    private static float s_UnitsPerMeter = 100f;

    /// <summary>Metres per second squared, shared by every space.</summary>
    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public static SimulationMode SimulationMode { get; set; } = SimulationMode.Automatic;

    /// <summary>Space units per simulation metre; read when a space is created.</summary>
    public static float UnitsPerMeter
    {
        get => s_UnitsPerMeter;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Units per metre must be a positive number.");
            }

            s_UnitsPerMeter = value;
        }
    }

    public static int VelocityIterations { get; set; } = 8;

    public static int PositionIterations { get; set; } = 3;

    /// <summary>The space of bodies outside any canvas.</summary>
    public static PhysicsSpace2D WorldSpace
    {
        get
        {
            if (s_WorldSpace is null)
            {
                s_WorldSpace = new PhysicsSpace2D("World");
                AddSpace(s_WorldSpace);
            }

            return s_WorldSpace;
        }
    }

    public static IReadOnlyList<PhysicsSpace2D> Spaces => s_Spaces;

    /// <summary>
    /// Picks the space of an object's body (the UI layer maps objects under a canvas to that canvas's space); the
    /// world space when it is not set or answers null.
    /// </summary>
    public static Func<Transform, PhysicsSpace2D?>? SpaceResolver { get; set; }

    /// <summary>The space a body or collider on <paramref name="transform"/> lives in: its nearest canvas's, else the world's.</summary>
    public static PhysicsSpace2D SpaceFor(Transform transform)
    {
        if (SpaceResolver?.Invoke(transform) is { } resolved)
        {
            return resolved;
        }

        var canvas = transform.Object.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null)
        {
            return WorldSpace;
        }

        if (!s_CanvasSpaces.TryGetValue(canvas, out var space))
        {
            // Canvases that are gone take their spaces with them.
            foreach (var gone in s_CanvasSpaces.Keys.Where(c => c.IsDestroyed).ToList())
            {
                RemoveSpace(s_CanvasSpaces[gone]);
                s_CanvasSpaces.Remove(gone);
            }

            space = new PhysicsSpace2D($"Canvas {canvas.Object.Name}") { Frame = canvas.Transform };
            s_CanvasSpaces[canvas] = space;
            AddSpace(space);
        }

        return space;
    }

    /// <summary>Makes <paramref name="space"/> step with the others (automatically or through <see cref="Simulate"/>).</summary>
    public static void AddSpace(PhysicsSpace2D space)
    {
        ArgumentNullException.ThrowIfNull(space);
        if (!s_Spaces.Contains(space))
        {
            s_Spaces.Add(space);
        }
    }

    public static void RemoveSpace(PhysicsSpace2D space)
    {
        s_Spaces.Remove(space);
        if (s_WorldSpace == space)
        {
            s_WorldSpace = null;
        }
    }

    /// <summary>Runs one full step of <paramref name="seconds"/> in every space at once, with its collision callbacks.</summary>
    public static void Simulate(float seconds)
    {
        // A copy, as a step's callbacks may add or remove spaces; pooled, so a steady step allocates nothing.
        var count = s_Spaces.Count;
        var spaces = ArrayPool<PhysicsSpace2D>.Shared.Rent(count);
        s_Spaces.CopyTo(spaces);
        try
        {
            for (var i = 0; i < count; i++)
            {
                spaces[i].Step(seconds);
            }
        }
        finally
        {
            ArrayPool<PhysicsSpace2D>.Shared.Return(spaces, clearArray: true);
        }
    }

    /// <summary>The frame loop's fixed step: only in automatic mode.</summary>
    internal static void AutoStep(float seconds)
    {
        if (SimulationMode == SimulationMode.Automatic)
        {
            Simulate(seconds);
        }
    }

    /// <summary>Drops every space and restores the defaults (host shutdown, tests).</summary>
    internal static void Reset()
    {
        s_Spaces.Clear();
        s_CanvasSpaces.Clear();
        s_WorldSpace = null;
        SpaceResolver = null;
        Gravity = new Vector2(0f, -9.81f);
        SimulationMode = SimulationMode.Automatic;
        s_UnitsPerMeter = 100f;
    }
}
