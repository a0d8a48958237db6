/*
 * Checks that callbacks given to ProcessState.OnReset run when a host is disposed and again at the
 * next start, ahead of its register callback, even if one of them throws.
 */
using Quillmar.Engine.Headless;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class ProcessStateTests
{
    [Fact]
    public void Resets_run_when_a_host_shuts_down_and_before_the_next_headless_run_registers_and_one_failing_stops_none()
    {
        // Both closures share this flag: while it is true the first callback throws and the second
        // records "armed", afterwards "quiet".
        var armed = true;
        var ran = new List<string>();
        var host = HeadlessHost.Start();
        ProcessState.OnReset(() =>
        {
            if (armed)
            {
                throw new InvalidOperationException("stuck");
            }
        });
        ProcessState.OnReset(() => ran.Add(armed ? "armed" : "quiet"));
        // The failing reset is logged as an error, and Dispose would throw over a logged error
        // without this.
        host.AllowErrors();

        try
        {
            host.Dispose();
            Assert.Equal(["armed"], ran);
            Assert.Contains(host.Errors, e => e.Message.StartsWith("Forgetting process state failed: System.InvalidOperationException: stuck", StringComparison.Ordinal));

            armed = false;
            using var next = HeadlessHost.Start(register: () => ran.Add("registered"));
            Assert.Equal(["armed", "quiet", "registered"], ran);
        }
        finally
        {
            // The resets stay registered for the process; disarmed they do nothing harmful.
            armed = false;
        }
    }
}
