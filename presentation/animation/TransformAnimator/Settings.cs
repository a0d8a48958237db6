using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Animation.TransformAnimator;

using TimeControler = Quillmar.Framework.Animation.TimeControler.TimeControler;

/// <summary>The timing choice every track of a transform animator shares: the animator's global timing or its own.</summary>
public class Settings
{
    public TransformAnimatorUltimate? TransformAnimator;
    public bool AdvancedTiming;
    public TimeControler TimeSettings = new();

    public virtual void Init(TransformAnimatorUltimate animator) => TransformAnimator = animator;

    /// <summary>The controller the track runs on.</summary>
    public TimeControler Controller(TimeControler global) => AdvancedTiming ? TimeSettings : global;

    /// <summary>Editor aid: keeps a copy of this track's timing in the animator's copy buffer.</summary>
    public void Copy(TransformAnimatorUltimate owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.TempTimeSettings = new TimeControler();
        owner.TempTimeSettings.Set(TimeSettings);
    }

    /// <summary>Editor aid: takes the copied timing and restarts the owner.</summary>
    public void Paste(TransformAnimatorUltimate owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.TempTimeSettings is { } copy)
        {
            TimeSettings.Set(copy);
            owner.ResetTimers();
        }
    }
}

/// <summary>The rotation track: a full turn per loop, or a swing between two angles.</summary>
public sealed class RotationSettings : Settings
{
    public bool AngleSettings;
    public Vector2 AngleRange = new(90f, -90f);
    public float AngleShift;
    public bool ReverseRotation = true;
    public bool UseLocalSpace;

    /// <summary>The angle in degrees at progress <paramref name="t"/>.</summary>
    public float AngleAt(float t)
    {
        if (AngleSettings)
        {
            return AngleRange.x + AngleShift + (t * (AngleRange.y - AngleRange.x));
        }

        return ReverseRotation ? t * -360f : t * 360f;
    }
}

/// <summary>The scale track: pulses between ranges, together or per axis.</summary>
public sealed class ScaleSettings : Settings
{
#pragma warning disable IDE1006 // the settings name of the scale mode
    public ScaleMode _ScaleMode = ScaleMode.Together;
#pragma warning restore IDE1006
    public Vector2 ScaleRange = new(1f, 1.25f);
    public Vector2 ScaleRangeX = new(1f, 1.25f);
    public Vector2 ScaleRangeY = new(1.25f, 1f);

    /// <summary>Which axes the track scales.</summary>
    public enum ScaleMode
    {
        Together = 0,
#pragma warning disable CA1707, IDE1006 // the modes are named after the axes
        x = 1,
        y = 2,
#pragma warning restore CA1707, IDE1006
        Separately = 3,
    }

    public bool XScaleMode() => _ScaleMode is ScaleMode.x or ScaleMode.Separately;

    public bool YScaleMode() => _ScaleMode is ScaleMode.y or ScaleMode.Separately;

    /// <summary>The local scale at progress <paramref name="t"/>, from the current one.</summary>
    public Vector3 ScaleAt(float t, Vector3 current)
    {
        switch (_ScaleMode)
        {
            case ScaleMode.x:
                var sx = Lerp(ScaleRangeX, t);
                return new Vector3(sx, current.y, sx);
            case ScaleMode.y:
                var sy = Lerp(ScaleRangeY, t);
                return new Vector3(current.x, sy, sy);
            case ScaleMode.Separately:
                var y = Lerp(ScaleRangeY, t);
                return new Vector3(Lerp(ScaleRangeX, t), y, y);
            default:
                var s = Lerp(ScaleRange, t);
                return new Vector3(s, s, s);
        }
    }

    private static float Lerp(Vector2 range, float t) => range.x + (t * (range.y - range.x));
}
