using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearMode
{
    Color,
    None,
}

/// <summary>
/// An orthographic view of the world: which part of the world reaches which part of the screen, in what order
/// cameras draw, and the conversions between screen, viewport and world points.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_Enabled = [];
    private static int s_NextCreation;
    private RenderTarget? m_KeptPicture;
    private string? m_DrawTargetName;
    private string? m_DrawTarget;
    private CameraPassContext? m_PassContext;

    [Serialization.Serialized]
    private float m_OrthographicSize = 5f;

    [Serialization.Serialized]
    private float? m_Aspect;

    [Serialization.Serialized]
    private Rect m_Viewport = new(0f, 0f, 1f, 1f);

    public Camera()
    {
        CreationOrder = ++s_NextCreation;
    }

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    /// <summary>Width ÷ height of the view; follows the viewport's pixel size unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_Aspect is { } aspect)
            {
                return aspect;
            }

            var pixels = PixelRect;
            return pixels.height <= 0 ? 1f : pixels.width / pixels.height;
        }

        set => m_Aspect = value;
    }

    public void ResetAspect() => m_Aspect = null;

    [Serialization.Serialized]
    public float Depth;

    [Serialization.Serialized]
    public CameraClearMode ClearMode = CameraClearMode.Color;

    [Serialization.Serialized]
    public Color Background = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    [Serialization.Serialized]
    public int CullingMask = -1;

    /// <summary>Steps run on this camera's picture before it reaches the screen.</summary>
    public List<CameraPass> Passes { get; } = [];

    /// <summary>Draws into this target instead of the screen when set.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Normalised part of the screen (0..1) this camera draws into.</summary>
    public Rect Viewport
    {
        get => m_Viewport;
        set => m_Viewport = value;
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = Target is { } target ? new Vector2(target.Width, target.Height) : ScreenSize.Current;
            return new Rect(m_Viewport.x * screen.x, m_Viewport.y * screen.y, m_Viewport.width * screen.x, m_Viewport.height * screen.y);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => s_Enabled.FirstOrDefault(c => c.Object.Tag == MainCameraTag);

    /// <summary>Enabled cameras in drawing order: depth, then creation.</summary>
    public static IReadOnlyList<Camera> AllEnabled => [.. s_Enabled.OrderBy(c => c.Depth).ThenBy(c => c.CreationOrder)];

    internal int CreationOrder { get; }

    /// <summary>Enabled cameras in drawing order into <paramref name="cameras"/>, without a list to make.</summary>
    internal static void CollectEnabled(List<Camera> cameras)
    {
        cameras.Clear();
        cameras.AddRange(s_Enabled);
        cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationOrder.CompareTo(b.CreationOrder));
    }

    /// <summary>"Camera:Name", the target its draws are recorded under.</summary>
    internal string DrawTarget
    {
        get
        {
            var name = Object.Name;
            if (!ReferenceEquals(name, m_DrawTargetName))
            {
                m_DrawTargetName = name;
                m_DrawTarget = "Camera:" + name;
            }

            return m_DrawTarget!;
        }
    }

    /// <summary>The context the passes get for <paramref name="source"/>, the same one while the picture stays.</summary>
    internal CameraPassContext PassContext(RenderTarget source, int fullWidth, int fullHeight)
    {
        if (m_PassContext is not { } kept || kept.Source != source || kept.FullWidth != fullWidth || kept.FullHeight != fullHeight)
        {
            m_PassContext = new CameraPassContext(this, source, fullWidth, fullHeight);
        }

        return m_PassContext!;
    }

    internal static void ResetRegistry() => s_Enabled.Clear();

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel
    {
        get
        {
            var pixels = PixelRect;
            return pixels.height <= 0 ? 0f : 2f * m_OrthographicSize / pixels.height;
        }
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var eye = Transform.Position;
        var height = 2f * m_OrthographicSize;
        var width = height * Aspect;
        var local = Transform.Rotation.Inverse * (world - eye);
        return new Vector3((local.x / width) + 0.5f, (local.y / height) + 0.5f, local.z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var eye = Transform.Position;
        var height = 2f * m_OrthographicSize;
        var width = height * Aspect;
        var local = new Vector3((viewport.x - 0.5f) * width, (viewport.y - 0.5f) * height, viewport.z);
        return eye + (Transform.Rotation * local);
    }

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.x + (viewport.x * pixels.width), pixels.y + (viewport.y * pixels.height), viewport.z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var pixels = PixelRect;
        return new Vector3(
            pixels.width <= 0 ? 0f : (screen.x - pixels.x) / pixels.width,
            pixels.height <= 0 ? 0f : (screen.y - pixels.y) / pixels.height,
            screen.z);
    }

    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    /// <summary>The world point under a screen point; z of the result is the camera's plus <c>screen.z</c>.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>Draws this camera now, into its <see cref="Target"/> when set; the device runs it with the frame.</summary>
    public void Render() => UI.UiRenderer.RenderCamera(this);

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    protected internal override void OnDisabled()
    {
        s_Enabled.Remove(this);
        ReleaseKeptPicture();
    }

    /// <summary>The picture the camera's passes work on, kept between frames so an unchanged one need not be redrawn.</summary>
    internal RenderTarget KeptPicture(int width, int height)
    {
        if (m_KeptPicture is { IsDestroyed: false } kept && kept.Width == width && kept.Height == height)
        {
            return kept;
        }

        ReleaseKeptPicture();
        return m_KeptPicture = new RenderTarget(width, height) { Name = "Camera picture" };
    }

    /// <summary>What the camera drew into its kept picture last, passes included.</summary>
    internal DrawnFrame KeptDraws { get; } = new();

    private (float, float?, Rect, float, CameraClearMode, Color, int, RenderTarget?) m_Drawn;
    private readonly List<(CameraPass Pass, bool Active)> m_DrawnPasses = [];

    internal override bool DrawnStateChanged()
    {
        var changed = DrawChanges.Differs(ref m_Drawn, (m_OrthographicSize, m_Aspect, m_Viewport, Depth, ClearMode, Background, CullingMask, Target));
        if (m_DrawnPasses.Count != Passes.Count)
        {
            changed = true;
            m_DrawnPasses.Clear();
            foreach (var pass in Passes)
            {
                m_DrawnPasses.Add((pass, !pass.Active));
            }
        }

        for (var i = 0; i < Passes.Count; i++)
        {
            var pass = Passes[i];
            if (m_DrawnPasses[i] != (pass, pass.Active))
            {
                changed = true;
                m_DrawnPasses[i] = (pass, pass.Active);
            }

            if (pass.Active)
            {
                changed |= pass.DrawnStateChanged();
            }
        }

        return changed;
    }

    private void ReleaseKeptPicture()
    {
        KeptDraws.Forget();
        if (m_KeptPicture is { IsDestroyed: false } kept)
        {
            Objects.DestroyNow(kept);
        }

        m_KeptPicture = null;
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => UI.ComponentCopy.Copy(source, this, copier);
}
