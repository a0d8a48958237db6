/*
 * Runs registered commands so that at most one is active at a time. Registration files a command
 * under each of its categories; Process and ProcessNow pick from those lists, put commands in the
 * queue and call Execute, which starts the next one whose condition still holds. The command's
 * finish callback leads to OnCommandFinished, which applies the end-of-run rules and starts the
 * next queued command. The running command field is the gate: while it is set, nothing else
 * starts. Commands need their context before they are processed, either at registration or through
 * Initialize.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core;

namespace Quillmar.Game.Commands;

/// <summary>
/// Holds a scene's commands by category and runs them one at a time through a first-in, first-out queue: processing
/// a category queues its runnable commands in priority order.
/// </summary>
public sealed class CommandProcessor
{
    private ILocator<object>? m_DependencyLocator;
    private readonly Dictionary<HashString, List<Command>> m_Commands = [];
    /// <summary>
    /// Registration order, which also breaks ties between equal priorities when a category list is
    /// sorted.
    /// </summary>
    private readonly List<Command> m_AllCommands = [];
    private readonly Queue<Command> m_CommandQueue = new();
    private Command? m_RunningCommand;
    private int m_RunningCommandJournalId = -1;
    private IContext? m_Context;

    public CommandProcessor(IContext? commandsContext)
    {
        m_Context = commandsContext;
    }

    public CommandProcessor(ILocator<object>? locator, Command? runningCommand, int journalId, IContext? context)
    {
        m_DependencyLocator = locator;
        m_RunningCommand = runningCommand;
        m_RunningCommandJournalId = journalId;
        m_Context = context;
    }

    public ILocator<object>? DependencyLocator => m_DependencyLocator;

    public Command? RunningCommand => m_RunningCommand;

    public int RunningCommandJournalId => m_RunningCommandJournalId;

    public void RegisterCommands(Command[] commands, bool initialize)
    {
        ArgumentNullException.ThrowIfNull(commands);
        foreach (var command in commands)
        {
            RegisterCommand(command, initialize);
        }
    }

    /// <summary>
    /// With initialize false, the command gets no context here, and a later call to Initialize has
    /// to supply it.
    /// </summary>
    public void RegisterCommand(Command command, bool initialize)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Must come before the sorting below, which looks up the command's position in this list.
        m_AllCommands.Add(command);
        if (initialize)
        {
            command.Initialize(m_Context!);
        }

        foreach (var category in command.Categories)
        {
            if (!m_Commands.TryGetValue(category, out var list))
            {
                list = [];
                m_Commands.Add(category, list);
            }

            list.Add(command);
            Sort(list);
        }
    }

    public void Initialize()
    {
        // Iterates over a copy, so a command that registers others while initializing does not
        // break the loop.
        foreach (var command in m_AllCommands.ToArray())
        {
            command.Initialize(m_Context!);
        }
    }

    /// <summary>Queues every command of the category whose condition holds, in priority order, and runs the queue.</summary>
    public void Process(HashString category)
    {
        if (!m_Commands.TryGetValue(category, out var list) || list.Count == 0)
        {
            return;
        }

        var added = false;
        foreach (var command in list.ToArray())
        {
            // Prepared before the check, so that a condition that needs preparing is ready when
            // CanExecute reads it.
            command.PrepareCondition();
            // A command that is already running or waiting is not queued a second time, however
            // often its category is processed.
            if (command.CanExecute() && !ReferenceEquals(command, m_RunningCommand) && !IsQueued(command))
            {
                m_CommandQueue.Enqueue(command);
                added = true;
            }
        }

        if (added)
        {
            // Does nothing while another command runs; the new entries then wait until that one
            // finishes.
            Execute(category, false);
        }
    }

    /// <summary>
    /// Starts only the first runnable command of the category, which is the one with the highest
    /// priority. It refuses with false while a command runs, rather than queueing behind it.
    /// </summary>
    public bool ProcessNow(HashString category)
    {
        if (m_RunningCommand is not null || !m_Commands.TryGetValue(category, out var list))
        {
            return false;
        }

        foreach (var command in list.ToArray())
        {
            command.PrepareCondition();
            if (command.CanExecute())
            {
                m_CommandQueue.Enqueue(command);
                Execute(category, false);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The command need not be registered. Forcing skips the condition, but not the rule that
    /// nothing else may be running.
    /// </summary>
    public bool ProcessNow(Command command, HashString category, bool forced)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (m_RunningCommand is not null || (!forced && !command.CanExecute()))
        {
            return false;
        }

        m_CommandQueue.Enqueue(command);
        Execute(category, forced);
        return true;
    }

    /// <summary>Drops the running command and the queue without applying the end-of-run rules.</summary>
    public void ForceCloseRunningCmd()
    {
        try
        {
            m_RunningCommand?.ForceClose();
        }
        catch (Exception)
        {
            // A command that fails to close is dropped all the same.
        }

        // Cuts the callback, so a late Finish from the dropped command cannot end a run that
        // starts afterwards.
        m_RunningCommand?.DropFinishAction();
        m_CommandQueue.Clear();
        m_RunningCommand = null;
        m_RunningCommandJournalId = -1;
    }

    public bool IsSomethingImportantRunning() => m_RunningCommand is { Important: true } || m_CommandQueue.Any(c => c.Important);

    public int GetCommandsInQueueCount<T>() => (m_RunningCommand is T ? 1 : 0) + m_CommandQueue.Count(c => c is T);

    public bool IsRunningOrScheduled<T>() => m_RunningCommand is T || m_CommandQueue.Any(c => c is T);

    /// <summary>
    /// Hands out the live list, not a copy: it changes as commands are registered or used up.
    /// </summary>
    public List<Command> GetAllCommands() => m_AllCommands;

    /// <summary>The commands waiting to run, head first.</summary>
    public IReadOnlyCollection<Command> QueuedCommands => m_CommandQueue;

    public void Clear()
    {
        m_Commands.Clear();
        m_AllCommands.Clear();
        m_CommandQueue.Clear();
        m_RunningCommand?.DropFinishAction();
        m_Context = null;
        m_RunningCommand = null;
        m_DependencyLocator = null;
        m_RunningCommandJournalId = -1;
    }

    /// <summary>
    /// Applies the end-of-run rules without running anything: non-repeatable commands are
    /// unregistered, and a blocking one empties the queue. The copy lets a caller pass the list
    /// from GetAllCommands, which shrinks during the loop.
    /// </summary>
    public void DisposeCommands(List<Command> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var command in list.ToArray())
        {
            ApplyEndOfRun(command);
        }
    }

    /// <summary>
    /// Registering A, B and C with priorities 5, 10 and 5 gives the order B, A, C.
    /// </summary>
    private static void Sort(List<Command> list, List<Command> registrationOrder)
    {
        // A stable sort keyed on registration position, so equal priorities keep registration order.
        var ordered = list
            .Select(c => (Command: c, Position: registrationOrder.IndexOf(c)))
            .OrderByDescending(e => e.Command.Priority)
            .ThenBy(e => e.Position)
            .Select(e => e.Command)
            .ToList();
        list.Clear();
        list.AddRange(ordered);
    }

    private void Sort(List<Command> list) => Sort(list, m_AllCommands);

    private bool IsQueued(Command command)
    {
        foreach (var queued in m_CommandQueue)
        {
            if (ReferenceEquals(queued, command))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Conditions are checked again here because earlier commands may have changed them since
    /// queueing. Commands that no longer qualify are dropped: with A false and B true, A is
    /// discarded and B runs. If none qualifies, the last one dequeued runs only when forced.
    /// </summary>
    private void Execute(HashString category, bool forced)
    {
        if (m_RunningCommand is not null || m_CommandQueue.Count == 0)
        {
            return;
        }

        Command command;
        bool canExecute;
        do
        {
            command = m_CommandQueue.Dequeue();
            canExecute = command.CanExecute();
        }
        while (!canExecute && m_CommandQueue.Count > 0);

        if (!canExecute && !forced)
        {
            return;
        }

        // Set before the command starts, because it may call Finish inside Execute, and
        // OnCommandFinished ignores any command that is not the current one.
        m_RunningCommand = command;
        m_RunningCommandJournalId = CommandsEventJournal.GetUniqueId();
        try
        {
            command.Execute(category, finishedFrom => OnCommandFinished(command, finishedFrom));
        }
        catch (Exception error)
        {
            // A failing command ends as if it had finished, so the rest of the queue still runs.
            Log.Error($"Command {command} failed: {error}");
            // If the command finished before it threw, its end was already handled and must not be
            // applied twice.
            if (ReferenceEquals(m_RunningCommand, command))
            {
                command.DropFinishAction();
                OnCommandFinished(command, category);
            }
        }
    }

    private void OnCommandFinished(Command command, HashString category)
    {
        if (m_RunningCommand is null || !ReferenceEquals(m_RunningCommand, command))
        {
            return;
        }

        ApplyEndOfRun(command);
        // Cleared before the next Execute, which returns at once while a command is set.
        m_RunningCommand = null;
        m_RunningCommandJournalId = -1;
        if (m_CommandQueue.Count > 0)
        {
            Execute(category, false);
        }
    }

    /// <summary>
    /// The end of a blocking command discards everything still waiting behind it. A non-repeatable
    /// command leaves the full list and each category list, so later processing cannot find it.
    /// </summary>
    private void ApplyEndOfRun(Command command)
    {
        if (command.Blocking)
        {
            m_CommandQueue.Clear();
        }

        if (!command.Repeatable)
        {
            m_AllCommands.Remove(command);
            foreach (var list in m_Commands.Values)
            {
                list.Remove(command);
            }
        }
    }
}
