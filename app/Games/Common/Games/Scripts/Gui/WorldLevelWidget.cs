using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core.Extensions;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// One level's tile: its name and icon, a row of stars or a colouring page with the saved painting, and a lock mark.
/// The tile holds one reference to its icon however often it is set up.
/// </summary>
public sealed class WorldLevelWidget : Component
{
    /// <summary>The outline drawing's side as a share of the colouring area's height.</summary>
    public const float OutlineScale = 0.90909f;

    /// <summary>Scaled seconds the colouring area waits for its layout before it sizes its images.</summary>
    public const double ColoringLayoutDelay = 0.5;

    [Serialized]
    private Text? m_LevelName;

    [Serialized]
    private Image? m_LevelImage;

    [Serialized]
    private Button? m_SelectButton;

    [Serialized]
    private Image? m_ColoringOutlineImage;

    [Serialized]
    private Image? m_ColoringPaintedImage;

    [Serialized]
    private RectangleTransform? m_ColoringRectTransform;

    [Serialized]
    private SceneObject[] m_CompletedStars = [];

    [Serialized]
    private SceneObject? m_StarsObject;

    [Serialized]
    private SceneObject? m_LockedObject;

    private AssetReferenceSpriteAuto? m_HeldIcon;
    private int m_IconRequest;

    public Text? LevelName { get => m_LevelName; set => m_LevelName = value; }

    public Image? LevelImage { get => m_LevelImage; set => m_LevelImage = value; }

    public Button? SelectButton { get => m_SelectButton; set => m_SelectButton = value; }

    public Image? ColoringOutlineImage { get => m_ColoringOutlineImage; set => m_ColoringOutlineImage = value; }

    public Image? ColoringPaintedImage { get => m_ColoringPaintedImage; set => m_ColoringPaintedImage = value; }

    public RectangleTransform? ColoringRectTransform { get => m_ColoringRectTransform; set => m_ColoringRectTransform = value; }

    public SceneObject[] CompletedStars { get => m_CompletedStars; set => m_CompletedStars = value ?? []; }

    public SceneObject? StarsObject { get => m_StarsObject; set => m_StarsObject = value; }

    public SceneObject? LockedObject { get => m_LockedObject; set => m_LockedObject = value; }

    public BaseWorldLevelSettings? LevelSettings { get; set; }

    public bool IsUnlocked { get; set; }

    /// <summary>The icon reference this tile holds a load of, if any.</summary>
    public AssetReferenceSpriteAuto? HeldIcon => m_HeldIcon;

    public void Setup(WorldLevelData levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        LevelSettings = levelData.Settings;
        if (m_LevelName is not null)
        {
            m_LevelName.Value = levelData.Settings.GetName;
        }

        IsUnlocked = levelData.IsUnlocked;
        var coloring = levelData.IsColoring;
        m_StarsObject?.SetActive(!coloring && levelData.Stars >= 0);
        for (var i = 0; i < m_CompletedStars.Length; i++)
        {
            m_CompletedStars[i]?.SetActive(i < levelData.Stars);
        }

        m_ColoringRectTransform?.Object.SetActive(coloring);
        // A colouring tile never loads the star form's icon, which would draw there as a bare square.
        m_LevelImage?.Object.SetActive(!coloring);
        m_LockedObject?.SetActive(!levelData.IsUnlocked);
        if (m_ColoringPaintedImage is not null)
        {
            m_ColoringPaintedImage.Sprite = levelData.PaintingSprite;
        }

        var iconImage = coloring ? m_ColoringOutlineImage : m_LevelImage;
        if (iconImage is not null && levelData.Settings.LevelIcon is { } icon)
        {
            LoadLevelIcon(iconImage, icon).Forget($"{nameof(WorldLevelWidget)} icon");
        }
        else if (iconImage is not null)
        {
            // A level without an icon never shows the icon of the level the tile showed before.
            m_IconRequest++;
            iconImage.Sprite = null;
            m_HeldIcon?.UnloadAsset();
            m_HeldIcon = null;
        }

        if (coloring)
        {
            SetupColoringImagesTransforms(levelData.PaintingSprite).Forget($"{nameof(WorldLevelWidget)} colouring layout");
        }
    }

    public void Unlock()
    {
        m_LockedObject?.SetActive(false);
        IsUnlocked = true;
    }

    /// <summary>
    /// Loads the icon into <paramref name="levelImage"/>; the newest request of this tile wins and the icon it held
    /// before is released, and a load that finds its image gone or overtaken gives its reference back.
    /// </summary>
    public async Task LoadLevelIcon(Image levelImage, AssetReferenceSpriteAuto levelSettingsLevelIcon)
    {
        ArgumentNullException.ThrowIfNull(levelImage);
        ArgumentNullException.ThrowIfNull(levelSettingsLevelIcon);
        var request = ++m_IconRequest;
        var sprite = await levelSettingsLevelIcon.LoadObject<Sprite>();
        if (levelImage.IsNullOrDestroyed() || IsDestroyed || request != m_IconRequest)
        {
            levelSettingsLevelIcon.UnloadAsset();
            return;
        }

        var previous = m_HeldIcon;
        m_HeldIcon = levelSettingsLevelIcon;
        levelImage.Sprite = sprite;
        previous?.UnloadAsset();
    }

    /// <summary>Once the area has its size, fits the outline and the painting inside it.</summary>
    public async Task SetupColoringImagesTransforms(Sprite? sprite)
    {
        await Frame.Delay(ColoringLayoutDelay, TimeKind.Scaled);
        if (IsDestroyed || m_ColoringRectTransform.IsNullOrDestroyed())
        {
            return;
        }

        var h = m_ColoringRectTransform!.GetHeight();
        if (m_ColoringOutlineImage?.Object.RectTransform is { } outline)
        {
            outline.SetHeight(h * OutlineScale);
            outline.SetWidth(h * OutlineScale);
        }

        // The painting fits inside the area at its own shape: a wide page is as wide as the area, never wider.
        var w = m_ColoringRectTransform!.GetWidth();
        if (sprite is not null && m_ColoringPaintedImage?.Object.RectTransform is { } painted && sprite.Texture.Height > 0 && sprite.Texture.Width > 0)
        {
            var scale = Math.Min(w / sprite.Texture.Width, h / (float)sprite.Texture.Height);
            painted.SetHeight(sprite.Texture.Height * scale);
            painted.SetWidth(sprite.Texture.Width * scale);
        }
    }

    protected override void OnDestroyed()
    {
        m_HeldIcon?.UnloadAsset();
        m_HeldIcon = null;
    }
}
