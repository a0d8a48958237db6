using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;

namespace Quillmar.Presentation.Sound;

/// <summary>What the asset's lookup tables key their entries by.</summary>
public interface ISettingsID
{
    int ID { get; }
}

/// <summary>How an action picks the clip it plays next.</summary>
public enum AudioClipSelectionMode
{
    RandomButNotLastPlayed = 0,
    PureRandom = 1,
    Sequential = 2,
}

/// <summary>
/// The one settings asset of the sound system: every sound effect and playlist is an action in it, found by an integer
/// id, so components and other settings name sounds without holding clips.
/// </summary>
[SerializableType("AudioSystemSettings")]
public sealed class AudioSystemSettings : SettingObject, ILocatorSettings
{
    /// <summary>An editing aid; the running system does not read it.</summary>
    public bool ShowDebug;

    [Serialized]
    private AudioGroupSettings[] m_Groups = [];

    [Serialized]
    private AudioActionSettings[] m_Actions = [];

    /// <summary>The template every pooled audio source is a copy of.</summary>
    public AssetReferenceAuto AudioSourceTemplate = new(string.Empty);

    /// <summary>The exposed mixer level that mutes music at −80 dB.</summary>
    public string MusicVolumeParameter = AudioMixer.MusicParameter;

    /// <summary>The exposed mixer level that mutes sound effects at −80 dB.</summary>
    public string SFXVolumeParameter = AudioMixer.SfxParameter;

    /// <summary>Name of the sound-effects group of the engine's mixer.</summary>
    public string SFXMixerGroup = "SFX";

    /// <summary>Name of the music group of the engine's mixer.</summary>
    public string MusicMixerGroup = "Music";

    private readonly Dictionary<int, AudioGroupSettings> m_GroupsLookUpTable = [];
    private readonly Dictionary<int, AudioActionSettings> m_ActionsLookUpTable = [];

    /// <summary>Builds the lookup tables; a duplicate id fails the settings load.</summary>
    /// <exception cref="ArgumentException">Two groups or two actions share an id.</exception>
    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        Fill(m_Groups, m_GroupsLookUpTable);
        Fill(m_Actions, m_ActionsLookUpTable);
        foreach (var group in m_Groups ?? [])
        {
            group.Owner = this;
        }

        foreach (var action in m_Actions ?? [])
        {
            action.Owner = this;
        }
    }

    /// <summary>Settings made in code (tools, tests): the given groups and actions, initialised at once.</summary>
    public static AudioSystemSettings Create(AudioGroupSettings[] groups, AudioActionSettings[] actions, string templateKey = "")
    {
        var settings = Create<AudioSystemSettings>();
        settings.m_Groups = groups;
        settings.m_Actions = actions;
        settings.AudioSourceTemplate = new AssetReferenceAuto(templateKey);
        settings.Initialize(string.Empty, new SettingContext(0));
        return settings;
    }

    public AudioGroupSettings? GetGroup(int id) => Find(m_GroupsLookUpTable, id, "Missing AudioGroupSettings ID: ");

    public AudioActionSettings? GetAction(int id) => Find(m_ActionsLookUpTable, id, "Missing AudioActionSettings ID: ");

    public AudioGroupSettings[] GetAllGroups() => m_Groups;

    public AudioActionSettings[] GetAllActions() => m_Actions;

    /// <summary>The group with that id, or null, without logging (paths are built while editing).</summary>
    internal AudioGroupSettings? FindGroup(int id) => m_GroupsLookUpTable.GetValueOrDefault(id);

    /// <summary>The running mixer's sound-effects group, which <see cref="SFXVolumeParameter"/> mutes.</summary>
    public MixerGroup? GetSFXMixerGroup() => ResolveGroup(SFXMixerGroup);

    /// <summary>The running mixer's music group, which <see cref="MusicVolumeParameter"/> mutes.</summary>
    public MixerGroup? GetMusicMixerGroup() => ResolveGroup(MusicMixerGroup);

    /// <summary>The mixer group of the running audio system with that name; Master (null) when it has none.</summary>
    internal static MixerGroup? ResolveGroup(string name)
    {
        if (string.IsNullOrEmpty(name) || AudioSystem.Current is not { } system)
        {
            return null;
        }

        var group = system.Mixer.FindGroup(name);
        if (group is null)
        {
            Log.Warning($"The mixer has no group \"{name}\"; the sound plays on Master.");
        }

        return group;
    }

    private static void Fill<T>(T[]? source, Dictionary<int, T> table)
        where T : ISettingsID
    {
        if (source is null)
        {
            return;
        }

        table.Clear();
        foreach (var entry in source)
        {
            table.Add(entry.ID, entry);
        }
    }

    private static T? Find<T>(Dictionary<int, T> table, int id, string missing)
        where T : class
    {
        if (table.TryGetValue(id, out var found))
        {
            return found;
        }

        Log.Error(missing + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }
}

/// <summary>A named folder of actions, so long lists read as paths ("SFX/Player/Jump").</summary>
[Serializable]
public sealed class AudioGroupSettings : ISettingsID
{
#pragma warning disable IDE0044 // written by the settings reader
    [Serialized]
    private int m_ID;
#pragma warning restore IDE0044

    public AudioGroupSettingsId ParentGroupId = new();

    public string Name = string.Empty;

    private bool m_PathChecked;

    public AudioGroupSettings()
    {
    }

    public AudioGroupSettings(int id, string name, AudioGroupSettingsId parentGroupId)
    {
        m_ID = id;
        Name = name;
        ParentGroupId = parentGroupId ?? new AudioGroupSettingsId();
    }

    public int ID => m_ID;

    /// <summary>The group's names from the top down; stops at a parent cycle or a missing parent, logging it once.</summary>
    public string FullPath
    {
        get
        {
            if (ParentGroupId.GetId() == m_ID)
            {
                Log.Error("You cannot set parent as self!");
                ParentGroupId = new AudioGroupSettingsId();
            }

            var path = Name;
            var visited = new HashSet<int> { m_ID };
            for (var parentId = ParentGroupId.GetId(); parentId >= 0;)
            {
                if (!visited.Add(parentId))
                {
                    ReportOnce($"The audio group \"{Name}\" lies in a cycle of parents; its path stops at \"{path}\".");
                    break;
                }

                var parent = Owner?.FindGroup(parentId);
                if (parent is null)
                {
                    ReportOnce($"The audio group \"{Name}\" names a missing parent {parentId}; its path stops at \"{path}\".");
                    break;
                }

                path = parent.Name + "/" + path;
                parentId = parent.ParentGroupId.GetId();
            }

            return path;
        }
    }

    /// <summary>The asset the group belongs to, set when the asset initialises.</summary>
    internal AudioSystemSettings? Owner { get; set; }

    private void ReportOnce(string message)
    {
        if (!m_PathChecked)
        {
            m_PathChecked = true;
            Log.Error(message);
        }
    }
}

/// <summary>
/// One sound effect or one playlist. Its clip rotation and its minimum interval live here, so every play of the same
/// action shares them whoever asks for it.
/// </summary>
[Serializable]
public sealed class AudioActionSettings : ISettingsID
{
#pragma warning disable IDE0044 // written by the settings reader
    [Serialized]
    private int m_ID;
#pragma warning restore IDE0044

    public AudioGroupSettingsId GroupId = new();

    public string Name = string.Empty;

    public bool Enabled = true;

    /// <summary>True: music played song after song; false: a one-shot sound.</summary>
    public bool IsPlaylist;

    /// <summary>Playlists only: replacing or disabling it pauses instead of stopping, and playing it again resumes.</summary>
    public bool PauseOnly;

    public float MasterVolume = 1f;

    /// <summary>One-shots only: loops between the clip's start and end positions until stopped.</summary>
    public bool Loop;

    /// <summary>Name of the engine mixer group the sound plays on ("Music", "SFX"); Master when empty.</summary>
    public string MixerGroup = string.Empty;

    public bool HasPlayProbability;

    public float PlayProbability = 1f;

    public bool HasTimeSafezone;

    /// <summary>Minimum game time between two honoured plays.</summary>
    public float TimeSafeZoneSeconds = 0.1f;

    public AudioClipSelectionMode RandomMode = AudioClipSelectionMode.RandomButNotLastPlayed;

    public AudioClipSettings[] Clips = [];

    private int m_LastClipPlayedIndex = -1;
    private float m_SafeZoneTime = -1f;

    public AudioActionSettings()
    {
    }

    public AudioActionSettings(int id, string name, AudioGroupSettingsId groupId)
    {
        m_ID = id;
        Name = name;
        GroupId = groupId ?? new AudioGroupSettingsId();
    }

    public int ID => m_ID;

    public string FullPath
    {
        get
        {
            if (GroupId.GetId() < 0)
            {
                return Name;
            }

            var group = Owner?.GetGroup(GroupId.GetId());
            return group is null ? Name : group.FullPath + "/" + Name;
        }
    }

    /// <summary>The index chosen last (-1 before the first choice).</summary>
    public int LastClipPlayedIndex => m_LastClipPlayedIndex;

    internal AudioSystemSettings? Owner { get; set; }

    /// <summary>The output group of the running mixer this action plays on.</summary>
    public MixerGroup? GetMixerGroup() => AudioSystemSettings.ResolveGroup(MixerGroup);

    /// <summary>The clip to play next by <see cref="RandomMode"/>; null, logged, when the action has none.</summary>
    public AudioClipSettings? GetAudioClip()
    {
        var count = Clips?.Length ?? 0;
        if (count == 0)
        {
            Log.Error("AudioAction doesn't have any clips!");
            return null;
        }

        if (count == 1)
        {
            return Clips![0];
        }

        var last = m_LastClipPlayedIndex;
        int index;
        if (RandomMode == AudioClipSelectionMode.PureRandom || last < 0)
        {
            index = Engine.Mathematics.SharedRandom.Range(0, count);
        }
        else if (RandomMode == AudioClipSelectionMode.Sequential || count == 2)
        {
            index = (last + 1) % count;
        }
        else
        {
            index = Engine.Mathematics.SharedRandom.Range(0, count - 1);
            if (index >= last)
            {
                index++;
            }
        }

        m_LastClipPlayedIndex = index;
        return Clips![index];
    }

    /// <summary>Asked once per play request: the probability draw, then the minimum interval in game time.</summary>
    public bool CanBePlayed()
    {
        if (HasPlayProbability && PlayProbability < 1f && Engine.Mathematics.SharedRandom.Value > PlayProbability)
        {
            return false;
        }

        if (!HasTimeSafezone)
        {
            return true;
        }

        var now = Engine.Timing.FrameTime.SinceStart;
        if (m_SafeZoneTime > now)
        {
            return false;
        }

        m_SafeZoneTime = now + TimeSafeZoneSeconds;
        return true;
    }
}

/// <summary>One clip of an action, with its volume and the part of it that plays.</summary>
[Serializable]
public sealed class AudioClipSettings
{
    public AssetReferenceAuto AudioClipSource = new(string.Empty);

    public float Volume = 1f;

    /// <summary>Start as a fraction of the clip's length.</summary>
    public float StartPos;

    /// <summary>End as a fraction of the clip's length.</summary>
    public float EndPos = 1f;

    public AudioClipSettings()
    {
    }

    public AudioClipSettings(string clipKey, float volume = 1f, float startPos = 0f, float endPos = 1f)
    {
        AudioClipSource = new AssetReferenceAuto(clipKey);
        Volume = volume;
        StartPos = startPos;
        EndPos = endPos;
    }
}

/// <summary>A reference to an audio group by id; -1 is no group.</summary>
[Serializable]
public sealed class AudioGroupSettingsId
{
#pragma warning disable IDE0044 // written by the settings reader
    [Serialized]
    private int m_GroupId = -1;
#pragma warning restore IDE0044

    public AudioGroupSettingsId()
    {
    }

    public AudioGroupSettingsId(int id)
    {
        m_GroupId = id;
    }

    public int GetId() => m_GroupId;

    public static AudioSystemSettings? GetCollection() => AudioActionSettingsId.GetCollection();

    public AudioGroupSettings? GetSettings() => GetCollection()?.GetGroup(m_GroupId);

    public static List<(string Path, int Id)> GetAllSettingsPaths() =>
        AudioActionSettingsId.Paths("NoGroup", GetCollection()?.GetAllGroups().Select(g => (g.FullPath, g.ID)));

    public Engine.Mathematics.Color GetColor() => AudioActionSettingsId.ColorOf(m_GroupId);
}

/// <summary>
/// A reference to an audio action by id, held by components, commands and other settings; -1 everywhere means no sound.
/// </summary>
[Serializable]
public sealed class AudioActionSettingsId
{
#pragma warning disable IDE0044 // written by the settings reader
    [Serialized]
    private int m_ActionId = -1;
#pragma warning restore IDE0044

    public AudioActionSettingsId()
    {
    }

    public AudioActionSettingsId(int id)
    {
        m_ActionId = id;
    }

    public int GetId() => m_ActionId;

    /// <summary>The running sound system's settings, else the settings tree's; null when neither has any.</summary>
    public static AudioSystemSettings? GetCollection() =>
        AudioManager.Instance?.Settings
        ?? (BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<AudioSystemSettings>());

    public AudioActionSettings? GetSettings() => GetCollection()?.GetAction(m_ActionId);

    public static List<(string Path, int Id)> GetAllSettingsPaths() =>
        Paths("NoAction", GetCollection()?.GetAllActions().Select(a => (a.FullPath, a.ID)));

    public Engine.Mathematics.Color GetColor() => ColorOf(m_ActionId);

    /// <summary>Plays the action on the main controller; null for no sound.</summary>
    public IAudioAction? PlayOnMainController() => m_ActionId < 0 ? null : AudioManager.Instance?.PlayAction(this, null);

    public override string ToString() => m_ActionId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static List<(string Path, int Id)> Paths(string none, IEnumerable<(string, int)>? entries) => [(none, -1), .. entries ?? []];

    internal static Engine.Mathematics.Color ColorOf(int id) => id < 0 ? new(1f, 0f, 0f, 1f) : new(1f, 1f, 1f, 1f);
}
