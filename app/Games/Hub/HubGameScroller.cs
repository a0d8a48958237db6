using _App.Hub.Games.Shared.UI;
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

    [Serialized]
    private float m_SmallestGroup;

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

    /// <summary>
    /// The smallest side a group may be drawn at so that every game shows in the row; 0 keeps the template's size.
    /// </summary>
    public float SmallestGroup
    {
        get => m_SmallestGroup;
        set => m_SmallestGroup = value;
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

        var groups = GroupWidgets(widgets);
        FitGroups(groups.Count);
        foreach (var group in groups)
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

    /// <summary>
    /// With a <see cref="SmallestGroup"/> and a scroll view on this object, squares the group template to the side that
    /// shows all <paramref name="count"/> groups in the view, never larger than the template; when they cannot all show,
    /// the last one in view is cut about in half, so the row plainly scrolls. A row that fits is as wide as the view, so
    /// its groups sit in the middle of it.
    /// </summary>
    public void FitGroups(int count)
    {
        if (m_SmallestGroup <= 0f || m_ScrollContainer is null || m_FlowLayoutGroupTemplate is null
            || Object.GetComponent<ScrollView>() is not { } scroll)
        {
            return;
        }

        var row = m_ScrollContainer.Object.GetComponent<LinearLayout>();
        var view = scroll.Viewport.Rect.width;
        var side = RowFit.ItemWidth(view - (row?.Padding.Left ?? 0), count, row?.Spacing ?? 0f, m_FlowLayoutGroupTemplate.Rect.height, m_SmallestGroup, row?.Padding.Right ?? 0);
        m_FlowLayoutGroupTemplate.SizeDelta = new Vector2(side, side);
        var element = m_ScrollContainer.Object.GetComponent<LayoutElement>() ?? m_ScrollContainer.Object.AddComponent<LayoutElement>();
        element.MinWidth = view;
    }

    protected override void OnBegin()
    {
        if (m_ScrollContainer is not null)
        {
            Layout.RebuildNow(m_ScrollContainer);
        }
    }
}
