using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;

namespace _App.Hub.Games.Hub;

/// <summary>Places the thumbnails in the hub menu's scrolling row: one square flow group per thumbnail.</summary>
public sealed class HubGameScroller : ScreenWidget
{
    [Serialized]
    private RectangleTransform? m_ScrollContainer;

    [Serialized]
    private RectangleTransform? m_FlowLayoutGroupTemplate;

    public RectangleTransform? ScrollContainer
    {
        get => m_ScrollContainer;
        set => m_ScrollContainer = value;
    }

    public RectangleTransform? FlowLayoutGroupTemplate
    {
        get => m_FlowLayoutGroupTemplate;
        set => m_FlowLayoutGroupTemplate = value;
    }

    /// <summary>The groups made so far, in order.</summary>
    public List<RectangleTransform> Groups { get; } = [];

    public static List<List<GameThumbnailWidget>> GroupWidgets(List<GameThumbnailWidget> widgets) =>
        [.. (widgets ?? []).Select(w => new List<GameThumbnailWidget> { w })];

    /// <summary>
    /// One copy of the group template per thumbnail, squared to its own height; a thumbnail's rectangle gives its
    /// shape in half-cells, so a 2 × 1 thumbnail in a group of height 300 is 300 × 150.
    /// </summary>
    public void PlaceThumbnails(List<GameThumbnailWidget> widgets)
    {
        if (m_ScrollContainer is null || m_FlowLayoutGroupTemplate is null)
        {
            return;
        }

        foreach (var group in GroupWidgets(widgets))
        {
            var copy = Objects.Instantiate(m_FlowLayoutGroupTemplate.Object, m_ScrollContainer, keepWorldPlacement: false).RectTransform!;
            copy.Object.SetActive(true);
            var h = copy.Rect.height;
            copy.SizeDelta = new Vector2(h, h);
            foreach (var thumbnail in group)
            {
                var rect = (RectangleTransform)thumbnail.Transform;
                var element = thumbnail.Object.GetComponent<LayoutElement>() ?? thumbnail.Object.AddComponent<LayoutElement>();
                element.PreferredWidth = h * 0.5f * rect.Rect.width;
                element.PreferredHeight = h * 0.5f * rect.Rect.height;
                rect.SetParent(copy, keepWorldPlacement: false);
            }

            Groups.Add(copy);
        }

        Layout.RebuildNow(m_ScrollContainer);
    }

    protected override void OnBegin()
    {
        if (m_ScrollContainer is not null)
        {
            Layout.RebuildNow(m_ScrollContainer);
        }
    }
}
