/*
 * Dims a canvas area around a rectangular hole and reports each press as inside or outside it. The
 * state lives in public fields: a caller sets the screen size, the hole and the alpha, and
 * RedrawBackground turns them into panel sizes, positions and colours. CreateClickAbleArea and
 * CreateBackground build the objects in either order, and each ends with a redraw. OnFrame reads
 * the pointer itself and passes a press through IsInside to the handler; it stays idle until both
 * a handler and the clickable area exist.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>Told whether a press landed inside the dimmer's hole or outside it.</summary>
public interface IFocusedRectViewHandler
{
    void OnTargetAreaClick();

    void OnOutsideAreaClick();
}

/// <summary>
/// Darkens the whole canvas area except one rectangle, so a tutorial can point the child at one thing. Four black
/// panels surround the hole; inside it a clickable area with a mask and a fill image can give the hole a sprite's
/// outline. The engine's 2D colliders take no pointer rays, so the panels block presses through their images.
/// </summary>
public class FocusedRectView : UpdateInEditorCore
{
    public const string MaskMaterialName = "MaskMaterial";
    public const string MaskedMaterialName = "MaskedMaterial";

    public float ScreenHeight;
    public float ScreenWidth;
    public SceneObject? Top;
    public SceneObject? Bottom;
    public SceneObject? Left;
    public SceneObject? Right;

    /// <summary>The hole: (x, y) is its centre relative to the view's centre, in canvas units.</summary>
    public Rect _VisibleRect;

    /// <summary>
    /// Local z that PlacePanel gives the four panels; the clickable area is placed without it.
    /// </summary>
    public float _ZLayer = -99f;
    /// <summary>
    /// Copied to the panels' images only by PlacePanel, so a change takes effect at the next
    /// redraw.
    /// </summary>
    public bool _MouseBlock = true;
    /// <summary>
    /// Kept as a field so that area images created later start with the same setting as existing
    /// ones.
    /// </summary>
    public bool _PropagateClickOnArea = true;
    public SceneObject? _ClickAbleArea;
    public Image? _ClickAbleAreaMask;
    public Image? _ClickAbleAreaFill;
    /// <summary>
    /// Writing this field alone changes nothing on screen; RefreshAlpha or a redraw applies it.
    /// </summary>
    public float _Alpha = 0.75f;
    public Vector2 ClickOffset;
    /// <summary>
    /// Chooses the test in IsInside: true compares with _VisibleRect, false asks the clickable
    /// area's transform.
    /// </summary>
    public bool CheckRect;

    [Serialized]
    internal IFocusedRectViewHandler? m_ClickHandler;

    [Serialized]
    internal Camera? m_ClickCamera;

    // The panels' images, kept so that a redraw (every frame while a target moves) looks nothing up.
    private readonly Image?[] m_PanelImages = new Image?[4];

    public override bool RegisterOnUpdate => false;

    public void SetHandler(IFocusedRectViewHandler? handler) => m_ClickHandler = handler;

    public void RegisterClickCamera(Camera? camera) => m_ClickCamera = camera;

    public Camera? GetCamera() => m_ClickCamera;

    public void SetClickOffset(Vector2 offset) => ClickOffset = offset;

    public void CreateBackground()
    {
        foreach (var panel in new[] { Top, Bottom, Left, Right })
        {
            if (panel is { IsDestroyed: false })
            {
                Objects.DestroyNow(panel);
            }
        }

        Top = CreatePanel("Top", 0);
        Bottom = CreatePanel("Bottom", 1);
        Left = CreatePanel("Left", 2);
        Right = CreatePanel("Right", 3);
        // Laid out only now, because a redraw skips the panels until all four exist.
        RedrawBackground();
    }

    public void CreateClickAbleArea()
    {
        if (_ClickAbleArea is { IsDestroyed: false })
        {
            Objects.DestroyNow(_ClickAbleArea);
        }

        // The area must exist before its images, which are created as its children.
        _ClickAbleArea = SceneObject.CreateUi("ClickAbleArea", Transform);
        // Created before the fill so that it comes first among the area's children: the mask has
        // to be drawn before what it masks.
        _ClickAbleAreaMask = CreateAreaImage("ImageMask", 1f, MaskMaterialName);
        _ClickAbleAreaMask.Type = ImageType.Sliced;
        _ClickAbleAreaMask.PreserveAspect = true;
        _ClickAbleAreaFill = CreateAreaImage("ImageFill", _Alpha, MaskedMaterialName);
        RedrawBackground();
    }

    public void SetRectangle(Rect rect)
    {
        _VisibleRect = rect;
        RedrawBackground();
    }

    public void RedrawBackground()
    {
        float w = ScreenWidth, h = ScreenHeight;
        var r = _VisibleRect;
        // Handled before the panel check, so the area is placed even while there are no panels.
        if (_ClickAbleArea is { IsDestroyed: false } && _ClickAbleArea.RectTransform is { } area)
        {
            area.AnchoredPosition = new Vector2(r.x, r.y);
            area.SizeDelta = new Vector2(r.width, r.height);
            SetColor(_ClickAbleAreaMask, 1f);
            SetColor(_ClickAbleAreaFill, _Alpha);
        }

        if (!HasPanels)
        {
            return;
        }

        // Each value is the gap between one edge of the hole and the same edge of the screen. With
        // a 1000 x 800 screen and a hole of 200 x 100 centred at (100, 50), top is 300, bottom
        // 400, left 500 and right 300; 300 + 100 + 400 gives back the height and 500 + 200 + 300
        // the width. A zero rectangle gives two halves of 400 that meet at the centre and dim
        // everything.
        var top = (h / 2f) - r.y - (r.height / 2f);
        var bottom = (h / 2f) + r.y - (r.height / 2f);
        var left = (w / 2f) + r.x - (r.width / 2f);
        var right = (w / 2f) - r.x - (r.width / 2f);
        // Top and bottom take the full width and the side panels only the hole's height, so the
        // translucent panels do not overlap and show darker corners. Each centre lies half a panel
        // beyond the hole's edge: in the example the top one is at 50 + 50 + 150 = 250 and covers
        // 100 to 400.
        PlacePanel(0, new Vector2(w, top), new Vector3(0f, r.y + (r.height / 2f) + (top / 2f), _ZLayer));
        PlacePanel(1, new Vector2(w, bottom), new Vector3(0f, r.y - (r.height / 2f) - (bottom / 2f), _ZLayer));
        PlacePanel(2, new Vector2(left, r.height), new Vector3(r.x - (r.width / 2f) - (left / 2f), r.y, _ZLayer));
        PlacePanel(3, new Vector2(right, r.height), new Vector3(r.x + (r.width / 2f) + (right / 2f), r.y, _ZLayer));
    }

    /// <summary>
    /// Switches the whole view object, so the clickable area goes with the panels.
    /// </summary>
    public void SetBackgroundActive(bool active) => Object.SetActive(active);

    /// <summary>
    /// Recolours without moving anything. The mask image is left out because its alpha stays 1
    /// whatever the dimming.
    /// </summary>
    public void RefreshAlpha()
    {
        if (HasPanels)
        {
            for (var slot = 0; slot < m_PanelImages.Length; slot++)
            {
                SetColor(PanelImage(slot), _Alpha);
            }
        }

        if (_ClickAbleArea is { IsDestroyed: false })
        {
            SetColor(_ClickAbleAreaFill, _Alpha);
        }
    }

    public void SetClickPropagation(bool propagateClickOnTarget)
    {
        _PropagateClickOnArea = propagateClickOnTarget;
        foreach (var image in new[] { _ClickAbleAreaFill, _ClickAbleAreaMask })
        {
            if (image is { IsDestroyed: false })
            {
                // An image that takes no rays lets the press reach the element under the hole.
                // OnFrame still reports that press, since it does not depend on raycasts.
                image.RaycastTarget = !propagateClickOnTarget;
            }
        }
    }

    /// <summary>Whether a screen point (pixels, before <see cref="ClickOffset"/>) falls in the hole by the current test.</summary>
    public bool IsInside(Vector2 screenPoint)
    {
        var p = screenPoint + ClickOffset;
        if (CheckRect)
        {
            var r = _VisibleRect;
            // The edges count as inside: a hole centred at x = 100 with width 200 accepts 0 to
            // 200.
            return r.x - (r.width / 2f) <= p.x && p.x <= r.x + (r.width / 2f)
                && r.y - (r.height / 2f) <= p.y && p.y <= r.y + (r.height / 2f);
        }

        // Without a clickable area nothing is inside.
        return _ClickAbleArea?.RectTransform is { } area && UiSpace.Contains(area, p, m_ClickCamera);
    }

    protected override void OnFrame()
    {
        if (!Pointer.PrimaryWentDown || m_ClickHandler is null || _ClickAbleArea is not { IsDestroyed: false })
        {
            return;
        }

        // Runs in the frame the press starts, not on release, and calls exactly one of the two
        // callbacks.
        if (IsInside(Pointer.Position))
        {
            m_ClickHandler.OnTargetAreaClick();
        }
        else
        {
            m_ClickHandler.OnOutsideAreaClick();
        }
    }

    /// <summary>
    /// All four or nothing: losing one panel stops the layout and recolouring of the others too.
    /// </summary>
    private bool HasPanels => IsLive(Top) && IsLive(Bottom) && IsLive(Left) && IsLive(Right);

    // A copied view starts with an empty cache, so the images are looked up again once.
    private Image? PanelImage(int slot)
    {
        // The slot numbers must match those passed by CreatePanel's callers and by
        // RedrawBackground.
        var panel = slot switch { 0 => Top, 1 => Bottom, 2 => Left, _ => Right };
        var cached = m_PanelImages[slot];
        // The panel fields are public and can be reassigned, so a cached image counts only while
        // it still belongs to the slot's current panel.
        if (cached is null || cached.IsDestroyed || !ReferenceEquals(cached.Object, panel))
        {
            cached = m_PanelImages[slot] = panel?.GetComponent<Image>();
        }

        return cached;
    }

    private static bool IsLive(SceneObject? obj) => obj is { IsDestroyed: false };

    private static void SetColor(Image? image, float alpha)
    {
        if (image is { IsDestroyed: false })
        {
            image.Color = new Color(0f, 0f, 0f, alpha);
        }
    }

    private static Material? LoadMaterial(string name) => Resources.Load<Material>(name);

    private SceneObject CreatePanel(string name, int slot)
    {
        var panel = SceneObject.CreateUi(name, Transform);
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, _Alpha);
        m_PanelImages[slot] = image;
        return panel;
    }

    private Image CreateAreaImage(string name, float alpha, string material)
    {
        var obj = SceneObject.CreateUi(name, _ClickAbleArea!.Transform);
        var rect = obj.RectTransform!;
        // Anchored to the area's corners with no extra size, the image follows the area, so a
        // redraw needs to resize only the area itself.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, alpha);
        image.Material = LoadMaterial(material);
        image.RaycastTarget = !_PropagateClickOnArea;
        return image;
    }

    private void PlacePanel(int slot, Vector2 size, Vector3 localPosition)
    {
        // A panel without an image is skipped, neither moved nor resized.
        if (PanelImage(slot) is not { } image)
        {
            return;
        }

        var rect = image.Rectangle;
        rect.SizeDelta = size;
        rect.LocalPosition = localPosition;
        image.RaycastTarget = _MouseBlock;
        image.Color = new Color(0f, 0f, 0f, _Alpha);
    }
}
