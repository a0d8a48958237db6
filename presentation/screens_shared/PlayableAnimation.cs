using Core.Interfaces;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Input;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace brakos.Utils;

/// <summary>The life state of a <see cref="PlayableAnimation"/>.</summary>
public enum PlayableAnimationState
{
    NoInitialized = 0,
    Initialized = 1,
    Playing = 2,
    Finished = 3,
}

/// <summary>Where a rewind puts the clip.</summary>
public enum AnimationReset
{
    Beginning = 0,
    End = 1,
    SpecificTime = 2,
}

/// <summary>Told how one play of a <see cref="PlayableAnimation"/> went.</summary>
public interface IPlayableAnimationListener
{
    void OnStarted();

    void OnFinished();

    void OnCancelled();
}

/// <summary>Something that happens at a point of a clip during a play.</summary>
public interface IAnimationEvent
{
    bool ShouldTrigger(double currentTime);

    void Trigger(double currentTime);

    void Reset();
}

/// <summary>A timed callback as authored on the widget: a fraction of the clip and what to call there.</summary>
[Serializable]
public sealed class CallbackAnimationEventDefinition
{
    /// <summary>Fraction of the clip, 0 to 1.</summary>
    public float Time;

    public UiEvent? Action;
}

/// <summary>A timed callback of one graph: fires at most once per play, when the clip reaches its time.</summary>
public sealed class CallbackAnimationEvent : IAnimationEvent
{
    private bool m_Triggereed;

    public CallbackAnimationEvent(float time, UiEvent? action)
    {
        Time = time;
        Action = action;
    }

    public float Time { get; }

    public UiEvent? Action { get; }

    public bool ShouldTrigger(double currentTime) => !m_Triggereed && currentTime >= Time;

    public void Trigger(double currentTime)
    {
        Action?.Invoke();
        m_Triggereed = true;
    }

    public void Reset() => m_Triggereed = false;
}

/// <summary>
/// Plays one keyframe clip on its object for a screen: an optional start delay, playing when enabled or in a loop,
/// speeding up on a tap, timed callbacks, holding the holder's input ticket and back key while it plays, and a
/// rewind when it is interrupted. Plays never overlap: a new play first ends the one that still waits.
/// </summary>
public class PlayableAnimation : ScreenWidget, IInitializeWithContext<IContext>
{
    public KeyframeClip? m_Clip;
    public ClipPlayer? m_Animator;
    public bool BlockingInput;
    public bool PreventBackClick;
    public bool SpeedUpOnTap;
    public float SpeedUp = 2f;
    public bool IgnoreTimeScale;
    public bool Loop;
    public bool AutoPlay;

    /// <summary>Seconds before the clip starts, counted in the graph's time.</summary>
    public float StartDelay;

    public bool DeInitOnFinish;
    public AnimationReset ResetState = AnimationReset.Beginning;

    /// <summary>Rewind point for <see cref="AnimationReset.SpecificTime"/>, as a fraction of the clip.</summary>
    public float ResetTime;

    public CallbackAnimationEventDefinition[] Events = [];

    /// <summary>The point <see cref="EvaluateInEditor"/> shows, as a fraction of the clip.</summary>
    public float time;

    private AnimationGraph? m_PlayableGraph;
    private PlayableAnimationNode? m_PlayableAnimation;
    private IScreenHolder? m_ScreenHodlder;
    private PlayableAnimationState m_State;
    private PlayRun? m_Run;
    private bool m_ShouldPlay;
    private bool m_RestartOnEnable;

    public bool IsPlaying => m_State == PlayableAnimationState.Playing;

    public PlayableAnimationState State => m_State;

    /// <summary>The playing position in seconds, 0 without a graph.</summary>
    public double CurrentTime => m_PlayableAnimation?.Time ?? 0;

    public double CurrentSpeed => m_PlayableAnimation?.Speed ?? 0;

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_State == PlayableAnimationState.NoInitialized)
        {
            InitAnimation(false);
        }

        if (BlockingInput || PreventBackClick)
        {
            m_ScreenHodlder = context.Services?.Get<IScreenHolder>();
        }
    }

    public virtual void DeInitialize()
    {
        EndRun(interrupted: true);
        DestroyGraph();
    }

    public void Play(IPlayableAnimationListener? listener)
    {
        if (IsActiveAndEnabled)
        {
            RunPlay(listener, 1f, false).Forget("PlayableAnimation " + Object.Name);
        }
    }

    /// <summary>Completes when the play ends; ends as cancelled when the play is interrupted or replaced before its end.</summary>
    public Task PlayAsync(float speed = 1f, bool debug = false) => IsActiveAndEnabled ? RunPlay(null, speed, debug) : Task.CompletedTask;

    /// <summary>Sets the playing speed; −1 stands for <see cref="SpeedUp"/>.</summary>
    public void AdjustSpeed(float speed)
    {
        if (m_PlayableAnimation is { } node && m_PlayableGraph is { IsValid: true })
        {
            node.Speed = speed == -1f ? SpeedUp : speed;
        }
    }

    /// <summary>Replaces the clip and its callbacks; a play in progress ends as cancelled and the old graph is destroyed.</summary>
    public void ChangeClip(KeyframeClip? clip, CallbackAnimationEventDefinition[]? events)
    {
        EndRun(interrupted: true);
        m_Clip = clip;
        Events = events ?? [];
        DestroyGraph();
        InitAnimation(false);
    }

    /// <summary>Stops the graph and shows the clip at its rewind point (when the object is next active, if it is not now).</summary>
    public void Restart()
    {
        m_PlayableGraph?.Stop();
        if (!Object.ActiveInHierarchy)
        {
            m_RestartOnEnable = true;
            return;
        }

        if (m_PlayableAnimation is { } node && m_Animator is { } animator)
        {
            animator.Enabled = true;
            node.Time = GetResetValue();
            m_PlayableGraph!.Evaluate();
            animator.Enabled = false;
        }
    }

    public void ClipStarted() => m_State = PlayableAnimationState.Playing;

    public void ClipEnded() => m_State = PlayableAnimationState.Finished;

    public async Task PlayInEditor(float speed)
    {
        if (m_State != PlayableAnimationState.Initialized)
        {
            InitAnimation(true);
        }

        var blocking = BlockingInput;
        var active = Object.ActiveSelf;
        BlockingInput = false;
        Object.SetActive(true);
        try
        {
            await PlayAsync(speed, false);
        }
        finally
        {
            Object.SetActive(active);
            BlockingInput = blocking;
        }
    }

    public void RestartInEditor()
    {
        InitAnimation(false);
        Restart();
    }

    public void EvaluateInEditor()
    {
        if (m_PlayableAnimation is { } node && m_Animator is { } animator)
        {
            animator.Enabled = true;
            node.Time = node.Length * time;
            m_PlayableGraph!.Evaluate();
            animator.Enabled = false;
        }
    }

    protected override void OnEnabled()
    {
        if (m_RestartOnEnable)
        {
            if (m_State != PlayableAnimationState.NoInitialized)
            {
                Restart();
            }

            m_RestartOnEnable = false;
        }

        if (AutoPlay)
        {
            m_ShouldPlay = true;
        }
    }

    // An interruption ends the play: the listener is told, input is given back and the widget may play again.
    protected override void OnDisabled()
    {
        EndRun(interrupted: true);
        if (m_State != PlayableAnimationState.NoInitialized)
        {
            m_State = PlayableAnimationState.Initialized;
            Restart();
        }
    }

    protected override void OnFrame()
    {
        if (m_State == PlayableAnimationState.NoInitialized)
        {
            InitAnimation(false);
        }

        if (SpeedUpOnTap && Pointer.PrimaryWentDown)
        {
            AdjustSpeed(-1f);
        }

        if (Loop && m_State == PlayableAnimationState.Finished)
        {
            Play(null);
        }

        if (m_ShouldPlay && m_State is PlayableAnimationState.Initialized or PlayableAnimationState.Finished)
        {
            Play(null);
            m_ShouldPlay = false;
        }
    }

    // After the frame callbacks and the routines, as an engine's animation step would run.
    protected override void OnLateFrame() => m_PlayableGraph?.Tick();

    protected override void OnDestroyed()
    {
        EndRun(interrupted: true);
        DestroyGraph();
    }

    private float GetResetValue()
    {
        var length = m_Clip?.Length ?? 0f;
        return ResetState switch
        {
            AnimationReset.End => length,
            AnimationReset.SpecificTime => length * ResetTime,
            _ => 0f,
        };
    }

    private void InitAnimation(bool debug)
    {
        m_Animator ??= GetComponent<ClipPlayer>() ?? Object.AddComponent<ClipPlayer>();
        m_Animator.Clip = m_Clip;
        m_Animator.Enabled = false;
        m_PlayableGraph = new AnimationGraph(this, m_Animator);
        m_PlayableAnimation = new PlayableAnimationNode(this, m_Clip, Events) { m_DebugLog = debug };
        m_PlayableGraph.Source = m_PlayableAnimation;
        m_State = PlayableAnimationState.Initialized;
    }

    private void DestroyGraph()
    {
        m_PlayableGraph?.Destroy();
        m_PlayableGraph = null;
        m_PlayableAnimation = null;
    }

    private async Task RunPlay(IPlayableAnimationListener? listener, float speed, bool debug)
    {
        if (m_State == PlayableAnimationState.NoInitialized)
        {
            InitAnimation(debug);
        }

        EndRun(interrupted: m_State != PlayableAnimationState.Finished);
        var run = new PlayRun(listener);
        m_Run = run;
        SetupInput(run);
        m_State = PlayableAnimationState.Playing;
        var remaining = StartDelay;
        while (remaining > 0f && !run.Ended)
        {
            await Frame.Next();
            remaining -= IgnoreTimeScale ? FrameTime.UnscaledDelta : FrameTime.Delta;
        }

        if (!run.Ended && m_PlayableAnimation is { } node)
        {
            m_Animator!.Enabled = true;
            node.Time = 0;
            node.Speed = speed;
            m_PlayableGraph!.Play();
            listener?.OnStarted();
        }

        while (!run.Ended && m_State == PlayableAnimationState.Playing)
        {
            await Frame.Next();
        }

        if (!run.Ended)
        {
            Finish(run, interrupted: false);
        }

        await run.Completion;
    }

    private void SetupInput(PlayRun run)
    {
        if (m_ScreenHodlder is null)
        {
            return;
        }

        if (BlockingInput)
        {
            run.Ticket = m_ScreenHodlder.GetInputBlockingTicket();
        }

        if (PreventBackClick)
        {
            m_ScreenHodlder.SetBackAction(false);
            run.BackBlocked = true;
        }
    }

    private void EndRun(bool interrupted)
    {
        if (m_Run is { } run)
        {
            Finish(run, interrupted);
        }
    }

    private void Finish(PlayRun run, bool interrupted)
    {
        if (run.Ended)
        {
            return;
        }

        run.Ended = true;
        if (ReferenceEquals(m_Run, run))
        {
            m_Run = null;
        }

        m_PlayableGraph?.Stop();
        if (m_Animator is { IsDestroyed: false } animator)
        {
            animator.Enabled = false;
        }

        run.Ticket?.Dispose();
        run.Ticket = null;
        if (run.BackBlocked)
        {
            m_ScreenHodlder?.SetBackAction(true);
        }

        if (DeInitOnFinish)
        {
            m_State = PlayableAnimationState.NoInitialized;
            DestroyGraph();
        }

        if (interrupted)
        {
            run.Listener?.OnCancelled();
            run.Cancel();
        }
        else
        {
            run.Listener?.OnFinished();
            run.Complete();
        }
    }

    /// <summary>One play: its listener, the input it holds and how it ended.</summary>
    private sealed class PlayRun(IPlayableAnimationListener? listener)
    {
        private readonly TaskCompletionSource m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IPlayableAnimationListener? Listener { get; } = listener;

        public IInputBlockingTicket? Ticket { get; set; }

        public bool BackBlocked { get; set; }

        public bool Ended { get; set; }

        public Task Completion => m_Done.Task;

        public void Complete() => m_Done.TrySetResult();

        public void Cancel() => m_Done.TrySetCanceled();
    }

    /// <summary>The clip's graph: its output, whether it plays, and one step per frame in scaled or unscaled time.</summary>
    private sealed class AnimationGraph(PlayableAnimation owner, ClipPlayer output)
    {
        public PlayableAnimationNode? Source { get; set; }

        public bool IsValid { get; private set; } = true;

        public bool IsPlaying { get; private set; }

        public void Play()
        {
            if (IsValid && !IsPlaying)
            {
                IsPlaying = true;
                Source?.OnBehaviourPlay();
            }
        }

        public void Stop() => IsPlaying = false;

        public void Destroy()
        {
            IsValid = false;
            IsPlaying = false;
        }

        /// <summary>Shows the clip at the node's time without a time step and without callbacks.</summary>
        public void Evaluate()
        {
            if (IsValid && Source is { } node)
            {
                output.Apply((float)node.Time);
            }
        }

        public void Tick()
        {
            if (!IsPlaying || Source is not { } node)
            {
                return;
            }

            node.PrepareFrame();
            output.Apply((float)Math.Min(node.Time, node.Length));
            node.Time += (owner.IgnoreTimeScale ? FrameTime.UnscaledDelta : FrameTime.Delta) * node.Speed;
        }
    }

    /// <summary>The graph's driving node: the clip's time and speed, its timed callbacks, and the end of a play.</summary>
    private sealed class PlayableAnimationNode
    {
        public bool m_DebugLog;

        private readonly PlayableAnimation m_Animation;
        private readonly KeyframeClip? m_Clip;
        private readonly List<IAnimationEvent> m_Events = [];

        public PlayableAnimationNode(PlayableAnimation animation, KeyframeClip? clip, CallbackAnimationEventDefinition[] events)
        {
            m_Animation = animation;
            m_Clip = clip;
            foreach (var definition in events)
            {
                m_Events.Add(new CallbackAnimationEvent(definition.Time, definition.Action));
            }

            Length = clip?.Length ?? 0f;
        }

        public float Length { get; }

        public double Time { get; set; }

        public double Speed { get; set; } = 1;

        public bool IsDone => Time >= Length;

        public void OnBehaviourPlay()
        {
            foreach (var animationEvent in m_Events)
            {
                animationEvent.Reset();
            }

            m_Animation.m_State = PlayableAnimationState.Playing;
            if (m_DebugLog)
            {
                Log.Info("Start " + m_Clip?.Name);
            }
        }

        public void PrepareFrame()
        {
            if (m_DebugLog)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", Time, Length));
            }

            var t = Length > 0f ? Time / Length : 1;
            foreach (var animationEvent in m_Events)
            {
                if (animationEvent.ShouldTrigger(t))
                {
                    animationEvent.Trigger(t);
                }
            }

            if (IsDone)
            {
                m_Animation.m_State = PlayableAnimationState.Finished;
                if (m_DebugLog)
                {
                    Log.Info("Finish " + m_Clip?.Name);
                }
            }
        }
    }
}
