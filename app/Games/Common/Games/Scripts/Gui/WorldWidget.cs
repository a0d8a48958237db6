using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>A world's tile on the world list and the offer screen: the world's name, a lock mark and the button that opens it.</summary>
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

    public void Setup(WorldData worldData)
    {
        ArgumentNullException.ThrowIfNull(worldData);
        WorldSettings = worldData.Settings;
        if (m_WorldName is not null)
        {
            m_WorldName.Value = worldData.Settings.Name.GetTranslation();
        }

        m_Lock?.SetActive(!worldData.IsUnlocked);
    }
}
