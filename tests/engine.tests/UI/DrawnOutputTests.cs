using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class DrawnOutputTests
{
    [Fact]
    public void Records_carry_final_colour_after_groups_and_opacity_and_text_strings()
    {
        using var ui = new UiScene();
        var panel = ui.Add<CanvasGroup>("Panel", new Vector2(640, 360), new Vector2(400, 300));
        panel.Alpha = 0.5f;
        var image = ui.Add<Image>("Image", new Vector2(200, 150), new Vector2(100, 100), panel.Transform);
        image.Color = new Color(1f, 0f, 0f, 0.8f);
        image.Opacity = 0.5f;
        var label = ui.Add<Engine.UI.Text>("Label", new Vector2(200, 50), new Vector2(300, 40), panel.Transform);
        label.Value = "Hello <b>there</b>";

        ui.Host.Step();

        var record = ui.Host.LastFrame!.Draws.Single(r => r.Path == "Canvas/Panel/Image");
        Assert.Equal(DrawKind.Image, record.Kind);
        Assert.Equal(0.2f, record.Color.a, 3);
        Assert.Equal(new Rect(590, 310, 100, 100), record.ScreenBounds);
        Assert.Equal(["Hello there"], ui.Host.Texts());
        Assert.True(ui.Host.IsDrawn("**/Label"));
    }

    [Fact]
    public void Hidden_faded_and_clipped_away_objects_are_not_drawn()
    {
        using var ui = new UiScene();
        var faded = ui.Add<Image>("Faded", new Vector2(100, 100), new Vector2(50, 50));
        faded.Color = Color.Clear;
        var clip = ui.Add<ClipRect>("Clip", new Vector2(400, 400), new Vector2(100, 100));
        ui.Add<Image>("Outside", new Vector2(300, 100), new Vector2(50, 50), clip.Transform);
        ui.Add<Image>("Inside", new Vector2(50, 50), new Vector2(50, 50), clip.Transform);
        var hidden = ui.Add<Image>("Hidden", new Vector2(600, 100), new Vector2(50, 50));
        hidden.Object.SetActive(false);

        ui.Host.Step();

        Assert.False(ui.Host.IsDrawn("**/Faded"));
        Assert.False(ui.Host.IsDrawn("**/Outside"));
        Assert.True(ui.Host.IsDrawn("**/Inside"));
        Assert.False(ui.Host.IsDrawn("**/Hidden"));
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_overlay_canvases_follow_sorting_order()
    {
        using var ui = new UiScene();
        ui.Add<Image>("A", new Vector2(100, 100), new Vector2(50, 50));
        ui.Add<Image>("B", new Vector2(100, 100), new Vector2(50, 50));
        var front = SceneObject.CreateUi("Front").AddComponent<Canvas>();
        front.SortingOrder = 5;
        ui.Add<Image>("C", new Vector2(100, 100), new Vector2(50, 50), front.Transform);
        ui.Canvas.SortingOrder = 1;

        ui.Host.Step();

        var order = ui.Host.LastFrame!.Draws.Select(r => r.Path).ToList();
        Assert.Equal(["Canvas/A", "Canvas/B", "Front/C"], order);
    }

    [Fact]
    public void Button_tint_multiplies_without_changing_the_graphic_colour()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(80, 40));
        image.Color = new Color(0.5f, 1f, 1f, 1f);
        var button = image.Object.AddComponent<Button>();
        button.Interactable = false;

        ui.Host.Step(20);

        var record = ui.Host.LastFrame!.Draws.Single(r => r.Path == "Canvas/Button");
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), image.Color);
        Assert.Equal(0.5f * 0.78f, record.Color.r, 3);
        Assert.Equal(0.5f, record.Color.a, 3);
    }
}
