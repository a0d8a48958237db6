/*
 * Exercises a vertical ScrollView through a headless host: how its position maps to an offset, how
 * a drag moves it, and how elastic content returns. The tests start from Build, which makes the
 * scene and runs one step, then dispose the returned UiScene with a using block. Time passes when
 * a test steps or drags through the host, so positions are read after those calls.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollViewTests
{
    /// <summary>A 200×200 view at (200, 200) over 200×1000 content pinned to its top edge.</summary>
    private static (UiScene Ui, ScrollView Scroll, RectangleTransform Content) Build()
    {
        var ui = new UiScene();
        var scroll = ui.Add<ScrollView>("Scroll", new Vector2(200, 200), new Vector2(200, 200));
        scroll.Object.AddComponent<Image>();
        scroll.Object.AddComponent<ClipRect>();
        var content = SceneObject.CreateUi("Content", scroll.Transform).RectTransform!;
        // Both anchors lie on the view's top edge and span its width, so the zero in SizeDelta
        // means as wide as the view and 1000 is the full height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        ui.Host.Step();
        return (ui, scroll, content);
    }

    /// <summary>
    /// The content overflows the view by 1000 - 200 = 800, and the offset is (1 - normalised) ×
    /// 800, so 0.25 gives 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void Vertical_normalised_position_maps_to_the_content_offset(float normalised, float anchoredY)
    {
        var (ui, scroll, content) = Build();
        using (ui)
        {
            Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
            scroll.VerticalNormalizedPosition = normalised;
            Assert.Equal(anchoredY, content.AnchoredPosition.y, 2);
            Assert.Equal(normalised, scroll.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Dragging_in_the_content_scrolls_and_the_pressed_button_gets_no_click()
    {
        var (ui, scroll, content) = Build();
        using (ui)
        {
            var button = SceneObject.CreateUi("Button", content);
            // The content's bottom starts at screen y 300 - 1000 = -700, which puts the button's
            // centre at (100 + 100, -700 + 900) = (200, 200), exactly where the drag presses.
            UiScene.Place(button, new Vector2(100, 900), new Vector2(150, 80));
            button.RectTransform!.AnchorMin = button.RectTransform.AnchorMax = Vector2.Zero;
            button.AddComponent<Image>();
            var clicks = 0;
            button.AddComponent<Button>().Clicked.AddListener(() => clicks++);
            ui.Host.Step();

            ui.Host.Drag(new Vector2(200, 200), new Vector2(200, 300), frames: 5);
            ui.Host.Step();

            Assert.Equal(0, clicks);
            Assert.Equal(100f, content.AnchoredPosition.y, 1);
        }
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_springs_back()
    {
        var (ui, scroll, content) = Build();
        using (ui)
        {
            scroll.Movement = ScrollMovement.Elastic;
            // The content already rests at its top, so a downward pull of 100 takes it past the
            // edge.
            ui.Host.Drag(new Vector2(200, 250), new Vector2(200, 150), frames: 5);
            Assert.True(content.AnchoredPosition.y < 0f);
            ui.Host.StepSeconds(2);
            Assert.Equal(0f, content.AnchoredPosition.y, 1);
        }
    }
}
