using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Animation;

/// <summary>
/// The running tweens: defaults, kill by target, and the animation step that advances them in creation order.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_Active = [];
    private static readonly List<Tween> s_Pass = [];

    /// <summary>The ease new value tweens get.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live top-level tweens (sequence contents count with their sequence).</summary>
    public static int ActiveCount => s_Active.Count(t => t.IsAlive && t.Parent is null);

    /// <summary>Kills every live top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        MainThread.Check();
        var killed = 0;
        foreach (var tween in s_Active.ToArray())
        {
            if (tween.IsAlive && tween.Parent is null && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public static bool IsTweening(object target)
        => s_Active.Exists(t => t.IsAlive && t.Parent is null && !t.IsComplete && Equals(t.Target, target));

    /// <summary>Kills every tween (scene teardown, host shutdown).</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var tween in s_Active.ToArray())
        {
            if (tween.IsAlive && tween.Parent is null)
            {
                tween.Kill(complete);
            }
        }

        s_Active.Clear();
    }

    internal static void Register(Tween tween)
    {
        MainThread.Check();
        s_Active.Add(tween);
    }

    /// <summary>
    /// One animation step. Tweens made during the step get their first pass in the next one.
    /// </summary>
    internal static void Advance(float delta, float unscaledDelta)
    {
        s_Pass.Clear();
        s_Pass.AddRange(s_Active);
        foreach (var tween in s_Pass)
        {
            if (!tween.IsAlive || tween.Parent is not null)
            {
                continue;
            }

            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                // Its object is gone: the tween ends quietly instead of writing to a dead object.
                tween.KillInternal();
                continue;
            }

            try
            {
                tween.Step(tween.Unscaled ? unscaledDelta : delta);
            }
            catch (Exception exception)
            {
                // A getter or setter that throws (its object is gone) ends that tween, not the frame.
                Log.Exception(exception, tween);
                tween.KillInternal();
            }
        }

        s_Pass.Clear();
        s_Active.RemoveAll(t => !t.IsAlive || t.Parent is not null);
    }
}
