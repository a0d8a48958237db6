using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Debug;

/// <summary>A named block of the testers' menu that builds and fills its own block widget.</summary>
public interface IDebugGroup
{
    string Name { get; }

    /// <summary>A group with nothing to show gets no tab and no block.</summary>
    bool IsEmpty { get; }

    DebugGroupHolder CreateHolder(Transform parent);

    void Setup(DebugGroupHolder holder);
}

/// <summary>A group whose block is of the holder kind <typeparamref name="T"/>.</summary>
public abstract class DebugGroup<T> : IDebugGroup
    where T : DebugGroupHolder
{
    private readonly DebugService m_Service;

    protected DebugGroup(DebugService service, string name)
    {
        m_Service = service;
        Name = name;
    }

    public string Name { get; set; }

    public abstract bool IsEmpty { get; }

    protected DebugService Service => m_Service;

    /// <summary>A copy of the panel's template of this holder kind, active, under <paramref name="parent"/>.</summary>
    /// <exception cref="InvalidOperationException">The panel has no template of this kind.</exception>
    public virtual DebugGroupHolder CreateHolder(Transform parent)
    {
        var template = m_Service.InstaCodesScreen?.GetTemplate<T>()
            ?? throw new InvalidOperationException($"The debug panel has no {typeof(T).Name} template.");
        var copy = Objects.Instantiate(template.Object, parent);
        copy.SetActive(true);
        return copy.GetComponent<T>()!;
    }

    /// <exception cref="InvalidCastException">The holder is of another kind.</exception>
    public virtual void Setup(DebugGroupHolder holder) => Setup((T)holder);

    public abstract void Setup(T holder);
}

/// <summary>A block of buttons.</summary>
public sealed class DebugButtonsGroup : DebugGroup<DebugGroupButtonsHolder>
{
    public readonly List<KeyAction> Actions = [];

    public DebugButtonsGroup(DebugService service, string name)
        : base(service, name)
    {
    }

    public override bool IsEmpty => Actions.Count == 0;

    public override void Setup(DebugGroupButtonsHolder holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holder.SetName(Name);
        holder.Setup(Actions, Service);
    }
}

/// <summary>A block listing the command journal's events as they are at the showing.</summary>
public sealed class DebugCommandJournalGroup : DebugGroup<DebugCommandJournalGroupHolder>
{
    private readonly EventJournal m_CommandJournal;

    public DebugCommandJournalGroup(DebugService service, string name, EventJournal journal)
        : base(service, name) => m_CommandJournal = journal;

    public override bool IsEmpty => m_CommandJournal.GetEventInfos().Count == 0;

    public override void Setup(DebugCommandJournalGroupHolder holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holder.Setup([.. m_CommandJournal.GetEventInfos()], Service);
        Canvas.UpdateAllNow();
    }
}
