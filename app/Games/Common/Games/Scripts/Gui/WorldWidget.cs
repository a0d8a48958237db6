using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>A world's tile on the world list and the offer screen: the world's name, its stars earned, a lock mark and the button that opens it.</summary>
public sealed class WorldWidget : Component
{
    [Serialized]
    private Text? m_WorldName;

    [Serialized]
    private SceneObject? m_Lock;

    [Serialized]
    private Button? m_SelectButton;

    [Serialized]
    private SceneObject? m_Background;

    [Serialized]
    private SceneObject? m_StarsBadge;

    [Serialized]
    private Text? m_StarsText;

    public Text? WorldName
    {
        get => m_WorldName;
        set => m_WorldName = value;
    }

    public SceneObject? Lock
    {
        get => m_Lock;
        set => m_Lock = value;
    }

    public Button? SelectButton
    {
        get => m_SelectButton;
        set => m_SelectButton = value;
    }

    /// <summary>The tile's own artwork; nothing changes it.</summary>
    public SceneObject? Background
    {
        get => m_Background;
        set => m_Background = value;
    }

    public BaseWorldSettings? WorldSettings { get; set; }

    /// <summary>The badge with the stars earned in the world ("5 / 18"); hidden for a game without stars.</summary>
    public SceneObject? StarsBadge
    {
        get => m_StarsBadge;
        set => m_StarsBadge = value;
    }

    public Text? StarsText
    {
        get => m_StarsText;
        set => m_StarsText = value;
    }

    public void Setup(WorldData worldData)
    {
        ArgumentNullException.ThrowIfNull(worldData);
        WorldSettings = worldData.Settings;
        if (m_WorldName is not null)
        {
            m_WorldName.Value = worldData.Settings.Name.GetTranslation();
        }

        m_Lock?.SetActive(!worldData.IsUnlocked);
        StarsBadge?.SetActive(worldData.Stars >= 0 && worldData.MaxStars > 0);
        if (StarsText is not null && worldData.Stars >= 0)
        {
            StarsText.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{worldData.Stars} / {worldData.MaxStars}");
        }
    }
}
