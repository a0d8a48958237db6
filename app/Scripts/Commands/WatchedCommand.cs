using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>
/// A command whose work outlives <c>OnExecute</c> (a screen it waits on): the work runs as a watched flow that always
/// finishes the command, so a failure is logged under the command's name and the queue goes on. A cancelled run
/// (its scene went away) ends quietly and finishes nothing.
/// </summary>
public abstract class WatchedCommand : Command
{
    private CancellationTokenSource? m_Run;

    protected WatchedCommand(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
    }

    /// <summary>True while the work started by the latest run has not ended.</summary>
    public bool IsRunning => m_Run is not null;

    /// <summary>Stops the running work without finishing the command, for a processor that is being thrown away.</summary>
    public void CancelRun()
    {
        var run = m_Run;
        m_Run = null;
        run?.Cancel();
    }

    protected sealed override void OnExecute()
    {
        CancelRun();
        var run = new CancellationTokenSource();
        m_Run = run;
        _ = Flows.Run(CMDName(), () => Watch(run));
    }

    /// <summary>The command's work; it ends when the command is done.</summary>
    protected abstract Task RunAsync(CancellationToken cancellation);

    /// <summary>A screen the show of which ended without a screen: the screen system failed to show it.</summary>
    protected static T Shown<T>(T? screen)
        where T : class =>
        screen ?? throw new InvalidOperationException($"The screen {typeof(T).FullName} could not be shown.");

    private async Task Watch(CancellationTokenSource run)
    {
        var token = run.Token;
        var cancelled = false;
        try
        {
            await RunAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (OperationCanceledException)
        {
            // A wait of the frame loop was called off (the program is ending): no failure, and the queue may go on.
            Log.Info($"Command {CMDName()} stopped: its wait was cancelled.");
        }
        catch (Exception error)
        {
            Log.Error($"Command {CMDName()} failed: {error}");
        }
        finally
        {
            if (ReferenceEquals(m_Run, run))
            {
                m_Run = null;
            }

            cancelled |= token.IsCancellationRequested;
            run.Dispose();
        }

        if (!cancelled)
        {
            Finish();
        }
    }
}

/// <summary>
/// A watched command that shows one screen type on the scene's screen holder: its name, journal entry and forced
/// close all name that screen.
/// </summary>
public abstract class ScreenCommand<TScreen> : WatchedCommand
{
    protected ScreenCommand(int priority, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
        Condition = condition;
    }

    /// <summary>The application's screen holder stack, or none.</summary>
    protected IScreenHolder? ScreenHolder { get; private set; }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        ScreenHolder = context.Services?.Get<IScreenHolder>();
    }

    public override string CMDName() => $"ShowScreen {typeof(TScreen).FullName}";

    public override Dictionary<string, object> DEBUG_GetJournalData()
    {
        var data = base.DEBUG_GetJournalData();
        data["Screen"] = typeof(TScreen).FullName!;
        return data;
    }

    public override void ForceClose() => ScreenHolder?.Close(typeof(TScreen));

    public override string ToString() => $"{base.ToString()} - {typeof(TScreen)}";
}
