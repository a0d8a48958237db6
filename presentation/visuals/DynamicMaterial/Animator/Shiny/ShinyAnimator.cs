/*
 * Moves a highlight over an object by driving the shine part of its DynamicMaterial. SetAllValues
 * settles which mask texture is used and binds ShinyWrapper to the current material, and
 * UpdateProgress then writes colour and position through that wrapper each time the timing
 * advances. ShinyShared supplies the built-in masks. The wrapper has to be bound again whenever
 * the DynamicMaterial changes material, which UpdateProgress detects by comparing a key string.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Animation.TimeControler;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Animator.Shiny;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>
/// Sweeps a shine highlight across the object's dynamic material: switches it to its shine variant and moves the
/// highlight along its timing.
/// </summary>
public sealed class ShinyAnimator : TimeAnimatorEngine
{
#pragma warning disable IDE1006 // the settings name of the shine's shape
    public ShinyType _ShinyType = ShinyType.CLASSIC;
#pragma warning restore IDE1006
    public Texture? ShinyTexture;
    public Vector2 ShinyMove = new(1.18f, 0f);
    public Gradient ShinyColor = new();
    public ShinySettings Settings = new();
    /// <summary>
    /// Remembers the custom texture while a built-in type is shown, so going back to CUSTOM
    /// restores it.
    /// </summary>
    public Texture? CustomTexture;

    private DynamicMaterial? m_DynamicMaterial;
    private ShinyWrapper? m_ShinyWrapper;
    /// <summary>
    /// The key for which SetAllValues last ran from UpdateProgress; starting empty, it differs from
    /// any non-empty key and so forces a first write.
    /// </summary>
    private string m_LastCodeWraper = string.Empty;

    /// <summary>The built-in shine masks, or one of the animator's own choosing.</summary>
    public enum ShinyType
    {
        CLASSIC = 0,
        LEFT = 1,
        TOP = 2,
        CENTER = 3,
        CUSTOM = 4,
    }

    public void Init()
    {
        // Made before the component lookup because SetAllValues writes nothing without a wrapper.
        // If no DynamicMaterial is found, the field stays null and the next Init looks again.
        m_ShinyWrapper ??= new ShinyWrapper();
        if (m_DynamicMaterial is null)
        {
            m_DynamicMaterial = GetComponent<DynamicMaterial>();
            SetAllValues();
        }
    }

    /// <summary>Settles the texture for the chosen type, then writes every shine value into the current material.</summary>
    public void SetAllValues()
    {
        var shared = ShinyShared.Instance;
        // Taken before ShinyTexture is reassigned below; the later test needs to know what the
        // texture was on entry.
        var inDb = shared.IsInDatabase(ShinyTexture);
        if (_ShinyType == ShinyType.CUSTOM)
        {
            // A built-in mask still in ShinyTexture means the type has just changed to CUSTOM.
            // Going from CLASSIC to CUSTOM therefore keeps the remembered CustomTexture instead of
            // overwriting it with the classic mask.
            if (!inDb)
            {
                CustomTexture = ShinyTexture;
            }

            ShinyTexture = CustomTexture;
        }
        else if (ShinyTexture == CustomTexture || inDb)
        {
            ShinyTexture = shared.GetTexture(_ShinyType);
        }
        else
        {
            // A texture was set by hand while a built-in type was selected.
            _ShinyType = ShinyType.CUSTOM;
        }

        // Needed for the hand-set case just above, which changes the type without storing the
        // texture; after the CUSTOM branch it writes the same value again.
        if (_ShinyType == ShinyType.CUSTOM && !inDb)
        {
            CustomTexture = ShinyTexture;
        }

        var material = m_DynamicMaterial;
        if (material is null || m_ShinyWrapper is null)
        {
            return;
        }

        // Asking for the material builds the component's core and wrapper if its first update has
        // not run, so this works during OnCreate as well.
        m_ShinyWrapper.SetSettings(
            material.GetMaterial(),
            Settings.LightSize,
            Settings.Intensity,
            Settings.LightOnly,
            Settings.LightBump,
            ShinyColor.Evaluate(m_ProgressValue),
            material.GetRendererWrapper().GetTextureCoords());
        m_ShinyWrapper.SetTexture(ShinyTexture);
    }

    public override void UpdateProgress(float progressValue, bool turnOff)
    {
        var material = m_DynamicMaterial;
        if (material is null || m_ShinyWrapper is null)
        {
            return;
        }

        if (turnOff)
        {
            // The shine values stay in the material; only the variant is switched off.
            material.SetShiny(false);
            return;
        }

        // The key holds the material, so the shine values follow the switch to the shine material one frame later.
        var key = material.GetRendererWrapper().GetHasCodeWraper();
        if (key != m_LastCodeWraper)
        {
            m_LastCodeWraper = key;
            SetAllValues();
        }

        // Repeated on every active update because DynamicMaterial stores no shine field and
        // ignores the call while it is disabled.
        material.SetShiny(true);
        m_ShinyWrapper.SetColorShiny(ShinyColor.Evaluate(progressValue));
        // The default move runs from 1.18 down to 0, so progress 0.25 gives 1.18 - 0.295 = 0.885.
        m_ShinyWrapper.SetDistortion(ShinyMove.x + (Math.Clamp(progressValue, 0f, 1f) * (ShinyMove.y - ShinyMove.x)));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Init();
        // Init writes the values only when it first finds the component; this call also covers
        // later enables, after fields may have changed.
        SetAllValues();
    }
}

/// <summary>The light of a shine sweep.</summary>
public sealed class ShinySettings
{
#pragma warning disable IDE1006 // kept for settings files that name it
    public Material? m_Material;
#pragma warning restore IDE1006
    public float LightSize = 0.25f;
    public float LightOnly;
    public float LightBump = 0.18f;
    public float Intensity = 1f;
}

/// <summary>The four built-in shine masks, loaded once per running host and set to repeat.</summary>
public sealed class ShinyShared
{
    public readonly Texture? CLASSIC;
    public readonly Texture? LEFT;
    public readonly Texture? TOP;
    public readonly Texture? CENTER;

    private ShinyShared()
    {
        CLASSIC = Load("ShinyClassic");
        LEFT = Load("ShinyLeft");
        TOP = Load("ShinyTop");
        CENTER = Load("ShinyCenter");
    }

    public static ShinyShared Instance => PerHost<ShinyShared>.Get(static () => new ShinyShared());

    /// <summary>
    /// Null is excluded first: a mask that failed to load is null too, and an unset texture would
    /// otherwise count as built in.
    /// </summary>
    public bool IsInDatabase(Texture? texture) =>
        texture is not null && (texture == CLASSIC || texture == LEFT || texture == TOP || texture == CENTER);

    /// <summary>
    /// The last arm takes CENTER and every other value, CUSTOM included; SetAllValues does not call
    /// this for CUSTOM.
    /// </summary>
    public Texture? GetTexture(ShinyAnimator.ShinyType type) => type switch
    {
        ShinyAnimator.ShinyType.CLASSIC => CLASSIC,
        ShinyAnimator.ShinyType.LEFT => LEFT,
        ShinyAnimator.ShinyType.TOP => TOP,
        _ => CENTER,
    };

    private static Texture? Load(string name)
    {
        var texture = Resources.Load<Texture>(name);
        if (texture is null)
        {
            // A missing mask is logged and stays null in its field for the life of this instance;
            // the shine then gets a null texture.
            Log.Error($"The shine texture \"{name}\" is missing.");
            return null;
        }

        // Repeat makes coordinates outside 0..1 wrap around instead of smearing the edge texels.
        texture.Wrap = WrapMode.Repeat;
        return texture;
    }
}

/// <summary>Writes the shine's values into the material the dynamic material draws with.</summary>
public sealed class ShinyWrapper
{
    public const string LITESIZE = "_LightSize";
    public const string INTENSITY = "_Intensity";
    public const string ONLYLIGHT = "_OnlyLight";
    public const string LIGHTBUMP = "_LightBump";
    public const string DISTORTION = "_Distortion";
    public const string COLORSHINY = "_ColorShiny";
    public const string TEXCOORD_ATLAS = "_TexcoordAtlas";
    public const string SHINE_TEXTURE = "_MainTex2";

    private Material? m_Material;

    public void SetSettings(Material? material, float lightSize, float intensity, float onlyLight, float lightBump, Color shineColor, Vector4 atlas)
    {
        // Stored even when null, which unbinds the previous material and turns the setters below
        // into no-ops.
        m_Material = material;
        if (material is null)
        {
            return;
        }

        material.SetFloat(LITESIZE, lightSize);
        material.SetFloat(INTENSITY, intensity);
        material.SetFloat(ONLYLIGHT, onlyLight);
        material.SetFloat(LIGHTBUMP, lightBump);
        material.SetVector(TEXCOORD_ATLAS, atlas);
        SetColorShiny(shineColor);
    }

    public void SetColorShiny(Color color) => m_Material?.SetColor(COLORSHINY, color);

    public void SetDistortion(float value) => m_Material?.SetFloat(DISTORTION, value);

    public void SetTexture(Texture? texture) => m_Material?.SetTexture(SHINE_TEXTURE, texture);

    public Material? GetMaterial() => m_Material;
}
