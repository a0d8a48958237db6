namespace Quillmar.Engine.Input;

/// <summary>Key state of the current frame, as the backend reported it at the input step.</summary>
public static class Keyboard
{
    private static InputSnapshot s_Snapshot = new();

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackWentDown => WentDown(Key.Escape);

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => s_Snapshot.TypedText;

    public static bool WentDown(Key key) => s_Snapshot.KeysPressed.Contains(key);

    public static bool IsDown(Key key) => s_Snapshot.KeysDown.Contains(key);

    public static bool WentUp(Key key) => s_Snapshot.KeysReleased.Contains(key);

    internal static void Apply(InputSnapshot snapshot) => s_Snapshot = snapshot;
}
