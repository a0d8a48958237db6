/*
 * Drives one target transform from a global timing and three optional tracks, each of which can
 * run on a timing of its own. OnCreate settles the target and registers the actions; OnEnabled
 * then prepares the settings, starts the timings, runs the enable actions and either stops to wait
 * for Play or applies the first frame. OnUpdate advances the global timing and writes rotation,
 * scale and position in that order. Actions live in delegates here and on the timings, and can
 * call back into Play, Stop and ResetTimers of this or other animators.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Animation.TimeControler;
using Quillmar.Framework.Helpers;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Animation.TransformAnimator;

using TimeControler = Quillmar.Framework.Animation.TimeControler.TimeControler;

/// <summary>
/// Moves, turns and scales a transform every frame from time controllers: the position along a shape, the rotation
/// turning or swinging about z, the scale pulsing; actions react to its enable, play and loop events.
/// </summary>
public sealed class TransformAnimatorUltimate : UpdateInEditorCore, IResetTimers
{
    /// <summary>Far outside any scene: the position of the last direction turn is not known yet.</summary>
    private static readonly Vector3 s_NoSetVector = new(-999999f, -999999f, -999999f);

    /// <summary>
    /// Left null, it becomes the animator's own transform in OnCreate.
    /// </summary>
    public Transform? Target;
    public TimeControler GlobalTimeSettings = new();
    public bool Position;
    public PositionSettings PositionSettings = new();
    public bool Rotation;
    public RotationSettings RotationSettings = new();
    public bool Scale;
    public ScaleSettings ScaleSettings = new();
    public List<TransformAction> Actions = [];

    /// <summary>The editor's copy buffer of a track's timing.</summary>
    public TimeControler? TempTimeSettings;

    /// <summary>
    /// Callbacks of Enable actions; those of loop events sit in the Action of the timings instead.
    /// RegisterActions rebuilds all of them from the list.
    /// </summary>
    private Action? m_ActionEnable;
    private Action? m_ActionOnPlay;
    /// <summary>
    /// Local position at the last direction turn, from which TurnAlongMotion measures the next
    /// move.
    /// </summary>
    private Vector3 m_LastPositionHelper = s_NoSetVector;

#pragma warning disable IDE1006 // the engine's own spelling of the flag
    public bool isActiveAndEnabled => IsActiveAndEnabled;
#pragma warning restore IDE1006

    /// <summary>True when <paramref name="source"/> already holds <paramref name="callback"/> (same object and operation).</summary>
    public static bool IsActionRegistred<T>(T? source, T callback)
        where T : Delegate => source is not null && source.GetInvocationList().Contains(callback);

    /// <summary>True when <paramref name="source"/> holds any callback.</summary>
    public static bool IsActionRegistred<T>(T? source)
        where T : Delegate => source is not null && source.GetInvocationList().Length > 0;

    /// <summary>Starts every enabled track by its play mode, then the play actions.</summary>
    public void Play()
    {
        // With no track switched on nothing starts, so the play actions are not called either.
        var any = false;
        foreach (var track in EnabledTracks())
        {
            track.Controller(GlobalTimeSettings).ProcessPlay();
            any = true;
        }

        if (any)
        {
            m_ActionOnPlay?.Invoke();
        }
    }

    public void Stop()
    {
        // Timings of switched-off tracks are left as they are.
        foreach (var track in EnabledTracks())
        {
            track.Controller(GlobalTimeSettings).Stop();
        }
    }

    /// <summary>Restarts every timing by its play mode while the animator runs.</summary>
    public void ResetTimers()
    {
        if (IsActiveAndEnabled)
        {
            // Reruns the whole enable sequence, settings and enable actions included. An inactive
            // animator can skip it, because its next enable does the same.
            OnEnabled();
        }
    }

    /// <summary>
    /// Shows only while the scale track has AdvancedTiming; otherwise the scale follows the global
    /// progress.
    /// </summary>
    public void ResetScaleTime() => ScaleSettings.TimeSettings.Reset(false, false);

    /// <summary>Puts the target back to no move, turn or scale and restarts.</summary>
    public void SetToDefault()
    {
        if (Target is { IsDestroyed: false } target)
        {
            target.LocalPosition = Vector3.Zero;
            target.LocalRotation = Quaternion.Identity;
            target.LocalScale = Vector3.One;
        }

        // Cleared before the restart, which runs Init again and, unless the global play mode is
        // OnPlay, applies a frame at once over the defaults set above. This happens even when the
        // target is missing.
        PositionSettings.StartPosition = Vector2.Zero;
        ResetTimers();
    }

    /// <summary>Registers the action list again (after it changed).</summary>
    public void RegisterActions()
    {
        // Without clearing first, actions taken out of the list would keep firing; the duplicate
        // check in the Add methods only stops doubles.
        ResetAllActions();
        // Runs backwards, so actions sharing an event fire last to first: for a list of A, B, B
        // runs before A, and A's write stands if both set the same value.
        for (var i = Actions.Count - 1; i >= 0; i--)
        {
            Actions[i].RegisterAnimator(this);
        }
    }

    public void ResetAllActions()
    {
        m_ActionEnable = null;
        m_ActionOnPlay = null;
        // Assigning null drops every callback on the timing, including any that did not come from
        // the action list.
        GlobalTimeSettings.Action = null;
        PositionSettings.TimeSettings.Action = null;
        RotationSettings.TimeSettings.Action = null;
        ScaleSettings.TimeSettings.Action = null;
    }

    public void AddActionEnabled(Action callback)
    {
        // An action object listed twice is therefore called once per enable.
        if (!IsActionRegistred(m_ActionEnable, callback))
        {
            m_ActionEnable += callback;
        }
    }

    public void AddActionOnPlay(Action callback)
    {
        if (!IsActionRegistred(m_ActionOnPlay, callback))
        {
            m_ActionOnPlay += callback;
        }
    }

    /// <summary>A loop action fires for the global timing and, while its track runs on its own, for that one too.</summary>
    public void AddActionAnimation(TransformAction.Targets target, Action<BasicT.ActionTypes> callback)
    {
        if (!IsActionRegistred(GlobalTimeSettings.Action, callback))
        {
            GlobalTimeSettings.Action += callback;
        }

        var own = target switch
        {
            TransformAction.Targets.Rotation => RotationSettings.TimeSettings,
            TransformAction.Targets.Scale => ScaleSettings.TimeSettings,
            _ => PositionSettings.TimeSettings,
        };
        if (!IsActionRegistred(own.Action, callback))
        {
            own.Action += callback;
        }
    }

    public override void OnUpdate()
    {
        var dt = GetDeltaTime();
        // Advanced before the target check, so the global timing goes on while the target is
        // missing or destroyed.
        var g = GlobalTimeSettings.Update(dt);
        var target = Target;
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        // The flag is tested first, so a switched-off track does not advance its own timing and
        // resumes from where it stood.
        if (Rotation && TrackProgress(RotationSettings, g, dt, out var rt))
        {
            var turn = Quaternion.Euler(0f, 0f, RotationSettings.AngleAt(rt));
            if (RotationSettings.UseLocalSpace)
            {
                target.LocalRotation = turn;
            }
            else
            {
                target.Rotation = turn;
            }
        }

        if (Scale && TrackProgress(ScaleSettings, g, dt, out var st))
        {
            target.LocalScale = ScaleSettings.ScaleAt(st, target.LocalScale);
        }

        // Position comes last because turning along the motion may replace the rotation and flip
        // the scale that the other two tracks have just written.
        if (Position)
        {
            UpdatePosition(target, g, dt);
        }
    }

    /// <summary>
    /// The flags are read lazily while the caller loops, so a flag changed by a callback during
    /// Play or Stop still counts for the tracks not yet reached.
    /// </summary>
    internal IEnumerable<Settings> EnabledTracks()
    {
        if (Rotation)
        {
            yield return RotationSettings;
        }

        if (Position)
        {
            yield return PositionSettings;
        }

        if (Scale)
        {
            yield return ScaleSettings;
        }
    }

    internal bool IsTrackEnabled(TransformAction.Targets target) => target switch
    {
        TransformAction.Targets.Rotation => Rotation,
        TransformAction.Targets.Scale => Scale,
        _ => Position,
    };

    protected override void OnCreate()
    {
        base.OnCreate();
        Target ??= Transform;
        // Must happen before the first OnEnabled, which would otherwise find no enable actions to
        // run.
        RegisterActions();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RotationSettings.Init(this);
        ScaleSettings.Init(this);
        PositionSettings.Init(this);
        // All four timings are started, whether or not their tracks are on, whereas Play starts
        // only those of enabled tracks.
        GlobalTimeSettings.ProcessPlay();
        PositionSettings.TimeSettings.ProcessPlay();
        ScaleSettings.TimeSettings.ProcessPlay();
        RotationSettings.TimeSettings.ProcessPlay();
        // Runs before the first frame is applied, so a running track can overwrite at once what an
        // enable action has set on the same transform.
        m_ActionEnable?.Invoke();
        // Only the global play mode decides this: with OnPlay the enabled tracks are halted until
        // Play is called.
        if (GlobalTimeSettings._PlayMode == TimeControler.PlayMode.OnPlay)
        {
            Stop();
        }
        else
        {
            // Applies the pose right away, so the target does not keep its old one until the next
            // update.
            OnUpdate();
        }
    }

    // A track on its own timing shows nothing while that timing's loop is not running.
    private static bool TrackProgress(Settings track, float global, float dt, out float t)
    {
        if (!track.AdvancedTiming)
        {
            t = global;
            return true;
        }

        // Update must come before the progress check: a timing still in its delay has to be
        // advanced in order to ever begin its loop.
        t = track.TimeSettings.Update(dt);
        return track.TimeSettings.IsLoopingProgressing();
    }

    private void UpdatePosition(Transform target, float g, float dt)
    {
        var settings = PositionSettings;
        var t = settings.AdvancedTiming ? settings.TimeSettings.Update(dt) : g;
        // Taken before the first write and before the progress check, so the first move is
        // measured from where the target stood, even if a delay comes first.
        if (m_LastPositionHelper == s_NoSetVector)
        {
            m_LastPositionHelper = target.LocalPosition;
        }

        var p = settings.PointAt(t);
        if (settings.AdvancedTiming && !settings.TimeSettings.IsLoopingProgressing())
        {
            return;
        }

        // The axis modes keep the other coordinate from here, and z becomes 0 in each mode. With p
        // at (3, 5) and the target at (1, 2, 7), X gives (3, 2, 0).
        var current = target.LocalPosition;
        switch (settings.MoveMode)
        {
            case PositionSettings.MoveModes.Both:
                target.LocalPosition = new Vector3(p.x, p.y, 0f);
                break;
            case PositionSettings.MoveModes.X:
                target.LocalPosition = new Vector3(p.x, current.y, 0f);
                break;
            case PositionSettings.MoveModes.Y:
                target.LocalPosition = new Vector3(current.x, p.y, 0f);
                break;
            default:
                target.LocalPosition = new Vector3(current.x, current.y, 0f);
                break;
        }

        if (settings._RotationByDirection)
        {
            TurnAlongMotion(target, settings.RotationSetting);
        }
    }

    private void TurnAlongMotion(Transform target, PositionSettings.RotationByDirectioan rule)
    {
        var c = target.LocalPosition;
        var dx = c.x - m_LastPositionHelper.x;
        var dy = c.y - m_LastPositionHelper.y;
        // Measures the straight line from the last turn, so moving out and back cancels out. With
        // MinimalDistance 0.5 and steps of 0.2 one way, 0.2 and 0.4 return early and 0.6 turns the
        // target.
        if (MathF.Sqrt((dx * dx) + (dy * dy)) < rule.MinimalDistance)
        {
            // Short moves add up until they reach the distance.
            return;
        }

        target.Rotation = MathHelper.RotationFromVectors(m_LastPositionHelper, c, 0f);
        if (rule.FlipScaleY)
        {
            // This z is a quaternion component, not an angle: about 0.71 for a turn of +90
            // degrees, giving -1, and about -0.71 for -90 degrees, giving 1. Zero gives 1.
            var sign = target.Rotation.z > 0f ? -1f : 1f;
            if (rule.InverseFlip)
            {
                sign = -sign;
            }

            var scale = target.LocalScale;
            // Abs makes the sign absolute instead of toggling it: with sign -1, a y of 2 becomes
            // -2 and stays -2 on the next turn.
            target.LocalScale = new Vector3(scale.x, MathF.Abs(scale.y) * sign, scale.z);
        }

        // Moved only after a turn; moving it on each frame would keep short steps from ever adding
        // up.
        m_LastPositionHelper = target.LocalPosition;
    }
}
