/*
 * Supplies the comparisons for numeric conditions and two recursive walks over a condition tree,
 * one building status entries and the other a text. Both walks treat a composite by visiting its
 * children and handle anything else as a leaf. They evaluate or read the conditions as they stand
 * and do not prepare them first.
 */
using System.Text;
using Quillmar.Framework.Core.Interfaces;

namespace Quillmar.Framework.Conditions;

/// <summary>The comparisons numeric conditions share, and the status tree and description of any condition.</summary>
public static class ConditionExtensions
{
    /// <summary>
    /// Absolute, not relative to the size of the operands.
    /// </summary>
    private const double FloatTolerance = 0.00001;

    public static bool Compare(this ConditionCompare compare, int value, int valueToCompare) => compare switch
    {
        ConditionCompare.GREAT => value > valueToCompare,
        ConditionCompare.LESS => value < valueToCompare,
        ConditionCompare.EQUALS => value == valueToCompare,
        ConditionCompare.GREAT_EQUALS => value >= valueToCompare,
        ConditionCompare.LESS_EQUALS => value <= valueToCompare,
        ConditionCompare.NOT_EQUALS => value != valueToCompare,
        _ => false,
    };

    /// <summary>Equality within a small tolerance; any comparison with a not-a-number operand is false.</summary>
    public static bool Compare(this ConditionCompare compare, float value, float valueToCompare)
    {
        if (float.IsNaN(value) || float.IsNaN(valueToCompare))
        {
            return false;
        }

        // Only EQUALS and NOT_EQUALS use the tolerance; the ordered comparisons are exact. So
        // 1.000001 against 1 is both EQUALS and GREAT, while 0.999999 against 1 is EQUALS but not
        // GREAT_EQUALS.
        double difference = MathF.Abs(value - valueToCompare);
        return compare switch
        {
            ConditionCompare.GREAT => value > valueToCompare,
            ConditionCompare.LESS => value < valueToCompare,
            ConditionCompare.EQUALS => difference < FloatTolerance,
            ConditionCompare.GREAT_EQUALS => value >= valueToCompare,
            ConditionCompare.LESS_EQUALS => value <= valueToCompare,
            ConditionCompare.NOT_EQUALS => difference >= FloatTolerance,
            _ => false,
        };
    }

    /// <summary>Appends the condition's status tree; every child is evaluated on its own, short-circuit or not.</summary>
    public static void GetConditionStatusInfo(this ICondition condition, List<ConditionInfo> conditionInfos)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(conditionInfos);
        // Order matters: a composite that also writes custom info is handled as a composite, and
        // its GetStatus is not called.
        switch (condition)
        {
            case IComplexCondition complex:
                // IsTrue may already test the children, and the walk below tests them again, so a
                // leaf two composites deep can run three times.
                var entry = new ConditionInfo { Name = condition.GetType().Name, Status = condition.IsTrue(), Childs = [] };
                foreach (var child in complex.Conditions)
                {
                    // Children go into this entry's own list, so an And of two plain conditions
                    // adds one entry to the caller's list, with two beneath it.
                    child.GetConditionStatusInfo(entry.Childs);
                }

                conditionInfos.Add(entry);
                break;
            case ICustomInfoCondition custom:
                custom.GetStatus(conditionInfos);
                break;
            default:
                conditionInfos.Add(new ConditionInfo { Name = condition.GetType().Name, Status = condition.IsTrue() });
                break;
        }
    }

    public static string GetDescription(this ICondition cond)
    {
        ArgumentNullException.ThrowIfNull(cond);
        if (cond is IComplexCondition complex)
        {
            var builder = new StringBuilder();
            foreach (var child in complex.Conditions)
            {
                var description = child.GetDescription();
                if (description.Length > 0)
                {
                    // Each described child ends with a line break. A nested composite's text
                    // already ends with one, so a blank line follows it.
                    builder.Append(description).Append('\n');
                }
            }

            return builder.ToString();
        }

        // Reached by leaves only; one without a description gives an empty text, which the loop
        // above leaves out.
        return (cond as IHaveDescription)?.Description ?? string.Empty;
    }
}
