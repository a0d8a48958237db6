/*
 * Builds the debug panel's object tree and makes it loadable by key. Register ties Key to Build
 * and to a catalogue entry, after which DebugService can load the result and instantiate its own
 * copy. Build wires the header buttons, log and scroll area into InstaCodesScreenView, then adds
 * one hidden block template per holder kind. Each block carries a hidden entry template of its
 * own: DebugGroup.CreateHolder copies the block, and the holder's AddEntry copies the entry. The
 * small helpers at the end do the placement and styling.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using EngineAssets = Quillmar.Engine.Assets.Assets;
using EngineText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Debug;

/// <summary>
/// The testers' menu panel built in code: a dark full-screen sheet with close, back, top and bottom buttons, a log line
/// and a scrolling column of blocks, and the block, button and card templates the blocks are made from.
/// </summary>
public static class DebugScreenTemplate
{
    /// <summary>Where the catalogue entry of <c>DebugSettings.DebugScreen</c> points.</summary>
    public const string Location = "Templates/Debug/DebugScreen";

    /// <summary>The catalogue key the shipped settings name.</summary>
    public const string Key = "2499a4a70a4b55a5805bdf4a2da6fafe";

    /// <summary>
    /// Block&lt;T&gt; passes this on to m_Width, which DebugGroupHolder.Resize applies, so a change
    /// here reaches the blocks without touching the holder's own default.
    /// </summary>
    private const int BlockWidth = 940;
    private static readonly Color s_Sheet = new(0.06f, 0.08f, 0.13f, 0.94f);
    private static readonly Color s_Block = new(0.14f, 0.18f, 0.27f, 1f);
    private static readonly Color s_Button = new(0.2f, 0.45f, 0.85f, 1f);
    private static readonly Color s_Header = new(0.1f, 0.13f, 0.2f, 1f);
    private static readonly Padding s_BlockPadding = new(14, 14, 12, 14);

    /// <summary>Registers the template (under its catalogue key, which template loads look up) and its catalogue entry.</summary>
    public static void Register()
    {
        // The template and the catalogue entry are checked separately, so a repeated call adds
        // neither twice, and one that is already there does not stop the other from being added.
        if (!Templates.IsRegistered(Key))
        {
            Templates.Register(Key, Build);
        }

        if (!EngineAssets.Catalog.TryGet(Key, out _))
        {
            EngineAssets.Catalog.Add(new AssetCatalogEntry { key = Key, type = "Template", location = Location });
        }
    }

    /// <summary>
    /// Creates a new tree on each call. The view's fields are filled here by hand, so a control
    /// added to the panel must also be assigned to the view to be reachable from it.
    /// </summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateUi("DebugScreen");
        root.RectTransform!.SetFillParent();
        root.AddComponent<Image>().Color = s_Sheet;
        var view = root.AddComponent<InstaCodesScreenView>();

        // Stretched across the top edge and 120 high; its position is half that height below the
        // edge, so the strip starts at the very top.
        var header = Place(SceneObject.CreateUi("Header", root.Transform), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(0, 120));
        header.Object.AddComponent<Image>().Color = s_Header;
        // The buttons are 160 wide and their positions are 180 apart, which leaves a gap of 20
        // between neighbours: 100, 280, 460.
        view.m_BackButton = HeaderButton(header, "Back", "Back", 0, new Vector2(100, 0));
        view.m_TopButton = HeaderButton(header, "Top", "Top", 0, new Vector2(280, 0));
        view.m_DownButton = HeaderButton(header, "Down", "Bottom", 0, new Vector2(460, 0));
        view.m_CloseButton = HeaderButton(header, "Close", "X", 1, new Vector2(-100, 0));
        // The width is the header's less 1160, shifted 300 to the right to clear the three buttons
        // on the left. With centred pivots and a header 1920 wide, the log is 760 wide and runs
        // from 880 to 1640, while the close button starts at 1740.
        view.m_Log = Label(Place(SceneObject.CreateUi("Log", header), new Vector2(0, 0), new Vector2(1, 1), new Vector2(300, 0), new Vector2(-1160, 0)), string.Empty, 30);

        // Fills the panel below the header: 120 less than the full height and moved down by half
        // of that. On a panel 1080 high the viewport is 960 high.
        var viewport = Place(SceneObject.CreateUi("Scroll", root.Transform), Vector2.Zero, Vector2.One, new Vector2(0, -60), new Vector2(0, -120));
        // Clips blocks that are scrolled past the viewport, which would otherwise be drawn over
        // the header.
        viewport.Object.AddComponent<ClipRect>();
        var scroll = viewport.Object.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = SceneObject.CreateUi("Content", viewport).RectTransform!;
        // Anchored and pivoted at the top edge, so the column grows downwards as blocks are added
        // and its first block stays at the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.Object.AddComponent<VerticalLayout>();
        column.Padding = new Padding(20, 20, 20, 20);
        column.Spacing = 16;
        column.ChildAlignment = TextAlignment.UpperCenter;
        // The column only positions the blocks. Their width and height come from
        // DebugGroupHolder.Resize, which the layout would override if it controlled child sizes.
        column.ControlChildWidth = false;
        column.ControlChildHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        // Makes the content as high as the stacked blocks, which gives the scroll view its range.
        content.Object.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        view.m_ScrollRect = scroll;
        view.m_GroupContent = content;

        // The templates hang under the root and not under the content, so they take no place in
        // the column, yet they are copied along with the panel. A new holder kind needs its
        // template in this list, or DebugGroup.CreateHolder throws for it.
        view.GroupHolderTemplates = [ButtonsBlock(root.Transform), JournalBlock(root.Transform)];
        return root;
    }

    private static DebugGroupButtonsHolder ButtonsBlock(Transform parent)
    {
        var (holder, content) = Block<DebugGroupButtonsHolder>(parent, "ButtonsBlock");
        var block = holder.Object;
        var flow = content.Object.AddComponent<FlowLayout>();
        flow.Padding = s_BlockPadding;
        flow.SpacingX = 12;
        flow.SpacingY = 12;
        var name = Label(SceneObject.CreateUi("GroupName", content).RectTransform!, string.Empty, 36);
        name.Alignment = TextAlignment.MiddleLeft;
        // At 900 wide the name leaves no room for a button beside it (900 + 12 + 170 is more than
        // 940), so the buttons begin on the next row. Five of them fit in a row: 5 * 170 + 4 * 12
        // = 898.
        Sized(name.Object, BlockWidth - 40, 52);
        holder.m_GroupName = name;

        // A child of the block, not of its content, so that the template is not among the entries
        // the flow arranges but still travels with each copy of the block.
        var button = SceneObject.CreateUi("DebugActionButton", block.Transform);
        Sized(button, 170, 110);
        var image = button.AddComponent<Image>();
        image.Color = s_Button;
        var action = button.AddComponent<DebugActionButton>();
        action.m_Button = button.AddComponent<Button>();
        action.m_Button.TargetGraphic = image;
        var label = Label(Stretch(SceneObject.CreateUi("Label", button.Transform).RectTransform!), string.Empty, 34);
        label.RichText = true;
        action.m_Text = label;
        button.SetActive(false);
        holder.m_DebugActionButtonTemplate = action;
        return holder;
    }

    private static DebugCommandJournalGroupHolder JournalBlock(Transform parent)
    {
        var (holder, content) = Block<DebugCommandJournalGroupHolder>(parent, "JournalBlock");
        var block = holder.Object;
        Column(content.Object, s_BlockPadding, 10);
        // The caption is fixed here because the journal group's Setup, unlike that of the button
        // groups, does not write a name into its block.
        var name = Label(SceneObject.CreateUi("GroupName", content).RectTransform!, DebugService.CommandsGroupName, 30);
        name.Alignment = TextAlignment.MiddleLeft;
        holder.m_GroupName = name;

        var card = SceneObject.CreateUi("DebugEventInfo", block.Transform);
        card.AddComponent<Image>().Color = s_Header;
        Column(card, new Padding(12, 12, 0, 10), 4);
        var info = card.AddComponent<DebugEventInfo>();
        var strip = SceneObject.CreateUi("Caption", card.Transform);
        info.Caption = strip.AddComponent<Image>();
        // Column sizes children by their preferred height, so the coloured strip needs one of its
        // own to be 8 high.
        strip.AddComponent<LayoutElement>().PreferredHeight = 8;
        info.m_Caption = CardText(card, "Name", 28);
        info.m_SubCaption = CardText(card, "State", 22);
        info.m_Description = CardText(card, "Data", 20);
        info.m_Description2 = CardText(card, "AdditionalData", 20);
        card.SetActive(false);
        holder.m_DebugCommandEventTemplate = info;
        return holder;
    }

    // Entries stacked top to bottom, each as tall as it wants and as wide as the column.
    private static void Column(SceneObject obj, Padding padding, float spacing)
    {
        var column = obj.AddComponent<VerticalLayout>();
        column.Padding = padding;
        column.Spacing = spacing;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandHeight = false;
    }

    /// <summary>
    /// Builds the parts common to the block kinds: a background, a content area that grows
    /// downwards with its entries, and the holder that ties them together. The block is returned
    /// inactive; CreateHolder activates the copies.
    /// </summary>
    private static (T Holder, RectangleTransform Content) Block<T>(Transform parent, string name)
        where T : DebugGroupHolder, new()
    {
        var block = SceneObject.CreateUi(name, parent);
        var rect = block.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The height of 100 is provisional; Resize replaces it with the height of the content.
        rect.SizeDelta = new Vector2(BlockWidth, 100);
        block.AddComponent<Image>().Color = s_Block;
        var content = SceneObject.CreateUi("Content", block.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.Object.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        var holder = block.AddComponent<T>();
        holder.m_Content = content;
        holder.m_Width = BlockWidth;
        block.SetActive(false);
        return (holder, content);
    }

    private static EngineText CardText(SceneObject card, string name, int size)
    {
        var text = Label(SceneObject.CreateUi(name, card.Transform).RectTransform!, string.Empty, size);
        text.Alignment = TextAlignment.UpperLeft;
        text.Wrap = true;
        return text;
    }

    /// <summary>
    /// anchorX chooses the header edge that position is measured from: 0 is the left edge and 1 the
    /// right, so an offset of -100 from the right edge lies inside the header.
    /// </summary>
    private static Button HeaderButton(RectangleTransform header, string name, string caption, float anchorX, Vector2 position)
    {
        var button = SceneObject.CreateUi(name, header);
        Place(button.RectTransform!, new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f), position, new Vector2(160, 96));
        var image = button.AddComponent<Image>();
        image.Color = s_Button;
        var control = button.AddComponent<Button>();
        control.TargetGraphic = image;
        Label(Stretch(SceneObject.CreateUi("Label", button.Transform).RectTransform!), caption, 36);
        return control;
    }

    // The one placement helper of the panel: anchors, then the anchored position and size.
    private static RectangleTransform Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Place(obj.RectTransform!, anchorMin, anchorMax, position, size);

    private static RectangleTransform Place(RectangleTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static RectangleTransform Stretch(RectangleTransform rect) => Place(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Writes the size twice: to the rect itself and, as the preferred size, to the element that a
    /// parent layout asks.
    /// </summary>
    private static void Sized(SceneObject obj, float width, float height)
    {
        obj.RectTransform!.SizeDelta = new Vector2(width, height);
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
    }

    /// <summary>
    /// Sets centred white text as the default; callers that want another alignment or wrapping
    /// change it on the returned text.
    /// </summary>
    private static EngineText Label(RectangleTransform rect, string value, int size)
    {
        var text = rect.Object.AddComponent<EngineText>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        return text;
    }
}
