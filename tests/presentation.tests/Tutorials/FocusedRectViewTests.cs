using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class FocusedRectViewTests : IDisposable
{
    private readonly OverlayScene m_Scene = new();
    private readonly List<string> m_Clicks = [];

    public FocusedRectViewTests()
    {
        m_Scene.Overlay.SetTarget(new Rect(0f, 0f, 200f, 100f), clearMask: true);
        View.SetHandler(new Handler(m_Clicks));
    }

    private FocusedRectView View => m_Scene.View;

    public void Dispose() => m_Scene.Dispose();

    // Panel: width, height, centre x, centre y.
    [Theory]
    [InlineData(0f, 0f, 200f, 100f, new[] { 1080f, 910f, 0f, 505f }, new[] { 1080f, 910f, 0f, -505f }, new[] { 440f, 100f, -320f, 0f }, new[] { 440f, 100f, 320f, 0f })]
    [InlineData(0f, 910f, 200f, 100f, new[] { 1080f, 0f, 0f, 960f }, new[] { 1080f, 1820f, 0f, -50f }, new[] { 440f, 100f, -320f, 910f }, new[] { 440f, 100f, 320f, 910f })]
    [InlineData(-390f, 0f, 300f, 100f, new[] { 1080f, 910f, 0f, 505f }, new[] { 1080f, 910f, 0f, -505f }, new[] { 0f, 100f, -540f, 0f }, new[] { 780f, 100f, 150f, 0f })]
    public void The_four_panels_surround_the_hole_at_the_panel_layer(float x, float y, float w, float h, float[] top, float[] bottom, float[] left, float[] right)
    {
        View.SetRectangle(new Rect(x, y, w, h));

        Assert.Equal((1080f, 1920f), (View.ScreenWidth, View.ScreenHeight));
        Assert.Equal(top, Layout(View.Top!));
        Assert.Equal(bottom, Layout(View.Bottom!));
        Assert.Equal(left, Layout(View.Left!));
        Assert.Equal(right, Layout(View.Right!));
        Assert.All(new[] { View.Top!, View.Bottom!, View.Left!, View.Right! }, p => Assert.Equal(-99f, p.Transform.LocalPosition.z));
        var area = View._ClickAbleArea!.RectTransform!;
        Assert.Equal((new Vector2(x, y), new Vector2(w, h)), (area.AnchoredPosition, area.SizeDelta));
    }

    [Theory]
    [InlineData(100f, 50f, "inside")]
    [InlineData(-100f, -50f, "inside")]
    [InlineData(100.5f, 0f, "outside")]
    [InlineData(0f, 50.5f, "outside")]
    public void With_CheckRect_the_pointer_is_compared_with_the_hole_itself_edges_inside(float x, float y, string expected)
    {
        View.CheckRect = true;
        View.SetClickOffset(new Vector2(-20f, 10f));

        m_Scene.Host.PointerDown(new Vector2(x + 20f, y - 10f));
        m_Scene.Host.Step();

        Assert.Equal([expected], m_Clicks);
    }

    [Fact]
    public void The_engine_test_takes_the_area_on_screen_and_only_a_press_going_down_counts()
    {
        m_Scene.Host.PointerDown(OverlayScene.FromCentre(99f, 49f));
        m_Scene.Host.Step(3);
        m_Scene.Host.PointerUp(OverlayScene.FromCentre(99f, 49f));
        m_Scene.Host.Step();
        m_Scene.TapAt(OverlayScene.FromCentre(0f, 300f));

        Assert.Equal(["inside", "outside"], m_Clicks);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Panels_block_presses_exactly_while_MouseBlock_is_on(bool block, int clicks)
    {
        m_Scene.Button.Object.RectTransform!.AnchoredPosition = new Vector2(0f, 500f);
        View._MouseBlock = block;
        View.RedrawBackground();

        m_Scene.TapAt(OverlayScene.FromCentre(0f, 500f));

        Assert.Equal(clicks, m_Scene.Clicks);
        Assert.All(new[] { View.Top!, View.Bottom!, View.Left!, View.Right! }, p => Assert.Equal(block, p.GetComponent<Image>()!.RaycastTarget));
        Assert.Equal(["outside"], m_Clicks);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_press_in_the_hole_reaches_what_lies_below_only_with_propagation(bool propagate, int clicks)
    {
        View.SetClickPropagation(propagate);

        m_Scene.TapAt(OverlayScene.FromCentre(0f, 0f));

        Assert.Equal(clicks, m_Scene.Clicks);
        Assert.Equal(!propagate, View._ClickAbleAreaFill!.RaycastTarget);
        Assert.Equal(!propagate, View._ClickAbleAreaMask!.RaycastTarget);
        Assert.Equal(["inside"], m_Clicks);
    }

    [Fact]
    public void The_hole_is_cut_with_the_shipped_mask_materials_and_alpha_recolours_every_part()
    {
        View._Alpha = 0.4f;
        View.RefreshAlpha();
        m_Scene.Host.Step();

        Assert.Equal(("MaskMaterial", "MaskedMaterial"), (View._ClickAbleAreaMask!.Material!.Name, View._ClickAbleAreaFill!.Material!.Name));
        Assert.Equal(("Mask/Write", "Mask/Outside"), (View._ClickAbleAreaMask.Material.Shader.Name, View._ClickAbleAreaFill.Material.Shader.Name));
        Assert.Equal(1f, View._ClickAbleAreaMask.Color.a);
        Assert.All(new[] { View.Top!, View.Bottom!, View.Left!, View.Right!, View._ClickAbleAreaFill.Object }, p => Assert.Equal(new Color(0f, 0f, 0f, 0.4f), p.GetComponent<Image>()!.Color));
        Assert.True(m_Scene.Host.IsDrawn("Canvas/TutorialOverlay/FocusedRectView/Top"));
    }

    private static float[] Layout(SceneObject panel)
    {
        var rect = panel.RectTransform!;
        return [rect.SizeDelta.x, rect.SizeDelta.y, rect.LocalPosition.x, rect.LocalPosition.y];
    }

    private sealed class Handler(List<string> clicks) : IFocusedRectViewHandler
    {
        public void OnTargetAreaClick() => clicks.Add("inside");

        public void OnOutsideAreaClick() => clicks.Add("outside");
    }
}
