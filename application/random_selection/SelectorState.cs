/*
 * Holds what one selector of a tree needs between draws: its descriptors, the ids excluded from it
 * and its open unique batch. The root state creates the history, and nested states take over the
 * parent's history, id provider and seed source, so ids and selection chains are consistent across
 * levels. BuildSelector turns the descriptors' current weights into a selector for one context.
 * Descriptors report selections back through LogItemSelection, which feeds the history and the
 * batches that IsItemExcluded consults for later weights.
 */
using System.Globalization;
using DataStructures.RandomSelector;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>The entries, exclusions and open batch of one selector of a tree; history, ids and seeds are shared by the tree.</summary>
public sealed class SelectorState<T, TContext> : ISelectorState
{
    /// <summary>
    /// Kept in configured order; the weight list of EffectiveWeights matches it index by index.
    /// </summary>
    private readonly List<IItemDescriptor<T, TContext>> m_Items = [];
    private readonly HashSet<int> m_ExcludedItems = [];
    private readonly SelectorHistory m_History;
    private readonly SelectorState<T, TContext>? m_Parent;
    private UniqueSelectionBatch<T, TContext>? m_CurrentUniqueBatch;

    public SelectorState(List<IWeightedSelectorItem<T, TContext>> items, int mHistoryLenght, SelectorItemIdProvider idProvider, IRandom seedRng, ILogger? logger = null)
    {
        m_History = new SelectorHistory(mHistoryLenght);
        IdProvider = idProvider ?? throw new ArgumentNullException(nameof(idProvider));
        SeedRng = seedRng ?? throw new ArgumentNullException(nameof(seedRng));
        Logger = logger;
        // Must come last: the descriptors read IdProvider and SeedRng from this state in their own
        // constructors.
        CreateDescriptors(items);
    }

    public SelectorState(List<IWeightedSelectorItem<T, TContext>> items, ISelectorState parentState)
    {
        if (parentState is not SelectorState<T, TContext> parent)
        {
            throw new ArgumentException("A group's parent must be a selector state of the same item and context types.", nameof(parentState));
        }

        m_Parent = parent;
        // The same object as the parent's, so a group logged above and an item logged here join
        // into one chain.
        m_History = parent.m_History;
        IdProvider = parent.IdProvider;
        SeedRng = parent.SeedRng;
        Logger = parent.Logger;
        CreateDescriptors(items);
    }

    public SelectorItemIdProvider IdProvider { get; }

    public IRandom SeedRng { get; }

    public SelectorHistory History => m_History;

    /// <summary>
    /// Nested states copy the reference when they are constructed, so a logger set later on the
    /// parent does not reach them.
    /// </summary>
    public ILogger? Logger { get; set; }

    public IReadOnlyList<IItemDescriptor<T, TContext>> Descriptors => m_Items;

    /// <summary>
    /// While a batch is open, a further request returns the same handle instead of starting a
    /// nested batch.
    /// </summary>
    public IDisposable RequestUniqueSelectionBatch() => m_CurrentUniqueBatch ??= new UniqueSelectionBatch<T, TContext>(this);

    public void DisposeUniqueSelectionBatch() => m_CurrentUniqueBatch = null;

    /// <summary>
    /// The call on the parent repeats up to the root, so an exclusion or open batch higher in the
    /// tree also holds for the entries below.
    /// </summary>
    public bool IsItemExcluded(int itemId) =>
        m_ExcludedItems.Contains(itemId)
        || (m_Parent?.IsItemExcluded(itemId) ?? false)
        || (m_CurrentUniqueBatch?.SelectedInBatch.Contains(itemId) ?? false)
        || (m_Parent?.m_CurrentUniqueBatch?.SelectedInBatch.Contains(itemId) ?? false);

    /// <summary>Excludes the item from this state's subtree for good; −1 when no entry holds it.</summary>
    public int ExcludeItem(T item)
    {
        foreach (var descriptor in m_Items)
        {
            var id = descriptor.OnExcludeItem(item);
            if (id != -1)
            {
                // The id is stored here even when a nested group found the item; nested states see
                // it by asking their parent. The search can stop at the first match because equal
                // plain items share that id.
                m_ExcludedItems.Add(id);
                return id;
            }
        }

        return -1;
    }

    public int LogSelectedItem(T item)
    {
        // Stops at the first match, so an item held by several entries is logged once.
        foreach (var descriptor in m_Items)
        {
            var id = descriptor.LogSelectedItem(item);
            if (id != -1)
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>
    /// A selector over the entries' effective weights; weights at or below zero take no part. When none is positive,
    /// every weight is reset first.
    /// </summary>
    public DynamicRandomSelector<IItemDescriptor<T, TContext>> BuildSelector(int seed, TContext context)
    {
        var weights = EffectiveWeights(context, out var sum);
        // The weights are already clamped, so a sum of 0 means none is positive. Weights 1 and 2
        // worn down to 0 go back to 1 and 2 and are evaluated again, so conditions can be asked
        // twice in one build. Exclusions survive the reset, and with all entries excluded the
        // second list is still all zero.
        if (sum == 0f)
        {
            ResetWeights();
            weights = EffectiveWeights(context, out _);
        }

        // The items are copied into a new list, so changes to the selector's list cannot disturb
        // the order of m_Items.
        return new DynamicRandomSelector<IItemDescriptor<T, TContext>>([.. m_Items], weights, seed, m_Items.Count);
    }

    /// <summary>
    /// Resets this level only: a group's descriptor restores the group's own weight, not the
    /// weights of the entries inside it.
    /// </summary>
    public void ResetWeights()
    {
        foreach (var descriptor in m_Items)
        {
            descriptor.ResetWeight();
        }
    }

    public void LogItemSelection(int selectionItemId, bool asParent = false)
    {
        m_History.LogItemSelection(selectionItemId, asParent);
        // Group levels stay out of the batches, so a group can be entered again while the item
        // picked from it is barred.
        if (!asParent)
        {
            m_CurrentUniqueBatch?.SelectedInBatch.Add(selectionItemId);
            m_Parent?.m_CurrentUniqueBatch?.SelectedInBatch.Add(selectionItemId);
        }
    }

    public override string ToString() => string.Join(", ", m_Items.Select(d => d.ToString()));

    internal static string WeightText(float weight) => weight.ToString(CultureInfo.InvariantCulture);

    private List<float> EffectiveWeights(TContext context, out float sum)
    {
        var weights = new List<float>(m_Items.Count);
        sum = 0f;
        foreach (var descriptor in m_Items)
        {
            // Clamping before summing keeps negative weights from cancelling positive ones: 2 and
            // −2 sum to 2, not to 0, which would trigger a reset.
            var weight = Math.Max(0f, descriptor.GetWeight(context));
            weights.Add(weight);
            sum += weight;
        }

        return weights;
    }

    private void CreateDescriptors(List<IWeightedSelectorItem<T, TContext>> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var entry in items)
        {
            // The group test decides first because group entries are weighted items too, and as
            // plain ones they would only yield their default item.
            m_Items.Add(entry is IGroupSelectorItem<T, TContext> group
                ? new SubSelectorItemDescriptor<T, TContext>(group, this)
                : new ItemDescriptor<T, TContext>(entry, this));
        }
    }
}

/// <summary>The handle of an open unique batch; disposing any handle ends the state's open batch.</summary>
public sealed class UniqueSelectionBatch<T, TContext> : IDisposable
{
    private readonly SelectorState<T, TContext> m_State;

    public UniqueSelectionBatch(SelectorState<T, TContext> state)
    {
        m_State = state ?? throw new ArgumentNullException(nameof(state));
    }

    public List<int> SelectedInBatch { get; } = [];

    public void Dispose()
    {
        // The ids picked in the batch become selectable again, unless they were also excluded
        // through ExcludeItem.
        SelectedInBatch.Clear();
        m_State.DisposeUniqueSelectionBatch();
    }
}
