using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Tests.Shared.Taps;

/// <summary>
/// Finds the controls a child can tap on screen now and presses them with a finger that is then taken away (a
/// cancelled touch), so a press is answered without doing what the control is for. Says what was missing, or null.
/// </summary>
internal static class TapAnswers
{
    /// <summary>Every active tappable under <paramref name="root"/> that a press at its centre reaches (nothing covers it).</summary>
    public static List<Component> Uncovered(SceneObject root)
    {
        var found = new List<Component>();
        foreach (var component in root.GetComponentsInChildren<Component>())
        {
            if (component is ITappable && component.IsActiveAndEnabled && component.Transform is RectangleTransform rect
                && UiSystem.Raycast(UiSpace.ScreenRect(rect).Center) is { } hit && IsSelfOrBelow(hit.Object, component.Object))
            {
                found.Add(component);
            }
        }

        return found;
    }

    /// <summary>
    /// Presses <paramref name="control"/>: its transform must move in the frame of the press and a voice start on the
    /// SFX group within three frames; then the touch is cancelled. Null when both happened.
    /// </summary>
    public static string? Press(HeadlessHost host, Component control)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(control);
        var audio = host.Audio ?? throw new InvalidOperationException("The host has no offline audio to read.");
        var point = UiSpace.ScreenRect((RectangleTransform)control.Transform).Center;
        var voices = audio.VoiceLog.Count;
        var transform = control.Transform;
        var (scale, turn) = (transform.LocalScale, transform.LocalEuler);
        const int finger = 7;
        host.Touches(new TouchPoint(finger, point, TouchPhase.Began));
        host.Step();
        var moved = scale != transform.LocalScale || turn != transform.LocalEuler;
        var sounded = false;
        for (var frame = 0; frame < 3 && !sounded; frame++)
        {
            sounded = audio.VoiceLog.Skip(voices).Any(v => v.Group == "SFX");
            if (!sounded)
            {
                host.Touches(new TouchPoint(finger, point, TouchPhase.Stationary));
                host.Step();
            }
        }

        // Cancelled, never a click.
        host.Touches(new TouchPoint(finger, point, TouchPhase.Canceled));
        host.Step();
        host.Touches();
        host.Step();
        // The motion ends and the tap sound's guard time passes before the next press.
        host.StepSeconds(0.4);
        var path = control.Object.HierarchyPath + ":" + control.GetType().Name;
        return (moved, sounded) switch
        {
            (true, true) => null,
            (false, true) => path + " does not move at its press",
            (true, false) => path + " is silent",
            _ => path + " neither moves nor sounds",
        };
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == target)
            {
                return true;
            }
        }

        return false;
    }
}
