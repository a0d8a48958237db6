using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>What a draw record shows, so tests can ask for texts or images alone.</summary>
public enum DrawKind
{
    Sprite,
    Image,
    Text,
    RawImage,
    Particles,
    Mask,
    OverlayLabel,
    Rectangle,
}

/// <summary>
/// Four corners in screen pixels (bottom-left, top-left, top-right, bottom-right) with their texture coordinates.
/// Rotated and filled pieces need all four; axis-aligned quads are the common case.
/// </summary>
public struct Quad : IEquatable<Quad>
{
    public Vector2 p0;
    public Vector2 p1;
    public Vector2 p2;
    public Vector2 p3;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public static Quad FromRect(Rect rect, Rect uv) => new()
    {
        p0 = new Vector2(rect.XMin, rect.YMin),
        p1 = new Vector2(rect.XMin, rect.YMax),
        p2 = new Vector2(rect.XMax, rect.YMax),
        p3 = new Vector2(rect.XMax, rect.YMin),
        uv0 = new Vector2(uv.XMin, uv.YMin),
        uv1 = new Vector2(uv.XMin, uv.YMax),
        uv2 = new Vector2(uv.XMax, uv.YMax),
        uv3 = new Vector2(uv.XMax, uv.YMin),
    };

    public static bool operator ==(Quad a, Quad b) => a.Equals(b);

    public static bool operator !=(Quad a, Quad b) => !a.Equals(b);

    public readonly bool Equals(Quad other) =>
        p0.Equals(other.p0) && p1.Equals(other.p1) && p2.Equals(other.p2) && p3.Equals(other.p3)
        && uv0.Equals(other.uv0) && uv1.Equals(other.uv1) && uv2.Equals(other.uv2) && uv3.Equals(other.uv3);

    public override readonly bool Equals(object? obj) => obj is Quad q && Equals(q);

    public override readonly int GetHashCode() => HashCode.Combine(p0, p1, p2, p3, uv0, uv1, uv2, uv3);

    /// <summary>The axis-aligned box around the corners.</summary>
    public readonly Rect Bounds
    {
        get
        {
            var xMin = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x));
            var yMin = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y));
            var xMax = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
            var yMax = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
            return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
    }
}

/// <summary>
/// A textured, coloured quad in screen pixels; <see cref="Texture"/> null draws flat colour. The device blends with
/// <see cref="Source"/> and <see cref="Destination"/> and scissors to <see cref="Clip"/> when set.
/// </summary>
public sealed record QuadCommand(Quad Quad, Texture? Texture, Color Color, Material? Material, BlendFactor Source, BlendFactor Destination, Rect? Clip) : DrawCommand;

/// <summary>
/// One thing a frame drew, as tests see it: the object's path, what kind of draw, the texture or sprite name, the
/// material, the screen box, the final colour (after groups and opacity), the text, the clip and the order.
/// </summary>
public sealed class DrawRecord
{
    private string? m_Path;

    public DrawRecord(string? path, DrawKind kind, string? textureName, string? materialName, string? shaderName, Rect screenBounds, Color color, string? text, Rect? clip, string target, int order, SceneObject? source = null, IReadOnlyList<string>? keywords = null, (BlendFactor Source, BlendFactor Destination)? blend = null)
    {
        Keywords = keywords ?? [];
        Blend = blend ?? (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        m_Path = path;
        Kind = kind;
        TextureName = textureName;
        MaterialName = materialName;
        ShaderName = shaderName;
        ScreenBounds = screenBounds;
        Color = color;
        Text = text;
        Clip = clip;
        Target = target;
        Order = order;
        Source = source;
    }

    /// <summary>"Root/Child/Leaf" of the drawn object (worked out on first read, so frames do not pay for it).</summary>
    public string Path => m_Path ??= Source?.HierarchyPath ?? string.Empty;

    public DrawKind Kind { get; }

    public string? TextureName { get; }

    public string? MaterialName { get; }

    public string? ShaderName { get; }

    /// <summary>The material's enabled keywords when it drew, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The blend factors the draw used.</summary>
    public (BlendFactor Source, BlendFactor Destination) Blend { get; }

    public Rect ScreenBounds { get; }

    public Color Color { get; }

    public string? Text { get; }

    public Rect? Clip { get; }

    /// <summary>"Overlay" or "Camera:Name".</summary>
    public string Target { get; }

    public int Order { get; }

    /// <summary>The object drawn, when there is one.</summary>
    public SceneObject? Source { get; }

    /// <summary>Seen on screen: not a mask write, some alpha and not wholly clipped away.</summary>
    public bool IsVisible => Kind != DrawKind.Mask && Color.a > 0f && ScreenBounds.width > 0 && ScreenBounds.height > 0 &&
        (Clip is not { } clip || Rect.Intersect(clip, ScreenBounds) is { width: > 0, height: > 0 });

    public override string ToString() => $"{Order} {Kind} {Path} {ScreenBounds} {Text}";
}

/// <summary>The commands of one frame plus the records describing them.</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = [];

    public List<DrawRecord> Records { get; } = [];

    /// <summary>Adds a quad with the material's blend factors (the default blend without a material).</summary>
    public void AddQuad(Quad quad, Texture? texture, Color color, Material? material, Rect? clip)
    {
        var (source, destination) = material?.Blend ?? (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        Commands.Add(new QuadCommand(quad, texture, color, material, source, destination, clip));
    }

    /// <summary>Records a draw; a null <paramref name="path"/> is taken from <paramref name="source"/> when read.</summary>
    public void Record(string? path, DrawKind kind, string? textureName, Material? material, Rect bounds, Color color, string? text, Rect? clip, string target, SceneObject? source = null) =>
        Records.Add(new DrawRecord(path, kind, textureName, material?.Name, material?.Shader.Name, bounds, color, text, clip, target, Records.Count, source, KeywordsOf(material), material?.Blend));

    private static IReadOnlyList<string> KeywordsOf(Material? material) =>
        material is null || material.EnabledKeywords.Count == 0 ? [] : [.. material.EnabledKeywords.Order(StringComparer.Ordinal)];

    public void Clear()
    {
        Commands.Clear();
        Records.Clear();
    }
}
