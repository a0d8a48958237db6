using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The gallery's painting and physics corner: a page that takes mouse strokes, a few balls bouncing in a box under
/// the canvas, and a sparkle emitter, so the smoke screenshot shows those engine parts working in the window.
/// </summary>
public static class PaintPanel
{
    /// <summary>Adds the corner to <paramref name="root"/>, the gallery canvas, below the button row; a still corner has no sparkles and resting balls.</summary>
    public static void Build(SceneBuilder builder, Transform root, bool still = false)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(root);
        BuildPage(builder, root, still);
        BuildBalls(builder, root, still);
    }

    private static void BuildPage(SceneBuilder builder, Transform root, bool still)
    {
        var pageObject = builder.AddUi("Paint Page", root);
        Box(pageObject.RectTransform!, new Vector2(40, -495), new Vector2(340, 200));
        var raw = pageObject.AddComponent<RawImage>();
        var sprite = pageObject.AddComponent<PaintableSprite>();
        sprite.Textures.Add(new PaintableTexture(340, 200) { InitialColor = new Color32(250, 246, 235, 255) });
        var input = pageObject.AddComponent<ScreenHitInput>();
        input.Target = sprite;
        pageObject.AddComponent<BrushPainter>().Brush = new Brush(AlphaMap.Disc(64)) { Radius = 7f, Color = new Color32(33, 150, 243, 255) };
        pageObject.AddComponent<PageStrokes>().Show = raw;
        if (still)
        {
            return;
        }

        var sparkles = builder.AddUi("Sparkles", pageObject.Transform);
        Box(sparkles.RectTransform!, new Vector2(170, -100), Vector2.Zero);
        var emitter = sparkles.AddComponent<ParticleEmitter>();
        emitter.Shape = ParticleShape.Circle;
        emitter.ShapeRadius = 20f;
        emitter.Rate = 40f;
        emitter.StartLifetime = new ParticleRange(0.8f, 1.6f);
        emitter.StartSpeed = new ParticleRange(30f, 90f);
        emitter.StartSize = new ParticleRange(6f, 12f);
        emitter.StartRotation = new ParticleRange(0f, 90f);
        emitter.StartColor = new ParticleColorRange(new Color32(255, 200, 61, 255), new Color32(240, 84, 79, 255));
        emitter.Gravity = new Vector2(0f, -60f);
        emitter.SizeOverLifetime = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 0.2f));
        emitter.Seed = 11;
    }

    private static void BuildBalls(SceneBuilder builder, Transform root, bool still)
    {
        var arenaObject = builder.AddUi("Ball Box", root);
        var arena = Box(arenaObject.RectTransform!, new Vector2(400, -495), new Vector2(340, 200));
        var frame = arenaObject.AddComponent<Image>();
        frame.Color = new Color(0.16f, 0.2f, 0.29f);
        frame.RaycastTarget = false;

        // Walls sit just inside the box: floor, ceiling and sides.
        Wall(builder, arena, "Floor", new Vector2(170, -195), new Vector2(340, 10));
        Wall(builder, arena, "Ceiling", new Vector2(170, -5), new Vector2(340, 10));
        Wall(builder, arena, "Left", new Vector2(5, -100), new Vector2(10, 200));
        Wall(builder, arena, "Right", new Vector2(335, -100), new Vector2(10, 200));

        var bouncy = new PhysicsMaterial2D("Bouncy", 0.85f);
        var ball = Sprite.Create(DiscTexture(32));
        Color[] colours = [new(0.94f, 0.33f, 0.31f), new(0.99f, 0.75f, 0.18f), new(0.30f, 0.69f, 0.31f), new(0.61f, 0.35f, 0.71f)];
        for (var i = 0; i < colours.Length; i++)
        {
            var obj = builder.AddUi($"Ball[{i}]", arena);
            Centre(obj.RectTransform!, new Vector2(60 + (i * 70), -40 - (i * 25)), new Vector2(28, 28));
            var image = obj.AddComponent<Image>();
            image.Sprite = ball;
            image.Color = colours[i];
            image.RaycastTarget = false;
            if (still)
            {
                continue;
            }

            var body = obj.AddComponent<Body2D>();
            body.FreezeRotation = true;
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 14f;
            circle.Material = bouncy;
            obj.AddComponent<BallKick>().Push = new Vector2((i % 2 == 0 ? 1f : -1f) * (120f + (i * 30f)), 0f);
        }
    }

    private static void Wall(SceneBuilder builder, RectangleTransform arena, string name, Vector2 centre, Vector2 size)
    {
        var obj = builder.AddUi(name, arena);
        Centre(obj.RectTransform!, centre, size);
        obj.AddComponent<BoxCollider2D>().Size = size;
    }

    private static RectangleTransform Box(RectangleTransform rect, Vector2 offset, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Top-left anchored, centred on <paramref name="centre"/> (offset from the parent's top-left corner).</summary>
    private static void Centre(RectangleTransform rect, Vector2 centre, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
    }

    private static Texture DiscTexture(int size)
    {
        var disc = AlphaMap.Disc(size);
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(255, 255, 255, disc.Values[i]);
        }

        var texture = new Texture(size, size) { Name = "Ball" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}

/// <summary>
/// Shows the page through the raw image and turns mouse presses and drags on it into hits, so the overlay gallery
/// can paint without a world camera; draws one wavy stroke at start so the page is never blank.
/// </summary>
public sealed class PageStrokes : Component, IPointerDownReceiver, IDragReceiver, IPointerUpReceiver
{
    public RawImage? Show { get; set; }

    protected override void OnBegin()
    {
        var sprite = GetComponent<PaintableSprite>()!;
        sprite.Activate();
        if (Show is not null)
        {
            Show.Texture = sprite.Page!.Texture;
        }

        var input = GetComponent<ScreenHitInput>()!;
        for (var i = 0; i <= 40; i++)
        {
            var t = i / 40f;
            input.Feed(new Vector2(0.08f + (0.84f * t), 0.5f + (0.3f * MathF.Sin(t * MathF.PI * 3f))));
        }

        input.Feed(null);
    }

    public void OnPointerDown(PointerEvent e) => Feed(e);

    public void OnDrag(PointerEvent e) => Feed(e);

    public void OnPointerUp(PointerEvent e) => GetComponent<ScreenHitInput>()?.Feed(null);

    private void Feed(PointerEvent e)
    {
        if (Show is null || !UiSpace.ScreenToLocal(Show.Rectangle, e.Position, e.EventCamera, out var local))
        {
            return;
        }

        var rect = Show.Rectangle.Rect;
        var coords = new Vector2((local.x - rect.x) / rect.width, (local.y - rect.y) / rect.height);
        GetComponent<ScreenHitInput>()?.Feed(coords);
    }
}

/// <summary>Gives its ball a sideways push once, so the balls criss-cross the box as they bounce.</summary>
public sealed class BallKick : Component
{
    public Vector2 Push { get; set; }

    protected override void OnBegin() => GetComponent<Body2D>()!.Velocity = Push;
}
