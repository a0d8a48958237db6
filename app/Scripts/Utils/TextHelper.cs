/*
 * Shows strings, numbers and colours on up to three text components of one object. Text writes all
 * end in SetText(string), which skips components already showing the string and calls OnSetText if
 * at least one changed. A count is a tween targeted at this component: its setter moves the value,
 * its update callback writes the text, and its completion writes the exact end value. Whole-number
 * and float counts share that target, so starting either one first kills the other.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Utils;

/// <summary>
/// Writes texts, grouped numbers and colours into whatever text components its object carries, and counts a
/// number up or down to a new value, optionally rewriting the text only every so often.
/// </summary>
public class TextHelper : Component
{
    /// <summary>Dispatched when a whole-number count writes its final text.</summary>
    public readonly Signal SIGNAL_ANIMATION_TEXT_COMPLETED = new();

#pragma warning disable IDE1006 // designer data keeps its field names
    public long _currentNumber;

    public bool _clearZero;

    /// <summary>A plain interface text (rich text off).</summary>
    public UiText? Text;

    /// <summary>An interface text that reads rich-text tags.</summary>
    public UiText? RichUiText;

    /// <summary>A text drawn in the world.</summary>
    public TextRenderer? RichWorldText;

    /// <summary>
    /// When on, text updates that are not throttled away also refresh the running count's time
    /// scale; when off, the scale set at the start stays.
    /// </summary>
    public bool _UnScaledTime;

    public bool _OverrideDurationUpdate;

    /// <summary>
    /// Seconds of unscaled time between text writes of a whole-number count. It applies only with
    /// _OverrideDurationUpdate on, and 0 turns throttling off.
    /// </summary>
    public float _UpdateDuration;
#pragma warning restore IDE1006

    public Action? OnSetText;

    private Tween? m_LastTweener;
    private string m_Prefix = string.Empty;
    private string m_Suffix = string.Empty;
    /// <summary>
    /// Time left until a throttled count may write again.
    /// </summary>
    private float m_Timeout = 1f;

    public long CurrentNumber => _currentNumber;

    protected override void OnCreate() => TryToInitialize();

    protected override void OnDestroyed() => Tweens.Kill(this);

    /// <summary>
    /// Fills only slots that are empty or destroyed, so references that are already assigned and
    /// live are kept.
    /// </summary>
    public void TryToInitialize()
    {
        if (!IsLive(Text))
        {
            Text = GetComponents<UiText>().Find(t => !t.RichText);
        }

        if (!IsLive(RichUiText))
        {
            RichUiText = GetComponents<UiText>().Find(t => t.RichText);
        }

        if (!IsLive(RichWorldText))
        {
            RichWorldText = GetComponent<TextRenderer>();
        }
    }

    public bool IsInitialized() => IsLive(Text) || IsLive(RichUiText) || IsLive(RichWorldText);

    /// <summary>
    /// Reads the first live component in the order Text, RichUiText, RichWorldText, and gives white
    /// when there is none.
    /// </summary>
    public Color GetColor()
    {
        if (IsLive(Text))
        {
            return Text!.Color;
        }

        if (IsLive(RichUiText))
        {
            return RichUiText!.Color;
        }

        return IsLive(RichWorldText) ? RichWorldText!.Color : Color.White;
    }

    public void SetColor(Color color)
    {
        if (IsLive(Text))
        {
            Text!.Color = color;
        }

        if (IsLive(RichUiText))
        {
            RichUiText!.Color = color;
        }

        if (IsLive(RichWorldText))
        {
            RichWorldText!.Color = color;
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The lookup runs only when no component is live; one live component is enough to skip it.
        if (!IsInitialized())
        {
            TryToInitialize();
        }

        var written = false;
        if (IsLive(Text) && Text!.Value != text)
        {
            Text.Value = text;
            written = true;
        }

        if (IsLive(RichUiText) && RichUiText!.Value != text)
        {
            RichUiText.Value = text;
            written = true;
        }

        if (IsLive(RichWorldText) && RichWorldText!.Value != text)
        {
            RichWorldText.Value = text;
            written = true;
        }

        if (written)
        {
            OnSetText?.Invoke();
        }
    }

    public void SetNumber(long number)
    {
        _currentNumber = number;
        // A cleared zero drops the prefix and suffix too, leaving an empty text.
        SetText(number == 0 && _clearZero ? string.Empty : Grouped(number));
    }

    /// <summary>Writes <paramref name="number"/> rounded to <paramref name="maxPrecision"/> places (halves to even), at most three shown.</summary>
    public void SetText(float number, int maxPrecision)
    {
        // Halves go to the even neighbour: at precision 0, 2.5 shows as 2 and 3.5 as 4. The
        // conversion to decimal throws on NaN, infinity and values beyond decimal's range.
        var value = Math.Round((decimal)number, maxPrecision, MidpointRounding.ToEven);
        SetText(string.Format(CultureInfo.CurrentCulture, "{0}{1:0.###}{2}", m_Prefix, value, m_Suffix));
    }

    public void SetPrefix(string prefix) => m_Prefix = prefix ?? string.Empty;

    public void SetSuffix(string suffix) => m_Suffix = suffix ?? string.Empty;

    public void SetNumberWithAnimation(long number, float animationTime, float delay, Action? onTickCompleted = null, Action? onFinished = null)
        => _ = SetNumberWithAnimation_Task(number, animationTime, delay, onTickCompleted, onFinished);

    /// <summary>Counts from the number shown to <paramref name="number"/>; ends when the count completes or is killed.</summary>
    public async Task SetNumberWithAnimation_Task(long number, float animationTime, float delay, Action? onTickCompleted = null, Action? onFinished = null)
    {
        Tweens.Kill(this);
        // With nothing to animate, the number is written and onFinished runs before the method
        // returns, with no tick and no completion signal.
        if (animationTime <= 0f || number == _currentNumber)
        {
            SetNumber(number);
            onFinished?.Invoke();
            return;
        }

        // The tween moves _currentNumber itself, so a count that is cut off at 60 by a new one to
        // 20 goes on from 60.
        var tween = Tween.To(() => _currentNumber, value =>
        {
            if (value != _currentNumber)
            {
                // The tick runs before the new value is stored, so a callback reading
                // CurrentNumber still sees the previous one.
                onTickCompleted?.Invoke();
            }

            _currentNumber = value;
        }, number, animationTime).From(_currentNumber);
        tween.Ease = Ease.Linear;
        tween.Delay = delay;
        tween.Target = this;
        tween.OnUpdate = () => SetNumberWithAnimationUpdate(false);
        tween.OnComplete = () =>
        {
            // Passing true gets the last write past the throttle; SetNumber then pins the value to
            // the exact target before onFinished runs.
            SetNumberWithAnimationUpdate(true);
            SetNumber(number);
            onFinished?.Invoke();
        };
        Start(tween);
        await tween.Completion;
    }

    public void SetNumberWithAnimationFloat(float fromNumber, float toNumber, int maxPrecision, float animationTime, float delay, Action? onTickCompleted = null, Action? onFinished = null)
    {
        Tweens.Kill(this);
        if (animationTime <= 0f)
        {
            SetText(toNumber, maxPrecision);
            onFinished?.Invoke();
            return;
        }

        // The running value lives in these locals, so a float count leaves _currentNumber
        // untouched. Ticks compare unrounded values and can therefore come while the rounded text
        // stays the same.
        var last = fromNumber;
        var shown = fromNumber;
        var tween = Tween.To(() => shown, value =>
        {
            if (value != last)
            {
                onTickCompleted?.Invoke();
                last = value;
            }

            shown = value;
        }, toNumber, animationTime).From(fromNumber);
        tween.Ease = Ease.Linear;
        tween.Delay = delay;
        tween.Target = this;
        tween.OnUpdate = () => SetText(shown, maxPrecision);
        tween.OnComplete = () =>
        {
            SetText(toNumber, maxPrecision);
            onFinished?.Invoke();
        };
        Start(tween);
    }

    /// <summary>One text update of a whole-number count; with throttling on, most updates write nothing.</summary>
    public void SetNumberWithAnimationUpdate(bool onCompleted)
    {
        if (_clearZero && _currentNumber == 0)
        {
            SetText(string.Empty);
        }
        else
        {
            if (_UpdateDuration != 0f && _OverrideDurationUpdate)
            {
                // With a duration of 0.25 and frames of 0.1, the rest goes 0.15, 0.05, -0.05, so
                // the third update writes and the wait starts again at 0.25. The early return also
                // skips the time scale refresh below.
                m_Timeout -= FrameTime.UnscaledDelta;
                if (m_Timeout > 0f && !onCompleted)
                {
                    return;
                }

                m_Timeout = _UpdateDuration;
            }

            SetText(Grouped(_currentNumber));
            if (onCompleted)
            {
                SIGNAL_ANIMATION_TEXT_COMPLETED.Dispatch();
            }
        }

        if (_UnScaledTime && m_LastTweener is { } last)
        {
            last.TimeScale = RealTimeScale();
        }
    }

    public void StopTweeen()
    {
        Tweens.Kill(this);
        m_LastTweener?.Kill();
    }

    /// <summary>A count runs on real time as the time scale stands now; frozen time (scale 0) counts unscaled.</summary>
    private static float RealTimeScale() => FrameTime.Scale > 0f ? 1f / FrameTime.Scale : 1f;

    /// <summary>
    /// Makes a count last its duration in real time: at a time scale of 0.5 the tween runs at 2,
    /// cancelling the slowdown. At scale 0 no factor could do that, so the tween is switched to
    /// unscaled time.
    /// </summary>
    private void Start(Tween tween)
    {
        m_LastTweener = tween;
        if (FrameTime.Scale > 0f)
        {
            tween.TimeScale = RealTimeScale();
        }
        else
        {
            tween.Unscaled = true;
        }

        // A full wait is set here, so a throttled count does not write on its first update unless
        // that frame outlasts the duration.
        m_Timeout = _UpdateDuration;
    }

    /// <summary>
    /// Groups digits by the current culture and keeps one digit for zero. The prefix goes before a
    /// minus sign, so -1234 with prefix "$" gives "$-1,234" where the comma is the separator.
    /// </summary>
    private string Grouped(long number) => string.Format(CultureInfo.CurrentCulture, "{0}{1:#,##0}{2}", m_Prefix, number, m_Suffix);

    /// <summary>
    /// A destroyed component can still be referenced, so a null check alone would not be enough.
    /// </summary>
    private static bool IsLive(Component? component) => component is { IsDestroyed: false };
}
