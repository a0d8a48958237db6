namespace Quillmar.Engine;

/// <summary>
/// Components in the order they were last enabled. Removal leaves a hole that is closed after the current pass, so
/// callbacks may enable, disable or destroy others while the list is walked.
/// </summary>
internal sealed class ComponentList
{
    private readonly int m_Slot;
    private readonly List<Component?> m_Items = [];
    private int m_Holes;
    private int m_Walking;

    public ComponentList(int slot)
    {
        m_Slot = slot;
    }

    public int Count => m_Items.Count;

    public Component? this[int index] => m_Items[index];

    public void Add(Component component)
    {
        if (component.m_ListSlots[m_Slot] >= 0)
        {
            return;
        }

        component.m_ListSlots[m_Slot] = m_Items.Count;
        m_Items.Add(component);
    }

    public void Remove(Component component)
    {
        var index = component.m_ListSlots[m_Slot];
        if (index < 0)
        {
            return;
        }

        m_Items[index] = null;
        component.m_ListSlots[m_Slot] = -1;
        m_Holes++;
        Compact();
    }

    public void Clear()
    {
        foreach (var item in m_Items)
        {
            if (item is not null)
            {
                item.m_ListSlots[m_Slot] = -1;
            }
        }

        m_Items.Clear();
        m_Holes = 0;
    }

    /// <summary>Calls the hook on every begun member present when the pass starts; members added meanwhile wait.</summary>
    public void RunBegun(ComponentHook hook, bool flag = false)
    {
        m_Walking++;
        try
        {
            var count = m_Items.Count;
            for (var i = 0; i < count; i++)
            {
                var component = m_Items[i];
                if (component is not null && component.IsBegun && component.IsLive)
                {
                    component.RunHook(hook, flag);
                }
            }
        }
        finally
        {
            m_Walking--;
            Compact();
        }
    }

    /// <summary>Calls the hook on live members whose type overrides it, begun or not (application events).</summary>
    public void RunOverriding(ComponentHooks required, ComponentHook hook, bool flag = false)
    {
        m_Walking++;
        try
        {
            var count = m_Items.Count;
            for (var i = 0; i < count; i++)
            {
                var component = m_Items[i];
                if (component is not null && component.IsLive && (component.Hooks & required) != 0)
                {
                    component.RunHook(hook, flag);
                }
            }
        }
        finally
        {
            m_Walking--;
            Compact();
        }
    }

    private void Compact()
    {
        // Close holes lazily: only when no pass is walking and enough holes piled up to be worth a move.
        if (m_Walking > 0 || m_Holes == 0 || (m_Holes < 32 && m_Holes * 4 < m_Items.Count))
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < m_Items.Count; read++)
        {
            var item = m_Items[read];
            if (item is null)
            {
                continue;
            }

            item.m_ListSlots[m_Slot] = write;
            m_Items[write++] = item;
        }

        m_Items.RemoveRange(write, m_Items.Count - write);
        m_Holes = 0;
    }
}
