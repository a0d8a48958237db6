using Quillmar.Framework.Core;

namespace Quillmar.Game;

/// <summary>
/// Fans the application's per-frame, pause and focus events out to services. Additions take effect at once;
/// removing an updateable waits for the end of the next update pass so a pass never shifts its own list.
/// </summary>
public class AppEventsHandler : IUpdateable, IApplicationState
{
    private readonly List<IUpdateable> m_Updateables = [];
    private readonly List<IApplicationState> m_StateListeners = [];
    private readonly List<IUpdateable> m_UpdateablesToRemove = [];

    /// <summary>Listeners currently listed, in call order (pending removals included).</summary>
    public int UpdateableCount => m_Updateables.Count;

    public int StateListenerCount => m_StateListeners.Count;

    public void AddUpdateable(IUpdateable updateable)
    {
        ArgumentNullException.ThrowIfNull(updateable);
        m_Updateables.Add(updateable);
    }

    public void RemoveUpdateable(IUpdateable updateable)
    {
        ArgumentNullException.ThrowIfNull(updateable);
        m_UpdateablesToRemove.Add(updateable);
    }

    public void AddStateListener(IApplicationState stateListener)
    {
        ArgumentNullException.ThrowIfNull(stateListener);
        m_StateListeners.Add(stateListener);
    }

    public void RemoveStateListener(IApplicationState stateListener) => m_StateListeners.Remove(stateListener);

    public virtual void OnUpdate()
    {
        // By index with the length read each step: listeners added during the pass are reached in it.
        for (var i = 0; i < m_Updateables.Count; i++)
        {
            m_Updateables[i].OnUpdate();
        }

        if (m_UpdateablesToRemove.Count == 0)
        {
            return;
        }

        foreach (var updateable in m_UpdateablesToRemove)
        {
            m_Updateables.Remove(updateable);
        }

        m_UpdateablesToRemove.Clear();
    }

    public virtual void ApplicationPause(bool pause)
    {
        // The enumerator refuses a list changed from inside a callback.
        foreach (var listener in m_StateListeners)
        {
            listener.ApplicationPause(pause);
        }
    }

    public virtual void ApplicationFocus(bool focus)
    {
        foreach (var listener in m_StateListeners)
        {
            listener.ApplicationFocus(focus);
        }
    }
}
