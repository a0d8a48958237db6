using Quillmar.Engine.Animation;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.UI;

/// <summary>
/// What a pointer ray found: a UI graphic with its canvas, or a world pointer target's sprite; and the camera that
/// shows it (null for overlay).
/// </summary>
public sealed record RaycastHit(Graphic? Graphic, Canvas? Canvas, Camera? Camera)
{
    public RaycastHit(SpriteRenderer sprite, Camera camera)
        : this(null, null, camera)
    {
        Sprite = sprite;
    }

    /// <summary>The world sprite hit, when the ray found no UI graphic first.</summary>
    public SpriteRenderer? Sprite { get; }

    public SceneObject Object => Graphic?.Object ?? Sprite!.Object;
}

/// <summary>
/// A component beside a sprite renderer that makes the sprite catch pointer rays in the same order as the UI: UI drawn
/// above it covers it, and it covers UI drawn below.
/// </summary>
public interface IWorldPointerTarget
{
    /// <summary>Whether a ray at <paramref name="screenPoint"/> through <paramref name="camera"/> lands on the target.</summary>
    bool CatchesRay(Vector2 screenPoint, Camera camera);

    /// <summary>
    /// Whether <see cref="CatchesRay"/> reads only what the frame's change tracking sees (placements, components and
    /// the fields drawing components compare); a target that cannot say so keeps no ray from one frame to the next.
    /// </summary>
    bool RaysFollowDrawnState => false;
}

/// <summary>
/// The UI's part of the frame: pointer dispatch in the input step (against last frame's layout), scalers and layout in
/// the layout step, and drawing of cameras, canvases and overlay labels in the render step.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public const float DragThreshold = 10f;

    /// <summary>Touch 0 is the mouse or first finger, read through <see cref="Pointer"/>.</summary>
    private readonly PointerState m_Primary = new(0);
    private readonly Dictionary<int, PointerState> m_Touches = [];
    private readonly List<int> m_Lifted = [];
    private Component? m_Hover;
    private readonly Dictionary<Component, Tween> m_PressMotions = [];
    private readonly DrawList[] m_Lists = [new(), new()];
    private int m_Turn;
    private readonly UiRenderer m_Renderer = new();
    private readonly DrawChanges m_Changes = new();

    // The last draw list stands while nothing it draws changes, once two builds in a row came out the same (the first
    // build after a change may still hold the drawing of kept camera pictures that the next one leaves out).
    private bool m_Steady;
    private int m_BuiltRevision = -1;
    private Color m_BuiltClear;

    // The primary pointer's last ray, kept while the pointer stays put and nothing it could hit changes.
    private RaycastHit? m_Ray;
    private Vector2 m_RayPosition;
    private int m_RayRevision = -1;

    // Work lists of the layout step, kept for the next frame; a layout run inside another takes one more.
    private readonly Stack<List<Component>> m_SpareLists = new();

    public UiSystem()
    {
        Current = this;
        RenderingAssets.Register();
        ResetRegistries();
    }

    /// <summary>The system of the running host.</summary>
    public static UiSystem? Current { get; private set; }

    /// <summary>What the last render step drew.</summary>
    public static DrawList LastDraws { get; private set; } = new();

    /// <summary>Draw lists built so far (a still screen builds none).</summary>
    internal int ListsBuilt { get; private set; }

    /// <summary>What the last pointer press hit, or null.</summary>
    public RaycastHit? LastPressHit { get; private set; }

    /// <summary>The sound every press on a tappable control makes; none while no sound system runs.</summary>
    public ITapSound? TapSound { get; set; }

    public int Order => 0;

    public void DispatchInput()
    {
        var present = Pointer.IsPresent || Pointer.IsDown || Pointer.WentUp;
        var position = Pointer.Position;
        var hit = present ? PrimaryRay(position) : null;
        UpdateHover(hit, position);

        if (Pointer.Wheel != Vector2.Zero && hit is not null)
        {
            var receiver = FindReceiver<IScrollReceiver>(hit.Object);
            if (receiver is not null)
            {
                var e = Fill(m_Primary, position, hit);
                e.ScrollDelta = Pointer.Wheel;
                Call(receiver, () => ((IScrollReceiver)receiver).OnScroll(e));
            }
        }

        Dispatch(m_Primary, position, hit, Pointer.PrimaryWentDown, Pointer.WentUp, click: true);
        DispatchTouches();
    }

    /// <summary>
    /// Fingers beside touch 0 press, drag and click on their own; a finger that vanished without ending is let go
    /// without a click.
    /// </summary>
    private void DispatchTouches()
    {
        foreach (var touch in Touches.All)
        {
            if (touch.Id == m_Primary.Id)
            {
                continue;
            }

            var began = touch.Phase == TouchPhase.Began;
            if (!began && !m_Touches.ContainsKey(touch.Id))
            {
                continue;
            }

            if (!m_Touches.TryGetValue(touch.Id, out var state))
            {
                state = new PointerState(touch.Id);
                m_Touches.Add(touch.Id, state);
            }

            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Dispatch(state, touch.Position, Raycast(touch.Position), began, ended, click: touch.Phase != TouchPhase.Canceled);
            if (ended)
            {
                m_Touches.Remove(touch.Id);
            }
        }

        m_Lifted.Clear();
        foreach (var id in m_Touches.Keys)
        {
            if (!Touches.All.Any(t => t.Id == id))
            {
                m_Lifted.Add(id);
            }
        }

        foreach (var id in m_Lifted)
        {
            var state = m_Touches[id];
            m_Touches.Remove(id);
            Release(state, state.LastPosition, Raycast(state.LastPosition), click: false);
        }
    }

    private void Dispatch(PointerState state, Vector2 position, RaycastHit? hit, bool wentDown, bool wentUp, bool click)
    {
        if (wentDown)
        {
            Press(state, position, hit);
        }

        if (state.Pressed)
        {
            Move(state, position, hit);
        }

        if (wentUp && state.Pressed)
        {
            Release(state, position, hit, click);
        }

        state.LastPosition = position;
    }

    /// <summary>The primary pointer's top-most hit, the one of the last frame when neither it nor the screen moved.</summary>
    private RaycastHit? PrimaryRay(Vector2 position)
    {
        var revision = m_Changes.Look();
        if (revision == m_RayRevision && position.Equals(m_RayPosition) && !m_Changes.HasPointerTargets && !Pointer.PrimaryWentDown && !Pointer.WentUp)
        {
            return m_Ray;
        }

        m_Ray = Raycast(position);
        m_RayPosition = position;
        m_RayRevision = revision;
        return m_Ray;
    }

    public void Layout() => RunLayout(m_SpareLists, advanceTime: true);

    public void Render(RenderFrame frame)
    {
        var previous = m_Lists[m_Turn];
        var revision = m_Changes.Look();
        if (m_Steady && revision == m_BuiltRevision)
        {
            // Nothing drawn changed: the list built last stands as it is.
            frame.ClearColor = m_BuiltClear;
            frame.Commands.AddRange(previous.Commands);
            frame.DrawList = previous;
            return;
        }

        // Two lists in turn: each frame reuses the unchanged commands and records of the one before. A build that fails
        // part-way never stands for later frames.
        m_Steady = false;
        m_Turn ^= 1;
        var list = m_Lists[m_Turn];
        list.Restart(previous);
        m_Renderer.Draw(list, frame);
        ListsBuilt++;
        frame.Commands.AddRange(list.Commands);
        LastDraws = list;
        frame.DrawList = list;
        m_Steady = list.SameAs(previous);
        m_BuiltRevision = revision;
        m_BuiltClear = frame.ClearColor;
    }

    /// <summary>The draw list built for <paramref name="frame"/>, or null when this system did not draw it.</summary>
    public static DrawList? DrawsOf(RenderFrame frame) => frame?.DrawList;

    public void Shutdown()
    {
        if (Current == this)
        {
            Current = null;
        }

        ResetRegistries();
    }

    /// <summary>A new host starts with no canvases, cameras or controls left from an earlier one.</summary>
    private static void ResetRegistries()
    {
        UI.Layout.Reset();
        Canvas.ResetRegistry();
        Camera.ResetRegistry();
        LayoutGroup.ResetRegistry();
        Selectable.ResetRegistry();
        ScrollView.ResetRegistry();
        RenderTarget.ResetPool();
        Graphics.ResetPending();
        DebugDraw.Reset();
        Texture.ReleaseUndrawnPixels();
        LastDraws = new DrawList();
    }

    /// <summary>The top-most graphic that catches a ray at <paramref name="screenPoint"/>, or null.</summary>
    public static RaycastHit? Raycast(Vector2 screenPoint) => RaycastAll(screenPoint).FirstOrDefault();

    /// <summary>Every graphic or world pointer target that catches a ray at <paramref name="screenPoint"/>, top-most first.</summary>
    public static List<RaycastHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastHit>();
        var graphics = new List<(Graphic Graphic, Rect? Clip)>();
        foreach (var (canvas, sprite, camera) in UiRenderer.PointerOrder())
        {
            if (sprite is not null && camera is not null)
            {
                if (camera.PixelRect.Contains(screenPoint) && CatchesRay(sprite, screenPoint, camera))
                {
                    hits.Add(new RaycastHit(sprite, camera));
                }

                continue;
            }

            if (canvas is null)
            {
                continue;
            }

            graphics.Clear();
            UiRenderer.CollectTargets(canvas, graphics);
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var (graphic, clip) = graphics[i];
                if (clip is { } area && !UiSpace.Inside(area, screenPoint))
                {
                    continue;
                }

                if (UiSpace.Contains(graphic.Rectangle, screenPoint, camera))
                {
                    hits.Add(new RaycastHit(graphic, canvas, camera));
                }
            }
        }

        return hits;
    }

    private static bool CatchesRay(SpriteRenderer sprite, Vector2 screenPoint, Camera camera)
    {
        foreach (var component in sprite.Object.Components)
        {
            if (component is IWorldPointerTarget target && component.IsActiveAndEnabled && target.CatchesRay(screenPoint, camera))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The layout step run at once, with the running system's work lists when there is one.</summary>
    internal static void RunLayoutNow() => RunLayout(Current?.m_SpareLists ?? new Stack<List<Component>>(), advanceTime: false);

    /// <summary>Canvas scalers, dirty layout roots, scroll settling and control tints.</summary>
    private static void RunLayout(Stack<List<Component>> spares, bool advanceTime)
    {
        var screen = ScreenSize.Current;
        // Each list is copied first, as the calls may add or remove.
        var work = spares.Count > 0 ? spares.Pop() : [];
        try
        {
            Copy(Canvas.EnabledCanvases, work);
            foreach (var component in work)
            {
                var canvas = (Canvas)component;
                if (!canvas.IsRootCanvas)
                {
                    continue;
                }

                var scaler = canvas.Object.GetComponent<CanvasScaler>();
                var size = canvas.Mode == CanvasMode.Camera && canvas.Camera is { } camera ? camera.PixelRect.Size : screen;
                canvas.ScaleFactor = scaler is { IsActiveAndEnabled: true } ? scaler.ScaleFor(size) : 1f;
                canvas.Place(screen);
            }

            Copy(LayoutGroup.Live, work);
            foreach (var group in work)
            {
                ((LayoutGroup)group).CheckChildren();
            }

            World.NotifyResizedRects();
            UI.Layout.RebuildDirty();
            if (advanceTime)
            {
                var delta = FrameTime.UnscaledDelta;
                Copy(ScrollView.Live, work);
                foreach (var scroll in work)
                {
                    ((ScrollView)scroll).Settle(delta);
                }

                Copy(Selectable.Live, work);
                foreach (var selectable in work)
                {
                    ((Selectable)selectable).AdvanceTint(delta);
                }
            }
        }
        finally
        {
            work.Clear();
            spares.Push(work);
        }
    }

    private static void Copy<T>(IReadOnlyList<T> from, List<Component> to)
        where T : Component
    {
        to.Clear();
        for (var i = 0; i < from.Count; i++)
        {
            to.Add(from[i]);
        }
    }

    private static void Copy<T>(HashSet<T> from, List<Component> to)
        where T : Component
    {
        to.Clear();
        foreach (var item in from)
        {
            to.Add(item);
        }
    }

    private void Press(PointerState state, Vector2 position, RaycastHit? hit)
    {
        LastPressHit = hit;
        state.Pressed = true;
        state.Dragging = false;
        state.PressPosition = position;
        state.LastPosition = position;
        state.PressTarget = hit?.Object;
        state.PressCamera = hit?.Camera;
        state.DownReceiver = null;
        state.ClickReceiver = null;
        state.DragReceiver = null;
        if (hit is null)
        {
            return;
        }

        if (FindReceiver<ITappable>(hit.Object) is { } control && ((ITappable)control).AnswersPress)
        {
            Call(control, () => AnswerPress(control));
        }

        state.DownReceiver = FindReceiver<IPointerDownReceiver>(hit.Object);
        state.ClickReceiver = FindReceiver<IPointerClickReceiver>(hit.Object);
        state.DragReceiver = FindReceiver<IDragStartReceiver>(hit.Object) ?? FindReceiver<IDragReceiver>(hit.Object);
        if (state.DragReceiver is { } taken && IsDraggedByAnother(state, taken))
        {
            // One finger drags a scroll view at a time; a second would fight it over the content.
            state.DragReceiver = null;
        }
        if (state.DownReceiver is { } down)
        {
            var e = Fill(state, position, hit);
            Call(down, () => ((IPointerDownReceiver)down).OnPointerDown(e));
        }
    }

    // The answer is the UI's, not a receiver's: it reaches the control whichever receiver on its object hears the press.
    private void AnswerPress(Component control)
    {
        var taken = ((ITappable)control).TakesTaps;
        if (m_PressMotions.Remove(control, out var running))
        {
            running.Kill(complete: true);
        }

        var motion = taken ? control.Transform.PressSquash() : control.Transform.Wobble();
        motion.OnKill = () =>
        {
            if (m_PressMotions.TryGetValue(control, out var current) && current == motion)
            {
                m_PressMotions.Remove(control);
            }
        };
        motion.Play();
        m_PressMotions[control] = motion;
        TapSound?.PlayTap(control, taken);
    }

    private bool IsDraggedByAnother(PointerState state, Component receiver) =>
        (m_Primary != state && m_Primary.Pressed && m_Primary.DragReceiver == receiver) ||
        m_Touches.Values.Any(t => t != state && t.Pressed && t.DragReceiver == receiver);

    private void Move(PointerState state, Vector2 position, RaycastHit? hit)
    {
        if (state.DragReceiver is not { } drag)
        {
            return;
        }

        if (!state.Dragging && (position - state.PressPosition).Magnitude >= DragThreshold)
        {
            state.Dragging = true;
            var start = Fill(state, position, hit);
            if (drag is IDragStartReceiver starter)
            {
                Call(drag, () => starter.OnDragStart(start));
            }
        }

        if (state.Dragging && position != state.LastPosition && drag is IDragReceiver dragger)
        {
            var e = Fill(state, position, hit);
            Call(drag, () => dragger.OnDrag(e));
        }
    }

    private void Release(PointerState state, Vector2 position, RaycastHit? hit, bool click)
    {
        var e = Fill(state, position, hit);
        if (state.DownReceiver is IPointerUpReceiver up && state.DownReceiver is { } downComponent)
        {
            Call(downComponent, () => up.OnPointerUp(e));
        }
        else if (state.PressTarget is not null && FindReceiver<IPointerUpReceiver>(state.PressTarget) is { } upReceiver)
        {
            Call(upReceiver, () => ((IPointerUpReceiver)upReceiver).OnPointerUp(e));
        }

        if (click && !state.Dragging && state.ClickReceiver is { } clicked && hit is not null && FindReceiver<IPointerClickReceiver>(hit.Object) == clicked)
        {
            e.ClickCount = 1;
            Call(clicked, () => ((IPointerClickReceiver)clicked).OnPointerClick(e));
        }

        if (state.Dragging && state.DragReceiver is IDragEndReceiver ender && state.DragReceiver is { } dragComponent)
        {
            Call(dragComponent, () => ender.OnDragEnd(e));
        }

        state.Pressed = false;
        state.Dragging = false;
        state.PressTarget = null;
        state.DownReceiver = null;
        state.ClickReceiver = null;
        state.DragReceiver = null;
    }

    private void UpdateHover(RaycastHit? hit, Vector2 position)
    {
        var now = hit is null ? null : FindReceiver<IPointerEnterReceiver>(hit.Object);
        if (now != m_Hover)
        {
            ChangeHover(now, hit, position);
        }
    }

    private void ChangeHover(Component? now, RaycastHit? hit, Vector2 position)
    {
        var e = Fill(m_Primary, position, hit);
        if (m_Hover is IPointerExitReceiver exit && !m_Hover.IsDestroyed)
        {
            var old = m_Hover;
            Call(old, () => exit.OnPointerExit(e));
        }

        m_Hover = now;
        if (now is IPointerEnterReceiver enter)
        {
            Call(now, () => enter.OnPointerEnter(e));
        }
    }

    private static PointerEvent Fill(PointerState state, Vector2 position, RaycastHit? hit) => new()
    {
        PointerId = state.Id,
        Position = position,
        PressPosition = state.Pressed ? state.PressPosition : position,
        Delta = position - state.LastPosition,
        Button = 0,
        EventCamera = state.Pressed ? state.PressCamera : hit?.Camera,
        PressTarget = state.PressTarget,
        CurrentTarget = hit?.Object,
        IsDragging = state.Dragging,
    };

    /// <summary>The first live component implementing <typeparamref name="T"/> from the object up to its root.</summary>
    private static Component? FindReceiver<T>(SceneObject start)
        where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.Object.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
        }

        return null;
    }

    private static void Call(Component receiver, Action action)
    {
        // A receiver destroyed since the press (a screen closed) is told nothing more.
        if (receiver.IsDestroyed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Error($"Pointer handler of {receiver.Object?.HierarchyPath}:{receiver.GetType().Name} failed: {exception}");
        }
    }

    /// <summary>One pointer's press: where it went down, what it pressed and who hears its release.</summary>
    private sealed class PointerState(int id)
    {
        public int Id { get; } = id;

        public bool Pressed { get; set; }

        public bool Dragging { get; set; }

        public SceneObject? PressTarget { get; set; }

        public Component? DownReceiver { get; set; }

        public Component? ClickReceiver { get; set; }

        public Component? DragReceiver { get; set; }

        public Vector2 PressPosition { get; set; }

        public Vector2 LastPosition { get; set; }

        public Camera? PressCamera { get; set; }
    }
}
