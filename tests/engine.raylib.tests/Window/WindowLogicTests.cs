using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Raylib.Tests.Window;

public class FramePacerTests
{
    // Each row: target, vsync, minimised, then frame end times and the sleeps expected after them.
    [Theory]
    [InlineData(60, 0, false, new[] { 0.0, 0.060, 0.065 }, new[] { 1 / 60.0, 0.0, 0.011666667 })] // 2nd frame overran past a beat: restart the beat
    [InlineData(10, 0, false, new[] { 0.0, 0.150, 0.201 }, new[] { 0.1, 0.05, 0.099 })] // a small overrun is made up
    [InlineData(60, 1, false, new[] { 0.0, 0.001 }, new[] { 0.0, 0.0 })] // vsync: the swap waits, target ignored
    [InlineData(0, 0, false, new[] { 0.0, 0.001 }, new[] { 0.0, 0.0 })] // no target: no limit
    [InlineData(60, 0, true, new[] { 0.0, 0.1 }, new[] { 0.1, 0.1 })] // minimised: at most 10 frames a second
    [InlineData(60, 1, true, new[] { 0.0 }, new[] { 0.1 })] // minimised wins over vsync
    [InlineData(5, 0, true, new[] { 0.0 }, new[] { 0.2 })] // a slower target stays slower
    public void Sleeps_keep_frames_on_the_beat(int target, int vsync, bool minimized, double[] ends, double[] sleeps)
    {
        var pacer = new FramePacer();
        for (int i = 0; i < ends.Length; i++)
        {
            Assert.Equal(sleeps[i], pacer.Plan(ends[i], target, vsync, minimized).Sleep, 6);
        }
    }

    // Each row: target, when the first frame began and ended, the sleep expected after it and after an instant second frame.
    [Theory]
    [InlineData(60, 0.0, 0.060, 0.0, 1 / 60.0)] // a first frame longer than a beat is followed at once, and the beat restarts
    [InlineData(60, 0.0, 0.020, 0.0, 2 / 60.0 - 0.020)] // one that overran a little is followed at once, keeping the beat
    [InlineData(60, 0.0, 0.010, 1 / 60.0 - 0.010, 1 / 60.0)] // a quick one waits for the rest of its beat
    [InlineData(10, 1.0, 1.030, 0.070, 0.1)]
    public void The_first_beat_counts_from_the_first_frames_start(int target, double start, double end, double sleep, double secondSleep)
    {
        var pacer = new FramePacer();
        pacer.FirstFrameAt(start);

        Assert.Equal(sleep, pacer.Plan(end, target, 0, false).Sleep, 6);
        Assert.Equal(secondSleep, pacer.Plan(end + sleep, target, 0, false).Sleep, 6);
    }

    // Each row: target, minimised, when the last frame began and ended, the sleep and the earliest early start after it.
    [Theory]
    [InlineData(120, false, 0.0, 0.001, 1 / 120.0 - 0.001, 1 / 480.0 - 0.001)] // a quick frame: a quarter beat at least
    [InlineData(120, false, 0.0, 0.004, 1 / 120.0 - 0.004, 0.0)] // past the quarter beat: at once
    [InlineData(60, false, 0.0, 0.020, 0.0, 0.0)] // overran its beat: no sleep at all
    [InlineData(120, true, 0.0, 0.001, 0.099, 0.099)] // minimised: never early
    public void Work_from_another_thread_may_start_a_frame_after_a_quarter_beat(int target, bool minimized, double start, double end, double sleep, double earliest)
    {
        var pacer = new FramePacer();
        pacer.FirstFrameAt(start);

        var plan = pacer.Plan(end, target, 0, minimized);

        Assert.Equal(sleep, plan.Sleep, 6);
        Assert.Equal(earliest, plan.EarliestWake, 6);
    }

    [Fact]
    public void A_frame_started_early_restarts_the_beat()
    {
        var pacer = new FramePacer();
        pacer.FirstFrameAt(0);
        pacer.Plan(0.001, 120, 0, false);

        pacer.StartedEarly(0.003);
        var plan = pacer.Plan(0.004, 120, 0, false);

        Assert.Equal(0.003 + (1 / 120.0) - 0.004, plan.Sleep, 6);
        Assert.Equal(0.003 + (1 / 480.0) - 0.004, plan.EarliestWake, 6);
    }

    [Fact]
    public void Leaving_the_unlimited_mode_starts_a_fresh_beat()
    {
        var pacer = new FramePacer();
        pacer.Plan(0, 10, 0, false);
        pacer.Plan(0.1, 10, 1, false);

        Assert.Equal(0.1, pacer.Plan(5.0, 10, 0, false).Sleep, 6);
    }
}

public class InputTrackerTests
{
    private static readonly Vector2 s_A = new(10, 20);
    private static readonly Vector2 s_B = new(30, 40);

    [Fact]
    public void Mouse_button_becomes_touch_zero_through_its_phases()
    {
        var tracker = new InputTracker();
        var phases = new List<TouchPhase?>();
        foreach (var (position, down) in new[] { (s_A, false), (s_A, true), (s_A, true), (s_B, true), (s_B, false), (s_B, false) })
        {
            var snapshot = new InputSnapshot();
            tracker.Apply(snapshot, position, onScreen: true, down, Vector2.Zero);
            phases.Add(snapshot.Touches.Count == 0 ? null : snapshot.Touches.Single().Phase);
            Assert.All(snapshot.Touches, t => Assert.Equal(0, t.Id));
        }

        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
    }

    [Theory]
    [InlineData(false, true, true, false)] // press
    [InlineData(true, true, false, false)] // held
    [InlineData(true, false, false, true)] // release
    public void Pointer_edges_follow_the_button(bool wasDown, bool down, bool pressed, bool released)
    {
        var tracker = new InputTracker();
        tracker.Apply(new InputSnapshot(), s_A, true, wasDown, Vector2.Zero);
        var snapshot = new InputSnapshot();
        tracker.Apply(snapshot, s_A, true, down, Vector2.Zero);

        Assert.Equal(down, snapshot.PointerDown);
        Assert.Equal(pressed, snapshot.PointerPressed);
        Assert.Equal(released, snapshot.PointerReleased);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)] // a drag that left the window keeps its pointer
    [InlineData(true, false, true)]
    public void Pointer_outside_the_window_is_only_reported_while_held(bool onScreen, bool down, bool reported)
    {
        var snapshot = new InputSnapshot();
        new InputTracker().Apply(snapshot, s_A, onScreen, down, new Vector2(0, 1));

        Assert.Equal(reported, snapshot.PointerPosition.HasValue);
        Assert.Equal(new Vector2(0, 1), snapshot.Wheel);
    }
}

public class WindowMappingTests
{
    [Fact]
    public void Every_engine_key_has_exactly_one_native_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();

        Assert.Equal(keys.Order(), KeyMap.Pairs.Select(p => p.Key).Order());
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Native).Distinct().Count());
        Assert.All(KeyMap.Pairs, p => Assert.Equal(p.Key, KeyMap.FromNative(p.Native)));
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Hi%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/'; rm -rf ~; '", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("relative/page", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool openable)
    {
        Assert.Equal(openable, RaylibBackend.IsOpenableUrl(url));
    }
}

public class MemoryTrimTests
{
    // Each row: frame times and the device's change count at each; the trims counted after the last.
    [Theory]
    [InlineData(new[] { 0.0, 0.5, 0.99 }, new[] { 0, 0, 0 }, 0)] // nothing was ever loaded: nothing to give back
    [InlineData(new[] { 0.0, 0.5, 1.0, 5.0 }, new[] { 1, 1, 1, 1 }, 1)] // one load, one trim a second after it
    [InlineData(new[] { 0.0, 0.9, 1.8, 2.5 }, new[] { 1, 2, 3, 3 }, 0)] // still loading: wait for a quiet second
    [InlineData(new[] { 0.0, 1.0, 1.5, 2.5 }, new[] { 1, 1, 2, 2 }, 2)] // loaded again later: trimmed again
    public void Memory_is_trimmed_once_a_second_after_the_last_change_of_gpu_residency(double[] times, int[] changes, int trims)
    {
        var trim = new MemoryTrim();
        for (var i = 0; i < times.Length; i++)
        {
            trim.AfterFrame(times[i], changes[i]);
        }

        Assert.Equal(trims, trim.Trims);
    }

    [Theory]
    [InlineData(null, "trim_threshold", false)] // nothing set: ours apply
    [InlineData("glibc.malloc.trim_threshold=131072", "trim_threshold", true)]
    [InlineData("glibc.malloc.arena_max=2:glibc.malloc.mmap_threshold=65536", "mmap_threshold", true)] // any place in the list
    [InlineData("glibc.malloc.mmap_threshold=65536", "trim_threshold", false)] // the other one is still ours
    [InlineData("glibc.malloc.trim_threshold_x=1", "trim_threshold", false)] // another name that begins the same
    [InlineData("glibc.pthread.trim_threshold=1", "trim_threshold", false)] // not malloc's
    public void A_heap_threshold_the_user_set_is_kept(string? tunables, string name, bool userSets)
    {
        Assert.Equal(userSets, MemoryTrim.UserSets(tunables, name));
    }

    private const string Smaps = """
        5600a000-5600b000 r--p 00000000 fe:00 42                         /opt/hub/Hub Desktop
        Size:                  4 kB
        Rss:                   4 kB
        Anonymous:             0 kB
        5600b000-5600f000 r-xp 00001000 fe:00 42                         /opt/hub/Hub Desktop
        Rss:                  16 kB
        Anonymous:             0 kB
        5600f000-56010000 r--p 00005000 fe:00 42                         /opt/hub/Hub Desktop
        Rss:                   4 kB
        Anonymous:             4 kB
        56010000-56011000 rw-p 00006000 fe:00 42                         /opt/hub/Hub Desktop
        Anonymous:             0 kB
        56011000-56020000 rw-p 00000000 00:00 0
        Anonymous:            60 kB
        7f000000-7f001000 r-xp 00000000 fe:00 77                         /opt/hub/Hub Desktop.so
        Anonymous:             0 kB
        7f001000-7f002000 r--s 00000000 fe:00 42                         /opt/hub/Hub Desktop
        Anonymous:             0 kB
        7f002000-7f003000 r-xp 00000000 fe:00 42                         /opt/hub/Hub Desktop (deleted)
        Anonymous:             0 kB
        """;

    [Fact]
    public void Only_the_program_files_pages_that_were_never_written_are_unmapped()
    {
        // Kept: the relocated read-only page (a private copy), the writable data, the heap, another file, a shared
        // mapping, and a program file replaced on disk since it started.
        Assert.Equal(
            [(0x5600a000UL, 0x1000UL), (0x5600b000UL, 0x4000UL)],
            MemoryTrim.ReadOnlyFileRanges(Smaps, "/opt/hub/Hub Desktop"));
    }
}

public class SoftwareGlTests
{
    [Theory]
    [InlineData(null, 15, "8")] // many cores: fewer threads wake for the small redraws
    [InlineData("12", 15, null)] // the user's choice stands
    [InlineData("", 15, null)] // even an empty one: the driver's default is what the user asked for
    [InlineData(null, 8, null)] // no more cores than the cap: the driver's own count
    public void Rasteriser_threads_are_capped_unless_the_user_chose(string? userValue, int processors, string? expected)
    {
        Assert.Equal(expected, SoftwareGl.ThreadsToSet(userValue, processors));
    }
}

public class BackBufferProofTests
{
    // Steps: e = a whole copy changed the probed pixel, u = it left it as it was, s = the buffers swapped,
    // m / x = the next copy reads the pixel back as presented / as something else, f = the window changed size.
    [Theory]
    [InlineData("esm esm esm", true, false)] // three changed pixels found after swaps: kept
    [InlineData("esm esm", false, false)] // too few to tell yet
    [InlineData("esm esx esm esm", false, true)] // one found otherwise: never kept, even after more
    [InlineData("em em em em", false, false)] // without a swap the read proves nothing
    [InlineData("usm usm usm usm", false, false)] // nor does a pixel the frame did not change
    [InlineData("esfx esm esm esm", true, false)] // a resized back buffer holds nothing to check
    public void The_back_buffer_counts_as_kept_only_once_changed_pixels_are_found_after_swaps(string steps, bool kept, bool disproven)
    {
        const uint Before = 1, Presented = 7, Other = 9;
        var proof = new BackBufferProof();
        foreach (var step in steps.Replace(" ", string.Empty, StringComparison.Ordinal))
        {
            switch (step)
            {
                case 'e':
                    proof.Expect(3, 4, Before, Presented);
                    break;
                case 'u':
                    proof.Expect(3, 4, Presented, Presented);
                    break;
                case 's':
                    proof.Swapped();
                    break;
                case 'f':
                    proof.Forget();
                    break;
                default:
                    proof.Check((x, y) => (x, y) == (3, 4) && step == 'm' ? Presented : Other);
                    break;
            }
        }

        Assert.Equal((kept, disproven), (proof.Kept, proof.Disproven));
    }
}

public class DisplayCheckTests
{
    public static TheoryData<string?, bool, string?> Displays => new()
    {
        // display named, whether it answers, the problem
        { null, true, "no display is set (DISPLAY)" },
        { "", true, "no display is set (DISPLAY)" },
        { ":5", false, "the display \":5\" does not answer" },
        { ":5", true, null },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_window_is_refused_before_the_window_system_starts_when_no_display_answers(string? display, bool answers, string? problem)
    {
        Assert.Equal(problem, DisplayCheck.Problem(display, _ => answers));
    }
}
