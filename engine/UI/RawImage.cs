using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>A texture drawn in a UI rectangle without a sprite (paintings, camera pictures), with a UV window.</summary>
public sealed class RawImage : Graphic
{
    [Serialization.Serialized]
    private Texture? m_Texture;

    [Serialization.Serialized]
    private Rect m_UvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect
    {
        get => m_UvRect;
        set => m_UvRect = value;
    }

    internal override DrawKind Kind => DrawKind.RawImage;

    internal override Texture? MainTexture => m_Texture;

    private (Texture?, Rect) m_Drawn;

    internal override bool DrawnStateChanged() => base.DrawnStateChanged() | DrawChanges.Differs(ref m_Drawn, (m_Texture, m_UvRect));

    internal override void Populate(List<Quad> quads, Rect rect) => quads.Add(Quad.FromRect(rect, m_UvRect));
}
