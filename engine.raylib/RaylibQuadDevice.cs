using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Draws the renderer's textured quads with rlgl: uploads textures and their changed regions, switches blend factors
/// and scissor rectangles only when they change, and frees GPU textures when the engine destroys them.
/// </summary>
internal sealed unsafe class RaylibQuadDevice : IDisposable
{
    private const int QuadsMode = 7;
    private const int FuncAdd = 0x8006;

    private readonly Dictionary<Texture, GpuTexture> m_Textures = [];
    private readonly RaylibShaders m_Programs = new();
    private Rl.Shader? m_MaskShader;
    private Rl.Shader? m_MaskWriteShader;
    private Rl.RenderTexture2D? m_Mask;
    private bool m_MaskDirty;
    private Material? m_ShaderMaterial;
    private int m_ShaderRevision = -1;
    private readonly List<Texture> m_Released = [];
    private readonly Dictionary<RenderTarget, Rl.RenderTexture2D> m_Targets = [];
    private readonly List<RenderTarget> m_ReleasedTargets = [];
    private Rl.Shader? m_Blur;
    private (BlendFactor Source, BlendFactor Destination)? m_Blend;
    private Rect? m_Clip;
    private (int X, int Top, int Width, int Height)? m_Scissor;
    private Vector2? m_TargetSize;
    private Rl.RenderTexture2D? m_Picture;
    private readonly BackBufferProof m_Kept = new();
    private IReadOnlyList<RectInt>? m_PictureAreas;
    private (int X, int Y, uint Before)? m_Probe;
    private RectInt? m_Area;
    private Vector2 m_ClipScale = Vector2.One;

    // Changed rectangles are copied out through this only where the GL row length cannot be set.
    private byte[] m_RegionScratch = [];

    public RaylibQuadDevice()
    {
        RenderResources.TextureReleased += OnReleased;
        RenderResources.TargetReleased += OnTargetReleased;
    }

    /// <summary>Grows whenever a texture or target is made or freed on the GPU: what the process holds changed.</summary>
    public int ResidencyChanges { get; private set; }

    /// <summary>Height of what is drawn into now: a render target's, else null for the window.</summary>
    public int? TargetHeight { get; private set; }

    /// <summary>
    /// The one part of the window drawn now (whole pixels, bottom-left origin): every draw on the window is cut to it.
    /// Null draws everywhere.
    /// </summary>
    public RectInt? Area
    {
        get => m_Area;
        set
        {
            if (m_Area != value)
            {
                Reset();
                m_Area = value;
            }
        }
    }

    /// <summary>
    /// Starts drawing the window's picture, which is kept from frame to frame: all of it afresh, or only
    /// <paramref name="areas"/> when given and the kept picture has the window's size. Returns the areas to draw
    /// (null: the whole picture); each starts cleared to <paramref name="clear"/>.
    /// </summary>
    public IReadOnlyList<RectInt>? BeginPicture(int width, int height, IReadOnlyList<RectInt>? areas, Color clear)
    {
        if (WindowSized(ref m_Picture, width, height, windowOrder: true, out var picture))
        {
            areas = null;
            m_Kept.Forget();
        }

        BeginTopRowFirst(picture);
        m_PictureAreas = areas;
        m_Probe = null;
        Color32 c = clear;
        var colour = new Rl.Color(c.r, c.g, c.b, c.a);
        if (areas is null)
        {
            Rl.Raylib.ClearBackground(colour);
            return null;
        }

        if (m_Kept.Watching && areas.Count > 0 && GlTextureState.Available)
        {
            // A pixel this frame draws again, as it was: it tells whether the back buffer keeps frames.
            var first = areas[0];
            var (x, y) = (first.x + (first.width / 2), first.y + (first.height / 2));
            m_Probe = (x, y, GlPixel.Read(x, height - 1 - y));
        }

        // Software GL clears part of a target by drawing with a shader of its own, which it builds at the first such
        // clear: about 10 ms in the frame of the first small change. An opaque clear colour is the same as the plain
        // quad every frame draws already, kept to the area by the scissor box.
        var cover = c.a == 255 ? new QuadCommand(Quad.FromRect(new Rect(0, 0, width, height), new Rect(0, 0, 1, 1)), null, clear, null, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, null) : null;
        foreach (var area in areas)
        {
            // A clear keeps to the scissor box.
            Area = area;
            if (cover is not null)
            {
                DrawPlain(cover, height);
                continue;
            }

            SetClip(null, height);
            Rl.Raylib.ClearBackground(colour);
        }

        Area = null;
        return areas;
    }

    /// <summary>
    /// Puts the kept picture on the window's back buffer, ready for present and screenshots: only the areas drawn
    /// when the back buffer is known to still hold the last frame, else all of it (always when
    /// <paramref name="wholeCopy"/>).
    /// </summary>
    public void EndPicture(bool wholeCopy)
    {
        EndTarget();
        Area = null;
        Reset();
        if (m_Picture is not { } picture)
        {
            return;
        }

        Rl.Raylib.EndTextureMode();
        if (GlTextureState.Available)
        {
            m_Kept.Check(static (x, y) => GlPixel.Read(x, y));
        }

        if (!wholeCopy && m_Kept.Kept && m_PictureAreas is { } areas)
        {
            foreach (var area in areas)
            {
                CopyToWindow(picture, area);
            }

            return;
        }

        CopyToWindow(picture, new RectInt(0, 0, picture.Texture.Width, picture.Texture.Height));
        if (m_Probe is { } probe)
        {
            Rl.Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
            m_Kept.Expect(probe.X, probe.Y, probe.Before, GlPixel.Read(probe.X, picture.Texture.Height - 1 - probe.Y));
            Rl.Rlgl.BindFramebuffer(Framebuffer, 0);
        }
    }

    /// <summary>The whole picture onto the back buffer again (before a screenshot reads it).</summary>
    public void CopyWholePicture()
    {
        if (m_Picture is { } picture)
        {
            CopyToWindow(picture, new RectInt(0, 0, picture.Texture.Width, picture.Texture.Height));
        }
    }

    /// <summary>True once the back buffer is known to keep the presented frame, so frames copy only their changes.</summary>
    public bool BackBufferKept => m_Kept.Kept;

    /// <summary>The buffers swapped: the back buffer is the one to check for the frame presented.</summary>
    public void Swapped() => m_Kept.Swapped();

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBit = 0x4000;

    /// <summary>Copies <paramref name="area"/> (bottom-left origin) of the picture to the same place on the back buffer.</summary>
    private static void CopyToWindow(Rl.RenderTexture2D picture, RectInt area)
    {
        Rl.Rlgl.BindFramebuffer(ReadFramebuffer, picture.Id);
        Rl.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // The picture and the window both keep their top row first, so this copy, turned over in GL's bottom-up
        // terms, is a plain memory copy for software GL (with the scissor off, as Reset left it).
        var top = picture.Texture.Height - area.YMax;
        RaylibGl.BlitFramebuffer(area.x, top + area.height, area.XMax, top, area.x, area.y, area.XMax, area.YMax, ColourBit);
        Rl.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Draws into a window-sized target (the picture, the screen mask) so its rows are stored top first, as the
    /// window's are: window coordinates reach GL's rows unturned, scissor boxes included.
    /// </summary>
    private static void BeginTopRowFirst(Rl.RenderTexture2D target)
    {
        Rl.Raylib.BeginTextureMode(target);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
    }

    /// <summary>Drawing goes on into the window's picture (or the window itself before there is one).</summary>
    private void BindWindow()
    {
        if (m_Picture is { } picture)
        {
            BeginTopRowFirst(picture);
        }
        else
        {
            Rl.Raylib.EndTextureMode();
        }
    }

    public void BeginTarget(BeginTargetCommand command)
    {
        Reset();
        Rl.Raylib.BeginTextureMode(EnsureTarget(command.Target));
        if (command.Clear is { } clear)
        {
            Color32 c = clear;
            Rl.Raylib.ClearBackground(new Rl.Color(c.r, c.g, c.b, c.a));
        }

        TargetHeight = command.Target.Height;
        m_TargetSize = new Vector2(command.Target.Width, command.Target.Height);
        m_ClipScale = Vector2.One;
        if (command.DrawnSize is { } drawn && (drawn.x != command.Target.Width || drawn.y != command.Target.Height))
        {
            // Commands laid out for the full picture land scaled down in the smaller target.
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            Rl.Rlgl.LoadIdentity();
            Rl.Rlgl.Ortho(0, drawn.x, drawn.y, 0, 0, 1);
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.LoadIdentity();
            TargetHeight = (int)drawn.y;
            m_ClipScale = new Vector2(command.Target.Width / drawn.x, command.Target.Height / drawn.y);
        }
    }

    public void EndTarget()
    {
        Reset();
        if (TargetHeight is not null)
        {
            BindWindow();
            TargetHeight = null;
            m_TargetSize = null;
            m_ClipScale = Vector2.One;
        }
    }

    /// <summary>Draws the source over the destination (or the window area), replacing what was there.</summary>
    public void Blit(BlitCommand blit, int screenHeight)
    {
        EndTarget();
        var height = screenHeight;
        if (blit.Destination is { } destination)
        {
            Rl.Raylib.BeginTextureMode(EnsureTarget(destination));
            height = destination.Height;
            TargetHeight = height;
        }

        var blur = blit.Material?.Shader.Program == ShaderProgram.Blur;
        if (blur)
        {
            var shader = m_Blur ??= Rl.Raylib.LoadShaderFromMemory(null!, RaylibShaders.BlurFragment);
            var texel = new System.Numerics.Vector2(1f / blit.Source.Width, 1f / blit.Source.Height);
            Rl.Raylib.SetShaderValue(shader, Rl.Raylib.GetShaderLocation(shader, "u_TexelSize"), texel, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(shader, Rl.Raylib.GetShaderLocation(shader, "u_Offset"), blit.Material!.GetFloat("_offsetKawaseBlur"), Rl.ShaderUniformDataType.Float);
            var tint = blit.Material.Shader.KeywordBit("TINT") >= 0 || blit.Material.Shader.Name.EndsWith("Tint", StringComparison.Ordinal) ? blit.Material.Color : Color.White;
            Rl.Raylib.SetShaderValue(shader, Rl.Raylib.GetShaderLocation(shader, "u_Tint"), new System.Numerics.Vector4(tint.r, tint.g, tint.b, tint.a), Rl.ShaderUniformDataType.Vec4);
            Rl.Raylib.BeginShaderMode(shader);
        }

        var area = blit.ScreenArea;
        var quad = Quad.FromRect(area, new Rect(0f, 0f, 1f, 1f));
        // Effect, scrolling-mask and background materials draw through their own program; the effect takes its
        // tint from the vertex colour, the others multiply the material colour in themselves.
        var program = RaylibShaders.Handles(blit.Material) ? blit.Material : null;
        var colour = blit.Material is { } m && !blur && (program is null || RaylibShaders.TintsInShader(program)) ? m.Color : Color.White;
        // Into a target the blit replaces; onto the window it lays over what earlier cameras drew.
        var (source, destinationFactor) = blit.Destination is null ? (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha) : (BlendFactor.One, BlendFactor.Zero);
        if (program is not null)
        {
            m_TargetSize = blit.Destination is { } into ? new Vector2(into.Width, into.Height) : null;
        }

        Draw(new QuadCommand(quad, blit.Source, colour, program, source, destinationFactor, null), height);
        Reset();
        m_TargetSize = null;
        if (blur)
        {
            Rl.Raylib.EndShaderMode();
        }

        if (blit.Destination is not null)
        {
            BindWindow();
            TargetHeight = null;
        }
    }

    /// <summary>Fills the request's texture with the target's pixels as drawn so far; both count row 0 from the bottom.</summary>
    public void ReadBack(ReadPixelsCommand command)
    {
        var copy = command.Destination;
        var area = command.Area;
        if (copy.IsDestroyed || !copy.IsReadable || copy.Format != TextureFormat.Rgba32 || copy.Width != area.width || copy.Height != area.height)
        {
            return;
        }

        // What is still batched may be for this target.
        Reset();
        Rl.Rlgl.DrawRenderBatchActive();
        var native = EnsureTarget(command.Source);
        var image = Rl.Raylib.LoadImageFromTexture(native.Texture);
        try
        {
            if (image.Data == null || area.XMax > image.Width || area.YMax > image.Height)
            {
                return;
            }

            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8)
            {
                Rl.Raylib.ImageFormat(&image, Rl.PixelFormat.UncompressedR8G8B8A8);
            }

            // GL hands rows over bottom first, as the engine counts them.
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var bytes = new byte[area.width * area.height * 4];
            for (var row = 0; row < area.height; row++)
            {
                source.Slice((((area.y + row) * image.Width) + area.x) * 4, area.width * 4).CopyTo(bytes.AsSpan(row * area.width * 4));
            }

            copy.SetRawBytes(bytes);
            copy.Apply();
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees textures destroyed since the last frame; call before drawing.</summary>
    public void BeginFrame()
    {
        foreach (var texture in m_Released)
        {
            if (m_Textures.Remove(texture, out var gpu))
            {
                Rl.Rlgl.UnloadTexture(gpu.Id);
                ResidencyChanges++;
            }
        }

        m_Released.Clear();
        foreach (var target in m_ReleasedTargets)
        {
            if (m_Targets.Remove(target, out var native))
            {
                Rl.Raylib.UnloadRenderTexture(native);
                ResidencyChanges++;
            }
        }

        m_ReleasedTargets.Clear();
        m_Blend = null;
        ClearMask();
        m_Clip = null;
        m_Scissor = null;
        Rl.Rlgl.DisableBackfaceCulling();
    }

    public void Draw(QuadCommand quad, int screenHeight)
    {
        var program = quad.Material?.Shader.Program;
        if (program == ShaderProgram.MaskWrite && TargetHeight is null)
        {
            WriteMask(quad, screenHeight);
            return;
        }

        // Nothing written yet: everything is outside the mask and nothing inside it.
        if (program == ShaderProgram.MaskInside && TargetHeight is null && (m_Mask is null || !m_MaskDirty))
        {
            return;
        }

        if (program is ShaderProgram.MaskInside or ShaderProgram.MaskOutside && TargetHeight is null && m_Mask is { } mask)
        {
            Reset();
            var shader = m_MaskShader ??= Rl.Raylib.LoadShaderFromMemory(null!, RaylibShaders.MaskFragment);
            var size = new System.Numerics.Vector2(mask.Texture.Width, mask.Texture.Height);
            Rl.Raylib.SetShaderValue(shader, Rl.Raylib.GetShaderLocation(shader, "u_ScreenSize"), size, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(shader, Rl.Raylib.GetShaderLocation(shader, "u_Outside"), program == ShaderProgram.MaskOutside ? 1 : 0, Rl.ShaderUniformDataType.Int);
            SetClip(quad.Clip, screenHeight);
            SetBlend(quad.Source, quad.Destination);
            Rl.Raylib.BeginShaderMode(shader);
            Rl.Raylib.SetShaderValueTexture(shader, Rl.Raylib.GetShaderLocation(shader, "u_Mask"), mask.Texture);
            Emit(quad, screenHeight);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Raylib.EndShaderMode();
            return;
        }

        DrawPlain(quad, screenHeight);
    }

    /// <summary>Starts a fresh screen mask (each camera and the overlay pass begin with none).</summary>
    public void ClearMask()
    {
        if (m_Mask is { } mask && m_MaskDirty && TargetHeight is null)
        {
            Reset();
            Rl.Raylib.BeginTextureMode(mask);
            Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
            BindWindow();
            m_MaskDirty = false;
        }
    }

    private void WriteMask(QuadCommand quad, int screenHeight)
    {
        Reset();
        var width = Rl.Raylib.GetRenderWidth();
        if (WindowSized(ref m_Mask, width, screenHeight, windowOrder: false, out var mask, Rl.PixelFormat.UncompressedGrayscale))
        {
            m_MaskDirty = true;
            ClearMask();
        }

        // Read back by window position while the picture is drawn, so stored the same way up.
        BeginTopRowFirst(mask);
        SetClip(quad.Clip, screenHeight);
        SetBlend(quad.Source, quad.Destination);
        Rl.Raylib.BeginShaderMode(m_MaskWriteShader ??= Rl.Raylib.LoadShaderFromMemory(null!, RaylibShaders.MaskWriteFragment));
        Emit(quad with { Material = null }, screenHeight);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.EndShaderMode();
        Reset();
        BindWindow();
        m_MaskDirty = true;
    }

    private void DrawPlain(QuadCommand quad, int screenHeight)
    {
        SetClip(quad.Clip, screenHeight);
        SetBlend(quad.Source, quad.Destination);
        SetProgram(quad.Material);
        Emit(quad, screenHeight);
    }

    /// <summary>The quad's vertices under the current state (state changes flush the batch, so they come first).</summary>
    private void Emit(QuadCommand quad, int screenHeight)
    {
        var id = quad.Texture is null ? Rl.Rlgl.GetTextureIdDefault() : Upload(quad.Texture);
        Color32 c = RaylibShaders.TintsInShader(quad.Material) ? quad.Color : quad.Color * (quad.Material?.Color ?? Color.White);
        var q = quad.Quad;
        Rl.Rlgl.SetTexture(id);
        Rl.Rlgl.Begin(QuadsMode);
        Rl.Rlgl.Color4ub(c.r, c.g, c.b, c.a);

        // Top-left, bottom-left, bottom-right, top-right in window coordinates (y down).
        Vertex(q.p1, q.uv1, screenHeight);
        Vertex(q.p0, q.uv0, screenHeight);
        Vertex(q.p3, q.uv3, screenHeight);
        Vertex(q.p2, q.uv2, screenHeight);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>Back to the default state before other drawing (fills, text) or the end of the frame.</summary>
    public void Reset()
    {
        SetProgram(null);
        if (m_Scissor is not null)
        {
            Rl.Raylib.EndScissorMode();
            m_Scissor = null;
        }

        m_Clip = null;

        if (m_Blend is not null)
        {
            Rl.Raylib.EndBlendMode();
            m_Blend = null;
        }
    }

    public void Dispose()
    {
        RenderResources.TextureReleased -= OnReleased;
        RenderResources.TargetReleased -= OnTargetReleased;
        foreach (var gpu in m_Textures.Values)
        {
            Rl.Rlgl.UnloadTexture(gpu.Id);
        }

        m_Textures.Clear();
        foreach (var native in m_Targets.Values)
        {
            Rl.Raylib.UnloadRenderTexture(native);
        }

        m_Targets.Clear();
        if (m_Picture is { } pictureTarget)
        {
            Rl.Raylib.UnloadRenderTexture(pictureTarget);
            m_Picture = null;
        }

        if (m_Mask is { } maskTarget)
        {
            Rl.Raylib.UnloadRenderTexture(maskTarget);
            m_Mask = null;
        }

        if (m_MaskShader is { } maskShader)
        {
            Rl.Raylib.UnloadShader(maskShader);
            m_MaskShader = null;
        }

        if (m_MaskWriteShader is { } maskWriteShader)
        {
            Rl.Raylib.UnloadShader(maskWriteShader);
            m_MaskWriteShader = null;
        }

        m_Programs.Dispose();

        if (m_Blur is { } blurShader)
        {
            Rl.Raylib.UnloadShader(blurShader);
            m_Blur = null;
        }
    }

    private static void Vertex(Vector2 p, Vector2 uv, int screenHeight)
    {
        Rl.Rlgl.TexCoord2f(uv.x, uv.y);
        Rl.Rlgl.Vertex2f(p.x, screenHeight - p.y);
    }

    private void OnReleased(Texture texture) => m_Released.Add(texture);

    /// <summary>Switches to the program of effect, scrolling-mask and blurred-background materials; others draw with the default one.</summary>
    private void SetProgram(Material? material)
    {
        var custom = RaylibShaders.Handles(material) ? material : null;
        if (custom == m_ShaderMaterial && (custom is null || custom.Revision == m_ShaderRevision))
        {
            if (custom is not null)
            {
                m_Programs.BindTextures(custom, Upload);
            }

            return;
        }

        if (m_ShaderMaterial is not null)
        {
            Rl.Raylib.EndShaderMode();
        }

        m_ShaderMaterial = custom;
        m_ShaderRevision = custom?.Revision ?? -1;
        if (custom is not null)
        {
            m_Programs.Begin(custom, Upload, m_TargetSize ?? new Vector2(Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()), topRowFirst: TargetHeight is null);
        }
    }

    private void OnTargetReleased(RenderTarget target) => m_ReleasedTargets.Add(target);

    private Rl.RenderTexture2D EnsureTarget(RenderTarget target)
    {
        if (!m_Targets.TryGetValue(target, out var native))
        {
            native = target.HasDepth ? Rl.Raylib.LoadRenderTexture(target.Width, target.Height) : LoadColorTarget(target.Width, target.Height);
            Rl.Raylib.SetTextureFilter(native.Texture, Rl.TextureFilter.Bilinear);
            m_Targets[target] = native;
            ResidencyChanges++;
        }

        return native;
    }

    /// <summary>
    /// Makes <paramref name="target"/> a colour target of the window's size, stored in the window's channel order when
    /// <paramref name="windowOrder"/>; true when it had to be made anew.
    /// </summary>
    private static bool WindowSized(ref Rl.RenderTexture2D? target, int width, int height, bool windowOrder, out Rl.RenderTexture2D sized, Rl.PixelFormat format = Rl.PixelFormat.UncompressedR8G8B8A8)
    {
        if (target is { } kept && kept.Texture.Width == width && kept.Texture.Height == height)
        {
            sized = kept;
            return false;
        }

        if (target is { } old)
        {
            Rl.Raylib.UnloadRenderTexture(old);
        }

        sized = LoadColorTarget(width, height, windowOrder, format);
        target = sized;
        return true;
    }

    /// <summary>
    /// A render texture with a colour picture only: 2D drawing never tests depth, so none is allocated. A one-channel
    /// <paramref name="format"/> (the screen mask) holds a quarter of the memory; where the driver cannot draw into it,
    /// the target is RGBA, which the mask's red channel reads the same.
    /// </summary>
    private static Rl.RenderTexture2D LoadColorTarget(int width, int height, bool windowOrder = false, Rl.PixelFormat format = Rl.PixelFormat.UncompressedR8G8B8A8)
    {
        uint framebuffer = Rl.Rlgl.LoadFramebuffer();
        Rl.Rlgl.EnableFramebuffer(framebuffer);
        uint colour = Rl.Rlgl.LoadTexture(null, width, height, format, 1);
        if (windowOrder && GlTextureState.Available)
        {
            GlTextureState.StoreAsWindowOrder(colour, width, height);
        }

        Rl.Rlgl.FramebufferAttach(framebuffer, colour, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rl.Rlgl.FramebufferComplete(framebuffer))
        {
            Rl.Rlgl.DisableFramebuffer();
            Rl.Rlgl.UnloadTexture(colour);
            Rl.Rlgl.UnloadFramebuffer(framebuffer);
            return Rl.Raylib.LoadRenderTexture(width, height);
        }

        Rl.Rlgl.DisableFramebuffer();
        var texture = new Rl.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format };
        return new Rl.RenderTexture2D { Id = framebuffer, Texture = texture };
    }

    private uint Upload(Texture texture)
    {
        if (texture.Owner is { } owner)
        {
            return EnsureTarget(owner).Texture.Id;
        }

        if (m_Textures.TryGetValue(texture, out var gpu) && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            Rl.Rlgl.UnloadTexture(gpu.Id);
            m_Textures.Remove(texture);
            texture.MarkLost();
            gpu = null;
        }

        if (gpu is null || texture.NeedsFullUpload || texture.DirtyRegions.Count > 0)
        {
            gpu = Send(texture, gpu);
        }

        if (gpu.Filter != texture.Filter || gpu.Wrap != texture.Wrap)
        {
            ApplySampling(texture, gpu);
        }

        return gpu.Id;
    }

    /// <summary>
    /// Sends what changed straight from the texture's own pixels: alpha-only textures as one channel (a quarter of
    /// the memory in the GL driver), changed rectangles without copying them out first.
    /// </summary>
    private GpuTexture Send(Texture texture, GpuTexture? gpu)
    {
        var bytes = texture.UploadBytes(out var single);
        if (single && !GlTextureState.Available)
        {
            bytes = texture.Rgba();
            single = false;
        }

        if (gpu is not null && gpu.SingleChannel != single)
        {
            Rl.Rlgl.UnloadTexture(gpu.Id);
            m_Textures.Remove(texture);
            gpu = null;
        }

        var format = single ? Rl.PixelFormat.UncompressedGrayscale : Rl.PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* data = bytes)
        {
            if (gpu is null)
            {
                var id = Rl.Rlgl.LoadTexture(data, texture.Width, texture.Height, format, 1);
                if (single)
                {
                    GlTextureState.SwizzleAlphaFromRed(id);
                }

                gpu = new GpuTexture(id, texture.Width, texture.Height, single);
                m_Textures[texture] = gpu;
                ResidencyChanges++;
                ApplySampling(texture, gpu);
            }
            else if (texture.NeedsFullUpload)
            {
                Rl.Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, format, data);
            }
            else
            {
                SendRegions(texture, gpu.Id, data, single ? 1 : 4, format);
            }
        }

        texture.MarkUploaded();
        return gpu;
    }

    private void SendRegions(Texture texture, uint id, byte* data, int pixelBytes, Rl.PixelFormat format)
    {
        if (GlTextureState.Available)
        {
            GlTextureState.RowLength(texture.Width);
            foreach (var region in texture.DirtyRegions)
            {
                Rl.Rlgl.UpdateTexture(id, region.x, region.y, region.width, region.height, format, data + ((((region.y * texture.Width) + region.x) * pixelBytes)));
            }

            GlTextureState.RowLength(0);
            return;
        }

        foreach (var region in texture.DirtyRegions)
        {
            int rowBytes = region.width * pixelBytes;
            if (m_RegionScratch.Length < rowBytes * region.height)
            {
                m_RegionScratch = new byte[rowBytes * region.height];
            }

            for (var row = 0; row < region.height; row++)
            {
                new ReadOnlySpan<byte>(data + ((((region.y + row) * texture.Width) + region.x) * pixelBytes), rowBytes).CopyTo(m_RegionScratch.AsSpan(row * rowBytes));
            }

            fixed (byte* part = m_RegionScratch)
            {
                Rl.Rlgl.UpdateTexture(id, region.x, region.y, region.width, region.height, format, part);
            }
        }
    }

    private static void ApplySampling(Texture texture, GpuTexture gpu)
    {
        var native = new Rl.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        Rl.Raylib.SetTextureFilter(native, texture.Filter == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(native, texture.Wrap == WrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        gpu.Filter = texture.Filter;
        gpu.Wrap = texture.Wrap;
    }

    private void SetBlend(BlendFactor source, BlendFactor destination)
    {
        if (m_Blend == (source, destination))
        {
            return;
        }

        if (m_Blend is not null)
        {
            Rl.Raylib.EndBlendMode();
        }

        Rl.Rlgl.SetBlendFactors(ToGl(source), ToGl(destination), FuncAdd);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.Custom);
        m_Blend = (source, destination);
    }

    /// <summary>
    /// Scissors to the clip in whole pixels, cut to <see cref="Area"/> on the window: a pixel inside the area gets
    /// exactly what drawing the whole window would give it.
    /// </summary>
    private void SetClip(Rect? clip, int screenHeight)
    {
        (int X, int Top, int Width, int Height)? scissor = null;
        if (clip is { } c)
        {
            var (sx, sy) = TargetHeight is null ? (1f, 1f) : (m_ClipScale.x, m_ClipScale.y);
            scissor = ((int)MathF.Floor(c.x * sx), (int)MathF.Floor((screenHeight - c.YMax) * sy), Math.Max(0, (int)MathF.Ceiling(c.width * sx)), Math.Max(0, (int)MathF.Ceiling(c.height * sy)));
        }

        if (m_Area is { } area && TargetHeight is null)
        {
            var box = (X: area.x, Top: screenHeight - area.YMax, Width: area.width, Height: area.height);
            if (scissor is { } s)
            {
                var x0 = Math.Max(s.X, box.X);
                var y0 = Math.Max(s.Top, box.Top);
                var x1 = Math.Min(s.X + s.Width, box.X + box.Width);
                var y1 = Math.Min(s.Top + s.Height, box.Top + box.Height);
                box = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }

            scissor = box;
        }

        m_Clip = clip;
        if (m_Scissor == scissor)
        {
            return;
        }

        if (m_Scissor is not null)
        {
            Rl.Raylib.EndScissorMode();
        }

        m_Scissor = scissor;
        if (scissor is not { } b)
        {
            return;
        }

        if (TargetHeight is null)
        {
            // The window's picture and mask keep their top row first: the box's top is GL's row as it is.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableScissorTest();
            Rl.Rlgl.Scissor(b.X, b.Top, b.Width, b.Height);
        }
        else
        {
            Rl.Raylib.BeginScissorMode(b.X, b.Top, b.Width, b.Height);
        }
    }

    /// <summary>Before a fill, line or text on the window: the default state, cut to the area drawn.</summary>
    public void BeginPlainDraw(int screenHeight)
    {
        Reset();
        SetClip(null, screenHeight);
    }

    private static int ToGl(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 0x0302,
    };

    private sealed class GpuTexture(uint id, int width, int height, bool singleChannel)
    {
        public uint Id { get; } = id;

        /// <summary>Held as one channel drawn as alpha, not as RGBA.</summary>
        public bool SingleChannel { get; } = singleChannel;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public FilterMode? Filter { get; set; }

        public WrapMode? Wrap { get; set; }
    }
}
