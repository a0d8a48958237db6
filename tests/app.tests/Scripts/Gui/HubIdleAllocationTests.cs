using _App.Hub.Tests;
using Quillmar.Engine.Raylib;

namespace _App.Hub.Scripts.Gui.Tests;

public sealed class HubIdleAllocationTests
{
    /// <summary>What one clock check may still build on the main thread: a request answered at once, no new response.</summary>
    private const long ClockCheckBytes = 256;

    [Fact]
    public void The_settled_hub_menu_allocates_nothing_on_the_main_thread_over_12_s_but_a_small_clock_check()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance, soundThread: true);
        hub.BootToMenu();
        hub.Host.StepUntil(() => hub.Menu is { Thumbnails.Count: 3 }, 30);
        hub.Host.StepSeconds(3);

        var quiet = new List<(int Frame, long Bytes)>();
        var checks = new List<long>();
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            var requests = hub.Web.Requests.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            hub.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (hub.Web.Requests.Count > requests)
            {
                checks.Add(bytes);
            }
            else if (bytes != 0)
            {
                quiet.Add((frame, bytes));
            }
        }

        Assert.Empty(quiet);
        // The clock is checked every 5 s while online.
        Assert.InRange(checks.Count, 2, 3);
        Assert.All(checks, bytes => Assert.InRange(bytes, 0, ClockCheckBytes));
    }
}
