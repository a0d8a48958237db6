using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;

namespace _App.Games.Coloring.Settings;

/// <summary>The palettes of the painting screen, one row of swatches each; the children's order is the palettes' order.</summary>
public sealed class PalettesSettings : SettingsCollection<BasePaletteSettings>
{
}

/// <summary>What every palette is; the file's "$type" says whether it holds colours or textures.</summary>
public abstract class BasePaletteSettings : SettingObject
{
}

/// <summary>A palette of flat colours, one swatch per colour in order.</summary>
[SerializableType("ColorPaletteSettings")]
public sealed class ColorPaletteSettings : BasePaletteSettings
{
    public List<Color> Colors = [];
}

/// <summary>A palette of tiled textures (stripes, dots…), one swatch per entry in order.</summary>
[SerializableType("TexturePaletteSettings")]
public sealed class TexturePaletteSettings : BasePaletteSettings
{
    public List<PaletteTexture> Textures = [];
}

/// <summary>One texture swatch: the tile the brush paints, its scale on the page (across, up) and the swatch picture.</summary>
public sealed class PaletteTexture
{
    public AssetReferenceAuto? Texture;

    public Vector2 Scale = Vector2.One;

    public AssetReferenceSpriteAuto? Sprite;
}

/// <summary>A reference to one palette of the loaded <see cref="PalettesSettings"/> by GUID.</summary>
public sealed class PaletteSettingsID : SettingsID<BasePaletteSettings>
{
    public PaletteSettingsID()
    {
    }

    public PaletteSettingsID(Guid guid)
        : base(guid)
    {
    }

    public PaletteSettingsID(PaletteSettingsID other)
        : base(other)
    {
    }

    public PaletteSettingsID(BasePaletteSettings setting)
        : base(setting)
    {
    }

    public static implicit operator PaletteSettingsID(BasePaletteSettings setting) => new(setting.GetGuid);

    // Before the settings tree is loaded there is nothing to resolve in.
    public override ISettingsCollection? GetCollection() =>
        BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<PalettesSettings>();
}
