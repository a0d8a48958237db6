using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Rendering;

/// <summary>Optional "path.sprite.json" beside a PNG: how the texture is sampled and cut into a sprite.</summary>
[Serializable]
public sealed class SpriteSettings
{
    /// <summary>Area in pixels; zero width or height means the whole texture.</summary>
    public Rect rect;

    public Vector2 pivot = Vector2.Half;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    public float ppu = 100f;

    public FilterMode filter = FilterMode.Bilinear;

    public WrapMode wrap = WrapMode.Clamp;
}

/// <summary>Loads textures and sprites from "path.png" (with optional "path.sprite.json") and fonts from "path.ttf".</summary>
internal sealed class ImageLoader : AssetLoader
{
    public override bool Handles(Type type) => type == typeof(Texture) || type == typeof(Sprite);

    protected override IReadOnlyList<string> Extensions => [".png"];

    public override object? Read(AssetSource source, Type type)
    {
        var image = DecodeFile(source.Location);
        var settingsFile = Path.ChangeExtension(source.Location, null) + ".sprite.json";
        var settings = File.Exists(settingsFile)
            ? EngineJson.FromJson<SpriteSettings>(File.ReadAllText(settingsFile), JsonProfile.Asset)
            : new SpriteSettings();
        return (image, settings);
    }

    /// <summary>The picture's pixels read again from its file, which must still hold the same size of picture.</summary>
    private static byte[] Decode(string location, int width, int height)
    {
        var image = DecodeFile(location);
        if (image.Width != width || image.Height != height)
        {
            throw new InvalidDataException($"'{location}' changed size since it was loaded ({width}x{height}, now {image.Width}x{image.Height}).");
        }

        return image.Rgba;
    }

    private static DecodedImage DecodeFile(string location)
    {
        var codec = Codecs.Image ?? throw new InvalidOperationException("No image codec is installed; the host sets Codecs.Image.");
        var image = codec.Decode(File.ReadAllBytes(location));
        image.Validate();
        return image;
    }

    public override object? Finish(object? read, AssetSource source, Type type)
    {
        if (read is not (DecodedImage image, SpriteSettings settings))
        {
            return null;
        }

        // Drawn pictures live on the GPU only; the file is decoded again should code read their pixels.
        // The reload captures the size only, not the decoded bytes.
        var (location, width, height) = (source.Location, image.Width, image.Height);
        var texture = Texture.FromSource(width, height, image.Rgba, () => Decode(location, width, height), source.Name);
        texture.Filter = settings.filter;
        texture.Wrap = settings.wrap;
        if (type == typeof(Texture))
        {
            return texture;
        }

        var rect = settings.rect.width > 0 && settings.rect.height > 0 ? settings.rect : new Rect(0, 0, image.Width, image.Height);
        var sprite = Sprite.Create(texture, rect, settings.pivot, settings.ppu, settings.border);
        sprite.Name = source.Name;
        return sprite;
    }
}

/// <summary>Loads fonts from "path.ttf"; "path-Bold.ttf" beside it becomes the bold face.</summary>
internal sealed class FontLoader : AssetLoader
{
    public override bool Handles(Type type) => type == typeof(Font);

    protected override IReadOnlyList<string> Extensions => [".ttf"];

    public override object? Read(AssetSource source, Type type)
    {
        var bold = Path.ChangeExtension(source.Location, null) + "-Bold.ttf";
        return (File.ReadAllBytes(source.Location), File.Exists(bold) ? File.ReadAllBytes(bold) : null);
    }

    public override object? Finish(object? read, AssetSource source, Type type)
    {
        if (read is not (byte[] regular, var bold))
        {
            return null;
        }

        var font = new Font(regular, source.Name);
        if (bold is byte[] boldBytes)
        {
            font.BoldFace = new Font(boldBytes, source.Name + "-Bold");
        }

        return font;
    }
}

/// <summary>Plugs the drawing assets into resource loading once per process.</summary>
public static class RenderingAssets
{
    private static bool s_Registered;

    /// <summary>Registers the loaders and the default font lookup ("Fonts/Main"); safe to call again.</summary>
    public static void Register()
    {
        if (s_Registered)
        {
            return;
        }

        s_Registered = true;
        AssetLoaders.Register(new ImageLoader());
        AssetLoaders.Register(new FontLoader());
        AssetLoaders.Register(new MaterialLoader());
        Font.DefaultLoader ??= () => Resources.Load<Font>("Fonts/Main");
    }
}
