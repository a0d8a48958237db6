/*
 * These tests check the static platform and screen facade against a fake backend and temporary
 * files. A test builds a PlatformSandbox, which points the static paths and state at fresh folders
 * and captures the log, then calls the static API and reads the result back from the API, the
 * backend's records or the log. Dispose undoes the sandbox's set-up. Because the state under test
 * is static, a test that changes something the sandbox does not visibly restore, such as
 * MachineIdFiles, puts it back itself.
 */
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using EnginePlatform = Quillmar.Engine.Platform.Platform;

namespace Quillmar.Engine.Tests.Platform;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the sandbox swaps process-wide statics.
/// </summary>
[Collection("Engine")]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a theory row starts with its
    /// own empty folders and log.
    /// </summary>
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/X", true)]
    [InlineData("mailto:parents@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("/usr/bin/xcalc", false)]
    [InlineData("example.org", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool opened)
    {
        var backend = new FakeBackend();
        EnginePlatform.Backend = backend;

        Assert.Equal(opened, EnginePlatform.OpenUrl(url));

        // A refused address must not reach the backend at all; checking the return value alone
        // would miss one that was opened and then reported as refused.
        Assert.Equal(opened ? [url] : [], backend.Opened);
        Assert.Equal(!opened, m_Sandbox.Logged(LogLevel.Warning, "Refused"));
    }

    [Fact]
    public void The_device_id_comes_from_the_machine_id_and_is_not_the_machine_id()
    {
        var machineId = Path.Combine(m_Sandbox.Root, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        EnginePlatform.MachineIdFiles = [machineId];
        try
        {
            var id = EnginePlatform.DeviceId;
            // Reset comes between the two reads so that the second id is worked out from the
            // rewritten file and not answered from an id held in memory.
            EnginePlatform.Reset(clearListeners: false);
            File.WriteAllText(machineId, "fedcba9876543210fedcba9876543210\n");
            var other = EnginePlatform.DeviceId;

            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.NotEqual("0123456789abcdef0123456789abcdef", id);
            Assert.NotEqual(id, other);
        }
        finally
        {
            // The list is static and points into a folder that Dispose deletes, so it is restored
            // in finally even when an assertion fails.
            EnginePlatform.MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_machine_id_the_device_id_is_generated_once_and_kept(bool emptyMachineId)
    {
        var machineId = Path.Combine(m_Sandbox.Root, "machine-id");
        // The false row leaves the file absent and the true row writes only white space; both must
        // count as having no machine id.
        if (emptyMachineId)
        {
            File.WriteAllText(machineId, "  \n");
        }

        EnginePlatform.MachineIdFiles = [machineId];
        try
        {
            var first = EnginePlatform.DeviceId;
            // After this Reset the same id can be found again only through the device-id file in
            // the user data folder, checked below.
            EnginePlatform.Reset(clearListeners: false);
            var second = EnginePlatform.DeviceId;

            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, second);
            Assert.True(File.Exists(Path.Combine(m_Sandbox.UserData, "device-id")));
        }
        finally
        {
            EnginePlatform.MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
        }
    }

    [Fact]
    public void The_clipboard_falls_back_to_memory_when_the_system_one_fails_or_is_missing()
    {
        EnginePlatform.Clipboard = "kept";
        Assert.Equal("kept", EnginePlatform.Clipboard);

        var backend = new FakeBackend();
        EnginePlatform.Backend = backend;
        EnginePlatform.Clipboard = "shared";
        Assert.Equal("shared", backend.Clipboard);

        // From here the fake throws on both read and write. Its own field still holds "shared", so
        // getting "local" back proves that the value came from the in-memory copy.
        backend.ClipboardBroken = true;
        EnginePlatform.Clipboard = "local";
        Assert.Equal("local", EnginePlatform.Clipboard);
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads()
    {
        Assert.False(EnginePlatform.IsQuitRequested);

        EnginePlatform.Quit();

        Assert.True(EnginePlatform.IsQuitRequested);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_event()
    {
        var heard = new List<string>();
        // The exception has to be swallowed inside RaisePauseChanged; if it escaped, the two
        // raises after it would not run and the list would stay empty.
        EnginePlatform.PauseChanged += _ => throw new InvalidOperationException("boom");
        EnginePlatform.FocusChanged += focused => heard.Add($"focus {focused}");
        EnginePlatform.Quitting += () => heard.Add("quit");

        EnginePlatform.RaisePauseChanged(true);
        EnginePlatform.RaiseFocusChanged(false);
        EnginePlatform.RaiseQuitting();

        Assert.Equal(["focus False", "quit"], heard);
        Assert.True(m_Sandbox.Logged(LogLevel.Error, "boom"));
        Assert.Equal("com.quillmar.hub", EnginePlatform.PackageId);
        Assert.False(EnginePlatform.IsEditor);
    }

    /// <summary>
    /// The rows cover a safe area of zero size, which becomes the whole screen, one that is kept as
    /// given (0, 40, 1080, 1800), and a square 800 by 800 screen, which counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 0, 0, 0, 0, 1920, 1080, ScreenOrientation.Landscape)]
    [InlineData(1080, 1920, 0, 40, 1080, 1800, 0, 40, 1080, 1800, ScreenOrientation.Portrait)]
    [InlineData(800, 800, 0, 0, 0, 0, 0, 0, 800, 800, ScreenOrientation.Portrait)]
    public void The_screen_follows_the_input_snapshot(
        int width, int height, float safeX, float safeY, float safeWidth, float safeHeight,
        float expectX, float expectY, float expectWidth, float expectHeight, ScreenOrientation orientation)
    {
        var snapshot = new InputSnapshot
        {
            ScreenSize = new Vector2Int(width, height),
            SafeArea = new Rect(safeX, safeY, safeWidth, safeHeight),
            Dpi = 144f,
        };

        Screen.Apply(snapshot);

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(expectX, expectY, expectWidth, expectHeight), Screen.SafeArea);
        Assert.Equal(144f, Screen.Dpi);
        Assert.Equal(orientation, Screen.Orientation);
    }

    [Fact]
    public void Frame_pacing_settings_have_defaults_and_limits()
    {
        // These defaults can be relied on because the sandbox calls Screen.Reset before the test
        // starts.
        Assert.Equal(60, Screen.TargetFrameRate);
        Assert.Equal(0, Screen.VSyncCount);

        Screen.TargetFrameRate = 120;
        Screen.VSyncCount = 1;

        Assert.Equal(120, Screen.TargetFrameRate);
        Assert.Equal(1, Screen.VSyncCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.VSyncCount = 2);
    }

    /// <summary>
    /// A backend that records opened addresses and can be told to fail its clipboard; the drawing
    /// and pacing members do nothing because these tests run no frames.
    /// </summary>
    private sealed class FakeBackend : IBackend
    {
        private string m_Clipboard = string.Empty;

        public List<string> Opened { get; } = [];

        public bool ClipboardBroken { get; set; }

        public IClock Clock { get; } = new ManualClock();

        public string Clipboard
        {
            get => ClipboardBroken ? throw new InvalidOperationException("no clipboard") : m_Clipboard;
            // The throw happens before the assignment, so a failed write leaves the earlier text
            // in the field.
            set => m_Clipboard = ClipboardBroken ? throw new InvalidOperationException("no clipboard") : value;
        }

        public void Open(BackendOptions options)
        {
        }

        public InputSnapshot PollInput() => new();

        public void Render(RenderFrame frame)
        {
        }

        public byte[]? CaptureScreenshotPng() => null;

        public void Present()
        {
        }

        public void Pace(int targetFrameRate, int vSyncCount, bool minimized, IFrameWake workArrived)
        {
        }

        public void OpenUrl(string url) => Opened.Add(url);

        public void Dispose()
        {
        }
    }
}
