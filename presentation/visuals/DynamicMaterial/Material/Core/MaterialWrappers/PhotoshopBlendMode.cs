/*
 * Keeps one material for the advanced blend modes and moves it between them by turning the
 * previous mode's keyword off and the new one's on. Keyword names come from a table shared by all
 * instances, while the remembered mode and mask belong to each instance.
 */
using System.Globalization;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers;

/// <summary>The advanced program's material: one layer blend mode keyword at a time, plus mask and colour operations.</summary>
public sealed class PhotoshopBlendMode : ColorOperationMergeAdvancedBasic
{
    private const string ModeKeywordPrefix = "BLENDMODES_MODE_";

    private static Dictionary<BlendModeFast._BlendMode, string>? s_CachedShaderKeywords;

    private string m_LastShaderKey = string.Empty;
    /// <summary>
    /// Null until the first call, so even Darken, whose value is 0, is applied then.
    /// </summary>
    private BlendModeFast._BlendMode? m_BlendMode;
    private bool m_MaskEnabled;

    public PhotoshopBlendMode()
        : base(SharedMaterial.Instance.PHOTOSHOP_BLENDMODE)
    {
    }

    /// <summary>"BLENDMODES_MODE_" and the mode's name in upper case.</summary>
    public static string ToShaderKeyword(BlendModeFast._BlendMode mode)
    {
        // Built once on first use; ColorBurn gives BLENDMODES_MODE_COLORBURN. The invariant
        // culture keeps the i in Lighten from becoming a dotted capital under Turkish settings.
        s_CachedShaderKeywords ??= Enum.GetValues<BlendModeFast._BlendMode>()
            .ToDictionary(m => m, m => ModeKeywordPrefix + m.ToString().ToUpper(CultureInfo.InvariantCulture));
        return s_CachedShaderKeywords[mode];
    }

    public void SetMask(bool on) => Switch(ref m_MaskEnabled, on, ShaderKeywords.KEY_MASK);

    public void SetBlendMode(BlendModeFast._BlendMode mode)
    {
        if (m_BlendMode == mode)
        {
            return;
        }

        if (m_LastShaderKey.Length > 0)
        {
            m_CurrentMaterial.DisableKeyword(m_LastShaderKey);
        }

        m_LastShaderKey = ToShaderKeyword(mode);
        m_CurrentMaterial.EnableKeyword(m_LastShaderKey);
        m_BlendMode = mode;
    }
}
