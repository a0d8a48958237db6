namespace Quillmar.Settings.GameLoop;

/// <summary>
/// Names a scene setting by its GUID; ids compare by GUID, and resolve through the scene settings collection in use.
/// </summary>
public sealed class SceneSettingId : IEquatable<SceneSettingId>
{
    private SceneSetting? m_Cached;

    public SceneSettingId(Guid guid)
    {
        Guid = guid;
    }

    public SceneSettingId(string guid)
        : this(System.Guid.TryParse(guid, out var parsed) ? parsed : System.Guid.Empty)
    {
    }

    /// <summary>An id that names nothing.</summary>
    public static SceneSettingId None => new(System.Guid.Empty);

    public Guid Guid { get; }

    public Guid GetID() => Guid;

    /// <summary>The setting; resolved on first use and kept.</summary>
    public SceneSetting? GetSettings()
    {
        if (m_Cached is null && Guid != System.Guid.Empty)
        {
            m_Cached = SceneSettingsCollection.Current?.Find(Guid);
        }

        return m_Cached;
    }

    /// <summary>Not empty, and naming a setting.</summary>
    public bool IsValid() => GetSettings() is not null;

    public void InvalidateCache() => m_Cached = null;

    public bool Equals(SceneSettingId? other) => other is not null && other.Guid == Guid;

    public override bool Equals(object? obj) => obj is SceneSettingId other && Equals(other);

    public override int GetHashCode() => Guid.GetHashCode();

    public static bool operator ==(SceneSettingId? left, SceneSettingId? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(SceneSettingId? left, SceneSettingId? right) => !(left == right);

    /// <summary>The setting's name; the GUID when it names none.</summary>
    public override string ToString() => GetSettings()?.Name ?? Guid.ToString();
}
