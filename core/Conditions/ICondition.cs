namespace Quillmar.Framework.Conditions;

/// <summary>A yes/no test that gates behaviour, such as whether a queued command may run.</summary>
public interface ICondition
{
    bool IsTrue();
}

/// <summary>A condition made of child conditions, walked by the status tree.</summary>
public interface IComplexCondition : ICondition
{
    IReadOnlyList<ICondition> Conditions { get; }
}

/// <summary>A condition that writes its own entries into a status tree instead of the default one.</summary>
public interface ICustomInfoCondition
{
    void GetStatus(List<ConditionInfo> status);
}

/// <summary>A condition that refreshes what it measures just before it is tested.</summary>
public interface IPrepearable
{
    void Prepare();
}

/// <summary>A test against a value handed in by the caller.</summary>
public interface IContextCondition<in T>
{
    bool IsTrue(T context);
}

/// <summary>The comparison a numeric condition applies between its measured and its configured value.</summary>
public enum ConditionCompare
{
    GREAT = 0,
    LESS = 1,
    EQUALS = 2,
    GREAT_EQUALS = 3,
    LESS_EQUALS = 4,
    NOT_EQUALS = 5,
}

/// <summary>One entry of a condition status tree, for debug views.</summary>
public sealed class ConditionInfo
{
    public string Name = string.Empty;

    public bool Status;

    /// <summary>Present for composite entries only.</summary>
    public List<ConditionInfo>? Childs;
}
