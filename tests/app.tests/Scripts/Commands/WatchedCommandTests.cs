/*
 * Tests how a watched command ends when its body breaks or is cancelled, and what that means for
 * the command queued behind it. Both tests process one key shared by a `Scripted` command of
 * priority 20, which runs a body given by the test, and a `Recording` command of priority 10,
 * which counts its runs. A break must release the queue, while a cancel must leave it where it is.
 */
using _App.Hub.Scripts.Commands;
using Quillmar.Engine.Timing;
using Quillmar.Game.Commands;

namespace _App.Hub.Tests.Scripts.Commands;

public sealed class WatchedCommandTests
{
    [Theory]
    [InlineData("throws")]
    [InlineData("fails")]
    public void A_command_whose_show_breaks_finishes_with_its_name_logged_and_the_next_command_runs(string how)
    {
        using var scene = new CommandScene();
        // The broken command logs an error, which this test expects and reads back from the host.
        scene.Host.AllowErrors();
        var key = new HashString("Test");
        var next = new Recording(10, key);
        var broken = new Scripted(20, key, async (command, token) =>
        {
            // Waiting one frame keeps the command running after `Process` returns, so the check
            // below can still see it as the running one.
            await Frame.Next(cancellationToken: token);
            if (how == "throws")
            {
                throw new InvalidOperationException("show broke");
            }

            // The "fails" case throws nothing itself: the screen has no template, and the result
            // of its show goes through `Check`.
            Scripted.Check(await scene.Holder.Show(MissingScreen.ID).WaitForHide().WaitAsync(token));
        });
        scene.Commands(broken, next).Process(key);
        Assert.Same(broken, scene.Processor.RunningCommand);
        scene.Settle();

        Assert.Null(scene.Processor.RunningCommand);
        Assert.Equal(1, next.Runs);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("Command Scripted failed", StringComparison.Ordinal));
        Assert.Empty(scene.Host.UnobservedFailures);
    }

    [Fact]
    public void A_cancelled_run_ends_quietly_without_finishing_into_its_processor()
    {
        using var scene = new CommandScene();
        var key = new HashString("Test");
        var next = new Recording(10, key);
        // The delay is far longer than the few steps taken, so the body can end here just through
        // its token.
        var waiting = new Scripted(20, key, async (_, token) => await Frame.Delay(60, cancellationToken: token));
        scene.Commands(waiting, next).Process(key);
        scene.Host.Step(3);
        Assert.True(waiting.IsRunning);
        waiting.CancelRun();
        scene.Host.Step(3);

        Assert.False(waiting.IsRunning);
        // Cancelling stops the body but does not finish the command, so the processor still holds
        // it and the next one is not started.
        Assert.Same(waiting, scene.Processor.RunningCommand);
        Assert.Equal(0, next.Runs);
        Assert.Empty(scene.Host.Errors);
    }

    /// <summary>A watched command running the test's body.</summary>
    private sealed class Scripted(int priority, HashString key, Func<Scripted, CancellationToken, Task> body)
        : WatchedCommand(priority, [key], true, false, true)
    {
        public override string CMDName() => "Scripted";

        /// <summary>
        /// Opens the base class's `Shown` to the test bodies, which are lambdas outside this class.
        /// </summary>
        public static object Check(object? screen) => Shown(screen);

        protected override Task RunAsync(CancellationToken cancellation) => body(this, cancellation);
    }

    /// <summary>Counts its runs and finishes at once.</summary>
    private sealed class Recording(int priority, HashString key) : Command(priority, [key], true, false, true)
    {
        public int Runs { get; private set; }

        public override string CMDName() => "Recording";

        protected override void OnExecute()
        {
            Runs++;
            // Hands control back to the processor; without it this command would stay the running
            // one and `Settle` would not see an idle processor.
            Finish();
        }
    }
}
