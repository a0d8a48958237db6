using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Tests.Layout;

/// <summary>
/// What a screen's layout must hold in every window shape, read from the frame the headless host drew last: targets
/// inside the window and above the banner, none over another, lists centred, play areas clear of the banner,
/// full-screen pictures at their own shape and texts that read against what is drawn behind them. Each check returns
/// the problems it finds as sentences, so a table of screens and shapes reports all of them at once.
/// </summary>
public static class LayoutChecks
{
    /// <summary>The window shapes every screen is checked in: landscape, both 4 : 3 sizes, a large one and portrait.</summary>
    public static readonly (int Width, int Height)[] Shapes = [(1280, 720), (800, 600), (1024, 768), (1920, 1080), (720, 1280)];

    /// <summary>The least contrast a text may have against what is drawn behind it.</summary>
    public const double MinimumContrast = 4.5;

    /// <summary>A list's content may sit off its area's centre by this share of the area's width.</summary>
    public const float CentreTolerance = 0.02f;

    /// <summary>A full-screen picture's drawn shape may differ from its own by this share.</summary>
    public const float AspectTolerance = 0.01f;

    /// <summary>Screen rectangles may overrun by this many pixels (rounding of the layout).</summary>
    private const float Slack = 1f;

    /// <summary>The window as the screen reports it, in pixels from the bottom-left corner.</summary>
    public static Rect Window => new(0, 0, Quillmar.Engine.Platform.Screen.Width, Quillmar.Engine.Platform.Screen.Height);

    /// <summary>The object's rectangle on screen, in pixels from the bottom-left corner.</summary>
    public static Rect ScreenRect(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform is RectangleTransform rect ? UiSpace.ScreenRect(rect) : default;
    }

    /// <summary>
    /// The banner's strip: what the banner drew last frame (the ads stand-in's "Banner"), joined with the strip
    /// reserved for it (<paramref name="reserved"/>, in pixels from the bottom of the window).
    /// </summary>
    public static Rect BannerStrip(HeadlessHost host, Rect reserved = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        var strip = reserved;
        foreach (var draw in host.LastFrame?.Draws ?? [])
        {
            if (draw.IsVisible && draw.Source is { } source && source.Name == "Banner" && source.Transform.Parent?.Object.Name == "AdsStandIn")
            {
                strip = strip.width > 0 ? Union(strip, draw.ScreenBounds) : draw.ScreenBounds;
            }
        }

        return strip;
    }

    /// <summary>
    /// The buttons and toggles a child can press under <paramref name="root"/>: active, interactable and drawn last
    /// frame (a target wholly cut away by its list's clip is not seen, so it is not counted).
    /// </summary>
    public static List<Selectable> Tappables(HeadlessHost host, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        var drawn = DrawnObjects(host);
        return root.GetComponentsInChildren<Selectable>(includeInactive: false)
            .Where(s => s.Object.ActiveInHierarchy && s.Interactable && IsDrawnAtOrBelow(s.Object, drawn))
            .ToList();
    }

    /// <summary>Every tappable and card lies wholly inside the window and above the banner's strip.</summary>
    public static IEnumerable<string> InsideWindowAboveBanner(IEnumerable<Component> items, Rect banner)
    {
        var window = Window;
        foreach (var item in items)
        {
            var rect = ScreenRect(item);
            if (rect.XMin < window.XMin - Slack || rect.YMin < window.YMin - Slack || rect.XMax > window.XMax + Slack || rect.YMax > window.YMax + Slack)
            {
                yield return $"{Name(item)} at {Show(rect)} is not wholly inside the window {Show(window)}";
            }

            if (banner.width > 0 && rect.YMin < banner.YMax - Slack && rect.Overlaps(banner))
            {
                yield return $"{Name(item)} at {Show(rect)} is not above the banner {Show(banner)}";
            }
        }
    }

    /// <summary>No two tappables overlap (one inside the other's object counts as one target).</summary>
    public static IEnumerable<string> NoOverlaps(IReadOnlyList<Component> tappables)
    {
        ArgumentNullException.ThrowIfNull(tappables);
        for (var i = 0; i < tappables.Count; i++)
        {
            for (var j = i + 1; j < tappables.Count; j++)
            {
                var (a, b) = (tappables[i], tappables[j]);
                if (IsBelow(a.Object, b.Object) || IsBelow(b.Object, a.Object))
                {
                    continue;
                }

                var shared = Rect.Intersect(Shrunk(ScreenRect(a)), Shrunk(ScreenRect(b)));
                if (shared.width > 0 && shared.height > 0)
                {
                    yield return $"{Name(a)} at {Show(ScreenRect(a))} overlaps {Name(b)} at {Show(ScreenRect(b))}";
                }
            }
        }
    }

    /// <summary>The items' joint rectangle is centred across <paramref name="area"/> within 2 % of its width.</summary>
    public static IEnumerable<string> Centred(string list, Rect area, IEnumerable<Component> items)
    {
        var rects = items.Select(ScreenRect).Where(r => r.width > 0 && r.height > 0).ToList();
        if (rects.Count == 0)
        {
            yield return $"{list} shows nothing";
            yield break;
        }

        var content = rects.Aggregate(Union);
        var off = MathF.Abs(content.Center.x - area.Center.x);
        if (off > area.width * CentreTolerance)
        {
            yield return $"{list}'s content {Show(content)} is {off:0} px off the centre of its area {Show(area)} (at most {area.width * CentreTolerance:0})";
        }
    }

    /// <summary>No play area (a picture to search, a board, a page) intersects the banner's strip.</summary>
    public static IEnumerable<string> ClearOfBanner(IEnumerable<Component> playAreas, Rect banner)
    {
        if (banner.width <= 0)
        {
            yield break;
        }

        foreach (var area in playAreas)
        {
            var shared = Rect.Intersect(ScreenRect(area), banner);
            if (shared.width > Slack && shared.height > Slack)
            {
                yield return $"play area {Name(area)} at {Show(ScreenRect(area))} lies under the banner {Show(banner)}";
            }
        }
    }

    /// <summary>
    /// Every picture drawn over the whole window (a full-screen background) is drawn at its own shape: its drawn
    /// width over height equals its picture's within 1 %.
    /// </summary>
    public static IEnumerable<string> BackgroundsKeepTheirShape(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var window = Window;
        foreach (var draw in host.LastFrame?.Draws ?? [])
        {
            if (!draw.IsVisible || draw.Kind != DrawKind.Image || draw.Source?.GetComponent<Image>() is not { Sprite: { } sprite } image
                || image.Type != ImageType.Simple || draw.Clip is not null)
            {
                continue;
            }

            var bounds = draw.ScreenBounds;
            if (bounds.XMin > window.XMin + Slack || bounds.YMin > window.YMin + Slack || bounds.XMax < window.XMax - Slack || bounds.YMax < window.YMax - Slack)
            {
                continue;
            }

            var drawn = bounds.width / bounds.height;
            var own = sprite.Rect.width / sprite.Rect.height;
            if (MathF.Abs(drawn / own - 1f) > AspectTolerance)
            {
                yield return $"background {draw.Path} is drawn {drawn:0.000} wide a unit of height, its picture {own:0.000}";
            }
        }
    }

    /// <summary>
    /// A screen that fills the window draws a backdrop of its own over all of it (an opaque picture or colour under
    /// <paramref name="screen"/>), so nothing of a screen or scene below shows through between its parts.
    /// </summary>
    public static IEnumerable<string> DrawsOwnBackdrop(HeadlessHost host, SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(screen);
        var window = Window;
        var own = (host.LastFrame?.Draws ?? []).Any(d => d.IsVisible && d.Kind == DrawKind.Image && d.Color.a >= 0.99f
            && d.Source is { } source && IsBelow(source, screen)
            && d.ScreenBounds.XMin <= window.XMin + Slack && d.ScreenBounds.YMin <= window.YMin + Slack
            && d.ScreenBounds.XMax >= window.XMax - Slack && d.ScreenBounds.YMax >= window.YMax - Slack);
        if (!own)
        {
            yield return $"{screen.HierarchyPath} draws no backdrop of its own over the whole window {Show(window)}";
        }
    }

    /// <summary>
    /// Every text drawn last frame (under <paramref name="root"/> when given) has a contrast of at least 4.5 : 1
    /// against the pixels behind it: the frame's quads are blended on the CPU at the middle of each glyph, up to the
    /// glyph's own draw.
    /// </summary>
    public static IEnumerable<string> TextsReadable(HeadlessHost host, SceneObject? root = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = host.LastFrame;
        if (frame is null)
        {
            yield break;
        }

        var compositor = new FrameCompositor(frame);
        foreach (var draw in host.LastFrame?.Draws ?? [])
        {
            if (!draw.IsVisible || draw.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(draw.Text) || draw.Source is not { } source
                || root is not null && !IsBelow(source, root))
            {
                continue;
            }

            if (compositor.WorstContrast(draw) is { } worst && worst.Contrast < MinimumContrast)
            {
                yield return $"text \"{Short(draw.Text!)}\" ({draw.Path}) has contrast {worst.Contrast:0.0} : 1 against {worst.Behind} behind it";
            }
        }
    }

    /// <summary>WCAG's contrast ratio of two opaque colours.</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c) => (0.2126 * Linear(c.r)) + (0.7152 * Linear(c.g)) + (0.0722 * Linear(c.b));

    private static double Linear(float channel)
    {
        var v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static HashSet<SceneObject> DrawnObjects(HeadlessHost host) =>
        (host.LastFrame?.Draws ?? []).Where(d => d.IsVisible && d.Source is not null).Select(d => d.Source!).ToHashSet();

    private static bool IsDrawnAtOrBelow(SceneObject obj, HashSet<SceneObject> drawn) =>
        drawn.Any(d => IsBelow(d, obj));

    /// <summary>Whether <paramref name="obj"/> is <paramref name="root"/> or under it.</summary>
    private static bool IsBelow(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == root)
            {
                return true;
            }
        }

        return false;
    }

    private static Rect Shrunk(Rect r) => Rect.MinMax(r.XMin + Slack, r.YMin + Slack, r.XMax - Slack, r.YMax - Slack);

    internal static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static string Name(Component c) => c.Object.HierarchyPath;

    private static string Show(Rect r) => $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})";

    private static string Short(string text) => text.Length <= 24 ? text : text[..24] + "…";
}

/// <summary>
/// Blends a drawn frame's quads on the CPU at single points, as the GPU would with the usual blend modes, so a test
/// can read the colour behind a glyph without a window. Quads drawn into off-screen targets are left out.
/// </summary>
public sealed class FrameCompositor
{
    private readonly RenderFrame m_Frame;
    private readonly Dictionary<Texture, (Color32[] Pixels, int Width, int Height)?> m_Pixels = [];

    public FrameCompositor(RenderFrame frame) => m_Frame = frame ?? throw new ArgumentNullException(nameof(frame));

    /// <summary>
    /// The lowest contrast between a text's glyphs and what lies behind each glyph's middle, or null when the text
    /// drew no glyph quads (a run without a font rasteriser).
    /// </summary>
    public (double Contrast, Color Behind)? WorstContrast(DrawRecord text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = m_Frame.Commands;
        var box = text.ScreenBounds;
        (double, Color)? worst = null;
        var depth = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case BeginTargetCommand:
                    depth++;
                    continue;
                case EndTargetCommand:
                    depth = Math.Max(0, depth - 1);
                    continue;
            }

            if (depth > 0 || commands[i] is not QuadCommand { Texture: { Format: TextureFormat.Alpha8 } } glyph || !IsGlyphOf(glyph, text, box))
            {
                continue;
            }

            var middle = glyph.Quad.Bounds.Center;
            var behind = ColourAt(middle, i);
            var ink = glyph.Color;
            var seen = Color.Lerp(behind, new Color(ink.r, ink.g, ink.b, 1f), Math.Clamp(ink.a, 0f, 1f));
            var contrast = LayoutChecks.Contrast(seen, behind);
            if (worst is not { } w || contrast < w.Item1)
            {
                worst = (contrast, behind);
            }
        }

        return worst;
    }

    /// <summary>The colour the frame holds at <paramref name="point"/> once its first <paramref name="count"/> commands are drawn.</summary>
    public Color ColourAt(Vector2 point, int count)
    {
        var colour = m_Frame.ClearColor;
        colour.a = 1f;
        var depth = 0;
        var commands = m_Frame.Commands;
        for (var i = 0; i < count && i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case BeginTargetCommand:
                    depth++;
                    continue;
                case EndTargetCommand:
                    depth = Math.Max(0, depth - 1);
                    continue;
            }

            if (depth > 0 || commands[i] is not QuadCommand quad)
            {
                continue;
            }

            var bounds = quad.Quad.Bounds;
            if (!bounds.Contains(point) || quad.Clip is { } clip && !clip.Contains(point))
            {
                continue;
            }

            var source = Sample(quad, bounds, point) * quad.Color;
            colour = Blend(colour, source, quad.Source, quad.Destination);
        }

        return colour;
    }

    private static bool IsGlyphOf(QuadCommand glyph, DrawRecord text, Rect box)
    {
        var middle = glyph.Quad.Bounds.Center;
        var grown = Rect.MinMax(box.XMin - 2, box.YMin - 2, box.XMax + 2, box.YMax + 2);
        return grown.Contains(middle)
            && MathF.Abs(glyph.Color.r - text.Color.r) < 0.02f && MathF.Abs(glyph.Color.g - text.Color.g) < 0.02f
            && MathF.Abs(glyph.Color.b - text.Color.b) < 0.02f;
    }

    private Color Sample(QuadCommand quad, Rect bounds, Vector2 point)
    {
        if (quad.Texture is not { } texture || Pixels(texture) is not { } pixels)
        {
            return Color.White;
        }

        var q = quad.Quad;
        var fx = bounds.width > 0 ? (point.x - bounds.XMin) / bounds.width : 0f;
        var fy = bounds.height > 0 ? (point.y - bounds.YMin) / bounds.height : 0f;
        var u = q.uv0.x + ((q.uv2.x - q.uv0.x) * fx);
        var v = q.uv0.y + ((q.uv2.y - q.uv0.y) * fy);
        var x = Math.Clamp((int)(u * pixels.Width), 0, pixels.Width - 1);
        var y = Math.Clamp((int)(v * pixels.Height), 0, pixels.Height - 1);
        return pixels.Pixels[(y * pixels.Width) + x];
    }

    private (Color32[] Pixels, int Width, int Height)? Pixels(Texture texture)
    {
        if (!m_Pixels.TryGetValue(texture, out var pixels))
        {
            pixels = texture.IsReadable && texture.Owner is null ? (texture.GetPixels32(), texture.Width, texture.Height) : null;
            m_Pixels[texture] = pixels;
        }

        return pixels;
    }

    private static Color Blend(Color destination, Color source, BlendFactor sourceFactor, BlendFactor destinationFactor)
    {
        var s = Factor(sourceFactor, source, destination);
        var d = Factor(destinationFactor, source, destination);
        return new Color(
            Math.Clamp((source.r * s) + (destination.r * d), 0f, 1f),
            Math.Clamp((source.g * s) + (destination.g * d), 0f, 1f),
            Math.Clamp((source.b * s) + (destination.b * d), 0f, 1f),
            1f);
    }

    private static float Factor(BlendFactor factor, Color source, Color destination) => factor switch
    {
        BlendFactor.Zero => 0f,
        BlendFactor.One => 1f,
        BlendFactor.SrcAlpha => source.a,
        BlendFactor.OneMinusSrcAlpha => 1f - source.a,
        BlendFactor.DstAlpha => destination.a,
        BlendFactor.OneMinusDstAlpha => 1f - destination.a,
        _ => source.a,
    };
}
