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
        var codec = Codecs.Image ?? throw new InvalidOperationException("No image codec is installed; the host sets Codecs.Image.");
        var image = codec.Decode(File.ReadAllBytes(source.Location));
        image.Validate();
        var settingsFile = Path.ChangeExtension(source.Location, null) + ".sprite.json";
        var settings = File.Exists(settingsFile)
            ? EngineJson.FromJson<SpriteSettings>(File.ReadAllText(settingsFile), JsonProfile.Asset)
            : new SpriteSettings();
        return (image, settings);
    }

    public override object? Finish(object? read, AssetSource source, Type type)
    {
        if (read is not (DecodedImage image, SpriteSettings settings))
        {
            return null;
        }

        var texture = new Texture(image.Width, image.Height) { Name = source.Name, Filter = settings.filter, Wrap = settings.wrap };
        texture.SetRawBytes(image.Rgba);
        texture.Apply();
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
