using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// The one placement helper of the hub's code-built layouts: objects placed by anchor, position and size, pictures
/// from the shipped art, labels and big buttons a small finger can hit.
/// </summary>
public static class HubUi
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    public static readonly Color Cream = new(1f, 0.96f, 0.86f);
    public static readonly Color Sky = new(0.55f, 0.8f, 0.98f);

    /// <summary>A new UI object placed at <paramref name="position"/> from its anchor, with its pivot at its centre.</summary>
    public static RectangleTransform Place(string name, Transform? parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        rect.AnchorMin = rect.AnchorMax = anchor ?? Vector2.Half;
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// A new UI object placed as <see cref="Place"/> would in a parent of <paramref name="within"/>, but anchored by its
    /// share of the parent, so it keeps its place and size in the parent however large the parent is drawn.
    /// </summary>
    public static RectangleTransform PlaceShare(string name, Transform? parent, Vector2 position, Vector2 size, Vector2 within)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        var centre = Vector2.Half + new Vector2(position.x / within.x, position.y / within.y);
        var half = new Vector2(size.x / within.x, size.y / within.y) * 0.5f;
        rect.AnchorMin = centre - half;
        rect.AnchorMax = centre + half;
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>A new UI object that fills its parent.</summary>
    public static RectangleTransform Fill(string name, Transform? parent)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        rect.SetFillParent();
        return rect;
    }

    /// <summary>A picture of the shipped art ("Art/Shared/Icons/Ok"), or a plain tinted image when it is missing.</summary>
    public static Image Picture(RectangleTransform rect, string? art, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var image = rect.Object.AddComponent<Image>();
        image.Sprite = art is null ? null : Art(art);
        image.Color = tint ?? Color.White;
        image.PreserveAspect = art is not null;
        return image;
    }

    /// <summary>A sprite of the shipped art, or null when the picture is not there.</summary>
    public static Sprite? Art(string path) => Resources.TryLoad(path, typeof(Sprite), out _) as Sprite;

    public static UiText Label(Transform parent, string name, string value, int size, Color? colour = null)
    {
        var text = Fill(name, parent).Object.AddComponent<UiText>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = colour ?? Ink;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a picture (a shipped button or icon) and an optional caption.</summary>
    public static Button BigButton(string name, Transform parent, string art, Vector2 position, Vector2 size, string? caption = null, Vector2? anchor = null)
    {
        var rect = Place(name, parent, position, size, anchor);
        Picture(rect, art).PreserveAspect = false;
        var button = rect.Object.AddComponent<Button>();
        if (caption is not null)
        {
            var label = Label(rect, "Label", caption, 44, Color.White);
            label.AutoSize = true;
            label.MinSize = 18;
            label.MaxSize = 44;
        }

        return button;
    }
}
