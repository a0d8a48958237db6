using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>One outline cut into the overlay's hole: the element whose shape is copied and the sprite that draws it.</summary>
public sealed class ImageMask
{
    public ImageMask(Transform imageToCopy, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(imageToCopy);
        ImageToCopy = imageToCopy;
        Sprite = sprite;
    }

    public ImageMask(Image image)
        : this((image ?? throw new ArgumentNullException(nameof(image))).Transform, image.Sprite)
    {
    }

    public Transform ImageToCopy { get; }

    public Sprite? Sprite { get; }

    public Vector3? OverrideScale { get; init; }

    /// <summary>Added to the mask's local position.</summary>
    public Vector3? Offset { get; init; }

    public Action<Image>? OnCreated { get; init; }

    public Vector3 Scale => OverrideScale ?? ImageToCopy.LocalScale;
}

/// <summary>The placement arithmetic the overlay shares with its steps: an element's hole and a mask's copy.</summary>
public static class TutorialHelper
{
    /// <summary>The shipped material that writes a sprite's shape into the screen mask (cached by the resources).</summary>
    public static Material? MaskMaterial => Resources.Load<Material>(FocusedRectView.MaskMaterialName);

    /// <summary>
    /// The hole around <paramref name="target"/> in <paramref name="parent"/>'s space: its centre, whatever its pivot,
    /// and its size scaled by <paramref name="overrideScale"/>, or by its own local scale when that is zero.
    /// </summary>
    public static Rect TargetRect(Transform parent, RectangleTransform target, Vector3 overrideScale)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(target);
        var c = parent.WorldToLocal(target.Position);
        var rect = target.Rect;
        var width = rect.width > 0f ? rect.width : target.SizeDelta.x;
        var height = rect.height > 0f ? rect.height : target.SizeDelta.y;
        var s = overrideScale.SqrMagnitude < 1e-10f ? target.LocalScale : overrideScale;
        var pivot = target.Pivot;
        return new Rect(
            c.x + ((0.5f - pivot.x) * width),
            c.y + ((0.5f - pivot.y) * height),
            width * MathF.Abs(s.x),
            height * MathF.Abs(s.y));
    }

    /// <summary>A copy of a mask's element as an image under <paramref name="maskArea"/>, drawn before the area's other images.</summary>
    public static Image CreateImageMask(ImageMask maskSetup, Transform maskArea, Camera? camera, Material? maskMaterial)
    {
        ArgumentNullException.ThrowIfNull(maskSetup);
        ArgumentNullException.ThrowIfNull(maskArea);
        var source = maskSetup.ImageToCopy;
        var obj = SceneObject.CreateUi("mask" + source.Object.Name);
        obj.Transform.SetParent(maskArea, keepWorldPlacement: true);
        var image = obj.AddComponent<Image>();
        var rect = obj.RectTransform!;
        if (source is RectangleTransform from)
        {
            rect.LocalScale = from.LocalScale;
            rect.SizeDelta = from.Rect.Size;
            rect.AnchoredPosition = from.AnchoredPosition;
            rect.Pivot = from.Pivot;
        }

        var local = camera is null
            ? source.LocalPosition
            : maskArea.WorldToLocal(camera.Transform.WorldToLocal(source.Position));
        rect.LocalPosition = local + (maskSetup.Offset ?? Vector3.Zero);
        if (source.Object.GetComponent<Image>() is { } copied)
        {
            image.Sprite = copied.Sprite;
            image.Type = copied.Type;
            image.FillAmount = copied.FillAmount;
            image.FillMethod = copied.FillMethod;
            image.PreserveAspect = copied.PreserveAspect;
            image.Color = copied.Color;
        }

        image.Sprite = maskSetup.Sprite;
        image.Material = maskMaterial ?? MaskMaterial;
        obj.Transform.MoveToFirst();
        rect.LocalScale = maskSetup.Scale;
        maskSetup.OnCreated?.Invoke(image);
        return image;
    }
}
