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
}

/// <summary>
/// The UI's part of the frame: pointer dispatch in the input step (against last frame's layout), scalers and layout in
/// the layout step, and drawing of cameras, canvases and overlay labels in the render step.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private bool m_Pressed;
    private bool m_Dragging;
    private SceneObject? m_PressTarget;
    private Component? m_DownReceiver;
    private Component? m_ClickReceiver;
    private Component? m_DragReceiver;
    private Component? m_Hover;
    private Vector2 m_PressPosition;
    private Vector2 m_LastPosition;
    private Camera? m_PressCamera;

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

    /// <summary>What the last pointer press hit, or null.</summary>
    public RaycastHit? LastPressHit { get; private set; }

    public int Order => 0;

    public void DispatchInput()
    {
        var present = Pointer.IsPresent || Pointer.IsDown || Pointer.WentUp;
        var position = Pointer.Position;
        var hit = present ? Raycast(position) : null;
        UpdateHover(hit, position);

        if (Pointer.Wheel != Vector2.Zero && hit is not null)
        {
            var receiver = FindReceiver<IScrollReceiver>(hit.Object);
            if (receiver is not null)
            {
                var e = Fill(position, hit);
                e.ScrollDelta = Pointer.Wheel;
                Call(receiver, () => ((IScrollReceiver)receiver).OnScroll(e));
            }
        }

        if (Pointer.PrimaryWentDown)
        {
            Press(position, hit);
        }

        if (m_Pressed)
        {
            Move(position, hit);
        }

        if (Pointer.WentUp && m_Pressed)
        {
            Release(position, hit);
        }

        m_LastPosition = position;
    }

    public void Layout() => RunLayout(advanceTime: true);

    public void Render(RenderFrame frame)
    {
        var list = new DrawList();
        UiRenderer.Draw(list, frame);
        frame.Commands.AddRange(list.Commands);
        LastDraws = list;
        s_Frames.AddOrUpdate(frame, list);
    }

    /// <summary>The draw list built for <paramref name="frame"/>, or null when this system did not draw it.</summary>
    public static DrawList? DrawsOf(RenderFrame frame) => s_Frames.TryGetValue(frame, out var list) ? list : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderFrame, DrawList> s_Frames = [];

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
        DebugDraw.Reset();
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

    /// <summary>Canvas scalers, dirty layout roots, scroll settling and control tints.</summary>
    internal static void RunLayout(bool advanceTime = false)
    {
        var screen = ScreenSize.Current;
        foreach (var canvas in Canvas.EnabledCanvases.ToArray())
        {
            if (!canvas.IsRootCanvas)
            {
                continue;
            }

            var scaler = canvas.Object.GetComponent<CanvasScaler>();
            var size = canvas.Mode == CanvasMode.Camera && canvas.Camera is { } camera ? camera.PixelRect.Size : screen;
            canvas.ScaleFactor = scaler is { IsActiveAndEnabled: true } ? scaler.ScaleFor(size) : 1f;
            canvas.Place(screen);
        }

        foreach (var group in LayoutGroup.Live.ToArray())
        {
            group.CheckChildren();
        }

        World.NotifyResizedRects();
        UI.Layout.RebuildDirty();
        if (advanceTime)
        {
            var delta = FrameTime.UnscaledDelta;
            foreach (var scroll in ScrollView.Live.ToArray())
            {
                scroll.Settle(delta);
            }

            foreach (var selectable in Selectable.Live.ToArray())
            {
                selectable.AdvanceTint(delta);
            }
        }
    }

    private void Press(Vector2 position, RaycastHit? hit)
    {
        LastPressHit = hit;
        m_Pressed = true;
        m_Dragging = false;
        m_PressPosition = position;
        m_LastPosition = position;
        m_PressTarget = hit?.Object;
        m_PressCamera = hit?.Camera;
        m_DownReceiver = null;
        m_ClickReceiver = null;
        m_DragReceiver = null;
        if (hit is null)
        {
            return;
        }

        m_DownReceiver = FindReceiver<IPointerDownReceiver>(hit.Object);
        m_ClickReceiver = FindReceiver<IPointerClickReceiver>(hit.Object);
        m_DragReceiver = FindReceiver<IDragStartReceiver>(hit.Object) ?? FindReceiver<IDragReceiver>(hit.Object);
        if (m_DownReceiver is { } down)
        {
            var e = Fill(position, hit);
            Call(down, () => ((IPointerDownReceiver)down).OnPointerDown(e));
        }
    }

    private void Move(Vector2 position, RaycastHit? hit)
    {
        if (m_DragReceiver is not { } drag)
        {
            return;
        }

        if (!m_Dragging && (position - m_PressPosition).Magnitude >= DragThreshold)
        {
            m_Dragging = true;
            var start = Fill(position, hit);
            if (drag is IDragStartReceiver starter)
            {
                Call(drag, () => starter.OnDragStart(start));
            }
        }

        if (m_Dragging && position != m_LastPosition && drag is IDragReceiver dragger)
        {
            var e = Fill(position, hit);
            Call(drag, () => dragger.OnDrag(e));
        }
    }

    private void Release(Vector2 position, RaycastHit? hit)
    {
        var e = Fill(position, hit);
        if (m_DownReceiver is IPointerUpReceiver up && m_DownReceiver is { } downComponent)
        {
            Call(downComponent, () => up.OnPointerUp(e));
        }
        else if (m_PressTarget is not null && FindReceiver<IPointerUpReceiver>(m_PressTarget) is { } upReceiver)
        {
            Call(upReceiver, () => ((IPointerUpReceiver)upReceiver).OnPointerUp(e));
        }

        if (!m_Dragging && m_ClickReceiver is { } click && hit is not null && FindReceiver<IPointerClickReceiver>(hit.Object) == click)
        {
            e.ClickCount = 1;
            Call(click, () => ((IPointerClickReceiver)click).OnPointerClick(e));
        }

        if (m_Dragging && m_DragReceiver is IDragEndReceiver ender && m_DragReceiver is { } dragComponent)
        {
            Call(dragComponent, () => ender.OnDragEnd(e));
        }

        m_Pressed = false;
        m_Dragging = false;
        m_PressTarget = null;
        m_DownReceiver = null;
        m_ClickReceiver = null;
        m_DragReceiver = null;
    }

    private void UpdateHover(RaycastHit? hit, Vector2 position)
    {
        var now = hit is null ? null : FindReceiver<IPointerEnterReceiver>(hit.Object);
        if (now == m_Hover)
        {
            return;
        }

        var e = Fill(position, hit);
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

    private PointerEvent Fill(Vector2 position, RaycastHit? hit)
    {
        var e = new PointerEvent
        {
            PointerId = 0,
            Position = position,
            PressPosition = m_Pressed ? m_PressPosition : position,
            Delta = position - m_LastPosition,
            Button = 0,
            EventCamera = m_Pressed ? m_PressCamera : hit?.Camera,
            PressTarget = m_PressTarget,
            CurrentTarget = hit?.Object,
            IsDragging = m_Dragging,
        };
        return e;
    }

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
}
