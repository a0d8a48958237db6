using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>The look of an overlay label.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public bool Bold { get; set; }

    public float PaddingTop { get; set; } = 3f;

    public float PaddingLeft { get; set; } = 6f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the label; clear draws none.</summary>
    public Color Background { get; set; } = new(0f, 0f, 0f, 0.6f);

    public Color Border { get; set; } = Color.Clear;

    /// <summary>A fresh copy of the boxed label style.</summary>
    public static GuiStyle Box => new();

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>Components that draw debug labels over everything each frame while enabled.</summary>
public interface IOverlayGuiReceiver
{
    void OnOverlayGui(OverlayGui gui);

    /// <summary>
    /// Whether <see cref="OnOverlayGui"/> may draw anything now. Its labels are code, not state that can be compared,
    /// so while this holds every frame is drawn anew; a receiver that draws only now and then says when it does not.
    /// </summary>
    bool ShowsLabels => true;
}

/// <summary>
/// Immediate-mode debug labels drawn after every canvas, laid out from the top-left corner: each label goes below the
/// previous one, or beside it inside a horizontal group.
/// </summary>
public sealed class OverlayGui
{
    private readonly List<Component> m_Receivers = [];
    private DrawList m_List = null!; // set by Draw before any receiver sees this gui
    private float m_ScreenHeight;
    private Vector2 m_Cursor;
    private int m_HorizontalDepth;
    private float m_RowHeight;
    private float m_RowStartX;

    internal OverlayGui()
    {
    }

    public void BeginHorizontal()
    {
        m_HorizontalDepth++;
        m_RowStartX = m_Cursor.x;
        m_RowHeight = 0f;
    }

    public void EndHorizontal()
    {
        if (m_HorizontalDepth == 0)
        {
            return;
        }

        m_HorizontalDepth--;
        m_Cursor = new Vector2(m_RowStartX, m_Cursor.y + m_RowHeight);
        m_RowHeight = 0f;
    }

    public void Space(float pixels)
    {
        m_Cursor = m_HorizontalDepth > 0 ? new Vector2(m_Cursor.x + pixels, m_Cursor.y) : new Vector2(m_Cursor.x, m_Cursor.y + pixels);
    }

    /// <summary>A label of <paramref name="width"/> × <paramref name="height"/> pixels at the cursor.</summary>
    public void Label(string text, float width, float height, GuiStyle? style = null)
    {
        style ??= GuiStyle.Box;
        var bounds = new Rect(m_Cursor.x, m_ScreenHeight - m_Cursor.y - height, width, height);
        if (style.Background.a > 0f)
        {
            m_List.AddFill(bounds, style.Background);
        }

        var size = style.FontSize;
        var textBottom = bounds.YMax - style.PaddingTop - (size * 1.2f);
        m_List.Commands.Add(new TextCommand(text ?? string.Empty, new Vector2(bounds.x + style.PaddingLeft, textBottom), size, style.TextColor));
        m_List.Record("OverlayGui", DrawKind.OverlayLabel, null, null, bounds, style.TextColor, text, null, "Overlay");
        if (m_HorizontalDepth > 0)
        {
            m_Cursor = new Vector2(m_Cursor.x + width, m_Cursor.y);
            m_RowHeight = MathF.Max(m_RowHeight, height);
        }
        else
        {
            m_Cursor = new Vector2(m_Cursor.x, m_Cursor.y + height);
        }
    }

    /// <summary>Lets every enabled receiver lay out its labels into <paramref name="list"/>, one after another.</summary>
    internal void Draw(DrawList list)
    {
        // The receivers are copied first, as a receiver may enable or disable others.
        try
        {
            for (var i = 0; i < World.All.Count; i++)
            {
                if (World.All[i] is { } component && component is IOverlayGuiReceiver && component.IsActiveAndEnabled)
                {
                    m_Receivers.Add(component);
                }
            }

            foreach (var component in m_Receivers)
            {
                // One layout state, started afresh for each receiver.
                m_List = list;
                m_ScreenHeight = ScreenSize.Current.y;
                m_Cursor = Vector2.Zero;
                m_HorizontalDepth = 0;
                m_RowHeight = 0f;
                m_RowStartX = 0f;
                try
                {
                    ((IOverlayGuiReceiver)component).OnOverlayGui(this);
                }
                catch (Exception exception)
                {
                    Log.Error($"Overlay labels of {component.Object.HierarchyPath} failed: {exception}");
                }
            }
        }
        finally
        {
            m_Receivers.Clear();
        }
    }
}
