/*
 * Collects the texts, images, raw images and sprite renderers under one scene object into a flat
 * list of pairs and passes colour, alpha and material calls on to the pairs in turn.
 * SetSceneObject stores the root and runs Inicialize, which rebuilds the list, swaps the root's
 * own renderer to index 0 and then drops the ignored objects, so an ignore list must be set before
 * that call to count in it. GetColor and GetMaterial answer from index 0 alone, which is why the
 * order of the list matters. The colours seen while collecting stay in the pairs and come back
 * through SetMaterialDefault.
 */
using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

using Material = Quillmar.Engine.Rendering.Material;
using Text = Quillmar.Engine.UI.Text;

/// <summary>Drives every text and renderer under a scene object as one, the root's own renderer first.</summary>
public sealed class RendererWrapperGroup : IRendererWrapper
{
    private readonly List<RendererPair> m_Renderes = [];
    private SceneObject? m_SceneObject;
    /// <summary>
    /// Holds the caller's own list, not a copy, so later edits to it count at the next Inicialize.
    /// Null or destroyed entries are skipped there.
    /// </summary>
    private List<SceneObject?> m_IgnoringSceneObjects = [];

    /// <summary>How many renderers the group drives.</summary>
    public int Count => m_Renderes.Count;

    /// <summary>One driven component and the colour it had when the group collected it.</summary>
    public sealed class RendererPair
    {
        /// <summary>
        /// Read anew by Inicialize, so a colour set through the group before a second Inicialize
        /// becomes the default from then on.
        /// </summary>
        public Color DefaultColor;
        public Text? Text;
        public Image? Image;
        public RawImage? RawImage;
        public SpriteRenderer? SpriteRenderer;

        /// <summary>
        /// Inicialize fills just one of the four fields per pair, so the order here does not choose
        /// between live renderers; the casts give the ?? chain a common type.
        /// </summary>
        public Component? Component => (Component?)Image ?? (Component?)Text ?? (Component?)SpriteRenderer ?? RawImage;

        /// <summary>
        /// Writes to the first field that holds a valid object; a pair whose component has gone
        /// takes no write and raises no error.
        /// </summary>
        public void SetColor(Color color)
        {
            if (Image.IsValidObject())
            {
                Image!.Color = color;
            }
            else if (Text.IsValidObject())
            {
                Text!.Color = color;
            }
            else if (SpriteRenderer.IsValidObject())
            {
                SpriteRenderer!.Color = color;
            }
            else if (RawImage.IsValidObject())
            {
                RawImage!.Color = color;
            }
        }

        public Color GetColor()
        {
            if (Image.IsValidObject())
            {
                return Image!.Color;
            }

            if (Text.IsValidObject())
            {
                return Text!.Color;
            }

            if (SpriteRenderer.IsValidObject())
            {
                return SpriteRenderer!.Color;
            }

            // White is the answer for a pair with no valid component left, so callers need no null
            // check.
            return RawImage.IsValidObject() ? RawImage!.Color : Color.White;
        }

        /// <summary>
        /// Goes through the pair's own colour, so members keep their different red, green and blue
        /// while sharing one alpha.
        /// </summary>
        public void SetAlpha(float alpha) => SetColor(GetColor().WithAlpha(alpha));

        /// <summary>A text keeps its own material.</summary>
        public void SetMaterial(Material? material)
        {
            if (Image.IsValidObject())
            {
                Image!.Material = material;
            }
            else if (Text.IsValidObject())
            {
                return;
            }
            else if (SpriteRenderer.IsValidObject())
            {
                SpriteRenderer!.SharedMaterial = material;
            }
            else if (RawImage.IsValidObject())
            {
                RawImage!.Material = material;
            }
        }

        public Material? GetMaterial()
        {
            if (Image.IsValidObject())
            {
                return Image!.Material;
            }

            if (Text.IsValidObject())
            {
                return Text!.Material;
            }

            if (SpriteRenderer.IsValidObject())
            {
                return SpriteRenderer!.SharedMaterial;
            }

            return RawImage.IsValidObject() ? RawImage!.Material : null;
        }

        /// <summary>
        /// Reaches texts too, although SetMaterial passes them by. A sprite renderer gets the
        /// shared ALPHA material where the interface graphics get null.
        /// </summary>
        public void SetMaterialDefault()
        {
            if (Image.IsValidObject())
            {
                Image!.Material = null;
            }
            else if (Text.IsValidObject())
            {
                Text!.Material = null;
            }
            else if (SpriteRenderer.IsValidObject())
            {
                SpriteRenderer!.SharedMaterial = SharedMaterial.Instance.ALPHA;
            }
            else if (RawImage.IsValidObject())
            {
                RawImage!.Material = null;
            }
        }

        /// <summary>
        /// Null once the component is destroyed, which keeps RemoveIgnored from matching or
        /// restoring a dead pair.
        /// </summary>
        internal Transform? HolderTransform => Component is { IsDestroyed: false } c ? c.Transform : null;

        internal void Restore()
        {
            SetMaterialDefault();
            SetColor(DefaultColor);
        }
    }

    public void SetSceneObject(SceneObject root)
    {
        m_SceneObject = root;
        Inicialize();
    }

    /// <summary>Objects whose own renderers the next <see cref="Inicialize"/> leaves alone (their children are still driven).</summary>
    public void SetIgnoreListSceneObjects(List<SceneObject?> list) => m_IgnoringSceneObjects = list ?? [];

    public bool Inicialize()
    {
        // Clearing comes before the null check, so without a scene object the group ends up empty
        // instead of driving stale pairs.
        m_Renderes.Clear();
        if (m_SceneObject is null)
        {
            return false;
        }

        foreach (var text in m_SceneObject.GetComponentsWithChildren<Text>())
        {
            m_Renderes.Add(new RendererPair { Text = text, DefaultColor = text.Color });
        }

        foreach (var image in m_SceneObject.GetComponentsWithChildren<Image>())
        {
            m_Renderes.Add(new RendererPair { Image = image, DefaultColor = image.Color });
        }

        foreach (var raw in m_SceneObject.GetComponentsWithChildren<RawImage>())
        {
            m_Renderes.Add(new RendererPair { RawImage = raw, DefaultColor = raw.Color });
        }

        foreach (var sprite in m_SceneObject.GetComponentsWithChildren<SpriteRenderer>())
        {
            m_Renderes.Add(new RendererPair { SpriteRenderer = sprite, DefaultColor = sprite.Color });
        }

        // The root is moved before the ignored pairs go: if the root itself is ignored, its
        // removal from index 0 lets the next pair speak for the group.
        MoveRootFirst();
        RemoveIgnored();
        return false;
    }

    public bool IsRendererSupport() => m_Renderes.Count > 0;

    public void SetColor(Color color)
    {
        foreach (var pair in m_Renderes)
        {
            pair.SetColor(color);
        }
    }

    public void SetAlpha(float alpha)
    {
        foreach (var pair in m_Renderes)
        {
            pair.SetAlpha(alpha);
        }
    }

    public void SetMaterial(Material? material)
    {
        foreach (var pair in m_Renderes)
        {
            pair.SetMaterial(material);
        }
    }

    public void SetMaterialDefault()
    {
        foreach (var pair in m_Renderes)
        {
            pair.SetMaterialDefault();
        }

        // Colours return from the values stored per pair, so members that were given one common
        // colour become different again, alpha included.
        foreach (var pair in m_Renderes)
        {
            pair.SetColor(pair.DefaultColor);
        }
    }

    public Color GetColor() => m_Renderes.Count > 0 ? m_Renderes[0].GetColor() : Color.White;

    public Material? GetMaterial() => m_Renderes.Count > 0 ? m_Renderes[0].GetMaterial() : null;

    public Vector4 GetTextureCoords() => new(0f, 0f, 1f, 1f);

    public Sprite? GetSprite() => null;

    public void TrySetImage(Image? image)
    {
    }

    public void SetActive(bool active)
    {
    }

    public void SetRawImageTexture(Texture? texture)
    {
    }

    public void SetSprite(Sprite? sprite)
    {
    }

    public void SetTexture(Texture? texture)
    {
    }

    /// <summary>
    /// Callers can compare this key with an earlier one to notice a change. It covers the first
    /// pair's material, colour and component plus the number of pairs; a new colour on a later pair
    /// alone leaves it the same.
    /// </summary>
    public string GetHasCodeWraper()
    {
        var key = new StringBuilder();
        key.Append(RendererWrapper.MaterialKey(GetMaterial()));
        key.Append(Color.ToHtmlRgba(GetColor()));
        key.Append(':');
        key.Append("null");
        if (m_Renderes.Count > 0)
        {
            var first = m_Renderes[0];
            key.Append(first.Image?.ToString()).Append(first.SpriteRenderer?.ToString()).Append(first.RawImage?.ToString()).Append(first.Text?.ToString());
        }

        key.Append(m_Renderes.Count.ToString(CultureInfo.InvariantCulture));
        return key.ToString();
    }

    private void MoveRootFirst()
    {
        var root = m_SceneObject!.Transform;
        // Finds the first pair in collecting order (text, image, raw image, sprite renderer) whose
        // component sits on the root; the result is -1 if the root has none.
        var index = m_Renderes.FindIndex(p =>
            (p.Image.IsValidObject() && p.Image!.Transform == root)
            || (p.RawImage.IsValidObject() && p.RawImage!.Transform == root)
            || (p.SpriteRenderer.IsValidObject() && p.SpriteRenderer!.Transform == root)
            || (p.Text.IsValidObject() && p.Text!.Transform == root));
        // Neither -1 nor 0 needs a move. With index 2, [A, B, root, C] becomes [root, B, A, C]: a
        // swap, so the former first pair takes the root's old place.
        if (index > 0)
        {
            (m_Renderes[0], m_Renderes[index]) = (m_Renderes[index], m_Renderes[0]);
        }
    }

    private void RemoveIgnored()
    {
        // Runs backwards because RemoveAt shifts only the pairs behind i, which have been checked
        // already.
        for (var i = m_Renderes.Count - 1; i >= 0; i--)
        {
            var pair = m_Renderes[i];
            var holder = pair.HolderTransform;
            foreach (var ignored in m_IgnoringSceneObjects)
            {
                if (ignored.IsNullOrDestroyed() || holder is null || ignored!.Transform != holder)
                {
                    continue;
                }

                // The default colour was read earlier in the same Inicialize, so what this mainly
                // undoes is an effect material left on the object before the group lets go of it.
                pair.Restore();
                m_Renderes.RemoveAt(i);
                // The pair is gone from the list, so a second match must not remove whatever now
                // stands at index i.
                break;
            }
        }
    }
}
