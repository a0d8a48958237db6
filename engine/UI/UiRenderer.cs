/*
 * Turns the loaded scenes into draw commands and records. Draw scans for sorting-root canvases and
 * world renderers, lets each camera pick and sort its share in CameraItems, and then adds overlay
 * canvases, labels and debug drawing. The content of a canvas is visited by Walk, which serves
 * both drawing and the collecting of ray targets, so the two agree on order. PointerOrder runs the
 * same scan and sorts backwards, so a change to the draw order also changes what a pointer meets
 * first. A drawing's work lists sit in a Scratch, which Draw takes at the start and gives back at
 * the end.
 */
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
internal sealed class UiRenderer
{
    /// <summary>
    /// Shared by all graphics: emptied before each one fills it and read right after. Nothing may
    /// keep hold of it or draw another graphic while looping over it.
    /// </summary>
    private static readonly List<Quad> s_Quads = [];

    // Work lists of the render step, emptied after each use; a drawing nested in another gets fresh ones.
    private readonly Scratch m_Scratch = new();
    /// <summary>
    /// True while m_Scratch is lent to a drawing.
    /// </summary>
    private bool m_ScratchInUse;

    /// <summary>
    /// Each key counts only when those before it are equal. Depth is compared the other way round,
    /// so of depths 10 and 3 the 10 comes first and the nearer item covers it. List.Sort doesn't
    /// keep equal items in place, so Sequence settles the order of components that share an object
    /// and thus a hierarchy number.
    /// </summary>
    private static readonly Comparison<Item> s_ItemOrder = static (x, y) =>
    {
        var c = x.Layer.CompareTo(y.Layer);
        c = c != 0 ? c : x.Order.CompareTo(y.Order);
        c = c != 0 ? c : y.Depth.CompareTo(x.Depth);
        c = c != 0 ? c : x.Hierarchy.CompareTo(y.Hierarchy);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };

    /// <summary>
    /// Overlay canvases have no camera to measure a depth from, so hierarchy order follows directly
    /// after layer and order.
    /// </summary>
    private static readonly Comparison<(Canvas Canvas, int Hierarchy)> s_OverlayOrder = static (x, y) =>
    {
        var c = x.Canvas.SortingLayer.CompareTo(y.Canvas.SortingLayer);
        c = c != 0 ? c : x.Canvas.SortingOrder.CompareTo(y.Canvas.SortingOrder);
        return c != 0 ? c : x.Hierarchy.CompareTo(y.Hierarchy);
    };

    /// <summary>The lists one drawing of the frame sorts and walks.</summary>
    private sealed class Scratch
    {
        public readonly List<(Canvas Canvas, int Hierarchy)> Canvases = [];
        /// <summary>
        /// Holds world texts and particle emitters as well as sprites.
        /// </summary>
        public readonly List<(Component Renderer, int Hierarchy)> Sprites = [];
        public readonly List<Camera> Cameras = [];
        public readonly List<(Canvas Canvas, int Hierarchy)> Overlay = [];
        /// <summary>
        /// Refilled by CameraItems for each camera, so it is valid only until the next one.
        /// </summary>
        public readonly List<Item> Items = [];
        private OverlayGui? m_Labels;

        /// <summary>The overlay labels' layout state, made on the first drawing that needs it.</summary>
        public OverlayGui Labels => m_Labels ??= new OverlayGui();

        /// <summary>
        /// Empties the lists but keeps the labels' layout state for the next drawing.
        /// </summary>
        public void Clear()
        {
            Canvases.Clear();
            Sprites.Clear();
            Cameras.Clear();
            Overlay.Clear();
            Items.Clear();
        }
    }

    /// <summary>
    /// Every call needs a matching GiveBack. While the shared lists are lent out, a nested drawing
    /// gets new ones, since refilling the shared ones would upset the outer drawing's loops.
    /// </summary>
    private Scratch TakeScratch()
    {
        if (m_ScratchInUse)
        {
            return new Scratch();
        }

        m_ScratchInUse = true;
        return m_Scratch;
    }

    private void GiveBack(Scratch scratch)
    {
        scratch.Clear();
        // Only the shared lists free the flag; those of a nested drawing are dropped, and the
        // outer one still owns m_Scratch.
        if (scratch == m_Scratch)
        {
            m_ScratchInUse = false;
        }
    }

    /// <summary>One thing a camera or the overlay pass sorts: a canvas, a sprite, a world text or a world emitter.</summary>
    internal readonly record struct Item(Canvas? Canvas, SpriteRenderer? Sprite, Camera? Camera, int Layer, int Order, float Depth, int Hierarchy, TextRenderer? Text = null, ParticleEmitter? Emitter = null, int Sequence = 0);

    public void Draw(DrawList list, RenderFrame frame)
    {
        // Set before anything is drawn, because RenderCamera looks at it to tell whether a frame
        // is under way.
        Graphics.Current = list;
        var scratch = TakeScratch();
        try
        {
            // Commands queued before this drawing go in first, so the cameras draw over them.
            Graphics.FlushPending(list);
            Scan(scratch);
            Camera.CollectEnabled(scratch.Cameras);
            for (var i = 0; i < scratch.Cameras.Count; i++)
            {
                // Only the first camera may set the clear colour of the whole frame.
                DrawCamera(list, frame, scratch.Cameras[i], scratch, i == 0);
            }

            // Uses the canvases found by the one scan above, and comes after the cameras so that
            // overlays cover them.
            OverlayCanvases(scratch.Canvases, scratch.Overlay);
            foreach (var (canvas, _) in scratch.Overlay)
            {
                DrawCanvas(list, canvas, null, "Overlay");
            }

            scratch.Labels.Draw(list);
            DebugDraw.Draw(list);
        }
        finally
        {
            // Runs even when drawing throws; otherwise the shared lists would stay lent out and
            // Current would point at a finished list.
            GiveBack(scratch);
            Graphics.Current = null;
        }
    }

    /// <summary>A camera drawn on request: its commands join the frame being drawn, or the next one.</summary>
    public static void RenderCamera(Camera camera)
    {
        // Drawn now and then (a screenshot, a pass), so it brings its own lists rather than those of the frame.
        var scratch = new Scratch();
        // A separate list lets the camera's commands be handed over one by one through
        // Graphics.Add once they are complete.
        var own = new DrawList();
        Scan(scratch);
        // With first false no clear colour is written, so the RenderFrame passed here is only a
        // placeholder argument.
        DrawCamera(own, new RenderFrame(), camera, scratch, first: false);

        foreach (var command in own.Commands)
        {
            Graphics.Add(command);
        }

        // Records join only a frame that is being drawn; between frames just the commands are
        // passed on.
        if (Graphics.Current is { } current)
        {
            current.AddRecords(own.Records);
        }
    }

    /// <summary>
    /// One camera: clear, its items in order, then its active passes on an intermediate picture that is finally drawn
    /// to the screen (or the camera's own target).
    /// </summary>
    private static void DrawCamera(DrawList list, RenderFrame frame, Camera camera, Scratch scratch, bool first)
    {
        // The number of active passes picks the route: with none, the camera draws straight to its
        // target or the screen and no picture is kept.
        var active = 0;
        foreach (var pass in camera.Passes)
        {
            active += pass.Active ? 1 : 0;
        }

        var screen = ScreenSize.Current;
        var fullWidth = camera.Target?.Width ?? (int)screen.x;
        var fullHeight = camera.Target?.Height ?? (int)screen.y;
        // Passes that only read a reduced picture get one drawn at that size, beside the camera's own drawing;
        // otherwise they work on a full-size picture that is then copied out.
        var reduced = active > 0 ? ReducedPictureDivisor(camera) : 0;
        // At most one of reduced and intermediate is in use. Two passes that both read at 2 give
        // reduced 2 and no intermediate; a pass that reads at 1 gives reduced 0 and a full-size
        // intermediate.
        var intermediate = active > 0 && reduced == 0 ? camera.KeptPicture(fullWidth, fullHeight) : null;
        // Null here means the screen, which needs no begin and end of a target.
        var into = intermediate ?? camera.Target;
        // Marks where this camera's commands begin, so that RunPasses can compare, keep or remove
        // exactly that stretch.
        var start = list.Commands.Count;
        if (intermediate is not null)
        {
            // The picture's commands are those kept last time when nothing changed.
            list.ReuseCommands(camera.KeptDraws.Remembered, start);
        }

        var pixels = camera.PixelRect;
        var target = camera.DrawTarget;
        if (into is not null)
        {
            list.AddBeginTarget(into, camera.ClearMode == CameraClearMode.Color ? Color.Clear : null);
        }
        else if (first && camera.ClearMode == CameraClearMode.Color)
        {
            // The frame's clear colour covers the whole screen, so it is taken only from the first
            // camera and only when that camera draws directly to the screen.
            frame.ClearColor = camera.Background;
        }

        if (camera.ClearMode == CameraClearMode.Color)
        {
            // Fills just the camera's own pixel area, so a camera with a partial view leaves the
            // rest alone.
            list.AddFill(pixels, camera.Background);
        }

        CameraItems(camera, scratch.Canvases, scratch.Sprites, scratch.Items);
        // Each item has one of canvas, sprite, text or emitter set, and the sorted order is the
        // draw order. Emitters without particles are sorted too but draw nothing.
        foreach (var item in scratch.Items)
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
            list.AddEndTarget();
        }

        if (reduced > 0)
        {
            // The camera's own commands without the begin and end of its target. From start 10
            // with 20 commands in the list, a camera with a target gives 11 up to but not
            // including 19; one drawing to the screen gives 10 up to 20.
            var drawn = (Start: start + (into is null ? 0 : 1), End: list.Commands.Count - (into is null ? 0 : 1));
            // A 1920 by 1080 view at divisor 4 gives 480 by 270. Whole-number division could reach
            // 0 for a tiny view, so each side is at least 1.
            var picture = camera.KeptPicture(Math.Max(1, fullWidth / reduced), Math.Max(1, fullHeight / reduced));
            // Start moves past the direct drawing: that must stay in the list, and only the small
            // picture and its passes may be dropped as unchanged.
            start = list.Commands.Count;
            list.ReuseCommands(camera.KeptDraws.Remembered, start);
            // The repeated commands hold full-size coordinates, so the full size is passed along
            // with the smaller picture.
            list.AddBeginTarget(picture, camera.ClearMode == CameraClearMode.Color ? Color.Clear : null, new Vector2(fullWidth, fullHeight));
            // The end was fixed before the loop, so it doesn't chase the commands it adds itself.
            // Indexing is needed because the list grows meanwhile.
            for (var i = drawn.Start; i < drawn.End; i++)
            {
                list.Commands.Add(list.Commands[i]);
            }

            list.AddEndTarget();
            RunPasses(list, camera, camera.PassContext(picture, fullWidth, fullHeight), start);
            list.ReuseFrame();
        }

        if (intermediate is not null)
        {
            RunPasses(list, camera, camera.PassContext(intermediate, fullWidth, fullHeight), start);
            list.ReuseFrame();
            var area = camera.Target is { } own ? new Rect(0, 0, own.Width, own.Height) : new Rect(0, 0, screen.x, screen.y);
            // Added after RunPasses, so this copy stays in the list even when the picture's
            // commands were removed as unchanged.
            list.AddBlit(intermediate.Texture, camera.Target, null, area, static m => m);
        }

        // Runs at the end of each camera, once its passes are done, so a pass can't count on a
        // temporary target lasting into the next camera.
        RenderTarget.ReleaseAllTemporaries();
    }

    /// <summary>
    /// The size divisor of a picture drawn straight away for the camera's active passes when none of them writes
    /// into it and all read it at one reduced size; 0 when they need the full picture.
    /// </summary>
    private static int ReducedPictureDivisor(Camera camera)
    {
        // 0 also stands for no active pass seen yet. Passes reading at 4 and 4 give 4; 4 and 2
        // give 0, and so do 4 and 1.
        var divisor = 0;
        foreach (var pass in camera.Passes)
        {
            if (!pass.Active)
            {
                continue;
            }

            var wanted = pass.ReadsPictureAt;
            // A value of 1 or less asks for the full picture, and a single such pass decides for
            // all of them.
            if (wanted <= 1 || (divisor != 0 && wanted != divisor))
            {
                return 0;
            }

            divisor = wanted;
        }

        return divisor;
    }

    /// <summary>Runs the active passes, then keeps what they and the picture drew when it can be kept.</summary>
    private static void RunPasses(DrawList list, Camera camera, CameraPassContext context, int start)
    {
        foreach (var pass in camera.Passes)
        {
            if (!pass.Active)
            {
                continue;
            }

            // A pass that throws is logged with its camera's path, and the passes after it still
            // run.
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
        // When the commands equal those remembered, they are removed, because the kept picture
        // already shows their result. The comparison covers the picture and its passes together,
        // so a change in either draws both again.
        if (camera.KeptDraws.Matches(list.Commands, start, count))
        {
            list.Commands.RemoveRange(start, count);
        }
        else if (DrawnFrame.IsSelfContained(list.Commands, start, count))
        {
            // Remembered only when self-contained, so that the next drawing can be compared with
            // this one.
            camera.KeptDraws.Remember(list.Commands, start, count);
        }
        else
        {
            // Without this, a later drawing could match commands older than what the picture now
            // holds.
            camera.KeptDraws.Forget();
        }
    }

    /// <summary>
    /// Canvases and world pointer targets in pointer order, top-most first: overlay by sorting order, then cameras from
    /// the highest depth, each with its items in reverse draw order.
    /// </summary>
    public static IEnumerable<(Canvas? Canvas, SpriteRenderer? Sprite, Camera? Camera)> PointerOrder()
    {
        // An enumeration can be left half-way or overlap a drawing, so it has lists of its own.
        // The scan runs when the caller asks for the first element, not when the method is called.
        var scratch = new Scratch();
        Scan(scratch);
        OverlayCanvases(scratch.Canvases, scratch.Overlay);
        // The list is in draw order, so walking it backwards meets the top-most canvas first.
        for (var i = scratch.Overlay.Count - 1; i >= 0; i--)
        {
            yield return (scratch.Overlay[i].Canvas, null, null);
        }

        Camera.CollectEnabled(scratch.Cameras);
        for (var c = scratch.Cameras.Count - 1; c >= 0; c--)
        {
            var camera = scratch.Cameras[c];
            CameraItems(camera, scratch.Canvases, scratch.Sprites, scratch.Items);
            for (var i = scratch.Items.Count - 1; i >= 0; i--)
            {
                var item = scratch.Items[i];
                // World texts and emitters match neither branch, so a pointer passes through them.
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
    public static void CollectTargets(Canvas canvas, List<(Graphic Graphic, Rect? Clip)> targets)
    {
        // Adds to the caller's list without emptying it. Targets come in draw order, so the
        // top-most is the last.
        var collector = new TargetCollector(targets);
        Walk(canvas.Transform, canvas, clip: null, alpha: 1f, blocks: true, ref collector, forRays: true);
    }

    /// <summary>What a walk over a canvas does with each graphic and emitter it reaches.</summary>
    private interface IWalker
    {
        /// <summary>
        /// A null clip means no limit; alpha is the combined fade of the canvas groups above and on
        /// the object.
        /// </summary>
        void Graphic(Graphic graphic, Rect? clip, float alpha);

        void Emitter(ParticleEmitter emitter, Rect? clip, float alpha);
    }

    /// <summary>
    /// Walkers are structs passed by reference to a generic method, so a walk calls them without
    /// boxing.
    /// </summary>
    private readonly struct TargetCollector(List<(Graphic Graphic, Rect? Clip)> targets) : IWalker
    {
        /// <summary>
        /// Alpha is ignored: a graphic faded out by its groups is still a target. Whether groups
        /// let rays through is settled earlier, in Walk.
        /// </summary>
        public void Graphic(Graphic graphic, Rect? clip, float alpha)
        {
            if (graphic.RaycastTarget)
            {
                targets.Add((graphic, clip));
            }
        }

        /// <summary>
        /// Empty because Walk doesn't report emitters when it collects ray targets.
        /// </summary>
        public void Emitter(ParticleEmitter emitter, Rect? clip, float alpha)
        {
        }
    }

    private readonly struct CanvasDrawer(DrawList list, Camera? camera, string target) : IWalker
    {
        public void Graphic(Graphic graphic, Rect? clip, float alpha) => DrawGraphic(list, camera, target, graphic, clip, alpha);

        public void Emitter(ParticleEmitter emitter, Rect? clip, float alpha) => ParticleSystem.Draw(list, emitter, camera, alpha, clip);
    }

    private static void OverlayCanvases(List<(Canvas Canvas, int Hierarchy)> canvases, List<(Canvas Canvas, int Hierarchy)> overlay)
    {
        overlay.Clear();
        foreach (var entry in canvases)
        {
            var root = entry.Canvas.RootCanvas;
            // A camera canvas with no camera set falls back to the overlay. The mode is read from
            // the root canvas, so a nested canvas that sorts by itself goes where its root goes.
            if (root.Mode == CanvasMode.Overlay || (root.Mode == CanvasMode.Camera && root.Camera is null))
            {
                overlay.Add(entry);
            }
        }

        overlay.Sort(s_OverlayOrder);
    }

    private static void CameraItems(Camera camera, List<(Canvas Canvas, int Hierarchy)> canvases, List<(Component Renderer, int Hierarchy)> sprites, List<Item> items)
    {
        items.Clear();
        foreach (var (canvas, hierarchy) in canvases)
        {
            var root = canvas.RootCanvas;
            // A world canvas without a camera belongs to the main camera. Overlay canvases, and
            // camera canvases with none set, give null and so match no camera here;
            // OverlayCanvases takes those.
            var drawnBy = root.Mode switch
            {
                CanvasMode.Camera => root.Camera,
                CanvasMode.World => root.Camera ?? Camera.Main,
                _ => null,
            };
            if (drawnBy == camera && camera.Sees(canvas.Object.Layer))
            {
                // The count before adding serves as the sequence number: 0, 1, 2 and so on.
                items.Add(new Item(canvas, null, camera, canvas.SortingLayer, canvas.SortingOrder, Distance(camera, canvas.Transform), hierarchy, Sequence: items.Count));
            }
        }

        foreach (var (renderer, hierarchy) in sprites)
        {
            if (!camera.Sees(renderer.Object.Layer))
            {
                continue;
            }

            // Covers the three kinds that ScanObject puts in the list; a new kind of world
            // renderer needs a case here, or drawing throws.
            items.Add(renderer switch
            {
                SpriteRenderer sprite => new Item(null, sprite, camera, sprite.SortingLayer, sprite.SortingOrder, Distance(camera, sprite.Transform), hierarchy, Sequence: items.Count),
                TextRenderer text => new Item(null, null, camera, text.SortingLayer, text.SortingOrder, Distance(camera, text.Transform), hierarchy, text, Sequence: items.Count),
                ParticleEmitter emitter => new Item(null, null, camera, emitter.SortingLayer, emitter.SortingOrder, Distance(camera, emitter.Transform), hierarchy, Emitter: emitter, Sequence: items.Count),
                _ => throw new InvalidOperationException("Unknown world renderer."),
            });
        }

        // Sorting layer, order, then far first, then hierarchy.
        items.Sort(s_ItemOrder);
    }

    /// <summary>
    /// The difference along z, not the straight-line distance. With the camera at z -10, objects at
    /// 0 and 5 give 10 and 15, so the one at 5 is drawn first.
    /// </summary>
    private static float Distance(Camera camera, Transform transform) => transform.Position.z - camera.Transform.Position.z;

    /// <summary>Live sorting-root canvases and world renderers (sprites, texts, emitters outside canvases) in hierarchy order.</summary>
    private static void Scan(Scratch scratch)
    {
        // One counter runs through all scenes, so hierarchy numbers never repeat between them and
        // later scenes win ties.
        var index = 0;
        foreach (var scene in World.Loaded)
        {
            ScanScene(scene, scratch, ref index);
        }

        // Scanned last, so persistent objects get the highest numbers and draw on top when all
        // else is equal.
        if (World.PersistentOrNull is { } persistent)
        {
            ScanScene(persistent, scratch, ref index);
        }
    }

    private static void ScanScene(Scene scene, Scratch scratch, ref int index)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            ScanObject(roots[i], scratch.Canvases, scratch.Sprites, ref index);
        }
    }

    private static void ScanObject(SceneObject obj, List<(Canvas, int)> canvases, List<(Component, int)> sprites, ref int index)
    {
        // Ends the whole branch: children of an inactive or destroyed object aren't visited.
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        // Counted before the children, so a parent draws below them: parent 1, first child 2, its
        // own child 3, second child 4. Components on one object share the number.
        index++;
        foreach (var component in obj.Components)
        {
            // Canvases that don't sort by themselves are left out here, as Walk draws them as part
            // of the canvas above.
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
                // Only emitters outside a canvas are listed; one inside is reached by Walk, and
                // listing it here too would draw it twice.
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
    private static void Walk<TWalker>(Transform start, Canvas canvas, Rect? clip, float alpha, bool blocks, ref TWalker walker, bool forRays)
        where TWalker : struct, IWalker
    {
        // Clip, alpha and blocks are passed by value, so what an object changes applies to itself
        // and its descendants but not to its siblings.
        var obj = start.Object;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // The starting canvas is itself a sorting root, so it has to be exempt or the walk would
        // end at once.
        if (start != canvas.Transform && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingRoot: true })
        {
            return;
        }

        Graphic? graphic = null;
        ParticleEmitter? emitter = null;
        // All components are read before anything is visited, so a group or clip area also affects
        // a graphic listed before it on the same object. Only the first enabled graphic and
        // emitter count.
        foreach (var component in obj.Components)
        {
            switch (component)
            {
                case CanvasGroup group when group.IsActiveAndEnabled:
                    // Groups of 0.5 inside 0.5 give 0.25; if the inner one ignores its parents,
                    // the result is 0.5.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRays : blocks && group.BlocksRays;
                    break;
                case ClipRect clipRect when clipRect.IsActiveAndEnabled && start is RectangleTransform:
                    var area = clipRect.ScreenArea();
                    // Nested clip areas can only shrink the visible part, never widen it.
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

        // Blocked rays skip this graphic but not its children, since a deeper group that ignores
        // its parents can let rays in again.
        if (graphic is not null && start is RectangleTransform && (!forRays || blocks))
        {
            // A graphic that isn't maskable is drawn without the clip, though its children still
            // receive it. Ray targets carry the clip in either case.
            walker.Graphic(graphic, forRays || graphic.Maskable ? clip : null, alpha);
        }

        if (emitter is { Count: > 0 } && !forRays)
        {
            // Sparks under a canvas fade with its groups and stay inside its clip areas, like its images.
            walker.Emitter(emitter, clip, alpha);
        }

        // Children come after their parent and in sibling order, which is what puts later siblings
        // on top.
        foreach (var child in start.Children)
        {
            Walk(child, canvas, clip, alpha, blocks, ref walker, forRays);
        }
    }

    /// <summary>
    /// The camera is null for an overlay canvas; target is only a label that ends up in the
    /// records.
    /// </summary>
    private static void DrawCanvas(DrawList list, Canvas canvas, Camera? camera, string target)
    {
        var drawer = new CanvasDrawer(list, camera, target);
        Walk(canvas.Transform, canvas, clip: null, alpha: 1f, blocks: true, ref drawer, forRays: false);
    }

    private static void DrawGraphic(DrawList list, Camera? camera, string target, Graphic graphic, Rect? clip, float alpha)
    {
        {
            var colour = graphic.Color * graphic.StateTint;
            colour.a *= alpha * graphic.Opacity;
            string? path = null;
            var rect = graphic.Rectangle;
            // Text adds no quads in Populate, so it branches off here to the glyph drawing and
            // makes its own record.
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
                // An invisible graphic adds no quads, but its bounds still grow and it is recorded
                // below.
                if (colour.a > 0f)
                {
                    list.AddQuad(quad, texture, colour, graphic.Material, clip);
                }
            }

            // Mask writes only shape the screen mask, so they are recorded as masks, not pictures.
            var kind = material.Shader.Program == ShaderProgram.MaskWrite ? DrawKind.Mask : graphic.Kind;
            // Bounds stay null when Populate added nothing, and the record then gets an empty
            // rectangle.
            list.Record(path, kind, graphic.DrawName, material, bounds ?? Rect.Zero, colour, null, clip, target, graphic.Object);
        }
    }

    private static void DrawText(DrawList list, Text text, Color colour, float alpha, Rect? clip, string? path, string target)
    {
        var rect = text.Rectangle;
        var box = rect.Rect;
        // A unit of 1 says that layout pixels are already the rectangle's local units.
        DrawGlyphs(list, rect, 1f, box, text.LayoutResult, text.ResolvedFont, text.StateTint, alpha, text.Material, clip, UiSpace.CameraOf(rect));
        list.Record(path, DrawKind.Text, text.DrawName, text.MaterialForRendering, UiSpace.LocalRectToScreen(rect, box), colour, text.ShownText, clip, target, text.Object);
    }

    private static void DrawWorldText(DrawList list, TextRenderer renderer, Camera camera, Rect viewport)
    {
        // At 100 pixels per unit this is 0.01, so a layout box 200 pixels wide spans 2 world
        // units.
        var unit = 1f / renderer.PixelsPerUnit;
        var box = renderer.Box;
        var transform = renderer.Transform;
        DrawGlyphs(list, transform, unit, box, renderer.LayoutResult, renderer.ResolvedFont, Color.White, 1f, renderer.SharedMaterial, viewport, camera);
        var a = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(box.XMin * unit, box.YMin * unit, 0f)));
        var b = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(box.XMax * unit, box.YMax * unit, 0f)));
        // A flipped transform can swap the two projected corners, so the smaller and larger values
        // are picked anew.
        var bounds = Rect.MinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        list.Record(null, DrawKind.Text, renderer.ResolvedFont?.Name, renderer.SharedMaterial ?? SpriteRenderer.DefaultMaterial, bounds, renderer.Color, renderer.ShownText, viewport, camera.DrawTarget, renderer.Object);
    }

    /// <summary>
    /// Glyph quads from the font atlas (or plain text commands without one) for a laid-out text whose box is given in
    /// layout pixels; <paramref name="unit"/> turns layout pixels into the transform's local units.
    /// </summary>
    private static void DrawGlyphs(DrawList list, Transform transform, float unit, Rect box, TextLayoutResult layout, Font? font, Color tint, float alpha, Material? material, Rect? clip, Camera? camera)
    {
        // The run of plain text being gathered; null until a glyph can't be drawn from an atlas.
        TextCommandRun? run = null;
        var pixelScale = -1f;
        var glyphs = layout.Glyphs;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            var glyphColour = glyph.Color * tint;
            glyphColour.a *= alpha;
            var pen = new Vector2(box.x + glyph.Position.x, box.y + glyph.Position.y);
            // Falls back to the regular face when the font has no bold one.
            var face = glyph.Bold && font?.BoldFace is not null ? font.BoldFace : font;
            var atlas = face?.AtlasFor(glyph.Size);
            // The atlas for this size may lack the character, so it is asked for again with that
            // codepoint named. If it is still missing, the glyph goes the plain-text way below.
            if (atlas is not null && !atlas.TryGetGlyph(glyph.Codepoint, out _))
            {
                atlas = face!.AtlasFor(glyph.Size, [glyph.Codepoint]);
            }

            if (atlas is not null && atlas.TryGetGlyph(glyph.Codepoint, out var info))
            {
                // Atlas measurements are in the atlas's own pixel size, so offsets and sides are
                // scaled to the laid-out size first and then turned into local units.
                var scale = glyph.Size / atlas.PixelSize;
                var local = new Rect(
                    (pen.x + (info.OffsetX * scale)) * unit, (pen.y + (info.OffsetY * scale)) * unit,
                    info.AtlasRect.width * scale * unit, info.AtlasRect.height * scale * unit);
                // The casts avoid whole-number division: a glyph at pixel 64 of a 256 pixel wide
                // atlas starts at 0.25, not 0.
                var uv = new Rect(
                    info.AtlasRect.x / (float)atlas.Texture.Width, info.AtlasRect.y / (float)atlas.Texture.Height,
                    info.AtlasRect.width / (float)atlas.Texture.Width, info.AtlasRect.height / (float)atlas.Texture.Height);
                // Glyphs without an area, such as a blank, and fully transparent ones need no
                // quad.
                if (glyphColour.a > 0f && local.width > 0 && local.height > 0)
                {
                    list.AddQuad(ToScreen(transform, Quad.FromRect(local, uv), camera), atlas.Texture, glyphColour, material, clip);
                }

                continue;
            }

            // No atlas (no rasteriser): hand runs of plain text to the backend's own font.
            if (pixelScale < 0f)
            {
                // Screen pixels per layout pixel, measured once at the first glyph that needs it;
                // -1 marks it as not yet measured.
                pixelScale = ScaleOf(transform, camera) * unit;
            }

            var screen = UiSpace.WorldToScreen(camera, transform.LocalToWorld(new Vector3(pen.x * unit, pen.y * unit, 0f)));
            var metrics = (IFontMetrics?)font ?? FallbackFontMetrics.Instance;
            var size = glyph.Size * pixelScale;
            // A glyph joins the open run when it has the same colour and nearly the same baseline
            // and size. Baselines 100 and 100.3 count as one line; 100.6 starts a new run.
            if (run is { } current && MathF.Abs(current.Baseline - screen.y) < 0.5f && current.Colour == glyphColour && MathF.Abs(current.Size - size) < 0.01f)
            {
                AppendCodepoint(current.Text, glyph.Codepoint);
                continue;
            }

            Flush(list, run);
            // Moves from the baseline down to the bottom of the line. A line height of 20 with an
            // ascent of 15 at scale 2 puts the bottom 10 pixels below the baseline.
            var lineBottom = screen.y - ((metrics.LineHeight(glyph.Size) - metrics.Ascent(glyph.Size)) * pixelScale);
            run = new TextCommandRun(new System.Text.StringBuilder(), new Vector2(screen.x, lineBottom), screen.y, size, glyphColour);
            AppendCodepoint(run.Text, glyph.Codepoint);
        }

        // A run is otherwise written only when the next one starts, so the last needs this call.
        Flush(list, run);
    }

    private static void Flush(DrawList list, TextCommandRun? run)
    {
        // Does nothing for null, which is the case before the first run, and drops runs that are
        // fully transparent.
        if (run is { } r && r.Colour.a > 0f)
        {
            list.Commands.Add(new TextCommand(r.Text.ToString(), r.Position, r.Size, r.Colour));
        }
    }

    private static void AppendCodepoint(System.Text.StringBuilder builder, int codepoint)
    {
        // Codepoints below 0x10000 fit in one char; higher ones such as 0x1F600 become a pair of
        // chars.
        if (codepoint < 0x10000)
        {
            builder.Append((char)codepoint);
        }
        else
        {
            builder.Append(char.ConvertFromUtf32(codepoint));
        }
    }

    /// <summary>
    /// Position holds the bottom of the line for the command, while Baseline is kept apart to test
    /// whether the next glyph is on the same line.
    /// </summary>
    private sealed record TextCommandRun(System.Text.StringBuilder Text, Vector2 Position, float Baseline, float Size, Color Colour);

    /// <summary>
    /// Projects a step of one local unit along y and measures its length on screen, so a rotated
    /// transform still gives the right size.
    /// </summary>
    private static float ScaleOf(Transform rect, Camera? camera)
    {
        var a = UiSpace.WorldToScreen(camera, rect.LocalToWorld(Vector3.Zero));
        var b = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(0f, 1f, 0f)));
        return (b - a).Magnitude;
    }

    private static void DrawSprite(DrawList list, SpriteRenderer renderer, Camera camera, Rect viewport)
    {
        // ScanObject lists only renderers that have a sprite, which is what the ! relies on.
        var sprite = renderer.Sprite!;
        var b = sprite.Bounds;
        var transform = renderer.Transform;
        var uv = sprite.UvRect;
        // Corners run min-min, min-max, max-max, max-min; the texture coordinates below must
        // follow the same order.
        var quad = new Quad
        {
            p0 = Flat(camera.WorldToScreen(transform.LocalToWorld(new Vector3(b.XMin, b.YMin, 0f)))),
            p1 = Flat(camera.WorldToScreen(transform.LocalToWorld(new Vector3(b.XMin, b.YMax, 0f)))),
            p2 = Flat(camera.WorldToScreen(transform.LocalToWorld(new Vector3(b.XMax, b.YMax, 0f)))),
            p3 = Flat(camera.WorldToScreen(transform.LocalToWorld(new Vector3(b.XMax, b.YMin, 0f)))),
        };
        // Flipping swaps the texture coordinates and leaves the corners alone, so the position and
        // bounds stay the same.
        var (u0, u1) = renderer.FlipX ? (uv.XMax, uv.XMin) : (uv.XMin, uv.XMax);
        var (v0, v1) = renderer.FlipY ? (uv.YMax, uv.YMin) : (uv.YMin, uv.YMax);
        quad.uv0 = new Vector2(u0, v0);
        quad.uv1 = new Vector2(u0, v1);
        quad.uv2 = new Vector2(u1, v1);
        quad.uv3 = new Vector2(u1, v0);
        var material = renderer.SharedMaterial ?? SpriteRenderer.DefaultMaterial;
        var bounds = quad.Bounds;
        // A sprite outside the camera's view leaves neither a quad nor a record, whereas a
        // transparent one inside it is still recorded.
        if (!bounds.Overlaps(viewport))
        {
            return;
        }

        if (renderer.Color.a > 0f)
        {
            list.AddQuad(quad, sprite.Texture, renderer.Color, renderer.SharedMaterial, viewport);
        }

        list.Record(null, DrawKind.Sprite, sprite.Name, material, bounds, renderer.Color, null, viewport, camera.DrawTarget, renderer.Object);
    }

    /// <summary>
    /// Depth can be dropped because the sorting has already settled what covers what.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Moves each corner separately, so rotation and perspective are kept; texture coordinates stay
    /// as they are.
    /// </summary>
    private static Quad ToScreen(Transform rect, Quad local, Camera? camera)
    {
        local.p0 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p0.x, local.p0.y, 0f)));
        local.p1 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p1.x, local.p1.y, 0f)));
        local.p2 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p2.x, local.p2.y, 0f)));
        local.p3 = UiSpace.WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.p3.x, local.p3.y, 0f)));
        return local;
    }

    /// <summary>
    /// The smallest rectangle holding both: spans 0 to 10 and 5 to 20 give 0 to 20.
    /// </summary>
    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
}
