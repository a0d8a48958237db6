using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>Picks items by context-dependent weights.</summary>
public interface IRandomContextSelector<T, TContext>
{
    /// <summary>Opens (or joins) a batch in which no item is picked twice; none when the selector has no batches.</summary>
    IDisposable? RequestUniqueSelectionBatch();

    T SelectRandomItem(TContext context);
}

/// <summary>A selector whose state can exclude items and record selections made elsewhere.</summary>
public interface IRandomStateSelector<T>
{
    ISelectorState State { get; }

    int ExcludeFromSelection(T item);

    int LogSelectedItem(T item);
}

/// <summary>What weight conditions see of a selector: its shared history, ids, seed source and exclusions.</summary>
public interface ISelectorState
{
    SelectorHistory History { get; }

    SelectorItemIdProvider IdProvider { get; }

    IRandom SeedRng { get; }

    bool IsItemExcluded(int itemId);

    IDisposable RequestUniqueSelectionBatch();
}

/// <summary>One entry of a selector state with its current weight.</summary>
public interface IItemDescriptor<T, TContext>
{
    bool OnItemSelected(TContext context);

    T GetItem();

    float GetWeight(TContext context);

    void AdjustWeight(float adjustment = -1);

    void ResetWeight();

    int OnExcludeItem(T item);

    int LogSelectedItem(T item);
}
