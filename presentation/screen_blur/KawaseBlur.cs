using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Helpers;
using Color = Quillmar.Engine.Mathematics.Color;

/// <summary>
/// The blur behind screens: a pass on the game camera, on for one frame after a request, that Kawase-blurs the
/// camera's picture into a snapshot kept under the screen class it was made for, and binds a snapshot to the global
/// texture the background images draw. It is made on first use and registers as the camera blur effect.
/// </summary>
public sealed class KawaseBlur : CameraPass, ICameraBlurEffect
{
    private const string OffsetProperty = "_offsetKawaseBlur";
    private const string ColorProperty = "_Color";

    private readonly Dictionary<Type, RenderTarget> m_RenderTextures = new(4);
    private readonly List<Type> m_Pending = new(4);

    // Released snapshots are kept for the next one of their size: making a render target on the device costs more
    // than the blur itself.
    private readonly List<RenderTarget> m_Free = new(2);
    private Material? m_BlurMaterial;
    private Material? m_BlurMaterialColor;
    private Material? m_UIMaterial;
    private int m_Passes;
    private int m_Downsample;
    private bool m_CopyToFramebuffer;
    private string m_TargetName = "_blurTexture";
    private int m_Width;
    private int m_Height;
    private Type? m_CurrentDescriptor;
    private Camera? m_Camera;

    public KawaseBlur(KawaseBlurSettings settings)
    {
        Active = false;
        UpdateSettings(settings);
    }

    /// <summary>The values the pass runs with.</summary>
    public KawaseBlurSettings Settings { get; private set; } = new();

    /// <summary>The camera whose picture is blurred.</summary>
    public Camera? Camera => m_Camera;

    /// <summary>The snapshot of a screen class, or null.</summary>
    public RenderTarget? SnapshotOf(Type descriptor) => m_RenderTextures.GetValueOrDefault(descriptor);

    /// <summary>
    /// The feature of the game camera (<see cref="Camera.Main"/>), made and registered on first use; a new game camera
    /// (another scene, another run) gets a fresh feature, since the old snapshots belong to screens that are gone.
    /// Null when there is no game camera.
    /// </summary>
    public static KawaseBlur? ForGameCamera()
    {
        var main = Camera.Main;
        if (main is null)
        {
            return null;
        }

        if (ScreenshotHelper.CameraBlur is KawaseBlur existing)
        {
            if (existing.m_Camera == main)
            {
                return existing;
            }

            existing.Deinit();
        }

        var blur = new KawaseBlur(KawaseBlurSettings.Shipped());
        blur.AttachTo(main);
        ScreenshotHelper.CameraBlur = blur;
        return blur;
    }

    /// <summary>The feature made last, without making one.</summary>
    public static KawaseBlur? Registered => ScreenshotHelper.CameraBlur as KawaseBlur;

    public void UpdateSettings(KawaseBlurSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        m_BlurMaterial = settings.BlurMaterial;
        m_Passes = settings.BlurPasses;
        m_Downsample = Math.Max(1, settings.Downsample);
        m_CopyToFramebuffer = settings.CopyToFramebuffer;
        m_TargetName = settings.TargetName;
        m_BlurMaterialColor.DestroySave();
        m_BlurMaterialColor = settings.BlurMaterialColor is { } tint ? new Material(tint) { Name = tint.Name } : null;
        if (m_UIMaterial.IsNullOrDestroyed() && settings.UIMaterial is { } ui)
        {
            m_UIMaterial = new Material(ui) { Name = ui.Name };
        }
    }

    public Material GetUIMaterial() => m_UIMaterial ?? throw new InvalidOperationException("The blur has no material for background images.");

    /// <summary>Blurs this frame's picture into the snapshot of the class set last; resumes when the next frame starts.</summary>
    public async Task RenderBlur(Color color)
    {
        SetColor(color);
        if (m_CurrentDescriptor is { } descriptor && !m_Pending.Contains(descriptor))
        {
            m_Pending.Add(descriptor);
        }

        await RunForOneFrame();
    }

    public void SetColor(Color color) => m_BlurMaterialColor?.SetColor(ColorProperty, color);

    /// <summary>Makes <paramref name="type"/> the class the next blur renders for; true when its snapshot exists already.</summary>
    public bool SetTarget(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        m_CurrentDescriptor = type;
        return m_RenderTextures.ContainsKey(type);
    }

    public void ReleaseTarget(Type type)
    {
        if (!m_RenderTextures.Remove(type, out var snapshot))
        {
            return;
        }

        if (m_Free.Count < m_Free.Capacity && !snapshot.IsDestroyed)
        {
            m_Free.Add(snapshot);
        }
        else
        {
            snapshot.DestroySave();
        }
    }

    public void SetGlobalTexture(Type type)
    {
        if (m_RenderTextures.TryGetValue(type, out var snapshot))
        {
            Shader.SetGlobalTexture(m_TargetName, snapshot.Texture);
        }
    }

    /// <summary>Gives <paramref name="to"/> a copy of the snapshot of <paramref name="from"/>; false when there is none.</summary>
    public bool CopyTarget(Type from, Type to)
    {
        if (!m_RenderTextures.TryGetValue(from, out var source))
        {
            return false;
        }

        ReleaseTarget(to);
        var copy = NewSnapshot(source.Width, source.Height);
        Graphics.Copy(source, copy);
        m_RenderTextures[to] = copy;
        return true;
    }

    /// <summary>Drops the tint copy and every snapshot.</summary>
    public void Deinit()
    {
        m_BlurMaterialColor.DestroySave();
        m_BlurMaterialColor = null;
        foreach (var snapshot in m_RenderTextures.Values.Concat(m_Free))
        {
            snapshot.DestroySave();
        }

        m_RenderTextures.Clear();
        m_Free.Clear();
        m_Pending.Clear();
        m_Camera?.Passes.Remove(this);
    }

    /// <summary>Without writing back, the blur reads the game camera's picture only, at its reduced size.</summary>
    public override int ReadsPictureAt => m_CopyToFramebuffer ? 1 : m_Downsample;

    public override void Execute(CameraPassContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var descriptor = m_Pending.Count > 0 ? m_Pending[^1] : m_CurrentDescriptor;
        if (descriptor is null)
        {
            return;
        }

        var source = context.Source;
        m_Width = Math.Max(1, context.FullWidth / m_Downsample);
        m_Height = Math.Max(1, context.FullHeight / m_Downsample);
        var temporary = RenderTarget.GetTemporary(m_Width, m_Height);
        if (!m_RenderTextures.TryGetValue(descriptor, out var snapshot) || snapshot.IsDestroyed)
        {
            snapshot = NewSnapshot(m_Width, m_Height);
            m_RenderTextures[descriptor] = snapshot;
        }

        Blur(source, temporary, snapshot);
        foreach (var other in m_Pending)
        {
            if (other != descriptor)
            {
                CopyTarget(descriptor, other);
            }
        }

        m_Pending.Clear();
    }

    // Ping-pong between the temporary target and the snapshot at growing offsets; the first pass is the tinted copy
    // of the camera picture. One pass goes straight from the picture into the snapshot.
    private void Blur(RenderTarget source, RenderTarget temporary, RenderTarget snapshot)
    {
        var passes = Math.Max(1, m_Passes);
        Shader.SetGlobalFloat(OffsetProperty, 1.5f);
        if (passes == 1)
        {
            Graphics.Blit(source, m_CopyToFramebuffer ? temporary : snapshot, m_BlurMaterialColor);
            if (m_CopyToFramebuffer)
            {
                Graphics.Copy(temporary, source);
            }

            return;
        }

        Graphics.Blit(source, temporary, m_BlurMaterialColor);
        var (from, to) = (temporary, snapshot);
        for (var i = 1; i <= passes - 2; i++)
        {
            Shader.SetGlobalFloat(OffsetProperty, i + 0.5f);
            Graphics.Blit(from, to, m_BlurMaterial);
            (from, to) = (to, from);
        }

        if ((passes - 1) % 2 == 0)
        {
            (from, to) = (to, from);
        }

        Shader.SetGlobalFloat(OffsetProperty, passes - 0.5f);
        Graphics.Blit(from, m_CopyToFramebuffer ? source : to, m_BlurMaterial);
    }

    private RenderTarget NewSnapshot(int width, int height)
    {
        var index = m_Free.FindIndex(t => t.Width == width && t.Height == height && !t.IsDestroyed);
        if (index < 0)
        {
            return new RenderTarget(width, height) { Name = "Blur snapshot" };
        }

        var reused = m_Free[index];
        m_Free.RemoveAt(index);
        return reused;
    }

    private void AttachTo(Camera camera)
    {
        m_Camera?.Passes.Remove(this);
        m_Camera = camera;
        if (!camera.Passes.Contains(this))
        {
            camera.Passes.Add(this);
        }
    }

    /// <summary>The blur's values; <see cref="Shipped"/> gives the ones in use.</summary>
    public sealed class KawaseBlurSettings
    {
        public string ProfilerTagName = "KawaseBlur";

        public Material? BlurMaterial;

        /// <summary>The first pass's material; the blur tints its own copy.</summary>
        public Material? BlurMaterialColor;

        /// <summary>Draws the global snapshot texture on an image.</summary>
        public Material? UIMaterial;

        /// <summary>Blur passes; below 1 counts as 1.</summary>
        public int BlurPasses = 1;

        /// <summary>Divisor of the camera picture's width and height for the blur targets.</summary>
        public int Downsample = 1;

        /// <summary>Writes the result back into the camera picture instead of the snapshot.</summary>
        public bool CopyToFramebuffer;

        public string TargetName = "_blurTexture";

        /// <summary>The shipped materials with 4 passes at half size.</summary>
        public static KawaseBlurSettings Shipped() => new()
        {
            BlurMaterial = Resources.Load<Material>("Materials/Blur/Kawase"),
            BlurMaterialColor = Resources.Load<Material>("Materials/Blur/KawaseTint"),
            UIMaterial = Resources.Load<Material>("Materials/Blur/BlurredBackground"),
            BlurPasses = 4,
            Downsample = 2,
        };
    }
}
