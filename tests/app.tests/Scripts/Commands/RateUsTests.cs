/*
 * Tests the rate-us prompt in three ways: its outcomes when a player taps through it, the store
 * address it opens, and the limits within which it may show. The outcome test runs the real
 * command in a `CommandScene`, taps the prompt, answers the parental gate through `AnswerGate`,
 * and then compares counters, published message and opened addresses. The limit test skips the
 * screens and sets the player data and the clock directly before it asks the condition. Rows are
 * strings that the tests split into steps or numbers.
 */
using _App.Hub.Games.Shared.RateUs;
using _App.Hub.Scripts.Commands;
using _App.Hub.Scripts.Gui.Screens;
using Gameplay.Analytics;
using Quillmar.Engine.Input;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;

namespace _App.Hub.Tests.Scripts.Commands;

public sealed class RateUsTests
{
    private static readonly string StoreUrl = "https://play.google.com/store/apps/details?id=" + Quillmar.Engine.Platform.Platform.PackageId;

    /// <summary>
    /// The rows pin these rules: the last star tapped counts, so Star3 then Star5 gives 5; three
    /// stars end without the gate, while four and five bring it up; a rating counts even if the
    /// gate is left; Escape counts as put off but publishes nothing.
    /// </summary>
    public static TheoryData<string, string, int, int, string, int> Outcomes => new()
    {
        // taps on the prompt, what is done on the gate, rated, put off, published, opened
        { "Star3 Rate", "none", 1, 0, "True 3", 0 },
        { "Star5 Rate", "right", 1, 0, "True 5", 1 },
        { "Star3 Star5 Rate", "right", 1, 0, "True 5", 1 },
        { "Star5 Rate", "back", 1, 0, "True 5", 0 },
        { "Star4 Rate", "wrong back", 1, 0, "True 4", 0 },
        { "Star5 Star2 Later", "none", 0, 1, "False 2", 0 },
        { "Later", "none", 0, 1, "False 0", 0 },
        { "Star4 Escape", "none", 0, 1, string.Empty, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_prompt_counts_its_outcome_and_opens_the_store_only_behind_the_gate(string taps, string gate, int rated, int later, string published, int opened)
    {
        using var scene = new CommandScene();
        var closes = new List<string>();
        // Kept in a variable because the same delegate must be passed to `Unsubscribe` in the
        // finally block. The channel is static, so a listener left behind would outlive this test.
        Action<bool, int> listener = (wasRated, stars) => closes.Add($"{wasRated} {stars}");
        Messages.Subscribe(ChannelId.Analytics.ON_RATE_US_CLOSED, listener);
        try
        {
            var command = new ShowRateUsCommand(50, AppCommandCategories.Keys(AppCommandCategories.TryShowRateUs), null, true, false, true);
            scene.Commands(command).Process(AppCommandCategories.TryShowRateUs.ToKey());
            scene.WaitShown<RateUsScreen>();
            // The rate button stays hidden until a star has been chosen.
            Assert.False(scene.Screen<RateUsScreen>().RateButton!.Object.ActiveSelf);
            foreach (var tap in taps.Split(' '))
            {
                if (tap == "Escape")
                {
                    scene.Host.Key(Key.Escape);
                    // A key press needs its own step here, whereas `Tap` already includes one.
                    scene.Host.Step();
                }
                else
                {
                    scene.Tap("**/RateUsScreen/" + tap);
                }
            }

            AnswerGate(scene, gate);
            scene.Settle();

            Assert.Null(scene.Processor.RunningCommand);
            Assert.Equal((rated, later), (scene.Common.RateUsDialogRated, scene.Common.RateUsDialogShowCount));
            Assert.Equal(1, scene.Session.GetScreenShowedCount(typeof(RateUsScreen)));
            Assert.Equal(published, string.Join(",", closes));
            // Repeating the address `opened` times gives an empty list for 0, so this also proves
            // that nothing was opened.
            Assert.Equal(Enumerable.Repeat(StoreUrl, opened), scene.OpenedUrls);
            // `Screen` finds hidden screens as well, so a gate that was shown and closed is still
            // there, and null means it was never built.
            Assert.Equal(gate != "none", scene.Screen<ParentLockPopup>() is not null);
        }
        finally
        {
            Messages.Unsubscribe(ChannelId.Analytics.ON_RATE_US_CLOSED, listener);
        }
    }

    [Fact]
    public void The_store_address_is_the_setting_followed_by_the_package_id()
    {
        var settings = Quillmar.Engine.Assets.DataAsset.Create<RateUsSettings>();
        Assert.Equal(StoreUrl, settings.StoreUrl);
        Assert.EndsWith("/store/apps/details?id=", settings.StoreUrlBase, StringComparison.Ordinal);
        // Changing the base changes the address read next, so the address is not fixed when the
        // settings are created.
        settings.StoreUrlBase = "https://store.test/app?id=";
        Assert.Equal("https://store.test/app?id=" + Quillmar.Engine.Platform.Platform.PackageId, settings.StoreUrl);
    }

    /// <summary>
    /// Failing rows differ from a passing state in one value, which ties the failure to that limit.
    /// Put off 6 times passes and 7 fails; 240 seconds fails and 240.5 passes, so the time must be
    /// more than 240.
    /// </summary>
    public static TheoryData<string, bool> Boundaries => new()
    {
        // what differs from a prompt that may show: shown this run, rated, put off, sessions, seconds of real time
        { "shows 0, rated 0, later 6, sessions 2, seconds 241", true },
        { "shows 1, rated 0, later 0, sessions 2, seconds 241", false },
        { "shows 0, rated 1, later 0, sessions 2, seconds 241", false },
        { "shows 0, rated 0, later 7, sessions 2, seconds 241", false },
        { "shows 0, rated 0, later 0, sessions 1, seconds 241", false },
        { "shows 0, rated 0, later 0, sessions 2, seconds 240", false },
        { "shows 0, rated 0, later 0, sessions 2, seconds 240.5", true },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_prompt_condition_holds_only_inside_all_five_limits(string state, bool holds)
    {
        using var scene = new CommandScene();
        // Takes the second word of each part, so "later 6" gives "6". The labels are for the
        // reader; the position decides which value is meant.
        var values = state.Split(", ").Select(part => part.Split(' ')[1]).ToArray();
        for (var i = 0; i < int.Parse(values[0], System.Globalization.CultureInfo.InvariantCulture); i++)
        {
            scene.Session.AddScreenShow(typeof(RateUsScreen));
        }

        scene.Common.RateUsDialogRated = int.Parse(values[1], System.Globalization.CultureInfo.InvariantCulture);
        scene.Common.RateUsDialogShowCount = int.Parse(values[2], System.Globalization.CultureInfo.InvariantCulture);
        scene.Statistic.SessionCount = int.Parse(values[3], System.Globalization.CultureInfo.InvariantCulture);
        var seconds = double.Parse(values[4], System.Globalization.CultureInfo.InvariantCulture);
        // Moves the clock by the difference, since some time has passed since start-up. If it
        // reads 0.2 and the row asks for 240.5, it advances by 240.3.
        scene.Host.AdvanceRealTime(seconds - Quillmar.Engine.Timing.FrameTime.RealSinceStartup);
        var condition = ShowRateUsCommand.PromptCondition();
        ((IInitializeWithContext<IContext>)condition).Initialize(scene.Context);
        Assert.Equal(holds, condition.IsTrue());
    }

    /// <summary>
    /// Carries out the gate steps in order. For "none" it returns without waiting, because the gate
    /// is not expected and a wait for it would fail.
    /// </summary>
    private static void AnswerGate(CommandScene scene, string gate)
    {
        if (gate == "none")
        {
            return;
        }

        var popup = scene.WaitShown<ParentLockPopup>();
        foreach (var step in gate.Split(' '))
        {
            switch (step)
            {
                case "right":
                    TypeNumber(scene, popup.CorrectSolution);
                    break;
                case "wrong":
                    // Picks a neighbouring number with two digits: 47 becomes 48, and 99 becomes
                    // 98 because 100 cannot be typed with two taps. The gate must stay open after
                    // it.
                    TypeNumber(scene, popup.CorrectSolution == 99 ? 98 : popup.CorrectSolution + 1);
                    Assert.True(scene.IsShown<ParentLockPopup>());
                    break;
                case "back":
                    scene.Tap("**/ParentLockPopup/Back");
                    break;
            }
        }
    }

    /// <summary>
    /// Taps the tens and then the units, so 47 is Digit4 and Digit7. The number must be from 0 to
    /// 99, as there are buttons for single digits alone.
    /// </summary>
    internal static void TypeNumber(CommandScene scene, int number)
    {
        scene.Tap($"**/ParentLockPopup/Digit{number / 10}");
        scene.Tap($"**/ParentLockPopup/Digit{number % 10}");
    }
}
