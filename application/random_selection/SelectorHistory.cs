namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>
/// What a selector tree selected: the recent selections as chains from the group at each level down to the item,
/// and how often each id was logged, for weight conditions to read.
/// </summary>
public sealed class SelectorHistory
{
    private readonly List<SelectionRecord> m_SelectionHistory;
    private readonly int m_RecentHistoryLenght;
    private readonly Dictionary<int, int> m_SelectionCounts;
    private readonly List<SelectionRecord> m_OpenChain = [];
    private SelectionRecord? m_ParentSelector;
    private SelectionRecord? m_ParentRoot;

    public SelectorHistory(int recentHistoryLenght)
    {
        m_RecentHistoryLenght = recentHistoryLenght;
        m_SelectionHistory = [];
        m_SelectionCounts = [];
    }

    /// <summary>Shares the record objects of <paramref name="copy"/>; no chain is open in the copy.</summary>
    public SelectorHistory(SelectorHistory copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        m_RecentHistoryLenght = copy.m_RecentHistoryLenght;
        m_SelectionHistory = [.. copy.m_SelectionHistory];
        m_SelectionCounts = new Dictionary<int, int>(copy.m_SelectionCounts);
    }

    /// <summary>One level of a recorded selection.</summary>
    public sealed class SelectionRecord
    {
        public int Key;
        public SelectionRecord? ChildRecord;

        public bool IsKey(int key)
        {
            for (var record = this; record is not null; record = record.ChildRecord)
            {
                if (record.Key == key)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>−1: the live list, oldest first; n ≥ 0: a new list of the n most recent, newest first.</summary>
    public List<SelectionRecord> GetSelectionHistory(int lenght)
    {
        if (lenght == -1)
        {
            return m_SelectionHistory;
        }

        ArgumentOutOfRangeException.ThrowIfNegative(lenght);
        var result = new List<SelectionRecord>(Math.Min(lenght, m_SelectionHistory.Count));
        for (var i = m_SelectionHistory.Count - 1; i >= 0 && result.Count < lenght; i--)
        {
            result.Add(m_SelectionHistory[i]);
        }

        return result;
    }

    public int GetItemSelectCount(int itemId) => m_SelectionCounts.GetValueOrDefault(itemId);

    /// <summary>A parent level opens (or deepens) a chain; a complete selection closes it into the history.</summary>
    public void LogItemSelection(int itemId, bool asParent = false)
    {
        var record = new SelectionRecord { Key = itemId };
        if (m_ParentSelector is not null)
        {
            m_ParentSelector.ChildRecord = record;
            if (asParent)
            {
                m_ParentSelector = record;
                m_OpenChain.Add(record);
            }
            else
            {
                Append(m_ParentRoot!);
                m_ParentRoot = null;
                m_ParentSelector = null;
                m_OpenChain.Clear();
            }
        }
        else if (asParent)
        {
            m_ParentRoot = record;
            m_ParentSelector = record;
            m_OpenChain.Add(record);
        }
        else
        {
            Append(record);
        }

        m_SelectionCounts[itemId] = m_SelectionCounts.GetValueOrDefault(itemId) + 1;
    }

    /// <summary>
    /// Drops the deepest open level of the chain: a group whose nested selection gave no item, so that the retry's
    /// selection is not recorded below it. Its count stays.
    /// </summary>
    internal void AbandonOpenLevel()
    {
        if (m_OpenChain.Count == 0)
        {
            return;
        }

        m_OpenChain.RemoveAt(m_OpenChain.Count - 1);
        if (m_OpenChain.Count == 0)
        {
            m_ParentRoot = null;
            m_ParentSelector = null;
            return;
        }

        m_ParentSelector = m_OpenChain[^1];
        m_ParentSelector.ChildRecord = null;
    }

    private void Append(SelectionRecord record)
    {
        m_SelectionHistory.Add(record);
        if (m_SelectionHistory.Count > m_RecentHistoryLenght)
        {
            m_SelectionHistory.RemoveAt(0);
        }
    }
}

/// <summary>Numbers the entries of a selector tree: equal item values share one id, uncached requests get fresh ones.</summary>
public sealed class SelectorItemIdProvider
{
    private readonly Dictionary<object, int> m_IdRegister = [];
    private int m_SelectionItemId;

    /// <summary>A null item cannot be registered, so it always gets a fresh id.</summary>
    public int GetId(object? item, bool cache = true)
    {
        if (item is not null && m_IdRegister.TryGetValue(item, out var id))
        {
            return id;
        }

        m_SelectionItemId++;
        if (cache && item is not null)
        {
            m_IdRegister[item] = m_SelectionItemId;
        }

        return m_SelectionItemId;
    }
}
