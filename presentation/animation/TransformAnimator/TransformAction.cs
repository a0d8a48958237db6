/*
 * Ties one configured reaction to the moments of a TransformAnimatorUltimate. RegisterAnimator
 * stores the owner and hangs a ProcessActionIfPossible overload on the owner's enable, play or
 * loop callbacks, depending on Event. When the callback fires, the action checks that its Target
 * track is switched on, and ProcessAction then carries out ActionType. Until an owner is
 * registered the checks fail and ProcessAction returns at once. Restart, play and stop actions
 * call into other animators, whose own actions may run in turn.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Animation.TimeControler;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Animation.TransformAnimator;

using Text = Quillmar.Engine.UI.Text;

/// <summary>
/// What a transform animator does on one of its events: set its transform, switch renderers, or restart, play or
/// stop other animators.
/// </summary>
public sealed class TransformAction
{
    public Events Event = Events.Enable;
    /// <summary>
    /// Gates the action and picks the track whose own timing is listened to; it does not choose
    /// what is written. With Target Position and ActionType Scale, the scale is set as long as the
    /// position track is on.
    /// </summary>
    public Targets Target = Targets.Position;
    public ActionTypes ActionType = ActionTypes.ResetTimer;
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
    /// <summary>
    /// Read by ResetTimer alone, as a list of animators. AnimatorsToReset is instead the root
    /// object below which ResetAllTimersChildren looks for animators.
    /// </summary>
    public TransformAnimatorUltimate?[] AnimatorToReset = [];
    public TransformAnimatorUltimate?[] AnimatorsPlay = [];
    public TransformAnimatorUltimate?[] AnimatorsStop = [];
    public SceneObject? AnimatorsToReset;
    /// <summary>
    /// Written to Enabled by the two renderer action types, so the same type switches on with true
    /// and off with false.
    /// </summary>
    public bool Active = true;

#pragma warning disable IDE1006 // the owner, as the settings name it
    private TransformAnimatorUltimate? _animator;
#pragma warning restore IDE1006

    /// <summary>When the action runs.</summary>
    public enum Events
    {
        Enable = 0,
        StartDelayFirstTime = 1,
        Start = 2,
        End = 3,
        OnPlay = 4,
    }

    /// <summary>The track whose being enabled lets the action run.</summary>
    public enum Targets
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    /// <summary>What the action does.</summary>
    public enum ActionTypes
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
        Renderer = 3,
        RendererWithChildrens = 4,
        ResetTimer = 5,
        ResetAllTimersChildren = 6,
        Play = 7,
        Stop = 8,
    }

    public void RegisterAnimator(TransformAnimatorUltimate animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        _animator = animator;
        // Event picks the callback list once. Changing it later between Enable, OnPlay and the
        // loop events needs RegisterActions on the animator; a change among the loop events works
        // at once, because CanProcessCall reads Event on each call.
        switch (Event)
        {
            case Events.Enable:
                animator.AddActionEnabled(ProcessActionIfPossible);
                break;
            case Events.OnPlay:
                animator.AddActionOnPlay(ProcessActionIfPossible);
                break;
            default:
                // The delegate type selects the overload that takes the loop event, since
                // StartDelayFirstTime, Start and End share one callback and are told apart in
                // CanProcessCall.
                animator.AddActionAnimation(Target, ProcessActionIfPossible);
                break;
        }
    }

    public void ProcessActionIfPossible()
    {
        if (IsSettingActivated())
        {
            ProcessAction();
        }
    }

    public void ProcessActionIfPossible(BasicT.ActionTypes loopEvent)
    {
        if (CanProcessCall(loopEvent))
        {
            ProcessAction();
        }
    }

    /// <summary>The loop event stands for this action's event and its track is enabled; a loop's plain end counts for none.</summary>
    public bool CanProcessCall(BasicT.ActionTypes loopEvent)
    {
        Events? mapped = loopEvent switch
        {
            BasicT.ActionTypes.FirstTimeDelayStart => Events.StartDelayFirstTime,
            BasicT.ActionTypes.ProgressStart => Events.Start,
            BasicT.ActionTypes.ProgressCompleted => Events.End,
            _ => null,
        };
        // An unmapped loop event gives null, which equals no Event value, so the action stays
        // idle.
        return mapped == Event && IsSettingActivated();
    }

    public bool IsSettingActivated() => _animator is not null && _animator.IsTrackEnabled(Target);

    public void ProcessAction()
    {
        var animator = _animator;
        if (animator is null)
        {
            return;
        }

        // Writes go to the animator's own transform, even when its Target points to another one.
        var own = animator.Transform;
        switch (ActionType)
        {
            case ActionTypes.Position:
                own.LocalPosition = new Vector3(Position.x, Position.y, 0f);
                break;
            case ActionTypes.Rotation:
                // Sets Rotation, not LocalRotation, so the parent's turn is not added to the
                // angle, while position and scale are set relative to the parent.
                own.Rotation = Quaternion.Euler(0f, 0f, Rotation);
                break;
            case ActionTypes.Scale:
                own.LocalScale = new Vector3(Scale.x, Scale.y, 0f);
                break;
            case ActionTypes.Renderer:
                SwitchOwnRenderers(animator.Object);
                break;
            case ActionTypes.RendererWithChildrens:
                SwitchAllRenderers(animator.Object);
                break;
            case ActionTypes.ResetTimer:
                foreach (var other in AnimatorToReset.Where(a => a.IsValidObject()))
                {
                    // ResetTimers goes through the other animator's OnEnabled, so its enable
                    // actions run again too; an inactive animator ignores the call.
                    other!.ResetTimers();
                }

                break;
            case ActionTypes.ResetAllTimersChildren:
                if (AnimatorsToReset.IsValidObject())
                {
                    foreach (var other in AnimatorsToReset!.GetComponentsWithChildren<TransformAnimatorUltimate>())
                    {
                        other.ResetTimers();
                    }
                }

                break;
            case ActionTypes.Play:
                foreach (var other in AnimatorsPlay.Where(a => a.IsValidObject()))
                {
                    other!.Play();
                }

                break;
            case ActionTypes.Stop:
                foreach (var other in AnimatorsStop.Where(a => a.IsValidObject()))
                {
                    other!.Stop();
                }

                break;
        }

        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ProcessAction: {0}", ActionType));
    }

    private void SwitchOwnRenderers(SceneObject owner)
    {
        Enable(owner.GetComponent<Image>());
        Enable(owner.GetComponent<RawImage>());
        Enable(owner.GetComponent<SpriteRenderer>());
        Enable(owner.GetComponent<Text>());
    }

    private void SwitchAllRenderers(SceneObject owner)
    {
        owner.GetComponentsWithChildren<Image>().ForEach(Enable);
        owner.GetComponentsWithChildren<RawImage>().ForEach(Enable);
        owner.GetComponentsWithChildren<SpriteRenderer>().ForEach(Enable);
        // Particle emitters are switched only here; SwitchOwnRenderers leaves them alone.
        owner.GetComponentsWithChildren<ParticleEmitter>().ForEach(Enable);
        owner.GetComponentsWithChildren<Text>().ForEach(Enable);
    }

    private void Enable(Component? component)
    {
        // GetComponent may find nothing on the owner, so a missing kind of renderer is skipped.
        if (component.IsValidObject())
        {
            component!.Enabled = Active;
        }
    }
}
