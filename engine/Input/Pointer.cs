using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Input;

/// <summary>The primary pointer (mouse or first touch) in the current frame; positions in pixels from the bottom-left.</summary>
public static class Pointer
{
    private static InputSnapshot s_Snapshot = new();
    private static Vector2 s_LastPosition;

    public static bool PrimaryWentDown => s_Snapshot.PointerPressed;

    public static bool IsDown => s_Snapshot.PointerDown;

    public static bool WentUp => s_Snapshot.PointerReleased;

    /// <summary>Where the pointer is, or was last seen when it left the window.</summary>
    public static Vector2 Position => s_LastPosition;

    /// <summary>False while the pointer is outside the window and no touch is down.</summary>
    public static bool IsPresent => s_Snapshot.PointerPosition.HasValue;

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public static Vector2 Wheel => s_Snapshot.Wheel;

    internal static void Apply(InputSnapshot snapshot)
    {
        s_Snapshot = snapshot;
        if (snapshot.PointerPosition is { } position)
        {
            s_LastPosition = position;
        }
    }

    internal static void Reset()
    {
        s_Snapshot = new InputSnapshot();
        s_LastPosition = Vector2.Zero;
    }
}
