using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Games.Sample;

/// <summary>A target the sample game hits: it shows its health and tells its listeners of each tap.</summary>
public interface ITarget
{
    void Initialize();

    void SetHealth(int currentHealth, int health);

    void TakeDamage(int dmg);

    void AddHitListener(IHitListener listener);

    void RemoveHitListener(IHitListener listener);
}

/// <summary>Told of each tap on a target.</summary>
public interface IHitListener
{
    void OnHit(ITarget target);
}

/// <summary>The tappable target of the sample game, with its health bar and label.</summary>
public class TargetAgent : Component, ITarget
{
    public const float FlashSeconds = 0.3f;

    public Image? HealthBar;

    public Text? HealhtText;

    private readonly List<IHitListener?> m_HitListener = [];

    public IReadOnlyList<IHitListener?> HitListeners => m_HitListener;

    public void Initialize()
    {
        m_HitListener.Clear();
        m_HitListener.AddRange(GetComponentsInChildren<IHitListener>(includeInactive: true));
    }

    public void SetHealth(int currentHealth, int health)
    {
        if (HealthBar is { IsDestroyed: false } bar)
        {
            bar.FillAmount = health == 0 ? 0f : (float)currentHealth / health;
        }

        if (HealhtText is { IsDestroyed: false } text)
        {
            text.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentHealth, health);
        }
    }

    public void TakeDamage(int dmg)
    {
        if (HealthBar is not { IsDestroyed: false } bar)
        {
            return;
        }

        // A flash still running ends first, so the colour it returns to is the bar's own, not a shade of red.
        Tweens.Kill(bar, complete: true);
        var colour = bar.Color;
        var flash = Tween.To(() => bar.Color, c => bar.Color = c, colour, FlashSeconds).From(new Color(1f, 0f, 0f, 1f));
        flash.Target = bar;
    }

    public void AddHitListener(IHitListener listener) => m_HitListener.Add(listener);

    public void RemoveHitListener(IHitListener listener) => m_HitListener.Remove(listener);

    /// <summary>A tap on the target: every listener in order.</summary>
    public void Hit()
    {
        foreach (var listener in m_HitListener.ToArray())
        {
            listener?.OnHit(this);
        }
    }
}
