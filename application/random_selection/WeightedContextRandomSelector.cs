/*
 * Serves items through two context selectors. The weighted one leaves history, exclusions and
 * weight resets to its SelectorState and itself holds just a random source and the no-replacement
 * flag. Each try draws a seed, has the state build a selector for the context, picks from it and
 * lets the picked item accept or refuse; an empty selector or a refusal leads to the next try. The
 * rolling one ignores the context and advances an index, so its order depends solely on how often
 * it was called.
 */
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>
/// Picks one item by context-dependent weights, optionally without replacement, with exclusions, unique batches and
/// a shared history; each attempt builds a fresh weighted selector, and after 16 failed attempts it gives up.
/// </summary>
public sealed class WeightedContextRandomSelector<T, TContext> : IRandomContextSelector<T, TContext>, IRandomStateSelector<T>
{
    /// <summary>
    /// Attempts count from 0: 0 to 11 use the weights as they stand, 12 to 15 each follow a reset.
    /// </summary>
    private const int ResetFromAttempt = 12;
    /// <summary>
    /// Exclusive bound: attempts 0 to 15 draw, and reaching 16 only reports the failure.
    /// </summary>
    private const int GiveUpAtAttempt = 16;

    private readonly SelectorState<T, TContext> m_State;
    private readonly Random m_Random;
    private bool m_NoReplacement;

    public WeightedContextRandomSelector(List<IWeightedSelectorItem<T, TContext>> items, int seed, int selectionHistory = 40, ILogger? logger = null)
    {
        m_State = new SelectorState<T, TContext>(items, selectionHistory, new SelectorItemIdProvider(), new SeedRandom(seed), logger);
        m_Random = new Random(seed);
        // The discarded draws are part of the seed's sequence; changing their number changes the
        // picks a given seed produces.
        m_Random.Next();
        m_Random.Next();
    }

    public WeightedContextRandomSelector(List<IWeightedSelectorItem<T, TContext>> items, IRandom seedRng, ISelectorState parentState)
    {
        ArgumentNullException.ThrowIfNull(seedRng);
        m_State = new SelectorState<T, TContext>(items, parentState);
        // Takes one value from the caller's generator, so the order in which selectors are created
        // from it decides their sequences.
        m_Random = new Random(seedRng.Next());
        m_Random.Next();
        m_Random.Next();
    }

    public ISelectorState State => m_State;

    public WeightedContextRandomSelector<T, TContext> WithoutReplacement()
    {
        m_NoReplacement = true;
        return this;
    }

    public WeightedContextRandomSelector<T, TContext> WithLogger(ILogger? logger)
    {
        m_State.Logger = logger;
        return this;
    }

    public IDisposable? RequestUniqueSelectionBatch() => m_State.RequestUniqueSelectionBatch();

    /// <summary>The picked item, or the default value after 16 failed attempts.</summary>
    public T SelectRandomItem(TContext context)
    {
        TrySelectRandomItem(context, out var item);
        return item;
    }

    /// <summary>Like <see cref="SelectRandomItem"/>, telling a failed selection apart from a default-valued item.</summary>
    public bool TrySelectRandomItem(TContext context, out T item)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Runs before the give-up test, so a failed call resets once more at 16 and leaves
            // reset weights behind.
            if (attempt >= ResetFromAttempt)
            {
                m_State.Logger?.Log("Resetting weights after " + attempt, LogType.Info);
                m_State.ResetWeights();
            }

            if (attempt == GiveUpAtAttempt)
            {
                m_State.Logger?.Log("SELECTOR ERROR (" + m_State + "):Not able to select item after 15 retires", LogType.Error);
                item = default!;
                return false;
            }

            // Failed attempts draw too, so later picks depend on how many tries earlier calls
            // needed.
            var selector = m_State.BuildSelector(m_Random.Next(), context);
            // Without a logger the arguments are not evaluated, so the item list is not built.
            m_State.Logger?.Log("Build Dynamic Selector " + string.Join(", ", selector.GetAll().Select(d => d.ToString())), LogType.Info);
            if (!selector.HasItems())
            {
                continue;
            }

            var picked = selector.SelectRandomItem();
            // A refusal uses up an attempt but skips the weight reduction below.
            if (!picked.OnItemSelected(context))
            {
                continue;
            }

            if (m_NoReplacement)
            {
                picked.AdjustWeight(-1);
            }

            m_State.Logger?.Log("Selected item with context " + context + " : " + picked, LogType.Info);
            item = picked.GetItem();
            return true;
        }
    }

    public int ExcludeFromSelection(T item) => m_State.ExcludeItem(item);

    public int LogSelectedItem(T item) => m_State.LogSelectedItem(item);
}

/// <summary>Hands out its items in order, over and over, whatever the context; it has no batches.</summary>
public sealed class RollingItemsContextSelector<T, TContext> : IRandomContextSelector<T, TContext>
{
    private readonly List<T> m_Items;
    /// <summary>
    /// Starts one before the first item because the index moves before it is read.
    /// </summary>
    private int m_CurrentIndex = -1;

    public RollingItemsContextSelector(T singleItem)
    {
        m_Items = [singleItem];
    }

    public RollingItemsContextSelector(T[] mItems)
    {
        ArgumentNullException.ThrowIfNull(mItems);
        // An empty list would make the modulo in SelectRandomItem divide by zero.
        if (mItems.Length == 0)
        {
            throw new ArgumentException("A rolling selector needs at least one item.", nameof(mItems));
        }

        // Copies the array, so later changes to the caller's array do not alter the rotation.
        m_Items = [.. mItems];
    }

    public IDisposable? RequestUniqueSelectionBatch() => null;

    public T SelectRandomItem(TContext context)
    {
        // With three items the index runs 0, 1, 2, then (2 + 1) % 3 = 0.
        m_CurrentIndex = (m_CurrentIndex + 1) % m_Items.Count;
        return m_Items[m_CurrentIndex];
    }
}
