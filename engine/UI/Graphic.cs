using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: colour, an opacity kept apart from the colour, an optional material, and
/// whether it catches pointer rays and follows clip rectangles.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? s_DefaultMaterial;

    [Serialization.Serialized]
    private Color m_Color = Color.White;

    [Serialization.Serialized]
    private float m_Opacity = 1f;

    [Serialization.Serialized]
    private Material? m_Material;

    [Serialization.Serialized]
    private bool m_RaycastTarget = true;

    [Serialization.Serialized]
    private bool m_Maskable = true;

    private Color m_StateTint = Color.White;
    private (Color, float, Material?, bool, bool, Color) m_Drawn;

    protected Graphic()
    {
        m_RaycastTarget = DefaultRaycastTarget;
    }

    /// <summary>The material drawn when a graphic names none ("UI/Default").</summary>
    public static Material DefaultMaterial => s_DefaultMaterial ??= new Material(Shader.UiDefault) { Name = "Default UI Material" };

    public Color Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Multiplies the alpha at drawing time without touching <see cref="Color"/>.</summary>
    public float Opacity
    {
        get => m_Opacity;
        set => m_Opacity = Maths.Clamp01(value);
    }

    /// <summary>The material set on this graphic; null draws with <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => m_Material;
        set => m_Material = value;
    }

    public Material MaterialForRendering => m_Material ?? DefaultMaterial;

    /// <summary>Whether pointer rays stop here; alpha does not matter, so a clear blocker still catches them.</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Whether ancestor clip rectangles cut this graphic.</summary>
    public bool Maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }

    /// <summary>The state colour of a control, multiplied in at drawing time (never written into <see cref="Color"/>).</summary>
    public Color StateTint
    {
        get => m_StateTint;
        internal set => m_StateTint = value;
    }

    public RectangleTransform Rectangle => Transform as RectangleTransform
        ?? throw new InvalidOperationException($"Graphic '{Object.Name}' needs a rectangle transform.");

    /// <summary>The nearest canvas above, or null when the graphic is not under one.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>What a draw record calls this graphic.</summary>
    internal abstract DrawKind Kind { get; }

    /// <summary>The texture this graphic samples; null draws flat colour.</summary>
    internal abstract Texture? MainTexture { get; }

    /// <summary>The name tests see in draw records (the sprite or texture name).</summary>
    internal virtual string? DrawName => MainTexture?.Name;

    /// <summary>New graphics of this type start as ray targets or not.</summary>
    protected virtual bool DefaultRaycastTarget => true;

    /// <summary>Adds this graphic's quads in local rectangle coordinates with texture coordinates.</summary>
    internal abstract void Populate(List<Quad> quads, Rect rect);

    /// <summary>Asks the layout step to measure this graphic's rectangle again.</summary>
    protected void SetLayoutDirty()
    {
        if (Transform is RectangleTransform rect)
        {
            UI.Layout.MarkDirty(rect);
        }
    }

    protected internal override void OnEnabled() => SetLayoutDirty();

    protected internal override void OnDisabled() => SetLayoutDirty();

    internal override bool DrawnStateChanged() =>
        DrawChanges.Differs(ref m_Drawn, (m_Color, m_Opacity, m_Material, m_RaycastTarget, m_Maskable, m_StateTint));

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
