using System.Text;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;

namespace Quillmar.Game.Commands;

/// <summary>
/// A short, condition-gated task that a scene runs at fixed moments; it tells its processor when it is done by
/// calling <see cref="Finish"/>.
/// </summary>
public abstract class Command : IInitializeWithContext<IContext>
{
    private const string TreeCorner = "  └";
    private const string TreeBar = "  │";

    private Action<HashString>? m_OnFinishAction;
    private HashString? m_StartedFromCategory;
    private readonly string m_TypeName;

    protected Command(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
    {
        ArgumentNullException.ThrowIfNull(categories);
        Priority = priority;
        Categories = categories;
        Repeatable = repeatable;
        Blocking = blocking;
        Important = important;
        m_TypeName = GetType().Name;
    }

    public int Priority { get; }

    public HashString[] Categories { get; }

    public bool Repeatable { get; protected set; }

    public bool Blocking { get; protected set; }

    public bool Important { get; }

    /// <summary>Absent means the command may always run.</summary>
    protected ICondition? Condition { get; set; }

    public virtual void Initialize(IContext context)
    {
        if (Condition is IInitialize plain)
        {
            plain.Initialize();
        }

        if (Condition is IInitializeWithContext<IContext> withContext)
        {
            withContext.Initialize(context);
        }
    }

    public void DeInitialize()
    {
    }

    public abstract string CMDName();

    public virtual void DEBUG_ResetData()
    {
    }

    public virtual Dictionary<string, object> DEBUG_GetJournalData() => new()
    {
        ["Type"] = CMDName(),
        ["Priority"] = Priority,
        ["Categories"] = string.Join(" ; ", Categories.Select(c => c.ToString())),
        ["Repeatable"] = Repeatable,
        ["Blocking"] = Blocking,
    };

    /// <summary>Called when the processor is forced to drop this command while it runs.</summary>
    public virtual void ForceClose()
    {
    }

    public void PrepareCondition()
    {
        if (Condition is IPrepearable prepearable)
        {
            prepearable.Prepare();
        }
    }

    public bool CanExecute() => Condition is null || Condition.IsTrue();

    public void Execute(HashString category, Action<HashString> action)
    {
        m_StartedFromCategory = category;
        m_OnFinishAction = action;
        OnExecute();
    }

    public object DEBUG_GetConditionInfo()
    {
        if (Condition is null)
        {
            return "Condition is null == true";
        }

        return "\n" + string.Join("\n", ConditionLines());
    }

    public int DEBUG_GetConditionCount() => Condition is null ? 0 : ConditionLines().Count;

    public override string ToString()
    {
        var builder = new StringBuilder(m_TypeName);
        builder.Append("_P").Append(Priority.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.Append("_C").Append(string.Join(",", Categories.Select(c => c.ToString())));
        builder.Append("_R").Append(Repeatable ? "True" : "False");
        builder.Append("_B").Append(Blocking ? "True" : "False");
        return builder.ToString();
    }

    /// <summary>Does the work and eventually calls <see cref="Finish"/>, at once or from a later frame.</summary>
    protected abstract void OnExecute();

    /// <summary>Tells the processor that this run is over; later calls do nothing until the next run.</summary>
    protected void Finish()
    {
        var action = m_OnFinishAction;
        m_OnFinishAction = null;
        if (action is not null)
        {
            action(m_StartedFromCategory!);
        }
    }

    /// <summary>Forgets the processor's callback, so a run the processor has already ended cannot end another.</summary>
    internal void DropFinishAction() => m_OnFinishAction = null;

    private List<string> ConditionLines()
    {
        var tree = new List<ConditionInfo>();
        Condition!.GetConditionStatusInfo(tree);
        var lines = new List<string>();
        AppendLines(tree, TreeCorner, lines);
        return lines;
    }

    private static void AppendLines(List<ConditionInfo> entries, string prefix, List<string> lines)
    {
        foreach (var entry in entries)
        {
            lines.Add(prefix + entry.Name + ": " + (entry.Status ? "True" : "False"));
            if (entry.Childs is { Count: > 0 })
            {
                AppendLines(entry.Childs, TreeBar + prefix, lines);
            }
        }
    }
}
