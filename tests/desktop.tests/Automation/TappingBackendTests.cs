/*
 * Drives a TappingBackend wrapped around a StillBackend, whose clock moves only when a test
 * advances it. The wrapped backend reports no pointer activity, so a press or release seen in a
 * poll was put there by TappingBackend. The tests check when and where taps land, how a late tap
 * moves what follows, and when a run may end. The first two need a HeadlessHost with a canvas for
 * the paths to resolve against; the last looks for an object that does not exist and needs no
 * scene.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Hub.Desktop.Tests.Automation;

public sealed class TappingBackendTests
{
    [Fact]
    public void A_scheduled_tap_presses_the_objects_centre_once_its_second_came_and_releases_in_the_next_poll()
    {
        // With anchors and pivot at zero the anchored position is the lower left corner, so the
        // centre is (100 + 40/2, 200 + 60/2) = (120, 230).
        using var host = HeadlessHost.Start();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var target = SceneObject.CreateUi("Target", canvas.Transform).RectTransform!;
        target.AnchorMin = target.AnchorMax = Vector2.Zero;
        target.Pivot = Vector2.Zero;
        target.AnchoredPosition = new Vector2(100, 200);
        target.SizeDelta = new Vector2(40, 60);
        target.Object.AddComponent<Image>();
        host.Step();
        var inner = new StillBackend();
        using var tapping = new TappingBackend(inner, [new ScheduledTap("Untitled/Canvas/Target", 1.0), new ScheduledTap("Untitled/Canvas/Missing", 1.5)]);

        // The polls happen at 0, 0.6, 1.2, 1.3 and 1.4 s. The tap due at 1.0 is pressed in the
        // third and released in the fourth; the one due at 1.5 is not reached and stays pending.
        var polls = new List<InputSnapshot>();
        foreach (var advance in new[] { 0.0, 0.6, 0.6, 0.1, 0.1 })
        {
            inner.Clock.Advance(advance);
            polls.Add(tapping.PollInput());
        }

        Assert.Equal([false, false, true, false, false], polls.Select(p => p.PointerPressed));
        Assert.Equal([false, false, false, true, false], polls.Select(p => p.PointerReleased));
        Assert.Equal(new Vector2(120, 230), polls[2].PointerPosition);
        Assert.Equal(["Untitled/Canvas/Missing"], tapping.PendingPaths);
    }

    [Fact]
    public void A_tap_made_late_slides_the_later_taps_and_the_runs_end_by_as_much_so_a_busy_machine_keeps_their_spacing()
    {
        using var host = HeadlessHost.Start();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var target = SceneObject.CreateUi("Target", canvas.Transform).RectTransform!;
        target.SizeDelta = new Vector2(40, 60);
        target.Object.AddComponent<Image>();
        target.Object.SetActive(false);
        host.Step();
        var inner = new StillBackend();
        using var tapping = new TappingBackend(inner, [new ScheduledTap("Untitled/Canvas/Target", 1.0), new ScheduledTap("Untitled/Canvas/Target", 2.0)]);

        // The object shows only at 4 s: the first tap is 3 s late, so the second is due at 5 s and the end (asked
        // for at 3 s) at 6 s.
        var pressedAt = new List<double>();
        var endsAt = (double?)null;
        // Steps of 0.25 are exact in binary, so the recorded times can be compared without a
        // tolerance.
        for (var t = 0.0; t < 8.0; t += 0.25)
        {
            // The object is switched before the poll, so the poll at 4.0 is the first that can
            // find it.
            target.Object.SetActive(t >= 4.0);
            if (tapping.PollInput().PointerPressed)
            {
                pressedAt.Add(t);
            }

            // Only the first due time is kept. From 3.0 to 3.75 the first tap is still
            // outstanding, and the end has to wait for it although the asked second has come.
            if (endsAt is null && tapping.IsExitDue(3.0))
            {
                endsAt = t;
            }

            inner.Clock.Advance(0.25);
        }

        Assert.Equal([4.0, 5.0], pressedAt);
        Assert.Equal(3.0, tapping.Lag);
        Assert.Equal(6.0, endsAt);
    }

    [Fact]
    public void A_run_with_a_tap_that_never_happens_still_ends_after_a_generous_wait()
    {
        var inner = new StillBackend();
        using var tapping = new TappingBackend(inner, [new ScheduledTap("Untitled/Canvas/Missing", 1.0)]);
        tapping.PollInput();

        // At 3.5 s the end is overdue but held back by the missing tap; at 203.5 s the wait is
        // given up. No poll happens in between, so the answer comes from the clock, and the tap
        // stays listed as pending.
        inner.Clock.Advance(3.5);
        Assert.False(tapping.IsExitDue(3.0));
        inner.Clock.Advance(200);
        Assert.True(tapping.IsExitDue(3.0));
        Assert.Equal(["Untitled/Canvas/Missing"], tapping.PendingPaths);
    }

    /// <summary>A backend whose input never changes, on a clock the test moves.</summary>
    private sealed class StillBackend : IBackend
    {
        public ManualClock Clock { get; } = new();

        /// <summary>
        /// The tests need the ManualClock type to call Advance, while the engine reads the same
        /// clock through the interface.
        /// </summary>
        IClock IBackend.Clock => Clock;

        public string Clipboard { get; set; } = string.Empty;

        public void Open(BackendOptions options)
        {
        }

        public InputSnapshot PollInput() => new() { ScreenSize = new Vector2Int(1280, 720) };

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

        public void OpenUrl(string url)
        {
        }

        public void Dispose()
        {
        }
    }
}
