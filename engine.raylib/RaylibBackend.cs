using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Rl = Raylib_cs;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable Raylib window that turns the engine's draw commands into GL calls, reports input
/// with a bottom-left origin, reads back the frame for screenshots and paces the loop itself.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>Fonts for text commands are rasterised once at this size and scaled when drawn.</summary>
    private const int FontBaseSize = 64;

    /// <summary>
    /// A kept picture is drawn again after this long, in case something covered the window without taking the focus
    /// (a window that did is drawn again when it gets the focus back).
    /// </summary>
    private const double KeptFrameRefreshSeconds = 10.0;

    /// <summary>The least time between two polls of the window's events when a frame is kept.</summary>
    private const double MinPollSeconds = 0.002;

    private static readonly string[] s_UrlSchemes = ["http", "https", "mailto"];

    private readonly FramePacer m_Pacer = new();
    private readonly InputTracker m_Input = new();
    private readonly HashSet<Type> m_UnknownCommands = [];
    private readonly List<Rect?> m_Bounds = [];
    private readonly InputSnapshot.Pair m_Snapshots = new();
    private readonly System.Text.StringBuilder m_Typed = new();
    private bool m_Open;
    private bool m_Drawing;
    private bool m_VSync;
    private int m_Height;
    private Rl.Font? m_Font;
    private bool m_OwnsFont;
    private string m_Clipboard = string.Empty;
    private RaylibQuadDevice? m_Quads;
    private readonly MemoryTrim m_MemoryTrim = new();
    private double m_LastPresent = double.NegativeInfinity;
    private double m_LastPoll = double.NegativeInfinity;
    private bool m_FocusAtPresent;
    private bool m_FocusAtRender;

    public IClock Clock { get; } = new StopwatchClock();

    /// <summary>True once frames put only their changed areas on the back buffer (see <see cref="BackBufferProof"/>).</summary>
    internal bool BackBufferKept => m_Quads?.BackBufferKept ?? false;

    public void Open(BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (m_Open)
        {
            throw new InvalidOperationException("The window is already open.");
        }

        if (DisplayCheck.Problem(out var display) is { } problem)
        {
            throw new InvalidOperationException($"The window could not be opened: {problem}.");
        }

        RaylibNative.QuietLogging();
        m_MemoryTrim.BeforeContext();
        SoftwareGl.BeforeContext();
        // Always-run: Raylib would otherwise block in its event poll while minimised; we pace that ourselves.
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.AlwaysRunWindow);
        Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
        display?.Dispose();
        if (!Rl.Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        }

        m_Open = true;
        // Escape is the engine's back key, not Raylib's quit key; the frame limiter is ours too.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetTargetFPS(0);
        m_Height = Rl.Raylib.GetRenderHeight();
        m_Pacer.FirstFrameAt(Clock.Now);
    }

    public InputSnapshot PollInput()
    {
        EnsureOpen();
        var snapshot = m_Snapshots.Next();
        int width = Rl.Raylib.GetRenderWidth();
        m_Height = Rl.Raylib.GetRenderHeight();
        snapshot.ScreenSize = new Vector2Int(width, m_Height);
        snapshot.SafeArea = new Rect(0, 0, width, m_Height);
        snapshot.Dpi = 96f * Rl.Raylib.GetWindowScaleDPI().X;
        snapshot.HasFocus = Rl.Raylib.IsWindowFocused();
        snapshot.IsMinimized = Rl.Raylib.IsWindowMinimized();
        snapshot.CloseRequested = Rl.Raylib.WindowShouldClose();

        foreach (var (key, native) in KeyMap.Pairs)
        {
            if (Rl.Raylib.IsKeyDown(native))
            {
                snapshot.KeysDown.Add(key);
            }

            if (Rl.Raylib.IsKeyPressed(native))
            {
                snapshot.KeysPressed.Add(key);
            }

            if (Rl.Raylib.IsKeyReleased(native))
            {
                snapshot.KeysReleased.Add(key);
            }
        }

        // The press queue also holds taps that went down and up between two polls.
        for (var native = (Rl.KeyboardKey)Rl.Raylib.GetKeyPressed(); native != Rl.KeyboardKey.Null; native = (Rl.KeyboardKey)Rl.Raylib.GetKeyPressed())
        {
            Key key = KeyMap.FromNative(native);
            if (key != Key.None)
            {
                snapshot.KeysPressed.Add(key);
            }
        }

        var typed = m_Typed.Clear();
        for (int c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        snapshot.TypedText = typed.Length == 0 ? string.Empty : typed.ToString();

        // Mouse coordinates are in window units; scale them to framebuffer pixels before flipping y.
        var mouse = Rl.Raylib.GetMousePosition();
        float scaleX = width / (float)Math.Max(1, Rl.Raylib.GetScreenWidth());
        float scaleY = m_Height / (float)Math.Max(1, Rl.Raylib.GetScreenHeight());
        var wheel = Rl.Raylib.GetMouseWheelMoveV();
        m_Input.Apply(
            snapshot,
            new Vector2(mouse.X * scaleX, m_Height - (mouse.Y * scaleY)),
            Rl.Raylib.IsCursorOnScreen(),
            Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left),
            new Vector2(wheel.X, wheel.Y));
        return snapshot;
    }

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Render(frame, frame.ChangedAreas);
    }

    /// <summary>Draws <paramref name="frame"/>, on the kept picture only <paramref name="changedAreas"/> when given.</summary>
    internal void Render(RenderFrame frame, IReadOnlyList<RectInt>? changedAreas)
    {
        EnsureOpen();
        if (!m_Drawing)
        {
            Rl.Raylib.BeginDrawing();
            m_Drawing = true;
        }

        m_Quads ??= new RaylibQuadDevice();
        m_Quads.BeginFrame();
        // The window's picture is kept between frames: only the parts that changed are drawn again, so a small
        // animation does not make software GL fill the whole window every frame.
        var width = Rl.Raylib.GetRenderWidth();
        var areas = m_Quads.BeginPicture(width, m_Height, changedAreas, frame.ClearColor);
        // A window that gained or lost the focus may have been covered: its back buffer gets the whole picture.
        var focused = Rl.Raylib.IsWindowFocused();
        var wholeCopy = focused != m_FocusAtRender;
        m_FocusAtRender = focused;
        if (areas is not null && !DrawsOffScreen(frame.Commands))
        {
            m_Bounds.Clear();
            foreach (DrawCommand command in frame.Commands)
            {
                m_Bounds.Add(command is FillRectCommand ? null : DrawBounds.Of(command, width));
            }

            // Area by area, so each keeps one scissor box and the draws inside it batch together. Fills always run:
            // each starts a fresh screen mask.
            foreach (var area in areas)
            {
                m_Quads.Area = area;
                for (var i = 0; i < frame.Commands.Count; i++)
                {
                    if (m_Bounds[i] is not { } box || Overlaps(box, area))
                    {
                        Execute(frame.Commands[i]);
                    }
                }
            }

            m_Quads.Area = null;
            m_Quads.EndPicture(wholeCopy);
            return;
        }

        var depth = 0;
        foreach (DrawCommand command in frame.Commands)
        {
            switch (command)
            {
                case BeginTargetCommand:
                    depth++;
                    break;
                case EndTargetCommand:
                    depth = Math.Max(0, depth - 1);
                    break;
            }

            if (depth > 0 || areas is null || command is BeginTargetCommand or EndTargetCommand or ReadPixelsCommand or BlitCommand { Destination: not null })
            {
                Execute(command);
                continue;
            }

            if (command is FillRectCommand)
            {
                // A fill starts a fresh screen mask wherever it is drawn.
                m_Quads.ClearMask();
            }

            var bounds = DrawBounds.Of(command, width);
            foreach (var area in areas)
            {
                if (bounds is not { } box || Overlaps(box, area))
                {
                    m_Quads.Area = area;
                    Execute(command);
                }
            }

            m_Quads.Area = null;
        }

        m_Quads.EndPicture(wholeCopy);
    }

    private static bool DrawsOffScreen(List<DrawCommand> commands)
    {
        foreach (var command in commands)
        {
            if (command is BeginTargetCommand or ReadPixelsCommand or BlitCommand { Destination: not null })
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlaps(Rect box, RectInt area) => box.XMax > area.x && box.XMin < area.XMax && box.YMax > area.y && box.YMin < area.YMax;

    private void Execute(DrawCommand command)
    {
        var quads = m_Quads!;
        switch (command)
        {
            case QuadCommand quad:
                quads.Draw(quad, quads.TargetHeight ?? m_Height);
                return;
            case BeginTargetCommand begin:
                quads.BeginTarget(begin);
                return;
            case EndTargetCommand:
                quads.EndTarget();
                return;
            case BlitCommand blit:
                quads.Blit(blit, m_Height);
                return;
            case ReadPixelsCommand read:
                quads.ReadBack(read);
                return;
        }

        int drawHeight = quads.TargetHeight ?? m_Height;
        if (command is FillRectCommand)
        {
            // A camera's clear starts its pass, and with it a fresh screen mask.
            quads.ClearMask();
        }

        quads.BeginPlainDraw(drawHeight);
        switch (command)
        {
            case FillRectCommand fill:
                Rect b = fill.Bounds;
                Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(b.x, drawHeight - b.y - b.height, b.width, b.height), ToNative(fill.Color));
                break;
            case LineCommand line:
                Rl.Raylib.DrawLineEx(new System.Numerics.Vector2(line.From.x, drawHeight - line.From.y), new System.Numerics.Vector2(line.To.x, drawHeight - line.To.y), line.Width, ToNative(line.Color));
                break;
            case TextCommand text:
                var top = new System.Numerics.Vector2(text.Position.x, drawHeight - text.Position.y - text.Size);
                // Plain text commands are rare (headless fallbacks, debug labels): their font loads on first use.
                m_Font ??= LoadFont();
                Rl.Raylib.DrawTextEx(m_Font.Value, text.Text, top, text.Size, 0f, ToNative(text.Color));
                break;
            default:
                // One unknown kind must not blank the rest of the frame; say so once per kind.
                if (m_UnknownCommands.Add(command.GetType()))
                {
                    Log.Error($"The window cannot draw {command.GetType().Name}; those commands are skipped.");
                }

                break;
        }
    }

    public unsafe byte[]? CaptureScreenshotPng()
    {
        if (!m_Open || !m_Drawing)
        {
            return null;
        }

        // Draw what is still batched so the read sees the whole frame, then read before the buffers swap; the back
        // buffer may have had only the frame's changes copied onto it, so it gets the whole picture first.
        Rl.Rlgl.DrawRenderBatchActive();
        m_Quads?.CopyWholePicture();
        Rl.Image image = Rl.Raylib.LoadImageFromScreen();
        if (image.Data == null)
        {
            return null;
        }

        try
        {
            return RaylibCodecs.ExportPng(image);
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    public void Present()
    {
        EnsureOpen();
        if (!m_Drawing)
        {
            Rl.Raylib.BeginDrawing();
        }

        // Swaps and polls the window events the next PollInput reads.
        Rl.Raylib.EndDrawing();
        m_Quads?.Swapped();
        m_Drawing = false;
        m_LastPresent = Clock.Now;
        m_LastPoll = m_LastPresent;
        m_FocusAtPresent = Rl.Raylib.IsWindowFocused();
    }

    public bool PresentUnchanged()
    {
        // The front buffer still shows the last frame: no swap, only the events. A window that regained focus or has
        // kept its picture for a while is drawn again, as parts of it may have been covered.
        if (!m_Open || m_Drawing || Clock.Now - m_LastPresent >= KeptFrameRefreshSeconds || Rl.Raylib.IsWindowFocused() != m_FocusAtPresent)
        {
            return false;
        }

        // Frames that follow each other unpaced (a start-up's) would ask the window system for its events thousands of
        // times a second; every couple of milliseconds is as quick as any input can matter.
        if (Clock.Now - m_LastPoll >= MinPollSeconds)
        {
            Rl.Raylib.PollInputEvents();
            m_LastPoll = Clock.Now;
        }

        return true;
    }

    public void Pace(int targetFrameRate, int vSyncCount, bool minimized, IFrameWake workArrived)
    {
        if (m_Open && (vSyncCount > 0) != m_VSync)
        {
            m_VSync = vSyncCount > 0;
            if (m_VSync)
            {
                Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
            }
        }

        m_MemoryTrim.AfterFrame(Clock.Now, (m_Quads?.ResidencyChanges ?? 0) + Rendering.RenderResources.PicturesHeldForDrawing);
        var start = Clock.Now;
        var (sleep, earliest) = m_Pacer.Plan(start, targetFrameRate, vSyncCount, minimized);
        if (sleep <= 0)
        {
            return;
        }

        // A minimised window, or a frame too close to the beat to start early: a plain sleep.
        if (sleep <= earliest)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
            return;
        }

        // One wait a frame: it ends with the beat, or as soon as an off-thread completion is waiting for its step 7,
        // though never before the earliest early start.
        if (!workArrived.Wait(TimeSpan.FromSeconds(sleep)))
        {
            return;
        }

        var soonest = start + earliest - Clock.Now;
        if (soonest > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(soonest));
        }

        m_Pacer.StartedEarly(Clock.Now);
    }

    public string Clipboard
    {
        get => m_Open ? Rl.Raylib.GetClipboardText_() ?? string.Empty : m_Clipboard;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (m_Open)
            {
                Rl.Raylib.SetClipboardText(value);
            }
            else
            {
                m_Clipboard = value;
            }
        }
    }

    public void OpenUrl(string url)
    {
        // The address reaches a system launcher: only plain web and mail addresses go through.
        if (!IsOpenableUrl(url))
        {
            Log.Warning($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return;
        }

        Rl.Raylib.OpenURL(url);
    }

    public void Dispose()
    {
        if (!m_Open)
        {
            return;
        }

        m_Quads?.Dispose();
        m_Quads = null;
        if (m_OwnsFont && m_Font is { } font)
        {
            Rl.Raylib.UnloadFont(font);
            m_OwnsFont = false;
        }

        m_Font = null;

        Rl.Raylib.CloseWindow();
        m_Open = false;
        m_Drawing = false;
    }

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(c => char.IsControl(c) || c is '\'' or '"' or '`' or '\\'))
        {
            return false;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && s_UrlSchemes.Contains(uri.Scheme);
    }

    private static Rl.Color ToNative(Color color)
    {
        Color32 c = color;
        return new Rl.Color(c.r, c.g, c.b, c.a);
    }

    private void EnsureOpen()
    {
        if (!m_Open)
        {
            throw new InvalidOperationException("The window is not open.");
        }
    }

    private Rl.Font LoadFont()
    {
        string path = Path.Combine(AppPaths.Assets, "Resources", "Fonts", "Main.ttf");
        if (!File.Exists(path))
        {
            Log.Warning("Main font not found; text uses Raylib's built-in font.");
            return Rl.Raylib.GetFontDefault();
        }

        // Printable ASCII, Latin-1 and Latin Extended-A.
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0)).ToArray();
        Rl.Font font = Rl.Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Main font '{path}' could not be loaded; text uses Raylib's built-in font.");
            return Rl.Raylib.GetFontDefault();
        }

        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        m_OwnsFont = true;
        return font;
    }
}

/// <summary>Turns the mouse into the pointer and touch 0, remembering the previous poll for phases.</summary>
internal sealed class InputTracker
{
    private bool m_WasDown;
    private Vector2 m_LastPosition;

    /// <param name="position">Mouse position in framebuffer pixels, bottom-left origin.</param>
    public void Apply(InputSnapshot snapshot, Vector2 position, bool onScreen, bool down, Vector2 wheel)
    {
        // While the button is held the pointer keeps reporting, so a drag can leave the window and come back.
        snapshot.PointerPosition = onScreen || down || m_WasDown ? position : null;
        snapshot.PointerDown = down;
        snapshot.PointerPressed = down && !m_WasDown;
        snapshot.PointerReleased = !down && m_WasDown;
        snapshot.Wheel = wheel;

        if (down || m_WasDown)
        {
            TouchPhase phase = !m_WasDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : position != m_LastPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            snapshot.Touches.Add(new TouchPoint(0, position, phase));
        }

        m_WasDown = down;
        m_LastPosition = position;
    }
}
