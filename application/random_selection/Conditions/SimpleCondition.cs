using Quillmar.Framework.Conditions;
using Quillmar.Framework.WeighSelectors.Advanced;

namespace Quillmar.Framework.RandomSelection.ContextSelector.Conditions;

/// <summary>A weight condition that keeps the weight while its test holds and gives 0 otherwise.</summary>
[Serializable]
public abstract class SimpleCondition<TContext> : ISelectorCondition<TContext>
{
    public virtual float GetWeight(TContext context, ISelectorState selectorState, int key, float weight) =>
        IsTrue(context, selectorState, key) ? weight : 0f;

    protected abstract bool IsTrue(TContext context, ISelectorState selectorState, int key);
}

/// <summary>
/// Combines weight conditions: <c>And</c> chains them (each receives the previous result), <c>Or</c> takes the largest
/// of their results. With no conditions both keep the incoming weight.
/// </summary>
[Serializable]
public class CompositeSelectionCondition<T> : SimpleCondition<T>
{
    public ConditionType Type;
    public List<ISelectorCondition<T>> Conditions = [];

    public override float GetWeight(T context, ISelectorState selectorState, int key, float weight)
    {
        if (Conditions.Count == 0)
        {
            return weight;
        }

        if (Type == ConditionType.And)
        {
            var chained = weight;
            foreach (var condition in Conditions)
            {
                chained = condition.GetWeight(context, selectorState, key, chained);
            }

            return chained;
        }

        var largest = float.NegativeInfinity;
        foreach (var condition in Conditions)
        {
            largest = Math.Max(largest, condition.GetWeight(context, selectorState, key, weight));
        }

        return largest;
    }

    protected override bool IsTrue(T context, ISelectorState selectorState, int key) => true;
}
