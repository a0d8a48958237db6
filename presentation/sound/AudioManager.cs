using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Settings;

namespace Quillmar.Presentation.Sound;

/// <summary>
/// The sound service: turns action ids into sound on an audio controller, keeps the playing actions in one list it
/// updates every frame on unscaled time, and lends pooled audio sources to them. It is the UI's tap sound: every
/// press on a button plays the action named <see cref="TapActionName"/>.
/// </summary>
public sealed class AudioManager : IInitializeWithContext<IContext>, IDeIInitialize, IUpdateable, IStarteableAsync, IAudioSourceProvider, ITapSound
{
    /// <summary>The sound action every pressed button plays.</summary>
    public const string TapActionName = "Tap";

    private static AudioManager? s_Instance;

    private readonly AudioSourceCache m_AudioSourceCache = new();
    private readonly List<IAudioAction> m_Actions = [];
    private readonly AudioSystemSettings? m_GivenSettings;
    private readonly EngineHost? m_Host;
    private AudioSystemSettings? m_Settings;
    private AudioController? m_MainController;
    private int m_PositionPriority;
    private Vector3 m_Position;
    private bool m_StopAll;
    private int m_TapAction = -1;

    /// <param name="settings">Settings to use instead of the settings tree's (tools and galleries without a tree).</param>
    public AudioManager(AudioSystemSettings? settings = null)
    {
        m_GivenSettings = settings;
        m_Host = EngineHost.Current;
        s_Instance = this;
    }

    /// <summary>The most recently made manager of the running host; null when there is none.</summary>
    public static AudioManager? Instance => s_Instance is { } manager && manager.m_Host == EngineHost.Current ? manager : null;

    /// <summary>The settings taken at start (or given at construction); null before.</summary>
    public AudioSystemSettings? Settings => m_Settings ?? m_GivenSettings;

    /// <summary>The actions playing now, in the order they started.</summary>
    public IReadOnlyList<IAudioAction> ActiveActions => m_Actions;

    /// <summary>The source pool, for diagnostics and tests.</summary>
    public AudioSourceCache SourceCache => m_AudioSourceCache;

    public bool IsStopAll => m_StopAll;

    public void Initialize(IContext context)
    {
    }

    /// <summary>Takes the settings, fills the source pool and finds or makes the main controller.</summary>
    /// <exception cref="InvalidOperationException">There is no <see cref="AudioSystemSettings"/>, or the source template does not load.</exception>
    public async Task OnStart()
    {
        m_Settings = m_GivenSettings ?? FromTree()
            ?? throw new InvalidOperationException("AudioSystemSettings are missing from the settings tree!!! The sound system needs them to start!!!");
        AudioSourceTemplate.EnsureRegistered();
        await m_AudioSourceCache.InitializeCache("AudioSourceCache", m_Settings.AudioSourceTemplate);
        m_MainController = Objects.FindFirst<AudioController>();
        if (m_MainController is null)
        {
            var main = new SceneObject("~AudioControllerMain");
            m_MainController = main.AddComponent<AudioController>();
            Objects.KeepAcrossScenes(main);
        }

        m_Position = m_MainController.Transform.Position;
        m_TapAction = Array.Find(m_Settings.GetAllActions(), a => a.Name == TapActionName)?.ID ?? -1;
        if (UiSystem.Current is { } ui)
        {
            ui.TapSound = this;
        }
    }

    /// <summary>Plays the tap action for a pressed control; a dimmed one sounds the same, with its wobble.</summary>
    public void PlayTap(Component control, bool taken)
    {
        if (m_TapAction >= 0)
        {
            PlayAction(new AudioActionSettingsId(m_TapAction), null);
        }
    }

    public void OnUpdate()
    {
        var deltaTime = FrameTime.UnscaledDelta;
        if (m_MainController is { IsDestroyed: false } main)
        {
            main.Transform.Position = m_Position;
        }

        for (var i = m_Actions.Count - 1; i >= 0; i--)
        {
            var action = m_Actions[i];
            if (action.IsPlaying())
            {
                action.Update(deltaTime);
            }
            else
            {
                m_Actions.RemoveAt(i);
                action.FinishAndReturn();
            }
        }
    }

    /// <summary>Finishes every active action; the pool and the main controller stay.</summary>
    public void DeInitialize()
    {
        foreach (var action in m_Actions)
        {
            action.FinishAndReturn();
        }

        m_Actions.Clear();
        if (UiSystem.Current is { } ui && ui.TapSound == this)
        {
            ui.TapSound = null;
        }
    }

    public AudioController? GetMainController() => m_MainController;

    /// <summary>Places the main controller; only a priority above every earlier one moves it.</summary>
    public void SetMainAudioControllerPosition(int priority, Vector3 position)
    {
        if (m_MainController is null || m_PositionPriority >= priority)
        {
            return;
        }

        m_PositionPriority = priority;
        m_Position = position;
    }

    /// <summary>Plays the action on the main controller; null when the id names no action.</summary>
    public IAudioAction? PlayAction(AudioActionSettingsId actionId, IAudioSourceProvider? audioSourceProvider)
    {
        ArgumentNullException.ThrowIfNull(actionId);
        var action = GetAudioAction(actionId);
        if (action is null)
        {
            return null;
        }

        action.Init();
        if (!m_StopAll)
        {
            PlayFlow(action, actionId, null, audioSourceProvider).Forget("Sound " + actionId);
        }

        return action;
    }

    /// <summary>Plays the action on <paramref name="audioController"/>; null when the id names no action.</summary>
    public IAudioAction? PlayAction(AudioController? audioController, AudioActionSettingsId actionId, IAudioSourceProvider? audioSourceProvider)
    {
        ArgumentNullException.ThrowIfNull(actionId);
        var action = GetAudioAction(actionId);
        if (action is not null && !m_StopAll)
        {
            PlayFlow(action, actionId, audioController, audioSourceProvider).Forget("Sound " + actionId);
        }

        return action;
    }

    /// <summary>The same as <see cref="PlayAction(AudioController?, AudioActionSettingsId, IAudioSourceProvider?)"/>; <paramref name="playlist"/> is not consulted.</summary>
    public IAudioAction? PlayPlaylist(AudioController? audioController, AudioActionSettingsId actionId, IAudioAction? playlist, IAudioSourceProvider? audioSourceProvider) =>
        PlayAction(audioController, actionId, audioSourceProvider);

    /// <summary>While set, requests make actions that never sound; setting it stops every active action.</summary>
    public void StopEverything(bool stopAll)
    {
        m_StopAll = stopAll;
        if (!stopAll)
        {
            return;
        }

        for (var i = m_Actions.Count - 1; i >= 0; i--)
        {
            m_Actions[i].Stop();
        }
    }

    public AudioSource? Get() => Instance is null ? null : m_AudioSourceCache.Get(AudioSourceCache.Key);

    public void Return(AudioSource source) => m_AudioSourceCache.Return(AudioSourceCache.Key, source, setParent: true);

    private static AudioSystemSettings? FromTree() =>
        BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<AudioSystemSettings>();

    private IAudioAction? GetAudioAction(AudioActionSettingsId actionId)
    {
        if (actionId.GetId() < 0 || m_Settings?.GetAction(actionId.GetId()) is not { } settings)
        {
            return null;
        }

        if (!settings.IsPlaylist)
        {
            return new AudioAction(settings);
        }

        if (settings.PauseOnly)
        {
            foreach (var active in m_Actions)
            {
                if (active.ActionSettingsId == settings.ID && active.Paused)
                {
                    return active;
                }
            }
        }

        return new PlaylistAudioAction(settings);
    }

    private async Task PlayFlow(IAudioAction action, AudioActionSettingsId actionId, AudioController? controller, IAudioSourceProvider? provider)
    {
        // A host that cannot decode sound (a bare test host) plays none, rather than failing every clip's load.
        if (actionId.GetId() < 0 || m_MainController is null || Quillmar.Engine.Assets.Codecs.Audio is null)
        {
            return;
        }

        if (m_Settings?.GetAction(actionId.GetId()) is not { Enabled: true } settings || !settings.CanBePlayed())
        {
            return;
        }

        await action.Play(controller ?? m_MainController, provider ?? this);
        if (m_StopAll)
        {
            // Everything was stopped while this clip loaded: it must not start sounding afterwards.
            action.Stop();
        }

        if (!m_Actions.Contains(action))
        {
            m_Actions.Add(action);
        }
    }
}
