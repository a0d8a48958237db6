/*
 * Joins child conditions into one test, either all or any of them, and is itself a condition, so
 * composites can nest. The constructor fixes the operator and the child list; the And and Or
 * subclasses only choose the operator. Each lifecycle call goes to those children that implement
 * the matching interface and skips the others.
 */
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Conditions;

/// <summary>
/// And/Or over child conditions, passing initialisation, de-initialisation and preparation down to every child so
/// that nested composites reach the whole tree.
/// </summary>
public class CompositeCondition : IInitializeWithContext<IContext>, IComplexCondition, IPrepearable
{
    private readonly ConditionType m_ConditionType;
    private readonly List<ICondition> m_Conditions;

    public CompositeCondition(ConditionType type, ICondition?[] conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        m_ConditionType = type;
        m_Conditions = new List<ICondition>(conditions.Length);
        foreach (var condition in conditions)
        {
            // Null children are dropped, so a composite given only nulls counts as empty and is
            // true.
            if (condition is not null)
            {
                m_Conditions.Add(condition);
            }
        }
    }

    public ConditionType Type => m_ConditionType;

    public IReadOnlyList<ICondition> Conditions => m_Conditions;

    public bool IsTrue()
    {
        // Decides the empty case for both operators; without it an empty Or would fall through its
        // loop and return false.
        if (m_Conditions.Count == 0)
        {
            return true;
        }

        if (m_ConditionType == ConditionType.And)
        {
            // Stops at the first false child, so later children are not evaluated and their order
            // matters if testing them is costly or changes something.
            foreach (var condition in m_Conditions)
            {
                if (!condition.IsTrue())
                {
                    return false;
                }
            }

            return true;
        }

        foreach (var condition in m_Conditions)
        {
            if (condition.IsTrue())
            {
                return true;
            }
        }

        return false;
    }

    public void Initialize(IContext context)
    {
        foreach (var condition in m_Conditions)
        {
            if (condition is IInitialize plain)
            {
                plain.Initialize();
            }

            // A second test rather than an else: a child with both interfaces gets both calls, the
            // plain one first. Nested composites are reached through this branch.
            if (condition is IInitializeWithContext<IContext> withContext)
            {
                withContext.Initialize(context);
            }
        }
    }

    public void DeInitialize()
    {
        foreach (var condition in m_Conditions)
        {
            if (condition is IDeIInitialize deInitialize)
            {
                deInitialize.DeInitialize();
            }
        }
    }

    /// <summary>
    /// IsTrue does not call this, so whoever tests the condition has to prepare it first.
    /// </summary>
    public virtual void Prepare()
    {
        foreach (var condition in m_Conditions)
        {
            if (condition is IPrepearable prepearable)
            {
                prepearable.Prepare();
            }
        }
    }
}

/// <summary>True when every child is true (and when there are none).</summary>
public class AndCondition : CompositeCondition
{
    public AndCondition(params ICondition?[] conditions)
        : base(ConditionType.And, conditions)
    {
    }
}

/// <summary>True when any child is true, or when there are no children.</summary>
public class OrCondition : CompositeCondition
{
    public OrCondition(params ICondition?[] conditions)
        : base(ConditionType.Or, conditions)
    {
    }
}
