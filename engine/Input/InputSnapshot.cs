using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Input;

/// <summary>Phase of one touch in a frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; the desktop's left mouse button is touch 0.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What a backend observed since the previous frame: the state the engine's input readers expose during one frame.
/// Positions are pixels from the bottom-left corner of the window.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Keys held down at the time of the poll.</summary>
    public HashSet<Key> KeysDown { get; } = [];

    /// <summary>Keys that went down since the previous poll (a quick tap is down and up in one frame).</summary>
    public HashSet<Key> KeysPressed { get; } = [];

    /// <summary>Keys that went up since the previous poll.</summary>
    public HashSet<Key> KeysReleased { get; } = [];

    /// <summary>Mouse position or the first touch; null when the pointer is outside the window and no touch is down.</summary>
    public Vector2? PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool PointerPressed { get; set; }

    public bool PointerReleased { get; set; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public Vector2 Wheel { get; set; }

    public List<TouchPoint> Touches { get; } = [];

    /// <summary>Framebuffer size in pixels.</summary>
    public Vector2Int ScreenSize { get; set; }

    public Rect SafeArea { get; set; }

    public float Dpi { get; set; } = 96f;

    public bool HasFocus { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool CloseRequested { get; set; }

    /// <summary>Typed characters, for text fields.</summary>
    public string TypedText { get; set; } = string.Empty;

    /// <summary>
    /// Two snapshots a backend fills in turn: the one handed out last stays as it was while the next is filled, and
    /// steady polling makes no new ones.
    /// </summary>
    public sealed class Pair
    {
        private readonly InputSnapshot[] m_Snapshots = [new(), new()];
        private int m_Turn;

        /// <summary>The other snapshot, emptied for a new poll.</summary>
        public InputSnapshot Next()
        {
            m_Turn ^= 1;
            var snapshot = m_Snapshots[m_Turn];
            snapshot.KeysDown.Clear();
            snapshot.KeysPressed.Clear();
            snapshot.KeysReleased.Clear();
            snapshot.Touches.Clear();
            snapshot.PointerPosition = null;
            snapshot.PointerDown = false;
            snapshot.PointerPressed = false;
            snapshot.PointerReleased = false;
            snapshot.Wheel = default;
            snapshot.ScreenSize = default;
            snapshot.SafeArea = default;
            snapshot.Dpi = 96f;
            snapshot.HasFocus = true;
            snapshot.IsMinimized = false;
            snapshot.CloseRequested = false;
            snapshot.TypedText = string.Empty;
            return snapshot;
        }
    }
}
