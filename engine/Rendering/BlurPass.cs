namespace Quillmar.Engine.Rendering;

/// <summary>
/// Blurs a camera's picture with ping-ponged Kawase passes at a reduced size and publishes the result as a global
/// texture (default "_blurTexture") for blurred-background materials. The camera's own picture is left as it was.
/// </summary>
public sealed class BlurPass : CameraPass
{
    private readonly List<Material> m_Passes = [];
    private RenderTarget? m_Result;
    private RenderTarget? m_Ping;
    private RenderTarget? m_Pong;

    /// <summary>Kawase passes; each widens the blur.</summary>
    public int Iterations { get; set; } = 4;

    /// <summary>Size divisor of the blurred picture (2 = half size).</summary>
    public int Downsample { get; set; } = 2;

    /// <summary>The global texture name the result is published under.</summary>
    public string TextureName { get; set; } = "_blurTexture";

    /// <summary>Multiplies the result when set ("Blur/KawaseTint").</summary>
    public Mathematics.Color? Tint { get; set; }

    /// <summary>The blurred picture of the last run.</summary>
    public RenderTarget? Result => m_Result;

    private (int, int, string, Mathematics.Color?) m_Drawn;

    protected internal override bool DrawnStateChanged() => DrawChanges.Differs(ref m_Drawn, (Iterations, Downsample, TextureName, Tint));

    /// <summary>The blur reads the camera's picture only, at its reduced size.</summary>
    public override int ReadsPictureAt => Math.Max(1, Downsample);

    public override void Execute(CameraPassContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var width = Math.Max(1, context.FullWidth / Math.Max(1, Downsample));
        var height = Math.Max(1, context.FullHeight / Math.Max(1, Downsample));
        m_Result = Sized(m_Result, width, height, "Blur");
        // Its own two work targets rather than pooled ones: the same targets in the same roles each frame.
        var ping = m_Ping = Sized(m_Ping, width, height, "Blur A");
        var pong = m_Pong = Sized(m_Pong, width, height, "Blur B");
        Graphics.Blit(context.Source, ping);
        for (var i = 0; i < Iterations; i++)
        {
            var last = i == Iterations - 1;
            Graphics.Blit(ping, last ? m_Result : pong, PassMaterial(i, last ? Tint : null));
            (ping, pong) = (pong, ping);
        }

        if (Iterations <= 0)
        {
            Graphics.Copy(ping, m_Result);
        }

        Shader.SetGlobalTexture(TextureName, m_Result.Texture);
    }

    private static RenderTarget Sized(RenderTarget? target, int width, int height, string name)
    {
        if (target is not null && !target.IsDestroyed && target.Width == width && target.Height == height)
        {
            return target;
        }

        if (target is not null && !target.IsDestroyed)
        {
            Objects.DestroyNow(target);
        }

        return new RenderTarget(width, height) { Name = name };
    }

    /// <summary>
    /// The material of pass <paramref name="index"/>, kept between frames: the same materials each frame let an
    /// unchanged picture be recognised as unchanged, and a steady frame makes none.
    /// </summary>
    private Material PassMaterial(int index, Mathematics.Color? tint)
    {
        while (m_Passes.Count <= index)
        {
            m_Passes.Add(new Material(Shader.Find("Blur/Kawase")!));
        }

        var shader = Shader.Find(tint is null ? "Blur/Kawase" : "Blur/KawaseTint")!;
        var material = m_Passes[index];
        if (material.Shader != shader)
        {
            material = m_Passes[index] = new Material(shader);
        }

        material.SetFloat("_offsetKawaseBlur", index + 0.5f);
        if (tint is { } colour)
        {
            material.SetColor("_Color", colour);
        }

        return material;
    }
}
