using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;

namespace Moonbarrow.Gameplay.UI;

/// <summary>Told which row of a list was clicked, by its index in the current filling.</summary>
public interface IInstanceClickHandler<in T>
{
    void OnClicked(T instance, int index);
}

/// <summary>A row that carries a button whose clicks the list reports.</summary>
public interface IButtonInstance
{
    Button Button { get; }
}

/// <summary>
/// A list of rows made from one template. Each filling deactivates the previous rows and keeps them for reuse;
/// new rows come from that stack first and are made, one after another, only when it is empty. Rows are never
/// destroyed by the list.
/// </summary>
public abstract class RecyclableListWidget<T> : ScreenWidget
    where T : Component
{
    public T? Template;
    public Transform? PanelContent;

    private readonly List<T> m_Instances = [];
    private readonly Stack<T> m_InstancesRecyclabe = new();
    private IInstanceClickHandler<T>? m_ClickHandler;

    public IReadOnlyList<T> Instances => m_Instances;

    /// <summary>Rows waiting for reuse.</summary>
    public int RecycledCount => m_InstancesRecyclabe.Count;

    /// <summary>Whether a row template that is a widget has its inner widgets registered one by one.</summary>
    protected virtual bool ChildWidgetRegistration => false;

    public async Task Create(int count, IInstanceClickHandler<T>? clickHandler)
    {
        m_ClickHandler = clickHandler;
        foreach (var row in m_Instances)
        {
            PushInstance(row);
            m_InstancesRecyclabe.Push(row);
        }

        m_Instances.Clear();
        for (var i = 0; i < count; i++)
        {
            var row = m_InstancesRecyclabe.Count > 0 ? m_InstancesRecyclabe.Pop() : await InstantiateTemplate(i);
            m_Instances.Add(row);
            row.Transform.SetSiblingIndex(i);
            PopInstance(row);
            await SetupInstance(row, i);
        }
    }

    /// <summary>Makes rows ahead of time, for instance during the screen's set-up, so a later filling only fills them.</summary>
    public async Task PreWarm(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var row = await InstantiateTemplate(i);
            PushInstance(row);
            m_InstancesRecyclabe.Push(row);
        }
    }

    protected virtual void PopInstance(T row) => row.Object.Activate();

    protected virtual void PushInstance(T notLoaded) => notLoaded.Object.Deactivate();

    /// <exception cref="InvalidOperationException">The list has no template or no content parent.</exception>
    protected virtual async Task<T> InstantiateTemplate(int index)
    {
        var template = Template ?? throw new InvalidOperationException(GetType().Name + " has no row template!!!");
        var parent = PanelContent ?? throw new InvalidOperationException(GetType().Name + " has no PanelContent!!!");
        T row;
        if (template is ScreenWidget widget && WidgetProvider is { } provider)
        {
            row = (T)(Component)await provider.InstantiateWidgetAsync(widget, parent, false, ChildWidgetRegistration);
        }
        else
        {
            row = Objects.Instantiate(template.Object, parent).GetComponent<T>()!;
        }

        if (row is IButtonInstance withButton)
        {
            withButton.Button.Clicked.AddListener(() => HandleInstanceClicked(row));
        }

        return row;
    }

    protected abstract Task SetupInstance(T row, int index);

    protected override void OnCreate() => Template?.Object.SetActive(false);

    private void HandleInstanceClicked(T instance) => m_ClickHandler?.OnClicked(instance, m_Instances.IndexOf(instance));
}
