/*
 * Checks a tutorial overlay that darkens the screen around a rectangular hole and reports presses
 * as inside or outside it. Open builds an OverlayScene with a hole in the middle and attaches a
 * Handler that writes its calls into m_Clicks. The tests then change the view, send pointer events
 * through the host and compare the panels, the images, the recorded words and the click count of
 * the button below the overlay. Settings are changed before the press or redraw that has to
 * observe them.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class FocusedRectViewTests
{
    /// <summary>
    /// Shared with the Handler. The test framework creates a new instance of the class for each
    /// case, so the list starts empty.
    /// </summary>
    private readonly List<string> m_Clicks = [];

    // A hole of 200 × 100 at the centre, its clicks written down.
    private OverlayScene Open()
    {
        var scene = new OverlayScene();
        // The x and y of the rectangle are the centre of the hole measured from the centre of the
        // screen, not a corner.
        scene.Overlay.SetTarget(new Rect(0f, 0f, 200f, 100f), clearMask: true);
        scene.View.SetHandler(new Handler(m_Clicks));
        return scene;
    }

    // Panel: width, height, centre x, centre y.
    [Theory]
    [InlineData(0f, 0f, 200f, 100f, new[] { 1080f, 910f, 0f, 505f }, new[] { 1080f, 910f, 0f, -505f }, new[] { 440f, 100f, -320f, 0f }, new[] { 440f, 100f, 320f, 0f })]
    [InlineData(0f, 910f, 200f, 100f, new[] { 1080f, 0f, 0f, 960f }, new[] { 1080f, 1820f, 0f, -50f }, new[] { 440f, 100f, -320f, 910f }, new[] { 440f, 100f, 320f, 910f })]
    [InlineData(-390f, 0f, 300f, 100f, new[] { 1080f, 910f, 0f, 505f }, new[] { 1080f, 910f, 0f, -505f }, new[] { 0f, 100f, -540f, 0f }, new[] { 780f, 100f, 150f, 0f })]
    public void The_four_panels_surround_the_hole_at_the_panel_layer(float x, float y, float w, float h, float[] top, float[] bottom, float[] left, float[] right)
    {
        using var scene = Open();
        var view = scene.View;
        view.SetRectangle(new Rect(x, y, w, h));

        Assert.Equal((1080f, 1920f), (view.ScreenWidth, view.ScreenHeight));
        // With the hole centred, top and bottom are (1920 - 100) / 2 = 910 high, and left and
        // right are (1080 - 200) / 2 = 440 wide. A hole touching an edge leaves a panel of size
        // zero there: at y = 910 its top edge is 910 + 50 = 960, the edge of the screen.
        Assert.Equal(top, Layout(view.Top!));
        Assert.Equal(bottom, Layout(view.Bottom!));
        Assert.Equal(left, Layout(view.Left!));
        Assert.Equal(right, Layout(view.Right!));
        Assert.All(new[] { view.Top!, view.Bottom!, view.Left!, view.Right! }, p => Assert.Equal(-99f, p.Transform.LocalPosition.z));
        var area = view._ClickAbleArea!.RectTransform!;
        // The click area takes the rectangle unchanged, while the panels are derived from it.
        Assert.Equal((new Vector2(x, y), new Vector2(w, h)), (area.AnchoredPosition, area.SizeDelta));
    }

    [Theory]
    [InlineData(100f, 50f, "inside")]
    [InlineData(-100f, -50f, "inside")]
    [InlineData(100.5f, 0f, "outside")]
    [InlineData(0f, 50.5f, "outside")]
    public void With_CheckRect_the_pointer_is_compared_with_the_hole_itself_edges_inside(float x, float y, string expected)
    {
        using var scene = Open();
        var view = scene.View;
        view.CheckRect = true;
        view.SetClickOffset(new Vector2(-20f, 10f));

        // The offset is added to the pointer before the comparison: (120, 40) plus (-20, 10) gives
        // (100, 50), a corner that still counts as inside. This mode uses raw pointer coordinates
        // around the origin, so FromCentre is not applied.
        scene.Host.PointerDown(new Vector2(x + 20f, y - 10f));
        scene.Host.Step();

        Assert.Equal([expected], m_Clicks);
    }

    [Fact]
    public void The_engine_test_takes_the_area_on_screen_and_only_a_press_going_down_counts()
    {
        using var scene = Open();
        var view = scene.View;
        scene.Host.PointerDown(OverlayScene.FromCentre(99f, 49f));
        // Holding for three frames and then letting go must add nothing to the one entry made by
        // the press.
        scene.Host.Step(3);
        scene.Host.PointerUp(OverlayScene.FromCentre(99f, 49f));
        scene.Host.Step();
        scene.TapAt(OverlayScene.FromCentre(0f, 300f));

        Assert.Equal(["inside", "outside"], m_Clicks);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Panels_block_presses_exactly_while_MouseBlock_is_on(bool block, int clicks)
    {
        using var scene = Open();
        var view = scene.View;
        // Moves the button under the top panel: it spans 400 to 600 in height, well clear of the
        // hole that ends at 50.
        scene.Button.Object.RectTransform!.AnchoredPosition = new Vector2(0f, 500f);
        view._MouseBlock = block;
        // The flag is a plain field, so a redraw follows to carry it over to the panel images.
        view.RedrawBackground();

        scene.TapAt(OverlayScene.FromCentre(0f, 500f));

        Assert.Equal(clicks, scene.Clicks);
        Assert.All(new[] { view.Top!, view.Bottom!, view.Left!, view.Right! }, p => Assert.Equal(block, p.GetComponent<Image>()!.RaycastTarget));
        // The view reports the outside press in both cases; blocking decides whether the button
        // gets it too.
        Assert.Equal(["outside"], m_Clicks);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_press_in_the_hole_reaches_what_lies_below_only_with_propagation(bool propagate, int clicks)
    {
        using var scene = Open();
        var view = scene.View;
        view.SetClickPropagation(propagate);

        scene.TapAt(OverlayScene.FromCentre(0f, 0f));

        Assert.Equal(clicks, scene.Clicks);
        // Fill and mask both cover the hole, so both must stop catching the pointer before a press
        // can reach the button.
        Assert.Equal(!propagate, view._ClickAbleAreaFill!.RaycastTarget);
        Assert.Equal(!propagate, view._ClickAbleAreaMask!.RaycastTarget);
        Assert.Equal(["inside"], m_Clicks);
    }

    [Fact]
    public void The_hole_is_cut_with_the_shipped_mask_materials_and_alpha_recolours_every_part()
    {
        using var scene = Open();
        var view = scene.View;
        view._Alpha = 0.4f;
        view.RefreshAlpha();
        scene.Host.Step();

        Assert.Equal(("MaskMaterial", "MaskedMaterial"), (view._ClickAbleAreaMask!.Material!.Name, view._ClickAbleAreaFill!.Material!.Name));
        Assert.Equal(("Mask/Write", "Mask/Outside"), (view._ClickAbleAreaMask.Material.Shader.Name, view._ClickAbleAreaFill.Material.Shader.Name));
        // The mask keeps full alpha while the panels and the fill take the new one.
        Assert.Equal(1f, view._ClickAbleAreaMask.Color.a);
        Assert.All(new[] { view.Top!, view.Bottom!, view.Left!, view.Right!, view._ClickAbleAreaFill.Object }, p => Assert.Equal(new Color(0f, 0f, 0f, 0.4f), p.GetComponent<Image>()!.Color));
        Assert.True(scene.Host.IsDrawn("Canvas/TutorialOverlay/FocusedRectView/Top"));
    }

    /// <summary>
    /// The order of the values must match the arrays in the theory data: width, height, then
    /// centre.
    /// </summary>
    private static float[] Layout(SceneObject panel)
    {
        var rect = panel.RectTransform!;
        return [rect.SizeDelta.x, rect.SizeDelta.y, rect.LocalPosition.x, rect.LocalPosition.y];
    }

    /// <summary>
    /// The two words are also the expected values in the tests, so they must change together.
    /// </summary>
    private sealed class Handler(List<string> clicks) : IFocusedRectViewHandler
    {
        public void OnTargetAreaClick() => clicks.Add("inside");

        public void OnOutsideAreaClick() => clicks.Add("outside");
    }
}
