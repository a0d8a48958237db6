/*
 * Checks how credits reported by an offerwall are added up, stored, shown and used up.
 * `AdsWithOfferwalls` plays the advertising service and calls back once per report, on the calling
 * thread or on another. The credits service adds the reports to the stored total, which the
 * condition and the reward screen then read. Services have to be registered in the scene's context
 * before whatever looks them up is initialised or run.
 */
using System.Reflection;
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Tests.Scripts.Commands;
using Quillmar.Framework.Ads.Core;

namespace _App.Hub.Tests.Scripts.Ads;

public sealed class OfferwallCreditsTests
{
    /// <summary>
    /// Reports of 0 or less are skipped, so "10 -3 5" gives 15. The stored 2147483600 has room for
    /// 47 more, so adding 100 stops at the maximum. 9999999999 does not fit an int by itself and
    /// has to be limited before it is narrowed. No report leaves the stored 7 alone.
    /// </summary>
    [Theory]
    [InlineData("10 0", 0, 10)]
    [InlineData("10 -3 5", 0, 15)]
    [InlineData("100", 2147483600, int.MaxValue)]
    [InlineData("9999999999", 0, int.MaxValue)]
    [InlineData("", 7, 7)]
    public void Reported_credits_above_0_add_up_to_at_most_the_32_bit_maximum(string reports, int stored, int expected)
    {
        using var scene = new CommandScene();
        var ads = AdsWithOfferwalls.Create([.. reports.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse)]);
        scene.Context.Services!.Register(ads);
        scene.Common.OfferwallCreditsToAdd = stored;
        var service = new AdsOfferwallCreditsService();
        service.Initialize(scene.Context);
        service.CheckOfferWallCredits();
        Assert.Equal(expected, service.GetOfferwallCredits());
        var condition = new ConditionOfferwallCredits();
        // Registered before the condition is initialised, since the condition depends on the
        // credits service.
        scene.Context.Services.Register(service);
        condition.Initialize(scene.Context);
        Assert.Equal(expected > 0, condition.IsTrue());
        service.CreditsConsumed();
        Assert.Equal(0, scene.Common.OfferwallCreditsToAdd);
        Assert.False(condition.IsTrue());
    }

    [Fact]
    public void Credits_reported_from_another_thread_are_added_on_the_main_thread()
    {
        using var scene = new CommandScene();
        var ads = AdsWithOfferwalls.Create([4], fromOtherThread: true);
        scene.Context.Services!.Register(ads);
        var service = new AdsOfferwallCreditsService();
        service.Initialize(scene.Context);
        service.CheckOfferWallCredits();
        // The reporting thread has ended by now, but the credits are taken over on the main
        // thread, so the host has to be stepped before the total changes.
        scene.Host.StepUntil(() => service.GetOfferwallCredits() > 0, 2);
        Assert.Equal(4, service.GetOfferwallCredits());
        // The changed total has to be marked as well, or it would not count as something to save.
        Assert.True(scene.Common.Dirty);
    }

    [Fact]
    public void The_reward_screen_names_the_credits_and_its_button_consumes_them()
    {
        using var scene = new CommandScene();
        scene.Common.OfferwallCreditsToAdd = 12;
        var service = new AdsOfferwallCreditsService();
        scene.Context.Services!.Register(service);
        service.Initialize(scene.Context);
        var command = new ShowOfferwallRewardCommand(50, [new("TryShowRateUs")], new ConditionOfferwallCredits(), true, false, true);
        scene.Commands(command).Process(new("TryShowRateUs"));
        var screen = scene.WaitShown<OfferwallRewardScreen>();
        Assert.Equal("Congratulations, you have earned 12 credits!", screen.m_DescriptionText!.Value);
        scene.Tap("**/OfferwallRewardScreen/Consume");
        scene.Settle();
        Assert.Equal(0, scene.Common.OfferwallCreditsToAdd);
        // Consuming has to end the command too, or it would stay the running one and hold up those
        // after it.
        Assert.Null(scene.Processor.RunningCommand);
        Assert.False(scene.IsShown<OfferwallRewardScreen>());
    }

    /// <summary>An advertising service whose offerwalls report the given credits, one callback each.</summary>
    public class AdsWithOfferwalls : DispatchProxy
    {
        private long[] m_Reports = [];
        private bool m_FromOtherThread;

        public static IAdsService Create(long[] reports, bool fromOtherThread = false)
        {
            // `DispatchProxy` creates the object through a parameterless constructor, so the
            // reports cannot be passed in and are set afterwards. The proxy both implements the
            // interface and derives from this class, which is why the cast works.
            var proxy = Create<IAdsService, AdsWithOfferwalls>();
            var ads = (AdsWithOfferwalls)(object)proxy;
            ads.m_Reports = reports;
            ads.m_FromOtherThread = fromOtherThread;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name != nameof(IAdsService.GetOfferwallCredits) || args?[0] is not Action<long, long> callback)
            {
                // Every other call gets the default of its return type: a zeroed instance for
                // value types, null for the rest. `void` counts as a value type in reflection but
                // cannot be instantiated, so it is excluded.
                return targetMethod?.ReturnType.IsValueType == true && targetMethod.ReturnType != typeof(void) ? Activator.CreateInstance(targetMethod.ReturnType) : null;
            }

            foreach (var credits in m_Reports)
            {
                if (m_FromOtherThread)
                {
                    var thread = new Thread(() => callback(credits, credits));
                    thread.Start();
                    // Waiting for each thread keeps the reports in order and finished before the
                    // call returns.
                    thread.Join();
                }
                else
                {
                    callback(credits, credits);
                }
            }

            return null;
        }
    }
}
