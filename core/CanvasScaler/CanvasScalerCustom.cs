/*
 * Fits a canvas laid out at a fixed reference size to the real window by scaling each axis
 * separately under an orthographic camera. Refresh does all the work: it passes the window size
 * and settings to CanvasScaleLayout, applies the result to camera and canvas, then places or
 * removes the black borders. It runs at begin and again when OnUpdate sees another window size.
 * The static Instance and CanvasScale publish the result to other components.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Utilities;
using EngineCamera = Quillmar.Engine.Rendering.Camera;
using EngineCanvas = Quillmar.Engine.UI.Canvas;

namespace Quillmar.Framework.CanvasScaler;

/// <summary>
/// Scales a camera-bound canvas from its reference size to the window, within the aspect-ratio bounds, and covers the
/// uncovered edges with black borders when asked. On the desktop it follows window resizes.
/// </summary>
public class CanvasScalerCustom : UpdateInEditorCore
{
    public const string TopName = "~Top";
    public const string BottomName = "~Bottom";
    public const string LeftName = "~Left";
    public const string RightName = "~Right";

    private const float BorderEpsilon = 1e-3f;

    private static Sprite? s_Sprite;

    /// <summary>
    /// Registered once, when the type is first used; the callback drops the cached sprite and the
    /// published state so that none outlives a process-state reset.
    /// </summary>
    static CanvasScalerCustom() => ProcessState.OnReset(static () =>
    {
        s_Sprite = null;
        CanvasScale = null;
        Instance = null;
    });

    public EngineCanvas? TargetCanvas;
    public EngineCamera? TargetCamera;
    public CanvasScalerSettings? Settings;
    public bool UseScreenSafeArea;
    /// <summary>
    /// Affects only the side borders in RenderBorders, which it makes 2.5 times as wide and deep;
    /// UseScreenSafeArea decides whether the safe area enters the layout.
    /// </summary>
    public bool iOSUseScreenSafeArea = true;
    /// <summary>The orientation the scaler assumes; null follows the device's rotation.</summary>
    public ScreenOrientation? Orientation;

    private SceneObject? m_Top;
    private SceneObject? m_Bottom;
    private SceneObject? m_Left;
    private SceneObject? m_Right;
    private (int Width, int Height) m_LastScreen;

    /// <summary>The scale of the canvas refreshed last; empty until a refresh.</summary>
    public static Vector3? CanvasScale { get; private set; }

    /// <summary>The scaler created last.</summary>
    public static CanvasScalerCustom? Instance { get; private set; }

    /// <summary>
    /// All zeros until a Refresh gets past its camera and canvas checks, so code that divides by
    /// the scales must test for zero first.
    /// </summary>
    public CanvasScaleLayout Layout { get; private set; }

    public float CanvasScaleX => Layout.ScaleX;

    public float CanvasScaleY => Layout.ScaleY;

    public float ShiftY => Layout.ShiftY;

    public void Refresh()
    {
        // Created defaults stay in the field, where ScaleImageFullscreen reads them through
        // Instance; with a safe area, Compute also stores its bottom edge in this object's
        // ShiftYBottom.
        var settings = Settings ??= Quillmar.Engine.Assets.DataAsset.Create<CanvasScalerSettings>();
        // Recorded before the checks below, so a missing camera or canvas is logged once per
        // window size and not on each update.
        m_LastScreen = (Screen.Width, Screen.Height);
        (float, float, float, float)? safe = null;
        if (UseScreenSafeArea)
        {
            var area = Screen.SafeArea;
            safe = (area.x, area.y, area.width, area.height);
        }

        if (TargetCamera is null)
        {
            Log.Warning("Camera object not setup");
            return;
        }

        if (TargetCanvas is null)
        {
            Log.Warning("Canvas object not setup");
            return;
        }

        // True only for an explicitly set Landscape; it switches off the horizontal shift that
        // Compute otherwise applies for a safe area.
        var landscape = Orientation == ScreenOrientation.Landscape;
        var layout = CanvasScaleLayout.Compute(settings, Screen.Width, Screen.Height, safe, landscape);
        Layout = layout;
        // Half the height in pixels makes one world unit one pixel: a window 720 high gives 360.
        TargetCamera.OrthographicSize = layout.ScreenHeight * 0.5f;

        // The scaler places the canvas itself, so the canvas must not place itself on the screen as well.
        TargetCanvas.Mode = CanvasMode.World;
        TargetCanvas.Camera = TargetCamera;
        var scale = new Vector3(layout.ScaleX, layout.ScaleY, layout.ScaleY);
        TargetCanvas.Transform.LocalScale = scale;
        CanvasScale = scale;
        TargetCanvas.Transform.LocalPosition = new Vector3(layout.ShiftX, layout.ShiftY, settings.DefaultZ);
        if (settings.BlackBorder)
        {
            RenderBorders(settings, layout);
        }
        else
        {
            RemoveBorders();
        }
    }

    public SceneObject? Border(string name) => name switch
    {
        TopName => m_Top,
        BottomName => m_Bottom,
        LeftName => m_Left,
        RightName => m_Right,
        _ => null,
    };

    /// <summary>
    /// Only the window size is compared, so a changed setting, camera or canvas takes effect at the
    /// next Refresh.
    /// </summary>
    public override void OnUpdate()
    {
        // Desktop windows can be resized at any time; the layout follows.
        if (m_LastScreen != (Screen.Width, Screen.Height))
        {
            Refresh();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Instance = this;
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RemoveBorders();
        // A scaler created later may have taken over Instance, and destroying the older one must
        // not clear it.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void RenderBorders(CanvasScalerSettings settings, CanvasScaleLayout layout)
    {
        var width = layout.ScreenWidth / layout.ScaleX;
        // An upward shift takes room from the top and gives it to the bottom; dividing by the
        // scale turns pixels into canvas units. In a 1280 by 720 window with default settings and
        // a bottom margin of 50, ScaleY is 670 / 960 and offset and shift are both 25, so the top
        // is 0 and the bottom 50 / 0.698, about 72 units.
        var topHeight = (layout.DefaultOffsetY - layout.ShiftY) / layout.ScaleY;
        var bottomHeight = (layout.DefaultOffsetY + layout.ShiftY) / layout.ScaleY;
        var sideWidth = layout.DefaultOffsetX / layout.ScaleX;
        var sideDepth = 1f;
        if (iOSUseScreenSafeArea)
        {
            // The extra width grows outwards: the positions below add half of it to the canvas
            // edge, so the inner edge stays put.
            sideWidth *= 2.5f;
            sideDepth = 2.5f;
        }

        var halfWidth = settings.RefrenceWidth * 0.5f;
        var halfHeight = settings.RefrenceHeight * 0.5f;
        m_Top = PlaceBorder(m_Top, TopName, new Vector3(width, topHeight, 1f), new Vector2(0f, halfHeight + (topHeight * 0.5f)), settings.DefaultZ, topHeight);
        m_Bottom = PlaceBorder(m_Bottom, BottomName, new Vector3(width, bottomHeight, 1f), new Vector2(0f, -(halfHeight + (bottomHeight * 0.5f))), settings.DefaultZ, bottomHeight);
        m_Left = PlaceBorder(m_Left, LeftName, new Vector3(sideWidth, settings.RefrenceHeight, sideDepth), new Vector2(-(halfWidth + (sideWidth * 0.5f)), 0f), settings.DefaultZ, sideWidth);
        m_Right = PlaceBorder(m_Right, RightName, new Vector3(sideWidth, settings.RefrenceHeight, sideDepth), new Vector2(halfWidth + (sideWidth * 0.5f), 0f), settings.DefaultZ, sideWidth);
    }

    private SceneObject? PlaceBorder(SceneObject? border, string name, Vector3 size, Vector2 position, float depth, float thickness)
    {
        // Rounding leaves a few millionths of a pixel where the canvas fills the screen: that is no border.
        if (MathF.Abs(thickness) < BorderEpsilon)
        {
            ObjectExtensions.DestroySave(border);
            return null;
        }

        // An existing border is reused and only resized; one destroyed elsewhere is built anew.
        if (border is null || border.IsDestroyed)
        {
            border = new SceneObject(name);
            border.Transform.SetParent(Transform, keepWorldPlacement: false);
            border.Transform.LocalPosition = new Vector3(0f, 0f, -depth);
            var renderer = border.AddComponent<SpriteRenderer>();
            renderer.Sprite = BlackSprite();
            renderer.Color = Color.Black;
            renderer.SortingOrder = 100;
        }

        border.Transform.LocalScale = size;
        border.Transform.LocalPosition = new Vector3(position.x, position.y, depth);
        return border;
    }

    private void RemoveBorders()
    {
        ObjectExtensions.DestroySave(m_Top);
        ObjectExtensions.DestroySave(m_Bottom);
        ObjectExtensions.DestroySave(m_Left);
        ObjectExtensions.DestroySave(m_Right);
        m_Top = m_Bottom = m_Left = m_Right = null;
    }

    /// <summary>
    /// One pixel at one pixel per unit with a centred pivot, so a border's scale is also its size
    /// and its position is its centre.
    /// </summary>
    private static Sprite BlackSprite()
    {
        if (s_Sprite is not null)
        {
            return s_Sprite;
        }

        var texture = new Texture(1, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.Apply();
        s_Sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        return s_Sprite;
    }
}
