using Quillmar.Engine;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>The blend modes of the effect set and the blend factors the fast ones draw with.</summary>
public static class BlendModeFast
{
    public const string MySrcMode = "MySrcMode";
    public const string MyDstMode = "MyDstMode";

    /// <summary>The fast modes: plain blend factors, no extra program work.</summary>
    public enum BlendMode
    {
        NoAlpha = 0,
        Alpha = 1,
        Additive = 2,
        Multiply = 3,
        Overlay = 4,
    }

    /// <summary>The layer blend modes of the advanced program.</summary>
#pragma warning disable IDE1006 // the name settings and colour codes know the advanced modes by
    public enum _BlendMode
    {
        Darken = 0,
        Multiply = 1,
        ColorBurn = 2,
        LinearBurn = 3,
        DarkerColor = 4,
        Lighten = 5,
        Screen = 6,
        ColorDodge = 7,
        LinearDodge = 8,
        LighterColor = 9,
        Overlay = 10,
        SoftLight = 11,
        HardLight = 12,
        VividLight = 13,
        LinearLight = 14,
        PinLight = 15,
        HardMix = 16,
        Difference = 17,
        Exclusion = 18,
        Subtract = 19,
        Divide = 20,
        Hue = 21,
        Saturation = 22,
        Color = 23,
        Luminosity = 24,
    }
#pragma warning restore IDE1006

    /// <summary>Writes the mode's source and destination factors; overlay has none and is logged.</summary>
    public static void SetBlendMode(Material material, BlendMode mode)
    {
        ArgumentNullException.ThrowIfNull(material);
        (int Source, int Destination)? factors = mode switch
        {
            BlendMode.NoAlpha => (3, 0),
            BlendMode.Alpha => (5, 10),
            BlendMode.Additive => (5, 1),
            BlendMode.Multiply => (2, 0),
            _ => null,
        };
        if (factors is not { } f)
        {
            Log.Error("BLEND MODE NIEJE DEFINOVANY");
            return;
        }

        material.SetFloat(MySrcMode, f.Source);
        material.SetFloat(MyDstMode, f.Destination);
    }
}

/// <summary>The fast mode last written into one material, so the factors are written only when the mode changes.</summary>
public sealed class FastBlendModeState
{
    private BlendModeFast.BlendMode? m_BlendMode;

    public void Set(Material material, BlendModeFast.BlendMode mode)
    {
        if (m_BlendMode != mode)
        {
            BlendModeFast.SetBlendMode(material, mode);
            m_BlendMode = mode;
        }
    }
}
