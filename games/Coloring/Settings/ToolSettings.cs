using Quillmar.Engine.Mathematics;
using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;

namespace _App.Games.Coloring.Settings;

/// <summary>The drawing tools of the painting screen; the children's order is the order of the tool buttons.</summary>
public sealed class ColoringToolsSettings : SettingsCollection<ToolSettings>
{
}

/// <summary>One drawing tool: its pictures, brush shape, size, strength, random turn of each stamp and its palette.</summary>
public sealed class ToolSettings : SettingObject
{
    public AssetReferenceSpriteAuto? ToolSprite;

    public AssetReferenceSpriteAuto? ToolTipSprite;

    /// <summary>Stamp radius in page pixels.</summary>
    public float Radius;

    /// <summary>0..1.</summary>
    public float Opacity = 1f;

    /// <summary>The stamp shape; its alpha is the brush's.</summary>
    public AssetReferenceAuto? BrushTexture;

    public PaletteSettingsID Palette = new();

    /// <summary>Minimum and maximum of each stamp's random rotation, in degrees.</summary>
    public Vector2 AngleMinMax;
}
