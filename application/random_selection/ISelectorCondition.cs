using Quillmar.Framework.RandomSelection.ContextSelector;

namespace Quillmar.Framework.WeighSelectors.Advanced;

/// <summary>Turns an entry's current weight into its effective weight from the context, the selector state and the entry's id.</summary>
public interface ISelectorCondition<in TContext>
{
    float GetWeight(TContext context, ISelectorState selectorState, int key, float weight);
}
