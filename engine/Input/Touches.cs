/*
 * Readers go straight to the snapshot last given to Apply; before the first Apply, Count is 0 and
 * Get throws.
 */
namespace Quillmar.Engine.Input;

/// <summary>Fingers on the screen in the current frame.</summary>
public static class Touches
{
    private static InputSnapshot s_Snapshot = new();

    public static int Count => s_Snapshot.Touches.Count;

    public static IReadOnlyList<TouchPoint> All => s_Snapshot.Touches;

    public static TouchPoint Get(int index) => s_Snapshot.Touches[index];

    internal static void Apply(InputSnapshot snapshot) => s_Snapshot = snapshot;
}
