using _App.Games.Tests.VoriDu;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Games.Tests.Hub;

/// <summary>The seconds of play in "Statistic", counted over a session that never leaves the hub and kept for the next start.</summary>
public sealed class SessionTimeTests
{
    [Fact]
    public void Ten_minutes_on_the_hub_menu_add_600_seconds_that_the_next_start_reads_back()
    {
        var folder = SpotHub.NewFolder();
        try
        {
            int before;
            using (var first = new SpotHub(folder))
            {
                before = Statistic(first).SessionTotalTime;
                first.Host.StepSeconds(600);
            }

            using var second = new SpotHub(folder);
            var played = Statistic(second).SessionTotalTime - before;
            // The second start's own boot adds its few seconds once the hub is entered; the ten minutes are all there.
            Assert.InRange(played, 599, 601 + (int)Math.Ceiling(Quillmar.Engine.Timing.FrameTime.SinceStart));
            Assert.Equal(2, Statistic(second).SessionCount);
        }
        finally
        {
            SpotHub.DeleteFolder(folder);
        }
    }

    private static StatisticData Statistic(SpotHub hub) => hub.App.Context!.UserData!.Get<StatisticData>(null)!;
}
