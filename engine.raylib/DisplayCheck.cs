using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Looks for a display before the window opens. Raylib goes on to set up GL after its window system failed to start,
/// which crashes the process; asking first turns a missing display into the window's usual "could not be opened".
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// Why no window can open here, or null when a display answers (or the platform is not checked). The answering
    /// display's connection is kept in <paramref name="held"/> until the window has its own: a server started to end
    /// with its last client would otherwise go when the check lets go.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        XConnection? connection = null;
        var problem = Problem(Environment.GetEnvironmentVariable("DISPLAY"), name => (connection = XConnection.Open(name)) is not null);
        held = connection;
        return problem;
    }

    /// <param name="display">The X display named by the environment.</param>
    /// <param name="answers">Whether the X server of that name accepts a connection.</param>
    internal static string? Problem(string? display, Func<string, bool> answers) =>
        string.IsNullOrEmpty(display) ? "no display is set (DISPLAY)"
        : !answers(display) ? $"the display \"{display}\" does not answer"
        : null;

    private sealed unsafe class XConnection : IDisposable
    {
        private readonly delegate* unmanaged<nint, int> m_Close;
        private nint m_Display;

        private XConnection(nint display, delegate* unmanaged<nint, int> close)
        {
            m_Display = display;
            m_Close = close;
        }

        public static XConnection? Open(string display)
        {
            // Left loaded: the window system uses the same library next.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
                || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                // Without the library no window opens either.
                return null;
            }

            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                // Xlib wants this before any other call; the window system makes it too, but only after ours.
                _ = ((delegate* unmanaged<int>)initThreads)();
                var connection = ((delegate* unmanaged<nint, nint>)open)(name);
                return connection == 0 ? null : new XConnection(connection, (delegate* unmanaged<nint, int>)close);
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }

        public void Dispose()
        {
            if (m_Display != 0)
            {
                _ = m_Close(m_Display);
                m_Display = 0;
            }
        }
    }
}
