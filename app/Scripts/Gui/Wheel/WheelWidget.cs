using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Gui.Wheel;

/// <summary>A prize wheel: a disc of reward items the caller fills, then spins to the prize it decided on.</summary>
public class WheelWidget : Component
{
    public WheelAnimator? m_WheelAnimator;

    /// <summary>The items in angular order: item k sits k sectors counter-clockwise from item 0 under the pointer.</summary>
    public List<WheelItemWidget> m_ItemWidgets = [];

    // Laying out the disc's items; the running wheel reads none of these.
    public WheelItemWidget? m_WheelItemTemplate;

    public int ItemsTotal = 16;

    public Vector2 m_AnchorMin = new(0.5f, 0.5f);

    public Vector2 m_AnchorMax = new(0.5f, 0.5f);

    public RectangleTransform? m_Parent;

    private WheelAnimator Animator => m_WheelAnimator ??= GetComponentInChildren<WheelAnimator>(true)
        ?? throw new InvalidOperationException($"The wheel '{Object.HierarchyPath}' has no wheel animator.");

    public void Setup(List<long> rewards, Action<int>? onSpinFinished, Action<int>? onIndexChanged)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (rewards.Count > m_ItemWidgets.Count)
        {
            throw new ArgumentException($"The wheel holds {m_ItemWidgets.Count} items, not {rewards.Count}.", nameof(rewards));
        }

        for (var i = 0; i < rewards.Count; i++)
        {
            m_ItemWidgets[i].Setup(rewards[i]);
        }

        Animator.Setup(rewards.Count, resetRotation: true, onSpinFinished, onIndexChanged);
    }

    public Task SpinAsync(int targetIndex) => Animator.Spin(targetIndex);

    /// <summary>
    /// Places <see cref="ItemsTotal"/> copies of the item template around the disc at <paramref name="radius"/>, item k
    /// turned k sectors counter-clockwise from the top, and keeps them as the wheel's items.
    /// </summary>
    public void LayoutItems(float radius)
    {
        if (m_WheelItemTemplate is not { IsDestroyed: false } template || m_Parent is not { IsDestroyed: false } parent)
        {
            throw new InvalidOperationException("The wheel's layout needs an item template and a parent.");
        }

        m_ItemWidgets.Clear();
        var sector = 360f / Math.Max(1, ItemsTotal);
        for (var k = 0; k < ItemsTotal; k++)
        {
            var item = Objects.Instantiate(template, parent);
            item.Object.Name = $"Item {k}";
            item.Object.SetActive(true);
            var rect = (RectangleTransform)item.Transform;
            rect.AnchorMin = m_AnchorMin;
            rect.AnchorMax = m_AnchorMax;
            var radians = (90f + (sector * k)) * MathF.PI / 180f;
            rect.AnchoredPosition = new Vector2(MathF.Cos(radians) * radius, MathF.Sin(radians) * radius);
            rect.LocalEuler = new Vector3(0f, 0f, sector * k);
            m_ItemWidgets.Add(item);
        }
    }
}

/// <summary>What an item on the disc shows for its reward.</summary>
public abstract class WheelGuiItem : Component
{
    public virtual void Setup(long reward)
    {
    }
}

/// <summary>An item that writes its reward amount as text.</summary>
public class WheelItemWidget : WheelGuiItem
{
    public Text? Text;

    public override void Setup(long reward)
    {
        Text ??= GetComponentInChildren<Text>(true);
        if (Text is { IsDestroyed: false } text)
        {
            text.Value = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>An animation the wheel plays on one of its events (an index change, the end of a spin).</summary>
public abstract class WheelEventAnimationBase : Component
{
    public virtual void Play()
    {
    }

    public virtual void Reset()
    {
    }
}
