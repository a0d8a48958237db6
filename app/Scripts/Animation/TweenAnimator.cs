using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Scripts.Animation;

/// <summary>
/// Plays a designer-set transform animation: a main setup of move, rotate and scale tweens running together,
/// followed or accompanied by nested setups, built into one sequence of the engine's tweens.
/// </summary>
public class TweenAnimator : Component
{
    /// <summary>The ease value that selects a setup's own curve.</summary>
    public const Ease Custom = (Ease)(-1);

    public PlayMode Mode = PlayMode.WhenEnabled;

    public TweenAnimatorSetup Setup = new();

    public List<TweenAnimatorSequenceSetup> Sequences = [];

    private Sequence? m_Tween;

    public enum PlayMode
    {
        WhenEnabled = 0,
        WhenStarted = 1,
        Manual = 2,
    }

    /// <summary>The sequence the last building play made, alive while it plays.</summary>
    public Sequence? LastSequence => m_Tween;

    /// <summary>
    /// Builds and plays the animation at <paramref name="speed"/> (only above 1 speeds it up); while the previous one
    /// is alive it goes on untouched and an empty sequence, ending at its first step, is returned.
    /// </summary>
    public Sequence Play(float speed)
    {
        if (m_Tween is { IsAlive: true })
        {
            return new Sequence();
        }

        var sequence = CreateSequence(speed);
        m_Tween = sequence;
        return sequence;
    }

    protected override void OnEnabled()
    {
        if (Mode == PlayMode.WhenEnabled)
        {
            Play(1f);
        }
    }

    protected override void OnBegin()
    {
        if (Mode == PlayMode.WhenStarted)
        {
            Play(1f);
        }
    }

    protected override void OnDisabled()
    {
        if (m_Tween is { IsAlive: true } tween)
        {
            tween.Kill(complete: true);
        }
    }

    private Sequence CreateSequence(float speed)
    {
        if (Setup is null || Sequences is null)
        {
            throw new InvalidOperationException($"The tween animator '{Object.HierarchyPath}' has no setup.");
        }

        var main = Setup.CreateSequence(speed);
        try
        {
            // A tween inside a sequence follows the sequence's clock, so the main setup decides for all of it.
            main.Unscaled = Setup.useUnscaledTime;
            foreach (var entry in Sequences)
            {
                if (entry?.Setup is null)
                {
                    throw new InvalidOperationException($"A nested setup of '{Object.HierarchyPath}' is missing.");
                }

                if (entry.Mode == TweenAnimatorSequenceSetup.SequenceMode.Chain)
                {
                    main.ChainInterval(0f);
                }

                // Nested clocks multiply in the engine: the main sequence's speed already carries the nested ones,
                // so the whole animation plays at the asked speed and not faster inside.
                main.Group(entry.Setup.CreateSequence(1f));
            }
        }
        catch
        {
            main.Kill();
            throw;
        }

        return main;
    }
}

/// <summary>A nested setup and whether it follows everything before it or runs with the element chained last.</summary>
[Serializable]
public class TweenAnimatorSequenceSetup
{
    public SequenceMode Mode;

    public TweenAnimatorSetup Setup = new();

    public enum SequenceMode
    {
        Chain = 0,
        Group = 1,
    }
}

/// <summary>The move, rotate and scale tweens of one target, played together.</summary>
[Serializable]
public class TweenAnimatorSetup
{
    public Transform? Target;

    public PositionTween Move = new();

    public RotationTween Rotate = new();

    public ScaleTween Scale = new();

#pragma warning disable IDE1006 // designer data keeps its field names
    public int cycles;

    public bool useUnscaledTime;
#pragma warning restore IDE1006

    /// <summary>The setup's tweens grouped in a new sequence, cycled and sped up as asked.</summary>
    public Sequence CreateSequence(float speed)
    {
        if (Move is null || Rotate is null || Scale is null)
        {
            throw new InvalidOperationException("A tween animator setup lacks its move, rotate or scale part.");
        }

        var target = Target is { IsDestroyed: false } live
            ? live
            : throw new InvalidOperationException("A tween animator setup has no live target.");
        var tweens = new List<Tween>(3);
        if (Move.Enabled)
        {
            tweens.Add(Move.Create(target, useUnscaledTime));
        }

        if (Rotate.Enabled)
        {
            tweens.Add(Rotate.Setup.Apply(target.TweenEuler(Rotate.Setup.EndValue, Rotate.Setup.duration).From(Rotate.Setup.StartValue), useUnscaledTime));
        }

        if (Scale.Enabled)
        {
            tweens.Add(Scale.Setup.Apply(target.TweenLocalScale(Scale.Setup.EndValue, Scale.Setup.duration).From(Scale.Setup.StartValue), useUnscaledTime));
        }

        var sequence = new Sequence();
        foreach (var tween in tweens)
        {
            sequence.Group(tween);
        }

        sequence.Cycles = cycles;
        if (speed > 1f)
        {
            sequence.TimeScale = speed;
        }

        return sequence;
    }
}

/// <summary>Where a move tween places its target.</summary>
public enum PositionMoveType
{
    Local = 0,
    World = 1,
    Anchored = 2,
}

[Serializable]
public class PositionTween
{
    public bool Enabled;

    public PositionMoveType Type;

    public TweenSetup Setup = new();

    internal Tween Create(Transform target, bool unscaled)
    {
        var s = Setup ?? throw new InvalidOperationException("A move tween has no timing.");
        ValueTween<Vector3> Vector(ValueTween<Vector3> tween) => tween.From(s.StartValue);
        Tween tween = Type switch
        {
            PositionMoveType.Local => Vector(target.TweenLocalPosition(s.EndValue, s.duration)),
            PositionMoveType.World => Vector(target.TweenPosition(s.EndValue, s.duration)),
            PositionMoveType.Anchored => target is RectangleTransform rect
                ? rect.TweenAnchoredPosition(new Vector2(s.EndValue.x, s.EndValue.y), s.duration)
                : throw new InvalidOperationException("An anchored move needs a target with a rectangle."),
            _ => throw new ArgumentException("Wrong setup"),
        };
        return s.Apply(tween, unscaled);
    }
}

[Serializable]
public class RotationTween
{
    public bool Enabled;

    public TweenSetup Setup = new();
}

[Serializable]
public class ScaleTween
{
    public bool Enabled;

    public TweenSetup Setup = new();
}

/// <summary>One tween's values, timing and easing.</summary>
[Serializable]
public class TweenSetup
{
    public Vector3 StartValue;

    public Vector3 EndValue;

#pragma warning disable IDE1006 // designer data keeps its field names
    public float duration = 1f;

    public Ease ease = Ease.OutQuad;

    public Curve customEase = Curve.Linear();

    public float startDelay;

    public float endDelay;
#pragma warning restore IDE1006

    internal T Apply<T>(T tween, bool unscaled)
        where T : Tween
    {
        tween.Delay = startDelay;
        tween.EndDelay = endDelay;
        tween.Cycles = 1;
        tween.CycleMode = CycleMode.Restart;
        tween.Unscaled = unscaled;
        if (ease == TweenAnimator.Custom)
        {
            tween.EaseCurve = customEase;
        }
        else
        {
            tween.Ease = ease;
        }

        return tween;
    }
}
