using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.UI;

/// <summary>
/// Builds the frame's draw list: cameras by depth (sprites and camera or world canvases sorted together), then
/// overlay canvases by sorting order, then overlay labels. Inside a canvas, later siblings draw on top, particle
/// emitters among them; elsewhere an emitter sorts with the sprites of each camera that sees it.
/// </summary>
internal static class UiRenderer
{
    private static readonly List<Quad> s_Quads = [];

    /// <summary>One thing a camera or the overlay pass sorts: a canvas, a sprite, a world text or a world emitter.</summary>
    internal readonly record struct Item(Canvas? Canvas, SpriteRenderer? Sprite, Camera? Camera, int Layer, int Order, float Depth, int Hierarchy, TextRenderer? Text = null, ParticleEmitter? Emitter = null);

    public static void Draw(DrawList list, RenderFrame frame)
    {
        Graphics.Current = list;
        try
        {
            Graphics.FlushPending(list);
            var (canvases, sprites) = Scan();
            var first = true;
            foreach (var camera in Camera.AllEnabled)
            {
                DrawCamera(list, frame, camera, canvases, sprites, first);
                first = false;
            }

            foreach (var canvas in OverlayCanvases(canvases))
            {
                DrawCanvas(list, canvas, null, "Overlay");
            }

            OverlayGui.Draw(list);
            DebugDraw.Draw(list);
        }
        finally
        {
            Graphics.Current = null;
        }
    }

    /// <summary>A camera drawn on request: its commands join the frame being drawn, or the next one.</summary>
    public static void RenderCamera(Camera camera)
    {
        var (canvases, sprites) = Scan();
        var own = new DrawList();
        DrawCamera(own, new RenderFrame(), camera, canvases, sprites, first: false);
        foreach (var command in own.Commands)
        {
            Graphics.Add(command);
        }

        if (Graphics.Current is { } current)
        {
            current.Records.AddRange(own.Records);
        }
    }

    /// <summary>
    /// One camera: clear, its items in order, then its active passes on an intermediate picture that is finally drawn
    /// to the screen (or the camera's own target).
    /// </summary>
    private static void DrawCamera(DrawList list, RenderFrame frame, Camera camera, List<(Canvas, int)> canvases, List<(Component, int)> sprites, bool first)
    {
        var passes = camera.Passes.Where(p => p.Active).ToList();
        var screen = ScreenSize.Current;
        var intermediate = passes.Count > 0
            ? camera.KeptPicture(camera.Target?.Width ?? (int)screen.x, camera.Target?.Height ?? (int)screen.y)
            : null;
        var into = intermediate ?? camera.Target;
        var start = list.Commands.Count;
        var pixels = camera.PixelRect;
        var target = "Camera:" + camera.Object.Name;
        if (into is not null)
        {
            list.Commands.Add(new BeginTargetCommand(into, camera.ClearMode == CameraClearMode.Color ? Color.Clear : null));
        }
        else if (first && camera.ClearMode == CameraClearMode.Color)
        {
            frame.ClearColor = camera.Background;
        }

        if (camera.ClearMode == CameraClearMode.Color)
        {
            list.Commands.Add(new FillRectCommand(pixels, camera.Background));
        }

        foreach (var item in CameraItems(camera, canvases, sprites))
        {
            if (item.Canvas is { } canvas)
            {
                DrawCanvas(list, canvas, camera, target);
            }
            else if (item.Sprite is { } sprite)
            {
                DrawSprite(list, sprite, camera, pixels);
            }
            else if (item.Text is { } text)
            {
                DrawWorldText(list, text, camera, pixels);
            }
            else if (item.Emitter is { Count: > 0 } emitter)
            {
                ParticleSystem.Draw(list, emitter, camera);
            }
        }

        if (into is not null)
        {
            list.Commands.Add(new EndTargetCommand());
        }

        if (intermediate is not null)
        {
            var context = new CameraPassContext(camera, intermediate);
            foreach (var pass in passes)
            {
                try
                {
                    pass.Execute(context);
                }
                catch (Exception exception)
                {
                    Log.Error($"Camera pass {pass.GetType().Name} of {camera.Object.HierarchyPath} failed: {exception}");
                }
            }

            // The picture and what its passes made of it are kept: drawn again only when something in them changed.
            var count = list.Commands.Count - start;
            if (camera.KeptDraws.Matches(list.Commands, start, count))
            {
                list.Commands.RemoveRange(start, count);
            }
            else if (DrawnFrame.IsSelfContained(list.Commands, start, count))
            {
                camera.KeptDraws.Remember(list.Commands, start, count);
            }
            else
            {
                camera.KeptDraws.Forget();
            }

            var area = camera.Target is { } own ? new Rect(0, 0, own.Width, own.Height) : new Rect(0, 0, screen.x, screen.y);
            list.Commands.Add(new BlitCommand(intermediate.Texture, camera.Target, null, area));
        }

        RenderTarget.ReleaseAllTemporaries();
    }

    /// <summary>
    /// Canvases and world pointer targets in pointer order, top-most first: overlay by sorting order, then cameras from
    /// the highest depth, each with its items in reverse draw order.
    /// </summary>
    public static IEnumerable<(Canvas? Canvas, SpriteRenderer? Sprite, Camera? Camera)> PointerOrder()
    {
        var (canvases, sprites) = Scan();
        foreach (var canvas in OverlayCanvases(canvases).Reverse())
        {
            yield return (canvas, null, null);
        }

        foreach (var camera in Camera.AllEnabled.Reverse())
        {
            foreach (var item in CameraItems(camera, canvases, sprites).Reverse())
            {
                if (item.Canvas is { } canvas)
                {
                    yield return (canvas, null, camera);
                }
                else if (item.Sprite is { } sprite)
                {
                    yield return (null, sprite, camera);
                }
            }
        }
    }

    /// <summary>The ray targets of a canvas in draw order, with the clip area each must also contain the point in.</summary>
    public static void CollectTargets(Canvas canvas, List<(Graphic Graphic, Rect? Clip)> targets) =>
        Walk(canvas.Transform, canvas, clip: null, alpha: 1f, blocks: true, (graphic, clip, alpha) =>
        {
            if (graphic.RaycastTarget)
            {
                targets.Add((graphic, clip));
            }
        }, forRays: true);

    private static IEnumerable<Canvas> OverlayCanvases(List<(Canvas Canvas, int Hierarchy)> canvases) =>
        canvases.Where(c => c.Canvas.RootCanvas.Mode == CanvasMode.Overlay || (c.Canvas.RootCanvas.Mode == CanvasMode.Camera && c.Canvas.RootCanvas.Camera is null))
            .OrderBy(c => c.Canvas.SortingLayer).ThenBy(c => c.Canvas.SortingOrder).ThenBy(c => c.Hierarchy).Select(c => c.Canvas);

    private static IEnumerable<Item> CameraItems(Camera camera, List<(Canvas Canvas, int Hierarchy)> canvases, List<(Component Renderer, int Hierarchy)> sprites)
    {
        var items = new List<Item>();
        foreach (var (canvas, hierarchy) in canvases)
        {
            var root = canvas.RootCanvas;
            var drawnBy = root.Mode switch
            {
                CanvasMode.Camera => root.Camera,
                CanvasMode.World => root.Camera ?? Camera.Main,
                _ => null,
            };
            if (drawnBy == camera && camera.Sees(canvas.Object.Layer))
            {
                items.Add(new Item(canvas, null, camera, canvas.SortingLayer, canvas.SortingOrder, Distance(camera, canvas.Transform), hierarchy));
            }
        }

        foreach (var (renderer, hierarchy) in sprites)
        {
            if (!camera.Sees(renderer.Object.Layer))
            {
                continue;
            }

            items.Add(renderer switch
            {
                SpriteRenderer sprite => new Item(null, sprite, camera, sprite.SortingLayer, sprite.SortingOrder, Distance(camera, sprite.Transform), hierarchy),
                TextRenderer text => new Item(null, null, camera, text.SortingLayer, text.SortingOrder, Distance(camera, text.Transform), hierarchy, text),
                ParticleEmitter emitter => new Item(null, null, camera, emitter.SortingLayer, emitter.SortingOrder, Distance(camera, emitter.Transform), hierarchy, Emitter: emitter),
                _ => throw new InvalidOperationException("Unknown world renderer."),
            });
        }

        // Sorting layer, order, then far first, then hierarchy.
        return items.OrderBy(i => i.Layer).ThenBy(i => i.Order).ThenByDescending(i => i.Depth).ThenBy(i => i.Hierarchy);
    }

    private static float Distance(Camera camera, Transform transform) => transform.Position.z - camera.Transform.Position.z;

    /// <summary>Live sorting-root canvases and world renderers (sprites, texts, emitters outside canvases) in hierarchy order.</summary>
    private static (List<(Canvas, int)> Canvases, List<(Component, int)> Sprites) Scan()
    {
        var canvases = new List<(Canvas, int)>();
        var sprites = new List<(Component, int)>();
        var index = 0;
        foreach (var scene in World.SearchOrder())
        {
            foreach (var root in scene.RootObjects)
            {
                ScanObject(root, canvases, sprites, ref index);
            }
        }

        return (canvases, sprites);
    }

    private static void ScanObject(SceneObject obj, List<(Canvas, int)> canvases, List<(Component, int)> sprites, ref int index)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        index++;
        foreach (var component in obj.Components)
        {
            if (component is Canvas canvas && canvas.IsActiveAndEnabled && canvas.IsSortingRoot && canvas.Transform is RectangleTransform)
            {
                canvases.Add((canvas, index));
            }
            else if (component is SpriteRenderer sprite && sprite.IsActiveAndEnabled && sprite.Sprite is not null)
            {
                sprites.Add((sprite, index));
            }
            else if (component is TextRenderer text && text.IsActiveAndEnabled)
            {
                sprites.Add((text, index));
            }
            else if (component is ParticleEmitter emitter && emitter.IsActiveAndEnabled && emitter.CanvasRoot is null)
            {
                sprites.Add((emitter, index));
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            ScanObject(child.Object, canvases, sprites, ref index);
        }
    }

    /// <summary>
    /// Visits the graphics under <paramref name="start"/> in draw order, carrying the clip area and group alpha down.
    /// Nested canvases that sort by themselves are left for their own pass.
    /// </summary>
    private static void Walk(Transform start, Canvas canvas, Rect? clip, float alpha, bool blocks, Action<Graphic, Rect?, float> visit, bool forRays, Action<ParticleEmitter, Rect?, float>? emitters = null)
    {
        var obj = start.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (start != canvas.Transform && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingRoot: true })
        {
            return;
        }

        Graphic? graphic = null;
        ParticleEmitter? emitter = null;
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRays : blocks && group.BlocksRays;
                    break;
                case ClipRect clipRect when clipRect.IsActiveAndEnabled && start is RectangleTransform:
                    var area = clipRect.ScreenArea();
                    clip = clip is { } outer ? Rect.Intersect(outer, area) : area;
                    break;
                case Graphic g when g.IsActiveAndEnabled && graphic is null:
                    graphic = g;
                    break;
                case ParticleEmitter e when e.IsActiveAndEnabled && emitter is null:
                    emitter = e;
                    break;
            }
        }

        if (graphic is not null && start is RectangleTransform && (!forRays || blocks))
        {
            visit(graphic, forRays || graphic.Maskable ? clip : null, alpha);
        }

        if (emitter is { Count: > 0 } && emitters is not null)
        {
            // Sparks under a canvas fade with its groups and stay inside its clip areas, like its images.
            emitters(emitter, clip, alpha);
        }

        foreach (var child in start.Children)
        {
            Walk(child, canvas, clip, alpha, blocks, visit, forRays, emitters);
        }
    }

    private static void DrawCanvas(DrawList list, Canvas canvas, Camera? camera, string target) =>
        Walk(canvas.Transform, canvas, clip: null, alpha: 1f, blocks: true, (graphic, clip, alpha) =>
        {
            var colour = graphic.Color * graphic.StateTint;
            colour.a *= alpha * graphic.Opacity;
            string? path = null;
            var rect = graphic.Rectangle;
            if (graphic is Text text)
            {
                DrawText(list, text, colour, alpha * graphic.Opacity * graphic.StateTint.a, clip, path, target);
                return;
            }

            s_Quads.Clear();
            graphic.Populate(s_Quads, rect.Rect);
            var material = graphic.MaterialForRendering;
            var texture = graphic.MainTexture;
            Rect? bounds = null;
            foreach (var local in s_Quads)
            {
                var quad = ToScreen(rect, local, camera);
                var box = quad.Bounds;
                bounds = bounds is { } b ? Union(b, box) : box;
                if (colour.a > 0f)
                {
                    list.AddQuad(quad, texture, colour, graphic.Material, clip);
                }
            }

            // Mask writes only shape the screen mask, so they are recorded as masks, not pictures.
            var kind = material.Shader.Program == ShaderProgram.MaskWrite ? DrawKind.Mask : graphic.Kind;
            list.Record(path, kind, graphic.DrawName, material, bounds ?? Rect.Zero, colour, null, clip, target, graphic.Object);
        }, forRays: false, emitters: (emitter, clip, alpha) => ParticleSystem.Draw(list, emitter, camera, alpha, clip));

    private static void DrawText(DrawList list, Text text, Color colour, float alpha, Rect? clip, string? path, string target)
    {
        var rect = text.Rectangle;
        var box = rect.Rect;
        DrawGlyphs(list, rect, 1f, box, text.LayoutResult, text.ResolvedFont, text.StateTint, alpha, text.Material, clip, UiSpace.CameraOf(rect));
        list.Record(path, DrawKind.Text, text.DrawName, text.MaterialForRendering, UiSpace.LocalRectToScreen(rect, box), colour, text.ShownText, clip, target, text.Object);
    }

    private static void DrawWorldText(DrawList list, TextRenderer renderer, Camera camera, Rect viewport)
    {
        var unit = 1f / renderer.PixelsPerUnit;
        var box = renderer.Box;
        var transform = renderer.Transform;
        DrawGlyphs(list, transform, unit, box, renderer.LayoutResult, renderer.ResolvedFont, Color.White, 1f, renderer.SharedMaterial, viewport, camera);
        var a = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(box.XMin * unit, box.YMin * unit, 0f)));
        var b = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(box.XMax * unit, box.YMax * unit, 0f)));
        var bounds = Rect.MinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        list.Record(null, DrawKind.Text, renderer.ResolvedFont?.Name, renderer.SharedMaterial ?? SpriteRenderer.DefaultMaterial, bounds, renderer.Color, renderer.ShownText, viewport, "Camera:" + camera.Object.Name, renderer.Object);
    }

    /// <summary>
    /// Glyph quads from the font atlas (or plain text commands without one) for a laid-out text whose box is given in
    /// layout pixels; <paramref name="unit"/> turns layout pixels into the transform's local units.
    /// </summary>
    private static void DrawGlyphs(DrawList list, Transform transform, float unit, Rect box, TextLayoutResult layout, Font? font, Color tint, float alpha, Material? material, Rect? clip, Camera? camera)
    {
        TextCommandRun? run = null;
        var pixelScale = -1f;
        foreach (var glyph in layout.Glyphs)
        {
            var glyphColour = glyph.Color * tint;
            glyphColour.a *= alpha;
            var pen = new Vector2(box.x + glyph.Position.x, box.y + glyph.Position.y);
            var face = glyph.Bold && font?.BoldFace is not null ? font.BoldFace : font;
            var atlas = face?.AtlasFor(glyph.Size);
            if (atlas is not null && !atlas.TryGetGlyph(glyph.Codepoint, out _))
            {
                atlas = face!.AtlasFor(glyph.Size, [glyph.Codepoint]);
            }

            if (atlas is not null && atlas.TryGetGlyph(glyph.Codepoint, out var info))
            {
                var scale = glyph.Size / atlas.PixelSize;
                var local = new Rect(
                    (pen.x + (info.OffsetX * scale)) * unit, (pen.y + (info.OffsetY * scale)) * unit,
                    info.AtlasRect.width * scale * unit, info.AtlasRect.height * scale * unit);
                var uv = new Rect(
                    info.AtlasRect.x / (float)atlas.Texture.Width, info.AtlasRect.y / (float)atlas.Texture.Height,
                    info.AtlasRect.width / (float)atlas.Texture.Width, info.AtlasRect.height / (float)atlas.Texture.Height);
                if (glyphColour.a > 0f && local.width > 0 && local.height > 0)
                {
                    list.AddQuad(ToScreen(transform, Quad.FromRect(local, uv), camera), atlas.Texture, glyphColour, material, clip);
                }

                continue;
            }

            // No atlas (no rasteriser): hand runs of plain text to the backend's own font.
            if (pixelScale < 0f)
            {
                pixelScale = ScaleOf(transform, camera) * unit;
            }

            var screen = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(pen.x * unit, pen.y * unit, 0f)));
            var metrics = (IFontMetrics?)font ?? FallbackFontMetrics.Instance;
            var size = glyph.Size * pixelScale;
            if (run is { } current && MathF.Abs(current.Baseline - screen.y) < 0.5f && current.Colour == glyphColour && MathF.Abs(current.Size - size) < 0.01f)
            {
                AppendCodepoint(current.Text, glyph.Codepoint);
                continue;
            }

            Flush(list, run);
            var lineBottom = screen.y - ((metrics.LineHeight(glyph.Size) - metrics.Ascent(glyph.Size)) * pixelScale);
            run = new TextCommandRun(new System.Text.StringBuilder(), new Vector2(screen.x, lineBottom), screen.y, size, glyphColour);
            AppendCodepoint(run.Text, glyph.Codepoint);
        }

        Flush(list, run);
    }

    private static void Flush(DrawList list, TextCommandRun? run)
    {
        if (run is { } r && r.Colour.a > 0f)
        {
            list.Commands.Add(new TextCommand(r.Text.ToString(), r.Position, r.Size, r.Colour));
        }
    }

    private static void AppendCodepoint(System.Text.StringBuilder builder, int codepoint)
    {
        if (codepoint < 0x10000)
        {
            builder.Append((char)codepoint);
        }
        else
        {
            builder.Append(char.ConvertFromUtf32(codepoint));
        }
    }

    private sealed record TextCommandRun(System.Text.StringBuilder Text, Vector2 Position, float Baseline, float Size, Color Colour);

    private static float ScaleOf(Transform rect, Camera? camera)
    {
        var a = UiSpace.WorldToScreen(camera, rect.LocalToWorld(Vector3.Zero));
        var b = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(0f, 1f, 0f)));
        return (b - a).Magnitude;
    }

    private static void DrawSprite(DrawList list, SpriteRenderer renderer, Camera camera, Rect viewport)
    {
        var sprite = renderer.Sprite!;
        var corners = renderer.WorldCorners()!;
        var uv = sprite.UvRect;
        var quad = new Quad
        {
            p0 = Flat(camera.WorldToScreen(corners[0])),
            p1 = Flat(camera.WorldToScreen(corners[1])),
            p2 = Flat(camera.WorldToScreen(corners[2])),
            p3 = Flat(camera.WorldToScreen(corners[3])),
        };
        var (u0, u1) = renderer.FlipX ? (uv.XMax, uv.XMin) : (uv.XMin, uv.XMax);
        var (v0, v1) = renderer.FlipY ? (uv.YMax, uv.YMin) : (uv.YMin, uv.YMax);
        quad.uv0 = new Vector2(u0, v0);
        quad.uv1 = new Vector2(u0, v1);
        quad.uv2 = new Vector2(u1, v1);
        quad.uv3 = new Vector2(u1, v0);
        var material = renderer.SharedMaterial ?? SpriteRenderer.DefaultMaterial;
        var bounds = quad.Bounds;
        if (!bounds.Overlaps(viewport))
        {
            return;
        }

        if (renderer.Color.a > 0f)
        {
            list.AddQuad(quad, sprite.Texture, renderer.Color, renderer.SharedMaterial, viewport);
        }

        list.Record(null, DrawKind.Sprite, sprite.Name, material, bounds, renderer.Color, null, viewport, "Camera:" + camera.Object.Name, renderer.Object);
    }

    private static Vector2 Flat(Vector3 v) => new(v.x, v.y);

    private static Quad ToScreen(Transform rect, Quad local, Camera? camera)
    {
        local.p0 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p0.x, local.p0.y, 0f)));
        local.p1 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p1.x, local.p1.y, 0f)));
        local.p2 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p2.x, local.p2.y, 0f)));
        local.p3 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p3.x, local.p3.y, 0f)));
        return local;
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
}
