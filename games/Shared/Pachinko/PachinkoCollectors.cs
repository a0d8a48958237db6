using System.Globalization;
using _App.Games.Shared.MiniGames;
using _App.Hub.Scripts.Animation;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.Shared.Pachinko;

/// <summary>Something at the bottom of the board that balls end in: it reports them and shows a text.</summary>
public interface IPachinkoCollector
{
    void SetCollisionAction(Action<IPachinkoCollector, PachinkoBall> action);

    void SetText(string text);
}

/// <summary>One look of a collector: its root, its collider, its reward label and what plays when a ball arrives.</summary>
[Serializable]
public struct PachinkoCollectorVariant
{
    public EPachinkoCollectorVariant Variant;
    public SceneObject? RootGo;
    public PachinkoComponentCollider? Collider;
    public Text? RewardText;
    public TweenAnimator[] CollectAnimations;
}

/// <summary>
/// A pocket of the board with a reward value. It shows the look its settings chose, and when a ball reaches that
/// look's collider it reports the ball to its owner and plays its collect animations.
/// </summary>
public sealed class PachinkoCollector : Component, IPachinkoCollector
{
    public List<PachinkoCollectorVariant> m_CollectorVariants = [];

    private PachinkoCollectorVariant m_ActiveCollectorVariant;
    private Action<IPachinkoCollector, PachinkoBall>? m_OnCollisionAction;

    /// <summary>What one collected ball earns.</summary>
    public long RewardValue { get; private set; }

    public EPachinkoCollectorVariant ActiveVariant => m_ActiveCollectorVariant.Variant;

    public void Setup(EPachinkoCollectorVariant collectorVariant, long rewardValue)
    {
        RewardValue = rewardValue;
        SetVariant(collectorVariant);
        ((IPachinkoCollector)this).SetText(RewardValue.ToString(CultureInfo.InvariantCulture));
    }

    /// <exception cref="InvalidOperationException">No look has been chosen yet.</exception>
    public void SetCollisionAction(Action<IPachinkoCollector, PachinkoBall> action)
    {
        var collider = m_ActiveCollectorVariant.Collider
            ?? throw new InvalidOperationException($"The collector '{Object.Name}' has no look with a collider yet!!!");
        collider.Setup(OnBallCollide);
        m_OnCollisionAction = action;
    }

    public void SetText(string text)
    {
        if (m_ActiveCollectorVariant.RewardText is { } label)
        {
            label.Value = text;
        }
    }

    /// <summary>A ball reports and sets off the collect animations; anything else that touches the pocket does nothing.</summary>
    public void OnBallCollide(SceneObject collidedGo)
    {
        ArgumentNullException.ThrowIfNull(collidedGo);
        if (collidedGo.GetComponent<PachinkoBall>() is not { } ball)
        {
            return;
        }

        m_OnCollisionAction?.Invoke(this, ball);
        foreach (var animator in m_ActiveCollectorVariant.CollectAnimations ?? [])
        {
            animator.Play(1f);
        }
    }

    /// <exception cref="InvalidOperationException">No look of that variant exists.</exception>
    internal void SetVariant(EPachinkoCollectorVariant collectorVariant)
    {
        foreach (var look in m_CollectorVariants)
        {
            look.RootGo?.SetActive(false);
        }

        var index = m_CollectorVariants.FindIndex(v => v.Variant == collectorVariant);
        m_ActiveCollectorVariant = index >= 0 ? m_CollectorVariants[index] : default;
        var root = m_ActiveCollectorVariant.RootGo
            ?? throw new InvalidOperationException($"The collector '{Object.Name}' has no {collectorVariant} look!!!");
        root.SetActive(true);
    }
}

/// <summary>Passes every collision its object's collider starts to a callback, with the object that ran into it.</summary>
public class PachinkoComponentCollider : Component, ICollisionStartedHandler
{
    private Action<SceneObject>? m_OnBallCollision;

    public void Setup(Action<SceneObject> onCollision) => m_OnBallCollision = onCollision;

    void ICollisionStartedHandler.OnCollisionStarted(Collision2D collision)
    {
        if (collision.Other is { } other)
        {
            m_OnBallCollision?.Invoke(other);
        }
    }
}

/// <summary>A peg: it answers every hit with a short animation.</summary>
public sealed class PachinkoStaticCollider : PachinkoComponentCollider
{
    public TweenAnimator? OnCollisionAnimator;

    public void OnCollision(SceneObject collided) => OnCollisionAnimator?.Play(1f);

    protected override void OnCreate() => Setup(OnCollision);
}

/// <summary>Keeps its object's box or circle collider centred on, and as big as, its rectangle.</summary>
public sealed class Collider2DFitter : Component
{
    private RectangleTransform? m_RectTransform;
    private Collider2D? m_Collider;

    public RectangleTransform? RectTransform => m_RectTransform ??= Transform as RectangleTransform;

    public Collider2D? Collider => m_Collider ??= Object.GetComponent<Collider2D>();

    public void FitCollider()
    {
        if (Collider is not { } collider || RectTransform is not { } rect)
        {
            return;
        }

        var size = rect.Rect;
        var (w, h) = (size.width, size.height);
        var pivot = rect.Pivot;
        collider.Offset = new Vector2(w * (0.5f - pivot.x), h * (0.5f - pivot.y));
        switch (collider)
        {
            case BoxCollider2D box when w > 0 && h > 0:
                box.Size = new Vector2(w, h);
                break;
            case CircleCollider2D circle when w > 0 || h > 0:
                circle.Radius = MathF.Max(w, h) * 0.5f;
                break;
        }
    }

    protected override void OnBegin() => FitCollider();

    protected override void OnRectResized() => FitCollider();
}
