using Quillmar.Engine.Input;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>
/// What the frame loop needs from a host environment: a clock, input, drawing and pacing.
/// The Raylib window and the headless test host implement it; nothing above the engine sees it.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Frame time source.</summary>
    IClock Clock { get; }

    /// <summary>Opens the window or device with the first screen size.</summary>
    void Open(BackendOptions options);

    /// <summary>Step 1 of a frame: what happened since the previous poll.</summary>
    InputSnapshot PollInput();

    /// <summary>Step 12: draws the frame. Until the renderer exists the frame only carries a clear colour.</summary>
    void Render(RenderFrame frame);

    /// <summary>The last rendered frame as PNG bytes, read before present; null when the backend cannot.</summary>
    byte[]? CaptureScreenshotPng();

    /// <summary>Shows the rendered frame.</summary>
    void Present();

    /// <summary>
    /// Instead of drawing a frame identical to the one on screen: keeps that one shown and handles the window's events
    /// as <see cref="Present"/> would. False when the backend cannot keep it (or wants it drawn again); the host then
    /// renders and presents as usual.
    /// </summary>
    bool PresentUnchanged() => false;

    /// <summary>
    /// Step 15: waits for the next frame at the target rate (desktop only; headless returns at once). A backend may
    /// start the next frame sooner when <paramref name="workArrived"/> reports work posted from another thread, so an
    /// off-thread completion does not wait out the rest of a beat before its step 7.
    /// </summary>
    void Pace(int targetFrameRate, int vSyncCount, bool minimized, IFrameWake workArrived);

    /// <summary>Text on the system clipboard.</summary>
    string Clipboard { get; set; }

    /// <summary>Opens an address in the user's browser or mail program.</summary>
    void OpenUrl(string url);
}

/// <summary>Settings a backend opens with.</summary>
public sealed record BackendOptions(int Width, int Height, string Title, bool Mute);

/// <summary>
/// What one frame draws. The renderer fills <see cref="Commands"/>; backends execute them in order.
/// </summary>
public sealed class RenderFrame
{
    public Mathematics.Color ClearColor { get; set; } = s_DefaultClearColor;

    /// <summary>Draw commands in screen pixels, bottom-left origin, in drawing order.</summary>
    public List<DrawCommand> Commands { get; } = [];

    /// <summary>
    /// The parts of the screen (whole pixels, bottom-left origin, never overlapping) where this frame draws differently
    /// from the frame drawn before it; null when that is not known or it is most of the screen. A backend that kept
    /// the earlier picture needs to draw only these; the commands outside them, and off-screen drawing, are the same.
    /// </summary>
    public IReadOnlyList<Mathematics.RectInt>? ChangedAreas { get; internal set; }

    /// <summary>The draw list with the records of this frame's draws, when the UI drew it.</summary>
    internal Rendering.DrawList? DrawList { get; set; }

    /// <summary>Empty again for another frame.</summary>
    internal void Restart()
    {
        ClearColor = s_DefaultClearColor;
        Commands.Clear();
        ChangedAreas = null;
        DrawList = null;
    }

    private static readonly Mathematics.Color s_DefaultClearColor = new(0.11f, 0.14f, 0.2f, 1f);
}

/// <summary>One drawing instruction of a frame, in screen pixels with the origin at the bottom-left.</summary>
public abstract record DrawCommand;

/// <summary>A solid rectangle.</summary>
public sealed record FillRectCommand(Mathematics.Rect Bounds, Mathematics.Color Color) : DrawCommand;

/// <summary>A line of text whose baseline box starts at <paramref name="Position"/> (bottom-left of the line).</summary>
public sealed record TextCommand(string Text, Mathematics.Vector2 Position, float Size, Mathematics.Color Color) : DrawCommand;
