/*
 * Finds the renderer of one scene object and routes reads and writes to it, so callers need not
 * know its kind. SetSceneObject stores the object and runs Inicialize, which captures an image, a
 * sprite renderer or a raw image; later calls test the captured fields again and act on the first
 * valid one. If none is valid, writes do nothing and reads return a neutral value. TextureHelper
 * serves the texture coordinates: it tells whether a sprite covers only part of its texture and
 * gives that part as fractions.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

namespace Quillmar.Framework.Visuals;

/// <summary>
/// Drives whichever one renderer an object has (an interface image, a sprite renderer or a raw image) through one
/// set of colour, alpha, sprite, texture, material and enabled operations.
/// </summary>
public class RendererWrapper : IRendererWrapper
{
    /// <summary>
    /// Offset 0, 0 and size 1, 1, in the same x, y, width, height form that
    /// TextureHelper.GetUVInAtlas returns.
    /// </summary>
    private static readonly Vector4 s_WholeTexture = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// More than one of these can be set, for instance when an image is handed in after a sprite
    /// renderer was captured; the order of the tests in each method then decides which one is used.
    /// </summary>
    protected Image? m_Image;
    protected SpriteRenderer? m_SpriteRenderer;
    protected RawImage? m_RawImage;
    protected SceneObject? m_SceneObject;

    /// <summary>
    /// Only stores the image, null included, and starts no search. After a null, calls fall through
    /// to a captured sprite renderer or raw image, if there is one.
    /// </summary>
    public virtual void TrySetImage(Image? image) => m_Image = image;

    public void SetSceneObject(SceneObject root)
    {
        m_SceneObject = root;
        Inicialize();
    }

    /// <summary>Captures the first kind found, in the order image, sprite renderer, raw image.</summary>
    public bool Inicialize()
    {
        // A valid image ends the search at once, so one handed in through TrySetImage wins over
        // the scene object's own components.
        if (IsImage())
        {
            return true;
        }

        // Looked for again even when a sprite renderer is already captured, so an image added to
        // the object later takes over.
        m_Image = m_SceneObject?.GetComponent<Image>();
        if (IsImage())
        {
            return true;
        }

        if (IsSpriteRenderer())
        {
            return true;
        }

        m_SpriteRenderer = m_SceneObject?.GetComponent<SpriteRenderer>();
        if (IsSpriteRenderer())
        {
            return true;
        }

        if (IsRawImage())
        {
            return true;
        }

        m_RawImage = m_SceneObject?.GetComponent<RawImage>();
        // The last kind decides the result: false means that the object has none of the three, and
        // a later call may search again.
        return IsRawImage();
    }

    public bool IsRendererSupport() => IsImage() || IsSpriteRenderer() || IsRawImage();

    /// <summary>
    /// Turns true again when the captured renderer is destroyed, since validity is tested at the
    /// time of the call; MonoGraphic relies on this to search once more.
    /// </summary>
    public bool IsEmpty() => !IsRendererSupport();

    public bool IsImage() => m_Image.IsValidObject();

    public bool IsSpriteRenderer() => m_SpriteRenderer.IsValidObject();

    public bool IsRawImage() => m_RawImage.IsValidObject();

    public bool IsSubtexture()
    {
        if (IsImage())
        {
            return TextureHelper.IsSubTexture(m_Image!);
        }

        // A raw image counts as showing a whole texture, because it holds no sprite that could
        // cover just a part.
        return IsSpriteRenderer() && TextureHelper.IsSubTexture(m_SpriteRenderer!);
    }

    public Vector4 GetTextureCoords()
    {
        if (!IsSubtexture())
        {
            return s_WholeTexture;
        }

        // IsSubtexture was true, so without an image the sprite renderer must be valid and can be
        // used without another test.
        return IsImage() ? TextureHelper.GetUVInAtlas(m_Image!) : TextureHelper.GetUVInAtlas(m_SpriteRenderer!);
    }

    /// <summary>
    /// The material's name and instance id, the colour's hexadecimal form, the kind flags and the sprite's and its
    /// texture's ids: callers compare it with the last one to see that the picture changed.
    /// </summary>
    public string GetHasCodeWraper()
    {
        var sprite = GetSprite();
        // Reads "null" without a valid sprite, which includes a raw image. A sprite with a texture
        // gives the texture's hash followed by its own, so 12 and 34 make "1234"; a sprite without
        // one gives "null34".
        var spritePart = "null";
        if (sprite.IsValidObject())
        {
            spritePart = sprite!.Texture.IsValidObject() ? sprite.Texture.GetHashCode().ToString(CultureInfo.InvariantCulture) : spritePart;
            spritePart += sprite.GetHashCode().ToString(CultureInfo.InvariantCulture);
        }

        // The numbers are written with the invariant culture, so the key does not vary with the
        // thread's language settings.
        return string.Concat(
            MaterialKey(GetMaterial()),
            Color.ToHtmlRgba(GetColor()),
            ":",
            IsImage().ToString(),
            IsSpriteRenderer().ToString(),
            IsRawImage().ToString(),
            spritePart);
    }

    public void SetActive(bool active)
    {
        if (IsImage())
        {
            m_Image!.Enabled = active;
        }
        else if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.Enabled = active;
        }
        else if (IsRawImage())
        {
            m_RawImage!.Enabled = active;
        }
    }

    public Color GetColor()
    {
        if (IsImage())
        {
            return m_Image!.Color;
        }

        if (IsSpriteRenderer())
        {
            return m_SpriteRenderer!.Color;
        }

        return IsRawImage() ? m_RawImage!.Color : Color.White;
    }

    public void SetColor(Color color)
    {
        if (IsImage())
        {
            m_Image!.Color = color;
        }
        else if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.Color = color;
        }
        else if (IsRawImage())
        {
            m_RawImage!.Color = color;
        }
    }

    /// <summary>Reads the sprite renderer before the image, as the alpha animators always did.</summary>
    public float GetAlpha()
    {
        if (IsSpriteRenderer())
        {
            return m_SpriteRenderer!.Color.a;
        }

        if (IsImage())
        {
            return m_Image!.Color.a;
        }

        // An empty wrapper reports 0 here, while GetColor reports white.
        return IsRawImage() ? m_RawImage!.Color.a : 0f;
    }

    /// <summary>
    /// Tests the kinds in the same order as GetAlpha. MonoGraphic.DOFade hands both to one tween,
    /// which would read one renderer and write another if the orders differed.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        if (IsSpriteRenderer())
        {
            // Only the alpha is replaced and the whole colour is written back; the value is not
            // clamped here.
            m_SpriteRenderer!.Color = m_SpriteRenderer.Color.WithAlpha(alpha);
        }
        else if (IsImage())
        {
            m_Image!.Color = m_Image.Color.WithAlpha(alpha);
        }
        else if (IsRawImage())
        {
            m_RawImage!.Color = m_RawImage.Color.WithAlpha(alpha);
        }
    }

    public Sprite? GetSprite()
    {
        if (IsImage())
        {
            return m_Image!.Sprite;
        }

        return IsSpriteRenderer() ? m_SpriteRenderer!.Sprite : null;
    }

    /// <summary>A raw image shows the sprite's whole texture; no sprite clears it.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (IsImage())
        {
            m_Image!.Sprite = sprite;
        }
        else if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.Sprite = sprite;
        }
        else if (IsRawImage())
        {
            m_RawImage!.Texture = sprite?.Texture;
        }
    }

    /// <summary>
    /// Has an effect only when a raw image is captured; an image or sprite renderer changes its
    /// picture through SetSprite.
    /// </summary>
    public void SetTexture(Texture? texture) => SetRawImageTexture(texture);

    public void SetRawImageTexture(Texture? texture)
    {
        if (IsRawImage())
        {
            m_RawImage!.Texture = texture;
        }
    }

    public Material? GetMaterial()
    {
        if (IsImage())
        {
            return m_Image!.Material;
        }

        if (IsSpriteRenderer())
        {
            // Reads SharedMaterial, the property that SetMaterial and SetMaterialDefault write for
            // this kind.
            return m_SpriteRenderer!.SharedMaterial;
        }

        return IsRawImage() ? m_RawImage!.Material : null;
    }

    public void SetMaterial(Material? material)
    {
        if (IsImage())
        {
            m_Image!.Material = material;
        }
        else if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.SharedMaterial = material;
        }
        else if (IsRawImage())
        {
            m_RawImage!.Material = material;
        }
    }

    /// <summary>
    /// Null returns an interface graphic to the UI's own default material, while a sprite renderer
    /// needs a real one and gets the shared ALPHA. The first use may build the whole SharedMaterial
    /// set and fails if one of its assets is missing. The colour stays as it is, unlike in
    /// RendererWrapperGroup.
    /// </summary>
    public void SetMaterialDefault()
    {
        if (IsImage())
        {
            m_Image!.Material = null;
        }
        else if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.SharedMaterial = SharedMaterial.Instance.ALPHA;
        }
        else if (IsRawImage())
        {
            m_RawImage!.Material = null;
        }
    }

    /// <summary>The material part of a change key: name and instance id, so two materials of one name differ.</summary>
    internal static string MaterialKey(Material? material) =>
        material is null ? string.Empty : material.Name + "#" + material.InstanceId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a sprite sits in its texture, for effects that sample a second texture over the same area.</summary>
public static class TextureHelper
{
    /// <summary>
    /// A null component throws, but a component without a sprite is a normal case and gives false.
    /// </summary>
    public static bool IsSubTexture(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return IsSubTexture(image.Sprite);
    }

    public static bool IsSubTexture(SpriteRenderer spriteRenderer)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        return IsSubTexture(spriteRenderer.Sprite);
    }

    public static Vector4 GetUVInAtlas(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return GetUVInAtlas(image.Sprite);
    }

    public static Vector4 GetUVInAtlas(SpriteRenderer spriteRenderer)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        return GetUVInAtlas(spriteRenderer.Sprite);
    }

    private static bool IsSubTexture(Sprite? sprite)
    {
        if (!sprite.IsValidObject() || !sprite!.Texture.IsValidObject())
        {
            return false;
        }

        var texture = sprite.Texture;
        // A packed sprite counts as a part even if its size equals the texture's. Otherwise one
        // differing side is enough: a 64 by 128 sprite in a 256 by 128 texture is a part, a 256 by
        // 128 one is not.
        return sprite.Packed || sprite.Rect.width != texture.Width || sprite.Rect.height != texture.Height;
    }

    private static Vector4 GetUVInAtlas(Sprite? sprite)
    {
        if (!sprite.IsValidObject() || !sprite!.Texture.IsValidObject())
        {
            // Without a valid sprite and texture there is nothing to divide by, so the whole area
            // is the answer.
            return new Vector4(0f, 0f, 1f, 1f);
        }

        var rect = sprite.TextureRect;
        var texture = sprite.Texture;
        // Turns pixels into fractions of the texture. In a 256 by 128 texture, a rectangle at 64,
        // 32 with size 64 by 64 gives 0.25, 0.25, 0.25, 0.5.
        return new Vector4(rect.x / texture.Width, rect.y / texture.Height, rect.width / texture.Width, rect.height / texture.Height);
    }
}
