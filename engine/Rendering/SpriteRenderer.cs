using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>Draws a sprite in the world for the cameras, ordered by sorting layer, order, distance and hierarchy.</summary>
public sealed class SpriteRenderer : Component
{
    [Serialization.Serialized]
    private Material? m_Material;

    private bool m_OwnsMaterial;

    [Serialization.Serialized]
    public Sprite? Sprite;

    [Serialization.Serialized]
    public Color Color = Color.White;

    [Serialization.Serialized]
    public bool FlipX;

    [Serialization.Serialized]
    public bool FlipY;

    [Serialization.Serialized]
    public int SortingLayer;

    [Serialization.Serialized]
    public int SortingOrder;

    /// <summary>The material, shared with others; null draws with "Sprites/Default".</summary>
    public Material? SharedMaterial
    {
        get => m_Material;
        set
        {
            m_Material = value;
            m_OwnsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first read.</summary>
    public Material Material
    {
        get
        {
            if (!m_OwnsMaterial)
            {
                m_Material = m_Material is null ? new Material(Shader.Default) : new Material(m_Material);
                m_OwnsMaterial = true;
            }

            return m_Material!;
        }

        set => SharedMaterial = value;
    }

    private (Material?, Sprite?, Color, bool, bool, int, int) m_Drawn;

    internal override bool DrawnStateChanged() => DrawChanges.Differs(ref m_Drawn, (m_Material, Sprite, Color, FlipX, FlipY, SortingLayer, SortingOrder));

    internal static Material DefaultMaterial => s_Default ??= new Material(Shader.Default) { Name = "Sprites-Default" };

    private static Material? s_Default;

    /// <summary>The world box of the drawn sprite; empty without one.</summary>
    public Rect Bounds
    {
        get
        {
            var corners = WorldCorners();
            if (corners is null)
            {
                return new Rect(Transform.Position.x, Transform.Position.y, 0f, 0f);
            }

            var xMin = corners.Min(c => c.x);
            var yMin = corners.Min(c => c.y);
            return Rect.MinMax(xMin, yMin, corners.Max(c => c.x), corners.Max(c => c.y));
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right in world space.</summary>
    internal Vector3[]? WorldCorners()
    {
        if (Sprite is null)
        {
            return null;
        }

        var b = Sprite.Bounds;
        return
        [
            Transform.LocalToWorld(new Vector3(b.XMin, b.YMin, 0f)),
            Transform.LocalToWorld(new Vector3(b.XMin, b.YMax, 0f)),
            Transform.LocalToWorld(new Vector3(b.XMax, b.YMax, 0f)),
            Transform.LocalToWorld(new Vector3(b.XMax, b.YMin, 0f)),
        ];
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => UI.ComponentCopy.Copy(source, this, copier);
}
