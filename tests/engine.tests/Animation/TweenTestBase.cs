using Quillmar.Engine.Animation;

namespace Quillmar.Engine.Tests.Animation;

/// <summary>
/// Tweens live in one process-wide list and check the loop's thread, so their tests run in the serial engine
/// collection with the frame-loop tests.
/// </summary>
[Collection("Engine")]
public abstract class TweenTestBase : IDisposable
{
    protected TweenTestBase()
    {
        Tweens.KillAll();
        Tweens.DefaultEase = Ease.OutQuad;
    }

    public void Dispose()
    {
        Tweens.KillAll();
        Tweens.DefaultEase = Ease.OutQuad;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs <paramref name="passes"/> animation steps of <paramref name="delta"/> scaled and unscaled seconds.</summary>
    protected static void Step(int passes = 1, float delta = 0.25f)
    {
        for (var i = 0; i < passes; i++)
        {
            Tweens.Advance(delta, delta);
        }
    }

    /// <summary>A linear float tween from 0 on a local box.</summary>
    protected static ValueTween<float> Linear(Box box, float end = 10f, float duration = 1f)
    {
        var tween = Tween.To(() => box.Value, v => box.Value = v, end, duration);
        tween.Ease = Ease.Linear;
        return tween;
    }

    protected sealed class Box
    {
        public float Value { get; set; }
    }
}
