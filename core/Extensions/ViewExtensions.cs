using System.Collections;
using System.Runtime.CompilerServices;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

/// <summary>Panel fades through a canvas group, and plain or asynchronous click listeners on buttons.</summary>
public static class ViewExtensions
{
    // Per button, the wrapper each asynchronous function was added as, so that it can be removed again.
    private static readonly ConditionalWeakTable<Button, Dictionary<Func<Task>, List<Action>>> s_AsyncWrappers = new();

    public static Task FadeInAlpha_Task(this CanvasGroup group, float time, float startAlpha = 0f, float endAlpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.Alpha = startAlpha;
        return MakeFade(group, time, endAlpha).PlayAndWaitForCompleteTask();
    }

    public static Task FadeOutAlpha_Task(this CanvasGroup group, float time, float endAlpha = 0f)
    {
        ArgumentNullException.ThrowIfNull(group);
        return MakeFade(group, time, endAlpha).PlayAndWaitForCompleteTask();
    }

    public static IEnumerator FadeInAlpha_Routine(this CanvasGroup group, float time, float startAlpha = 0f, float endAlpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(group);
        return FadeRoutine(group, time, startAlpha, endAlpha);
    }

    public static IEnumerator FadeOutAlpha_Routine(this CanvasGroup group, float time, float endAlpha = 0f)
    {
        ArgumentNullException.ThrowIfNull(group);
        return FadeRoutine(group, time, null, endAlpha);
    }

    public static void AddListener(this Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Clicked.AddListener(action);
    }

    /// <summary>Each click starts the function without waiting for it; its failure is reported as an unobserved flow.</summary>
    public static void AddListener(this Button button, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        var wrappers = s_AsyncWrappers.GetOrCreateValue(button);
        if (!wrappers.TryGetValue(action, out var added))
        {
            added = [];
            wrappers[action] = added;
        }

        var wrapper = () => { Flows.Run($"{button.Name} click", action); };
        added.Add(wrapper);
        button.Clicked.AddListener(wrapper);
    }

    /// <summary>Removes every listener added at run time, then adds the action.</summary>
    public static void AddClearListener(this Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ClearRuntimeListeners(button);
        button.Clicked.AddListener(action);
    }

    public static void AddClearListener(this Button button, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ClearRuntimeListeners(button);
        button.AddListener(action);
    }

    public static void RemoveListener(this Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Clicked.RemoveListener(action);
    }

    /// <summary>Removes the wrapper that <see cref="AddListener(Button, Func{Task})"/> added last for this function.</summary>
    public static void RemoveListener(this Button button, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (action is null || !s_AsyncWrappers.TryGetValue(button, out var wrappers) || !wrappers.TryGetValue(action, out var added))
        {
            return;
        }

        button.Clicked.RemoveListener(added[^1]);
        added.RemoveAt(added.Count - 1);
        if (added.Count == 0)
        {
            wrappers.Remove(action);
        }
    }

    private static void ClearRuntimeListeners(Button button)
    {
        button.Clicked.RemoveAllListeners();
        if (s_AsyncWrappers.TryGetValue(button, out var wrappers))
        {
            wrappers.Clear();
        }
    }

    // One alpha tween with an exponential ease-out, in a sequence that runs on unscaled time.
    private static Sequence MakeFade(CanvasGroup group, float time, float endAlpha)
    {
        var sequence = new Sequence { Unscaled = true };
        var fade = Tween.To(() => group.Alpha, a => group.Alpha = a, endAlpha, time);
        fade.Ease = Ease.OutExpo;
        sequence.Chain(fade);
        return sequence;
    }

    private static IEnumerator FadeRoutine(CanvasGroup group, float time, float? startAlpha, float endAlpha)
    {
        if (startAlpha is { } start)
        {
            group.Alpha = start;
        }

        var sequence = MakeFade(group, time, endAlpha);
        sequence.Play();
        yield return sequence.WaitForCompletion();
    }
}
