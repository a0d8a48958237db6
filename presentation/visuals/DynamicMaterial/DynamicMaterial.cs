/*
 * Keeps a renderer's material in step with a set of effect fields. The first OnUpdate creates a
 * DynamicShaderCore, which chooses the material, and a renderer wrapper, which puts it on the
 * renderer. Every update then reconciles the tint with the renderer's colour, pushes the fields if
 * they differ from the last snapshot, and redraws. Setters store their value and, while the
 * component is enabled, push it at once. The whole effect set can also be written to and read from
 * a text code, and DynamicMaterialGroup reuses all of this for a tree of renderers.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Utilities;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial;

using EngineMaterial = Quillmar.Engine.Rendering.Material;

/// <summary>
/// Gives a 2D renderer an effect set (blend mode, tint, hue, saturation, contrast, brightness, mask, shine) and keeps
/// the renderer on the cheapest material that shows it, pushing only what changed each frame.
/// </summary>
public class DynamicMaterial : UpdateInEditorCore
{
    private const string InvalidCodeWarning = "DYNAMIC MATERIAL INVALID COLOR CODE";
    private const int CodeParts = 9;

    public Image? m_Image;
    public bool FastBlendModes = true;
    public BlendModeFast.BlendMode BlendMode = BlendModeFast.BlendMode.Alpha;
#pragma warning disable IDE1006 // the advanced mode's field keeps the name the colour codes and settings use
    public BlendModeFast._BlendMode _BlendMode = BlendModeFast._BlendMode.Screen;
#pragma warning restore IDE1006
    public float Saturation;
    public Color Color = Color.White;
    public float Hue;
    public float BrightnessAddictive;
    public float BrightnessMultiply;
    public float Contrast;
    public bool MaskEnabled;
    public string ColorCode = string.Empty;

    /// <summary>
    /// Created together with m_RendererWrapper in OnUpdate and dropped together in OnDestroyed, so
    /// a test of one also answers for the other.
    /// </summary>
    private DynamicShaderCore? m_DynamicShaderCore;
    private IRendererWrapper? m_RendererWrapper;
    private bool m_TweenerInProgress;
    /// <summary>
    /// The code last applied; ColorCodeValidate compares against it to tell a changed field from a
    /// hand-edited code.
    /// </summary>
    private string m_LastColorCode = string.Empty;
    /// <summary>
    /// The tint on which field and renderer last agreed; CheckColor uses it to find out which of
    /// the two has moved.
    /// </summary>
    private Color m_LastColor = Color.White;
    /// <summary>
    /// Time left until the next colour comparison once the every-frame period below has run out.
    /// </summary>
    private float m_CheckColorDiftTime;
    /// <summary>
    /// While above zero, CheckColor compares on every update; enabling or a detected change sets it
    /// to 1.
    /// </summary>
    private float m_CheckImidialtyTime;
    private bool m_Enabled;
    private float m_OffsetSaturation;
    private float m_OffsetHue;
    private float m_OffsetBrightnessAddictive;
    private float m_OffsetBrightnessMultiply;
    private float m_OffsetContrast;
    /// <summary>
    /// Null until the first comparison, which therefore counts as a change and pushes everything.
    /// </summary>
    private Snapshot? m_FastHash;

    /// <summary>Reads the tint; writing goes through <see cref="SetColor"/>, so tweens drive the renderer too.</summary>
    public Color GetterColorHelper
    {
        get => Color;
        set => SetColor(value);
    }

    /// <summary>The offsets animators add on top of the base values.</summary>
    public (float Saturation, float Hue, float BrightnessAddictive, float BrightnessMultiply, float Contrast) Offsets =>
        (m_OffsetSaturation, m_OffsetHue, m_OffsetBrightnessAddictive, m_OffsetBrightnessMultiply, m_OffsetContrast);

    /// <summary>Eight upper-case hexadecimal digits R, G, B, A, each channel rounded half away from zero.</summary>
    public static string ToHtmlStringRGBAFast(Color color) => string.Format(
        CultureInfo.InvariantCulture,
        "{0:X2}{1:X2}{2:X2}{3:X2}",
        Channel(color.r),
        Channel(color.g),
        Channel(color.b),
        Channel(color.a));

    public void SetSaturation(float value, bool offset = false) =>
        SetEffect(ref Saturation, ref m_OffsetSaturation, value, offset, static (core, v) => core.SetSaturation(v));

    public void SetHue(float value, bool offset = false) =>
        SetEffect(ref Hue, ref m_OffsetHue, value, offset, static (core, v) => core.SetHue(v));

    public void SetBrightnessAddictive(float value, bool offset = false) =>
        SetEffect(ref BrightnessAddictive, ref m_OffsetBrightnessAddictive, value, offset, static (core, v) => core.SetBrightnessAdd(v));

    public void SetBrightnessMultiply(float value, bool offset = false) =>
        SetEffect(ref BrightnessMultiply, ref m_OffsetBrightnessMultiply, value, offset, static (core, v) => core.SetBrightnessMultiply(v));

    public void SetContrast(float value, bool offset = false) =>
        SetEffect(ref Contrast, ref m_OffsetContrast, value, offset, static (core, v) => core.SetContrast(v));

    public void SetColor(Color color)
    {
        // Stored even while disabled; the update on the next enable finds the changed field and
        // passes it on.
        Color = color;
        if (m_Enabled && m_DynamicShaderCore is not null)
        {
            m_DynamicShaderCore.SetColor(color);
            m_RendererWrapper?.SetColor(color);
        }
    }

    /// <summary>
    /// Keeps red, green and blue of the current tint and replaces the alpha.
    /// </summary>
    public void SetAlpha(float alpha) => SetColor(Color.WithAlpha(alpha));

    public void SetMaskGui(bool mask)
    {
        MaskEnabled = mask;
        if (m_Enabled)
        {
            m_DynamicShaderCore?.SetMask(mask);
        }
    }

    /// <summary>The shine is switched by its animator each frame, so the component keeps no field for it.</summary>
    public void SetShiny(bool shiny)
    {
        if (m_Enabled)
        {
            m_DynamicShaderCore?.SetShiny(shiny);
        }
    }

    public void SetBlendMode(BlendModeFast.BlendMode mode)
    {
        BlendMode = mode;
        // The overload chosen decides which mode list is in force; the other list's field keeps
        // its value for a later switch back.
        FastBlendModes = true;
        if (m_Enabled)
        {
            m_DynamicShaderCore?.SetBlendMode(mode);
        }
    }

    public void SetBlendMode(BlendModeFast._BlendMode mode)
    {
        _BlendMode = mode;
        FastBlendModes = false;
        if (m_Enabled)
        {
            m_DynamicShaderCore?.SetBlendMode(mode);
        }
    }

    /// <summary>Pushes every value into the core, then gives the renderer the tint.</summary>
    public void SetAllValues()
    {
        var core = m_DynamicShaderCore;
        if (core is null)
        {
            return;
        }

        if (FastBlendModes)
        {
            core.SetBlendMode(BlendMode);
        }
        else
        {
            core.SetBlendMode(_BlendMode);
        }

        // Base and offset are summed here just as in SetEffect, so a full push does not lose what
        // an animator has added.
        core.SetSaturation(Saturation + m_OffsetSaturation);
        core.SetHue(Hue + m_OffsetHue);
        core.SetBrightnessAdd(BrightnessAddictive + m_OffsetBrightnessAddictive);
        core.SetBrightnessMultiply(BrightnessMultiply + m_OffsetBrightnessMultiply);
        core.SetContrast(Contrast + m_OffsetContrast);
        core.SetColor(Color);
        core.SetMask(MaskEnabled);
        m_RendererWrapper?.SetColor(Color);
    }

    /// <summary>Tweens the tint; a running colour tween of this component stops where it is first.</summary>
    public Tween DoColor(Color color, float duration, float delay = 0f)
    {
        // The flag is already up during a tween's delay, so a tween still waiting to start is
        // replaced too.
        if (m_TweenerInProgress)
        {
            m_TweenerInProgress = false;
            Tweens.Kill(this);
        }

        m_TweenerInProgress = true;
        var tween = Tween.To(() => GetterColorHelper, v => GetterColorHelper = v, color, duration);
        tween.Delay = delay;
        // Tweens.Kill(this) finds the tween by this target; without it neither a new tween nor
        // OnDestroyed could stop the old one.
        tween.Target = this;
        // A caller that assigns its own OnComplete to the returned tween replaces this reset, and
        // the flag then stays up.
        tween.OnComplete = () => m_TweenerInProgress = false;
        return tween;
    }

    public Tween DoAlpha(float alpha, float duration, float delay = 0f) => DoColor(Color.WithAlpha(alpha), duration, delay);

    public EngineMaterial GetMaterial()
    {
        if (m_DynamicShaderCore is null)
        {
            // Runs a full update because that is where core and wrapper are made, so callers may
            // ask before the first frame.
            OnUpdate();
        }

        return m_DynamicShaderCore!.GetMaterial();
    }

    public IRendererWrapper GetRendererWrapper()
    {
        if (m_RendererWrapper is null)
        {
            OnUpdate();
        }

        return m_RendererWrapper!;
    }

    /// <summary>On, mode, saturation, colour, hue, brightness add, brightness multiply, contrast, mask; invariant numbers.</summary>
    public string GetColorCode() => string.Join(
        '|',
        FastBlendModes ? "On" : "Off",
        FastBlendModes ? BlendMode.ToString() : _BlendMode.ToString(),
        Number(Saturation),
        ToHtmlStringRGBAFast(Color),
        Number(Hue),
        Number(BrightnessAddictive),
        Number(BrightnessMultiply),
        Number(Contrast),
        MaskEnabled ? "On" : "Off");

    /// <summary>Applies a code; a malformed one is logged and replaced by the code of the current values.</summary>
    public void SetColorCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var parts = code.Split('|');
        // Exactly nine parts are required; a missing or additional separator is rejected before
        // any value is read.
        if (parts.Length != CodeParts)
        {
            Log.Warning(InvalidCodeWarning + ColorCode, this);
        }
        else if (TryApplyCode(parts, out var problem))
        {
            ColorCode = m_LastColorCode = code;
            if (m_Enabled)
            {
                SetAllValues();
            }

            return;
        }
        else
        {
            Log.Warning(InvalidCodeWarning + ": " + ColorCode + " " + problem, this);
        }

        // A rejected code has changed no field, so this describes the values from before the call.
        // Applying it again rounds the tint to 8 bits per channel, which makes the fields match
        // the text.
        ColorCode = GetColorCode();
        var rewritten = ColorCode.Split('|');
        TryApplyCode(rewritten, out _);
        m_LastColorCode = ColorCode;
        if (m_Enabled)
        {
            SetAllValues();
        }
    }

    /// <summary>For the editor: applies the fields when they changed, else a hand-edited code.</summary>
    public void ColorCodeValidate()
    {
        if (m_RendererWrapper is null || !IsActiveAndEnabled)
        {
            return;
        }

        var current = GetColorCode();
        // Fields win over the text: if both changed since the last call, the edited code is
        // overwritten by one built from the fields.
        if (m_LastColorCode != current)
        {
            SetColorCode(current);
        }
        else if (m_LastColorCode != ColorCode)
        {
            SetColorCode(ColorCode);
        }
    }

    public override void OnUpdate()
    {
        if (m_RendererWrapper is null)
        {
            m_DynamicShaderCore = new DynamicShaderCore();
            m_RendererWrapper = MakeRendererWrapper();
            m_RendererWrapper.SetSceneObject(Object);
            // Has to come before CheckColor: the renderer still shows its own colour, which would
            // differ from m_LastColor and be adopted over the configured tint.
            SetAllValues();
        }

        // Runs before the snapshot is taken, so a colour adopted from the renderer is part of this
        // frame's comparison.
        CheckColor();
        var snapshot = new Snapshot(FastBlendModes, BlendMode, _BlendMode, Saturation, Color, Hue, BrightnessAddictive, BrightnessMultiply, Contrast, MaskEnabled);
        // Catches fields written directly, without a setter. The offsets are not part of the
        // snapshot; their setters push them.
        if (m_FastHash != snapshot)
        {
            m_FastHash = snapshot;
            SetAllValues();
        }

        var core = m_DynamicShaderCore!;
        var switched = core.Redraw();
        var material = core.GetMaterial();
        // The second test matters when the core has not switched but the renderer has lost the
        // material, as after OnDisabled sets the default one.
        if (switched || material != m_RendererWrapper.GetMaterial())
        {
            m_RendererWrapper.SetMaterial(material);
        }
    }

    /// <summary>The wrapper kind this component drives its renderers through.</summary>
    protected virtual IRendererWrapper MakeRendererWrapper() => new RendererWrapper();

    protected override void OnCreate()
    {
        base.OnCreate();

        // The image handed to the wrapper at each enable: the object's own, unless one was set.
        m_Image ??= Object.GetComponent<Image>();
    }

    protected override void OnEnabled()
    {
        m_CheckImidialtyTime = 1f;
        // Set before OnUpdate because SetColor, which CheckColor may call there, reaches the core
        // and renderer only while this is true.
        m_Enabled = true;
        base.OnEnabled();
        // Shows the effects without waiting for the next frame and guarantees the wrapper that
        // TrySetImage needs.
        OnUpdate();
        if (m_Image is not null)
        {
            m_RendererWrapper!.TrySetImage(m_Image);
        }
    }

    protected override void OnDisabled()
    {
        m_Enabled = false;
        base.OnDisabled();
        // Core and wrapper are kept, so the next enable only has to put the material back.
        m_RendererWrapper?.SetMaterialDefault();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        m_Enabled = false;
        if (m_RendererWrapper is not null)
        {
            m_RendererWrapper.SetMaterialDefault();
            m_RendererWrapper = null;
            m_DynamicShaderCore = null;
        }

        // A tween left running would go on writing the tint of a destroyed component.
        if (m_TweenerInProgress)
        {
            m_TweenerInProgress = false;
            Tweens.Kill(this);
        }
    }

    /// <summary>
    /// 0.5 becomes 127.5, rounds to 128 and prints as 80; 1.2 becomes 306 and is held to 255, so a
    /// code cannot carry values outside 0..1.
    /// </summary>
    private static int Channel(float value) => Math.Clamp((int)MathF.Round(value * 255f, MidpointRounding.AwayFromZero), 0, 255);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses the decimal point whatever the machine's culture: "0.5" parses, while "0,5" is refused.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Takes both fields by reference so that the five effects share one rule: store in the base or
    /// the offset, then push the sum. A base of 0.2 with an offset of 0.3 pushes 0.5, and an offset
    /// of 0 brings back 0.2.
    /// </summary>
    private void SetEffect(ref float field, ref float offsetField, float value, bool offset, Action<DynamicShaderCore, float> push)
    {
        if (offset)
        {
            offsetField = value;
        }
        else
        {
            field = value;
        }

        if (m_Enabled && m_DynamicShaderCore is not null)
        {
            push(m_DynamicShaderCore, field + offsetField);
        }
    }

    // Parsed whole before anything is stored, so a bad part leaves the effect set as it was.
    private bool TryApplyCode(string[] parts, out string problem)
    {
        // The match is exact: any other text, "on" included, selects the advanced modes. The mask
        // flag in the last part is read the same way.
        var fast = parts[0] == "On";
        BlendModeFast.BlendMode fastMode = BlendMode;
        BlendModeFast._BlendMode advancedMode = _BlendMode;
        // Enum.TryParse also accepts plain numbers, so IsDefined is needed to refuse one that
        // names no mode.
        var modeOk = fast
            ? Enum.TryParse(parts[1], ignoreCase: true, out fastMode) && Enum.IsDefined(fastMode)
            : Enum.TryParse(parts[1], ignoreCase: true, out advancedMode) && Enum.IsDefined(advancedMode);
        if (!modeOk)
        {
            problem = $"unknown blend mode \"{parts[1]}\"";
            return false;
        }

        if (!TryNumber(parts[2], out var saturation) || !TryNumber(parts[4], out var hue) || !TryNumber(parts[5], out var add)
            || !TryNumber(parts[6], out var multiply) || !TryNumber(parts[7], out var contrast))
        {
            problem = "a number does not parse";
            return false;
        }

        if (!Color.TryParseHtml("#" + parts[3], out var color))
        {
            problem = $"the colour \"{parts[3]}\" does not parse";
            return false;
        }

        // Everything has parsed by now. The mode field of the list not chosen is left alone.
        FastBlendModes = fast;
        if (fast)
        {
            BlendMode = fastMode;
        }
        else
        {
            _BlendMode = advancedMode;
        }

        Saturation = saturation;
        Color = color;
        Hue = hue;
        BrightnessAddictive = add;
        BrightnessMultiply = multiply;
        Contrast = contrast;
        MaskEnabled = parts[8] == "On";
        problem = string.Empty;
        return true;
    }

    private void CheckColor()
    {
        var delta = GetDeltaTime();
        m_CheckColorDiftTime -= delta;
        m_CheckImidialtyTime -= delta;
        // Compares on every update for about a second after an enable or a change, then about once
        // a second, so a colour set on the renderer from outside may be noticed up to a second
        // late.
        if (m_CheckImidialtyTime <= 0f && m_CheckColorDiftTime > 0f)
        {
            return;
        }

        var rendererColor = m_RendererWrapper!.GetColor();
        var last = DynamicShaderCore.ColorHash(m_LastColor);
        // The renderer is tested first, so its colour wins if both it and the field have moved.
        // After SetColor both hold the same new colour, and adopting it changes nothing.
        if (DynamicShaderCore.ColorHash(rendererColor) != last)
        {
            // Someone set the renderer's colour: adopt it as the tint.
            m_CheckImidialtyTime = 1f;
            SetColor(rendererColor);
        }
        else if (DynamicShaderCore.ColorHash(Color) != last)
        {
            m_CheckImidialtyTime = 1f;
            // The field was changed directly while the renderer still shows the old tint, so the
            // field is pushed out.
            SetColor(Color);
        }
        else
        {
            m_CheckColorDiftTime = 1f;
            return;
        }

        // Both branches leave field and renderer on the same colour, which becomes the reference
        // for the next comparison.
        m_LastColor = Color;
        m_CheckColorDiftTime = 1f;
    }

    // The fields as last applied, compared whole: a weighted sum of them lets two changes cancel out (one mode up
    // and half a step of saturation down gave the same sum), and the change was never drawn.
    private readonly record struct Snapshot(
        bool Fast,
        BlendModeFast.BlendMode Mode,
        BlendModeFast._BlendMode AdvancedMode,
        float Saturation,
        Color Color,
        float Hue,
        float BrightnessAddictive,
        float BrightnessMultiply,
        float Contrast,
        bool Mask);
}

/// <summary>The effect set for every text and renderer under an object, applied before the frame's other updates.</summary>
public class DynamicMaterialGroup : DynamicMaterial
{
    /// <summary>
    /// Passed to the group wrapper when that is made in the first update, so fill it before the
    /// component is enabled.
    /// </summary>
    public List<SceneObject?> IgnoreSceneObjects = [];

    public override UpdateExecutionOrder OnUpdateExecutionOrder => UpdateExecutionOrder.OnBeforeUpdate;

    public override void OnUpdate() => base.OnUpdate();

    protected override IRendererWrapper MakeRendererWrapper()
    {
        var group = new RendererWrapperGroup();
        // Set before OnUpdate gives the wrapper its scene object, so the ignore list is already in
        // place at that point.
        group.SetIgnoreListSceneObjects(IgnoreSceneObjects);
        return group;
    }
}
