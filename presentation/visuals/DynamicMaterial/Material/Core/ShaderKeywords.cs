namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

/// <summary>The keywords of the effect shaders; each switches one effect on in the program.</summary>
public static class ShaderKeywords
{
    public const string KEY_BASIC = "BASIC";
    public const string KEY_ADVANCED = "ADVANCED";
    public const string KEY_MASK = "MASK";
    public const string KEY_SHINY = "SHINY";
    public const string KEY_HUE = "HUE";
    public const string KEY_SATURATION = "SATURATION";
    public const string KEY_CONTRAST = "CONTRAST";
    public const string KEY_TINT = "TINT";
    public const string KEY_BRIGHTNESS_MULTIPLY = "BRIGHTNESS_MULTIPLY";
    public const string KEY_BRIGHTNESS_ADDITIVE = "BRIGHTNESS_ADDITIVE";
}
