namespace Quillmar.Engine.Rendering;

/// <summary>
/// Blurs a camera's picture with ping-ponged Kawase passes at a reduced size and publishes the result as a global
/// texture (default "_blurTexture") for blurred-background materials. The camera's own picture is left as it was.
/// </summary>
public sealed class BlurPass : CameraPass
{
    private RenderTarget? m_Result;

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

    public override void Execute(CameraPassContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var width = Math.Max(1, context.Source.Width / Math.Max(1, Downsample));
        var height = Math.Max(1, context.Source.Height / Math.Max(1, Downsample));
        if (m_Result is null || m_Result.IsDestroyed || m_Result.Width != width || m_Result.Height != height)
        {
            m_Result = new RenderTarget(width, height) { Name = "Blur" };
        }

        var plain = new Material(Shader.Find("Blur/Kawase")!);
        var ping = RenderTarget.GetTemporary(width, height);
        var pong = RenderTarget.GetTemporary(width, height);
        Graphics.Blit(context.Source, ping);
        for (var i = 0; i < Iterations; i++)
        {
            var pass = new Material(plain);
            pass.SetFloat("_offsetKawaseBlur", i + 0.5f);
            var last = i == Iterations - 1;
            if (last && Tint is { } tint)
            {
                pass = new Material(Shader.Find("Blur/KawaseTint")!);
                pass.SetFloat("_offsetKawaseBlur", i + 0.5f);
                pass.SetColor("_Color", tint);
            }

            Graphics.Blit(ping, last ? m_Result : pong, pass);
            (ping, pong) = (pong, ping);
        }

        if (Iterations <= 0)
        {
            Graphics.Copy(ping, m_Result);
        }

        RenderTarget.ReleaseTemporary(ping);
        RenderTarget.ReleaseTemporary(pong);
        Shader.SetGlobalTexture(TextureName, m_Result.Texture);
    }
}
