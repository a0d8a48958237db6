/*
 * Checks that a MessageTargetInfo, made from an object and a reflected method, calls that method
 * with an argument array, tells callbacks apart by target, and can keep its target alive.
 */
using System.Reflection;
using Quillmar.Engine;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Tests.Messages;

public class MessageTargetInfoTests
{
    private sealed class Target
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Adds the amount instead of counting calls, so a total of 2 also proves that the argument
        /// arrived.
        /// </summary>
        public void Hit(int amount) => Calls += amount;
    }

    private static readonly MethodInfo s_Hit = typeof(Target).GetMethod(nameof(Target.Hit))!;

    [Fact]
    public void Dispatch_invokes_the_method_on_the_live_target()
    {
        var target = new Target();
        var info = MessageTargetInfo.Create(target, s_Hit, makeStrongReference: false);

        info.Dispatch([2]);

        Assert.Equal(2, target.Calls);
        Assert.True(info.HasSameCallback(target, s_Hit, report: false));
        Assert.False(info.HasSameCallback(new Target(), s_Hit, report: false));
    }

    [Fact]
    public void Strong_reference_keeps_the_target_alive()
    {
        var info = MakeStrong();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var sink = new MemoryLogSink();
        // The check reads the log, which is shared, so it filters on the name of Target to ignore
        // errors from elsewhere.
        Log.AddSink(sink);
        try
        {
            info.Dispatch([1]);
            Assert.DoesNotContain(sink.Errors, e => e.Message.StartsWith("Unregistered Message", StringComparison.Ordinal)
                && e.Message.Contains(nameof(Target), StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// A separate method, so that no local of the test still holds the target when the collector
    /// runs.
    /// </summary>
    private static MessageTargetInfo MakeStrong() => MessageTargetInfo.Create(new Target(), s_Hit, makeStrongReference: true);
}
