using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using EngineScreen = Quillmar.Engine.Platform.Screen;

namespace _App.Games.Coloring.UI;

/// <summary>
/// Forwards the pointer presses, drags and releases of its area (which needs a picture to catch them) to whoever
/// listens: the zoom's drag area.
/// </summary>
public sealed class DragPointerHandler : Component, IPointerDownReceiver, IPointerUpReceiver, IDragReceiver
{
    public Action<PointerEvent>? OnPointerDownAction;
    public Action<PointerEvent>? OnPointerUpAction;
    public Action<PointerEvent>? OnPointerDragAction;

    public void OnPointerDown(PointerEvent e) => OnPointerDownAction?.Invoke(e);

    public void OnPointerUp(PointerEvent e) => OnPointerUpAction?.Invoke(e);

    public void OnDrag(PointerEvent e) => OnPointerDragAction?.Invoke(e);
}

/// <summary>
/// The painting's zoom, two ways. A tap on the magnifier steps ×1 → ×2 → ×4 around the page's middle, and the reset
/// button that then stands in its place brings it back to ×1. Or the child presses on the magnifier, drags the
/// indicator to a spot of the picture and lets go: the painting is enlarged by <see cref="ZoomFactor"/> around that
/// spot until the reset button is tapped; letting go inside the dead zone cancels. Only the painting's transform
/// changes, never the page itself, and the page's hits go through that transform, so paint lands under the finger
/// while zoomed.
/// </summary>
public sealed class ZoomManager : Component
{
    /// <summary>How far the release point may sit from the centre, as a share of the half width and half height.</summary>
    public const float MaxShiftX = 0.5f;
    public const float MaxShiftY = 0.72f;

    [Serialized]
    private float m_ZoomFactor = 4f;

    [Serialized]
    private DragPointerHandler? m_DragPointerHandler;

    [Serialized]
    private RectangleTransform? m_ZoomIndicator;

    [Serialized]
    private RectangleTransform? m_ZoomIndicatorParent;

    [Serialized]
    private Transform? m_PaintingTransform;

    [Serialized]
    private Button? m_ResetButton;

    [Serialized]
    private RectangleTransform? m_ZoomDeadZone;

    [Serialized]
    private Button? m_ZoomButton;

    private float m_Scale = 1f;

    public float ZoomFactor { get => m_ZoomFactor; set => m_ZoomFactor = value; }

    public DragPointerHandler? DragPointerHandler { get => m_DragPointerHandler; set => m_DragPointerHandler = value; }

    public RectangleTransform? ZoomIndicator { get => m_ZoomIndicator; set => m_ZoomIndicator = value; }

    public RectangleTransform? ZoomIndicatorParent { get => m_ZoomIndicatorParent; set => m_ZoomIndicatorParent = value; }

    public Transform? PaintingTransform { get => m_PaintingTransform; set => m_PaintingTransform = value; }

    public Button? ResetButton { get => m_ResetButton; set => m_ResetButton = value; }

    public RectangleTransform? ZoomDeadZone { get => m_ZoomDeadZone; set => m_ZoomDeadZone = value; }

    /// <summary>The button on the drag area whose tap steps the zoom.</summary>
    public Button? ZoomButton { get => m_ZoomButton; set => m_ZoomButton = value; }

    public bool IsZoomedIn => m_Scale > 1f;

    /// <summary>The painting's enlargement now: 1, 2 or <see cref="ZoomFactor"/>.</summary>
    public float CurrentScale => m_Scale;

    /// <summary>The enlargement the magnifier's first tap steps to.</summary>
    public const float StepFactor = 2f;

    /// <summary>(value − fromMin) / (fromMax − fromMin) × (toMax − toMin) + toMin.</summary>
    public static float Map(float value, float fromMin, float fromMax, float toMin, float toMax) =>
        ((value - fromMin) / (fromMax - fromMin) * (toMax - toMin)) + toMin;

    /// <summary>Subscribes each handler once, however often it runs; shows the drag area alone.</summary>
    public void Init()
    {
        m_ResetButton?.Clicked.RemoveListener(ResetClicked);
        m_ResetButton?.Clicked.AddListener(ResetClicked);
        m_ResetButton?.Object.SetActive(false);
        m_ZoomButton?.Clicked.RemoveListener(StepZoom);
        m_ZoomButton?.Clicked.AddListener(StepZoom);
        m_ZoomIndicator?.Object.SetActive(false);
        if (m_DragPointerHandler is { } drag)
        {
            drag.OnPointerDownAction -= OnPointerDown;
            drag.OnPointerDownAction += OnPointerDown;
            drag.OnPointerDragAction -= OnDrag;
            drag.OnPointerDragAction += OnDrag;
            drag.OnPointerUpAction -= OnPointerUp;
            drag.OnPointerUpAction += OnPointerUp;
            drag.Object.SetActive(true);
        }

        m_Scale = 1f;
    }

    public void DeInit()
    {
        m_ResetButton?.Clicked.RemoveListener(ResetClicked);
        m_ZoomButton?.Clicked.RemoveListener(StepZoom);
        if (m_DragPointerHandler is { } drag)
        {
            drag.OnPointerDownAction -= OnPointerDown;
            drag.OnPointerDragAction -= OnDrag;
            drag.OnPointerUpAction -= OnPointerUp;
        }
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsZoomedIn || m_ZoomIndicator is null)
        {
            return;
        }

        m_ZoomIndicator.Object.SetActive(true);
        m_ZoomIndicator.AnchoredPosition = MapToAnchoredPos(eventData.Position);
    }

    public void OnDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsZoomedIn && m_ZoomIndicator is not null)
        {
            m_ZoomIndicator.AnchoredPosition = MapToAnchoredPos(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsZoomedIn)
        {
            // At ×2 the magnifier's own tap steps on; a press there aims nothing.
            return;
        }

        m_ZoomIndicator?.Object.SetActive(false);
        if (m_ZoomDeadZone is not null && UiSpace.Contains(m_ZoomDeadZone, eventData.Position, eventData.EventCamera))
        {
            // Let go on the magnifier: no spot was chosen. A tap there steps the zoom through the button.
            return;
        }

        ApplyZoom(eventData.Position, m_ZoomFactor);
        ShowReset();
    }

    /// <summary>The magnifier's tap: ×1 → ×2 around the page's middle, then ×4 there; at ×4, back to ×1.</summary>
    public void StepZoom()
    {
        if (m_Scale >= m_ZoomFactor)
        {
            ResetClicked();
            return;
        }

        var centre = new Vector2(EngineScreen.Width * 0.5f, EngineScreen.Height * 0.5f);
        var next = m_Scale < StepFactor && StepFactor < m_ZoomFactor ? StepFactor : m_ZoomFactor;
        ApplyZoom(centre, next);
        m_ZoomIndicator?.Object.SetActive(false);
        if (next >= m_ZoomFactor)
        {
            ShowReset();
        }
    }

    public void ResetClicked()
    {
        m_Scale = 1f;
        ResetZoom();
        m_ResetButton?.Object.SetActive(false);
        m_DragPointerHandler?.Object.SetActive(true);
    }

    /// <summary>Scale 1 at the origin.</summary>
    public void ResetZoom()
    {
        if (m_PaintingTransform is not null)
        {
            m_PaintingTransform.LocalScale = Vector3.One;
            m_PaintingTransform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>A screen point in pixels as a position in the indicator's parent, measured from its lower-left corner.</summary>
    public Vector2 MapToAnchoredPos(Vector2 pos)
    {
        var size = ParentSize();
        return new Vector2(
            Map(pos.x, 0f, EngineScreen.Width, 0f, size.x),
            Map(pos.y, 0f, EngineScreen.Height, 0f, size.y));
    }

    /// <summary>
    /// Enlarges the painting by the factor and moves the point under <paramref name="position"/> (screen pixels)
    /// towards the middle, no further than the clamp allows.
    /// </summary>
    public void ApplyZoom(Vector2 position) => ApplyZoom(position, m_ZoomFactor);

    /// <summary>As <see cref="ApplyZoom(Vector2)"/>, by <paramref name="factor"/>.</summary>
    public void ApplyZoom(Vector2 position, float factor)
    {
        if (m_PaintingTransform is null)
        {
            return;
        }

        m_Scale = factor;

        var size = ParentSize();
        var nx = Math.Clamp((position.x / EngineScreen.Width * 2f) - 1f, -MaxShiftX, MaxShiftX);
        var ny = Math.Clamp((position.y / EngineScreen.Height * 2f) - 1f, -MaxShiftY, MaxShiftY);
        m_PaintingTransform.LocalPosition = new Vector3(nx * size.x * -0.5f * factor, factor * (ny * size.y * -0.5f), 0f);
        m_PaintingTransform.LocalScale = new Vector3(factor, factor, 1f);
    }

    // The reset button takes the magnifier's place, so the next tap there brings the page back to ×1.
    private void ShowReset()
    {
        m_DragPointerHandler?.Object.SetActive(false);
        m_ResetButton?.Object.SetActive(true);
    }

    protected override void OnEnabled() => Init();

    private Vector2 ParentSize() => m_ZoomIndicatorParent is { } parent ? new Vector2(parent.Rect.width, parent.Rect.height) : Vector2.Zero;
}
