namespace Quillmar.Engine.Audio;

/// <summary>One node of the mixer tree: voices routed to it are scaled by its level and every parent's.</summary>
public sealed class MixerGroup
{
    private readonly List<MixerGroup> m_Children = [];
    private float m_VolumeDecibels;

    internal MixerGroup(AudioMixer mixer, string name, MixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
        parent?.m_Children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public MixerGroup? Parent { get; }

    public IReadOnlyList<MixerGroup> Children => m_Children;

    /// <summary>The group's own level in decibels (0 = unchanged, −80 or less = silent).</summary>
    public float VolumeDecibels
    {
        get => m_VolumeDecibels;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentException("A level in decibels must be a number.", nameof(value));
            }

            if (value == m_VolumeDecibels)
            {
                return;
            }

            m_VolumeDecibels = value;
            Mixer.NotifyChanged();
        }
    }

    /// <summary>The linear gain a voice in this group gets: this group's times every parent's.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                gain *= AudioFormat.DecibelsToGain(group.m_VolumeDecibels);
            }

            return gain;
        }
    }

    internal int Index { get; }

    /// <summary>True when this is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsWithin(MixerGroup ancestor)
    {
        for (var group = this; group is not null; group = group.Parent)
        {
            if (group == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The tree of mixer groups (Master with Music and SFX under it) and the parameters exposed by name, so settings can
/// mute music or effects by setting a level in decibels without knowing the tree.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterParameter = "MasterVolume";
    public const string MusicParameter = "MusicVolume";
    public const string SfxParameter = "SFXVolume";

    private readonly List<MixerGroup> m_Groups = [];
    private readonly Dictionary<string, MixerGroup> m_Parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = AddGroup("Master", null);
        Music = AddGroup("Music", Master);
        Sfx = AddGroup("SFX", Master);
        ExposeParameter(MasterParameter, Master);
        ExposeParameter(MusicParameter, Music);
        ExposeParameter(SfxParameter, Sfx);
    }

    public string Name { get; }

    public MixerGroup Master { get; }

    public MixerGroup Music { get; }

    public MixerGroup Sfx { get; }

    public IReadOnlyList<MixerGroup> Groups => m_Groups;

    public IEnumerable<string> ParameterNames => m_Parameters.Keys;

    /// <summary>Raised on the main thread whenever a level in the tree changes.</summary>
    public event Action? Changed;

    /// <summary>Adds a group under <paramref name="parent"/> (under Master when null and a Master exists).</summary>
    public MixerGroup AddGroup(string name, MixerGroup? parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_Groups.Count >= VoiceMixer.MaxGroups)
        {
            throw new InvalidOperationException($"A mixer holds at most {VoiceMixer.MaxGroups} groups.");
        }

        if (parent is not null && parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        var group = new MixerGroup(this, name, parent ?? (m_Groups.Count > 0 ? m_Groups[0] : null), m_Groups.Count);
        m_Groups.Add(group);
        NotifyChanged();
        return group;
    }

    public MixerGroup? FindGroup(string name) => m_Groups.Find(g => g.Name == name);

    public void ExposeParameter(string name, MixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (group.Mixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        m_Parameters[name] = group;
    }

    /// <summary>Sets an exposed level in decibels; false when no parameter has that name.</summary>
    public bool SetParameter(string name, float decibels)
    {
        if (!m_Parameters.TryGetValue(name, out var group))
        {
            return false;
        }

        group.VolumeDecibels = decibels;
        return true;
    }

    /// <summary>Reads an exposed level in decibels; false when no parameter has that name.</summary>
    public bool GetParameter(string name, out float decibels)
    {
        if (m_Parameters.TryGetValue(name, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }

        decibels = 0f;
        return false;
    }

    internal void NotifyChanged() => Changed?.Invoke();
}
