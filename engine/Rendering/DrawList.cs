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
        PathGiven = path is not null;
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

    /// <summary>Whether the path was given as <paramref name="path"/> (not worked out from the object).</summary>
    internal bool HasPath(string path) => PathGiven && m_Path == path;

    /// <summary>The path was given, not worked out from <see cref="Source"/>.</summary>
    internal bool PathGiven { get; }

    /// <summary>Drawn again in a later frame: a path worked out from the object is worked out anew, as it may have moved.</summary>
    internal DrawRecord Again()
    {
        if (!PathGiven)
        {
            m_Path = null;
        }

        return this;
    }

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

/// <summary>
/// The commands of one frame plus the records describing them. A command or record equal to the one at the same
/// place in the list it was told to reuse (the frame before) is that same object, so a steady frame makes none.
/// </summary>
public sealed class DrawList
{
    private static readonly EndTargetCommand s_EndTarget = new();
    private readonly List<DrawRecord> m_Records = [];
    private List<DrawCommand>? m_ReuseCommands;
    private List<DrawCommand>? m_PreviousCommands;
    private int m_ReuseOffset;
    private List<DrawRecord>? m_ReuseRecords;

    public List<DrawCommand> Commands { get; } = [];

    public IReadOnlyList<DrawRecord> Records => m_Records;

    /// <summary>
    /// Takes commands from <paramref name="commands"/> where they are equal: command i of this list is compared with
    /// command i - <paramref name="offset"/> there.
    /// </summary>
    internal void ReuseCommands(List<DrawCommand>? commands, int offset = 0)
    {
        m_ReuseCommands = commands;
        m_ReuseOffset = offset;
    }

    /// <summary>Back to reusing the commands of the frame before, place for place.</summary>
    internal void ReuseFrame() => ReuseCommands(m_PreviousCommands);

    /// <summary>Empties the list for a new frame that reuses what <paramref name="previous"/> holds.</summary>
    internal void Restart(DrawList? previous)
    {
        Commands.Clear();
        m_Records.Clear();
        m_PreviousCommands = previous?.Commands;
        m_ReuseCommands = m_PreviousCommands;
        m_ReuseOffset = 0;
        m_ReuseRecords = previous?.m_Records;
    }

    /// <summary>The command at the place the next one goes in the list reused, or null.</summary>
    private T? Candidate<T>()
        where T : DrawCommand
    {
        var index = Commands.Count - m_ReuseOffset;
        return m_ReuseCommands is { } reuse && index >= 0 && index < reuse.Count ? reuse[index] as T : null;
    }

    /// <summary>Adds a quad with the material's blend factors (the default blend without a material).</summary>
    public void AddQuad(Quad quad, Texture? texture, Color color, Material? material, Rect? clip)
    {
        var (source, destination) = material?.Blend ?? (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        if (Candidate<QuadCommand>() is { } same && same.Texture == texture && same.Material == material && same.Source == source
            && same.Destination == destination && same.Color.Equals(color) && Nullable.Equals(same.Clip, clip) && same.Quad.Equals(quad))
        {
            Commands.Add(same);
            return;
        }

        Commands.Add(new QuadCommand(quad, texture, color, material, source, destination, clip));
    }

    public void AddFill(Rect bounds, Color color)
    {
        if (Candidate<FillRectCommand>() is { } same && same.Bounds.Equals(bounds) && same.Color.Equals(color))
        {
            Commands.Add(same);
            return;
        }

        Commands.Add(new FillRectCommand(bounds, color));
    }

    public void AddBeginTarget(RenderTarget target, Color? clear, Vector2? drawnSize = null)
    {
        if (Candidate<BeginTargetCommand>() is { } same && same.Target == target && Nullable.Equals(same.Clear, clear) && Nullable.Equals(same.DrawnSize, drawnSize))
        {
            Commands.Add(same);
            return;
        }

        Commands.Add(new BeginTargetCommand(target, clear, drawnSize));
    }

    public void AddEndTarget() => Commands.Add(s_EndTarget);

    /// <summary>A blit whose material is <paramref name="snapshot"/>'s values, made only when the one reused differs.</summary>
    internal void AddBlit(Texture source, RenderTarget? destination, Material? material, Rect area, Func<Material, Material> snapshot)
    {
        if (Candidate<BlitCommand>() is { } same && same.Source == source && same.Destination == destination && same.ScreenArea.Equals(area)
            && (material is null ? same.Material is null : same.Material is { } kept && Graphics.HoldsSnapshotOf(kept, material)))
        {
            Commands.Add(same);
            return;
        }

        Commands.Add(new BlitCommand(source, destination, material is null ? null : snapshot(material), area));
    }

    /// <summary>Records a draw; a null <paramref name="path"/> is taken from <paramref name="source"/> when read.</summary>
    public void Record(string? path, DrawKind kind, string? textureName, Material? material, Rect bounds, Color color, string? text, Rect? clip, string target, SceneObject? source = null)
    {
        var index = m_Records.Count;
        var blend = material?.Blend ?? (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        if (m_ReuseRecords is { } reuse && index < reuse.Count && reuse[index] is var same && same.Source == source && same.Kind == kind
            && same.Order == index && (path is null ? !same.PathGiven : same.HasPath(path)) && same.TextureName == textureName && same.MaterialName == material?.Name
            && same.ShaderName == material?.Shader.Name && same.ScreenBounds.Equals(bounds) && same.Color.Equals(color) && same.Text == text
            && Nullable.Equals(same.Clip, clip) && same.Target == target && same.Blend == blend && SameKeywords(same.Keywords, material))
        {
            m_Records.Add(same.Again());
            return;
        }

        m_Records.Add(new DrawRecord(path, kind, textureName, material?.Name, material?.Shader.Name, bounds, color, text, clip, target, index, source, KeywordsOf(material), blend));
    }

    /// <summary>Adds records drawn elsewhere (a camera drawn on request).</summary>
    internal void AddRecords(IReadOnlyList<DrawRecord> records)
    {
        foreach (var record in records)
        {
            m_Records.Add(record);
        }
    }

    private static bool SameKeywords(IReadOnlyList<string> keywords, Material? material)
    {
        var enabled = material?.EnabledKeywords;
        if ((enabled?.Count ?? 0) != keywords.Count)
        {
            return false;
        }

        for (var i = 0; i < keywords.Count; i++)
        {
            if (!material!.IsKeywordEnabled(keywords[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static IReadOnlyList<string> KeywordsOf(Material? material) =>
        material is null || material.EnabledKeywords.Count == 0 ? [] : [.. material.EnabledKeywords.Order(StringComparer.Ordinal)];

    /// <summary>Whether this list holds the same commands and records as <paramref name="other"/>.</summary>
    internal bool SameAs(DrawList other)
    {
        if (other == this || Commands.Count != other.Commands.Count || m_Records.Count != other.m_Records.Count)
        {
            return other == this;
        }

        for (var i = 0; i < Commands.Count; i++)
        {
            if (!ReferenceEquals(Commands[i], other.Commands[i]) && !Commands[i].Equals(other.Commands[i]))
            {
                return false;
            }
        }

        for (var i = 0; i < m_Records.Count; i++)
        {
            if (!ReferenceEquals(m_Records[i], other.m_Records[i]))
            {
                return false;
            }
        }

        return true;
    }

    public void Clear()
    {
        Commands.Clear();
        m_Records.Clear();
    }
}
