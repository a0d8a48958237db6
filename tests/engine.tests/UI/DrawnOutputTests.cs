/*
 * Checks what a frame reports as drawn: colours, bounds, order, texts, debug lines and masks. The
 * tests build objects in a UiScene, step the host and read LastFrame, whose Draws list runs from
 * back to front. IsDrawn and Texts answer from the same output. Positions given to Add are the
 * centre of the new object, measured from the lower left corner of its parent.
 */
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
        // The alphas multiply: 0.8 of the colour × 0.5 of the graphic's opacity × 0.5 of the group
        // = 0.2.
        image.Color = new Color(1f, 0f, 0f, 0.8f);
        image.Opacity = 0.5f;
        var label = ui.Add<Engine.UI.Text>("Label", new Vector2(200, 50), new Vector2(300, 40), panel.Transform);
        label.Value = "Hello <b>there</b>";

        ui.Host.Step();

        var record = ui.Host.LastFrame!.Draws.Single(r => r.Path == "Canvas/Panel/Image");
        Assert.Equal(DrawKind.Image, record.Kind);
        Assert.Equal(0.2f, record.Color.a, 3);
        // The panel's lower left corner is at (640 - 200, 360 - 150) = (440, 210). The image's
        // centre is therefore at (640, 360), and half its size is taken off each way.
        Assert.Equal(new Rect(590, 310, 100, 100), record.ScreenBounds);
        Assert.Equal(["Hello there"], ui.Host.Texts());
        Assert.True(ui.Host.IsDrawn("**/Label"));
    }

    [Fact]
    public void Hidden_faded_and_clipped_away_objects_are_not_drawn()
    {
        using var ui = new UiScene();
        var faded = ui.Add<Image>("Faded", new Vector2(100, 100), new Vector2(50, 50));
        // Alpha 0 alone is enough to keep the image from being drawn, though the object stays
        // active.
        faded.Color = Color.Clear;
        var clip = ui.Add<ClipRect>("Clip", new Vector2(400, 400), new Vector2(100, 100));
        // Covers x from 275 to 325 inside a clip only 100 wide, so nothing of it is left. The next
        // image covers 25 to 75 and lies wholly within.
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
        // Overlay canvases are ordered by this value before sibling order counts: 5 here against 1
        // on the scene's canvas puts C after A and B.
        front.SortingOrder = 5;
        ui.Add<Image>("C", new Vector2(100, 100), new Vector2(50, 50), front.Transform);
        ui.Canvas.SortingOrder = 1;

        ui.Host.Step();

        var order = ui.Host.LastFrame!.Draws.Select(r => r.Path).ToList();
        Assert.Equal(["Canvas/A", "Canvas/B", "Front/C"], order);
    }

    /// <summary>
    /// A disabled button tints its image only in the output. Red becomes 0.5 × 0.78 = 0.39 and
    /// alpha 1 × 0.5, while the image's own colour must read back unchanged, or tints would pile up
    /// from frame to frame.
    /// </summary>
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

    /// <summary>Shows two labels side by side and one below.</summary>
    private sealed class Labels : Component, IOverlayGuiReceiver
    {
        /// <summary>
        /// Inside the row the cursor moves right: 100 for the first label plus 10 of space puts the
        /// second at x = 110. Closing the row returns to x = 0 and moves down by the row's height
        /// of 20.
        /// </summary>
        public void OnOverlayGui(OverlayGui gui)
        {
            gui.BeginHorizontal();
            gui.Label("fps 60", 100, 20);
            gui.Space(10);
            gui.Label("mem 3", 80, 20);
            gui.EndHorizontal();
            gui.Label("below", 50, 30);
        }
    }

    [Fact]
    public void Overlay_labels_lay_out_from_the_top_left_and_draw_after_canvases()
    {
        using var ui = new UiScene();
        ui.Add<Image>("Image", new Vector2(100, 100), new Vector2(50, 50));
        new SceneObject("Debug").AddComponent<Labels>();
        ui.Host.Step();

        var draws = ui.Host.LastFrame!.Draws;
        var labels = draws.Where(r => r.Kind == DrawKind.OverlayLabel).ToList();
        Assert.Equal(["fps 60", "mem 3", "below"], labels.Select(l => l.Text));
        // Layout runs down from the top, but bounds are measured from the bottom: 720 - 20 = 700
        // for the row, then 700 - 30 = 670 for the label below it.
        Assert.Equal(new Rect(0, 700, 100, 20), labels[0].ScreenBounds);
        Assert.Equal(new Rect(110, 700, 80, 20), labels[1].ScreenBounds);
        Assert.Equal(new Rect(0, 670, 50, 30), labels[2].ScreenBounds);
        Assert.True(labels[0].Order > draws.Single(r => r.Kind == DrawKind.Image).Order);
        Assert.Contains("below", ui.Host.Texts());
    }

    [Fact]
    public void Groups_ignoring_their_parents_restart_the_alpha()
    {
        using var ui = new UiScene();
        var outer = ui.Add<CanvasGroup>("Outer", new Vector2(300, 300), new Vector2(200, 200));
        outer.Alpha = 0.5f;
        var inner = ui.Add<CanvasGroup>("Inner", new Vector2(100, 100), new Vector2(100, 100), outer.Transform);
        inner.Alpha = 0.8f;
        // Cuts the chain of groups here, so the image below keeps 0.8 instead of 0.8 × 0.5 = 0.4.
        // Its counterpart directly under the outer group still gets 0.5.
        inner.IgnoreParentGroups = true;
        ui.Add<Image>("Kept", new Vector2(50, 50), new Vector2(10, 10), inner.Transform);
        ui.Add<Image>("Halved", new Vector2(10, 10), new Vector2(10, 10), outer.Transform);
        ui.Host.Step();

        var draws = ui.Host.LastFrame!.Draws;
        Assert.Equal(0.8f, draws.Single(r => r.Path.EndsWith("Kept", StringComparison.Ordinal)).Color.a, 4);
        Assert.Equal(0.5f, draws.Single(r => r.Path.EndsWith("Halved", StringComparison.Ordinal)).Color.a, 4);
    }

    [Fact]
    public void Debug_lines_last_their_seconds_and_at_least_one_frame()
    {
        using var ui = new UiScene();
        // Without a duration the line lasts for one frame. The red one, with 0.1 seconds, must
        // still be there in the second frame and be gone after a further 0.2 seconds.
        DebugDraw.Line(new Vector3(0, 0, 0), new Vector3(10, 10, 0), Color.Green);
        DebugDraw.Line(new Vector3(0, 0, 0), new Vector3(5, 0, 0), Color.Red, seconds: 0.1f);

        ui.Host.Step();
        // The list is filled before the next step, so that later frames cannot alter what is
        // compared below.
        var first = ui.Host.LastFrame!.Commands.OfType<LineCommand>().ToList();
        ui.Host.Step();
        var second = ui.Host.LastFrame!.Commands.OfType<LineCommand>().ToList();
        ui.Host.StepSeconds(0.2);

        Assert.Equal(2, first.Count);
        Assert.Equal(new Vector2(10, 10), first[0].To);
        Assert.Equal([Color.Red], second.Select(l => l.Color));
        Assert.Empty(ui.Host.LastFrame!.Commands.OfType<LineCommand>());
    }

    [Fact]
    public void Mask_writes_are_recorded_as_masks_and_do_not_count_as_drawn()
    {
        using var ui = new UiScene();
        var hole = ui.Add<Image>("Hole", new Vector2(100, 100), new Vector2(50, 50));
        // The shader decides the record's kind: an image that writes the mask still leaves a
        // record, but as Mask, and IsDrawn does not count it as visible.
        hole.Material = new Material(Shader.Find("Mask/Write")!) { Name = "MaskMaterial" };
        var dimmer = ui.Add<Image>("Dimmer", new Vector2(640, 360), new Vector2(1280, 720));
        dimmer.Material = new Material(Shader.Find("Mask/Outside")!) { Name = "MaskedMaterial" };
        ui.Host.Step();

        var draws = ui.Host.LastFrame!.Draws;
        Assert.Equal(DrawKind.Mask, draws.Single(r => r.Path.EndsWith("Hole", StringComparison.Ordinal)).Kind);
        // Index 1 is the dimmer, because it was added after the hole and later siblings are drawn
        // later.
        Assert.Equal(("MaskedMaterial", "Mask/Outside"), (draws[1].MaterialName, draws[1].ShaderName));
        Assert.False(ui.Host.IsDrawn("**/Hole"));
        Assert.True(ui.Host.IsDrawn("**/Dimmer"));
    }
}
