using _App.Hub.Tests;
using Quillmar.Engine.Raylib;

namespace _App.Hub.Scripts.Gui.Tests;

public sealed class HubIdleAllocationTests
{
    [Fact]
    public void The_settled_hub_menu_allocates_nothing_on_the_main_thread_over_12_s_of_frames_clock_checks_included()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance, soundThread: true);
        hub.BootToMenu();
        hub.Host.StepUntil(() => hub.Menu is { Thumbnails.Count: 3 }, 30);
        // Settled: a late completion of the start-up, some 3–4 s after the menu, allocated once now and then.
        hub.Host.StepSeconds(6);
        var requests = hub.Web.Requests.Count;

        var allocating = new List<string>();
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            hub.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add($"frame {frame}: {bytes} B");
            }
        }

        Assert.Empty(allocating);
        // The clock was checked on the way (every 5 s while online), so the checks themselves build nothing.
        Assert.InRange(hub.Web.Requests.Count - requests, 2, 3);
    }
}
