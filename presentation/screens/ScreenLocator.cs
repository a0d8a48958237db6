using Quillmar.Framework.Core;

namespace Quillmar.Framework.Screens;

/// <summary>The registry of a holder's screen records, also the list of records updated every frame.</summary>
public interface IScreenLocator
{
    void Register(IScreenItem dependency);

    void Register(IScreenItem dependency, string? templateKey);

    void Register(IEnumerable<IScreenItem> dependencies);

    void OnUpdate(float time);

    void OnDestroy();
}

/// <summary>
/// Finds a holder's records by class and template key and updates them each frame; records are never removed, so a
/// screen type and key keep one record for the holder's life.
/// </summary>
public class ScreenLocator : DependencyLocator<IScreenItem>, IScreenLocator
{
    private readonly List<IScreenItem> m_Dependencies = [];
    private readonly List<IScreenItem> m_Updateable = [];

    public ScreenLocator(bool registerDependenciesSelf)
        : base(registerDependenciesSelf)
    {
    }

    public override void Register(IScreenItem dependency)
    {
        base.Register(dependency);
        Track(dependency);
    }

    public override void Register(IScreenItem dependency, string? templateKey)
    {
        base.Register(dependency, templateKey);
        Track(dependency);
    }

    public override void Register(IEnumerable<IScreenItem> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        var all = dependencies.ToArray();
        base.Register(all);
        foreach (var dependency in all)
        {
            Track(dependency);
        }
    }

    public virtual void OnUpdate(float time)
    {
        // By index: a record made by a screen's own update joins from the next frame on.
        var count = m_Updateable.Count;
        for (var i = 0; i < count && i < m_Updateable.Count; i++)
        {
            m_Updateable[i].OnUpdate(time);
        }
    }

    public virtual void OnDestroy()
    {
        m_Dependencies.Clear();
        m_Updateable.Clear();
    }

    private void Track(IScreenItem dependency)
    {
        m_Dependencies.Add(dependency);
        m_Updateable.Add(dependency);
    }
}
