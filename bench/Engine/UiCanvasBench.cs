/*
 * Builds one large UI canvas on a headless host and times four operations on it. Setup creates the
 * tree and steps the host three times, so the benchmarks begin with frames already run. Two of
 * them step the host, with or without a resize first; the other two call UiSystem directly,
 * bypassing the frame loop. They share that one canvas, and two flags carry state from call to
 * call so that each resize or colour change is a real one.
 */
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;

namespace Hub.Bench;

/// <summary>
/// A canvas of 2,000 elements (10 panels × 40 rows of row, icon, label, badge and badge text) in nested layout groups:
/// a whole headless frame with nothing changing, a frame after a window resize, one raycast and one draw-list build.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBench
{
    private HeadlessHost? m_Host;
    private bool m_Wide;
    /// <summary>
    /// The background of the first row in the first panel, kept so that DrawListBuild has one
    /// element to recolour.
    /// </summary>
    private Image? m_Marker;
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Screen = (1920, 1080) });
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var scaler = canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var grid = SceneObject.CreateUi("Panels", canvas.Transform).RectTransform!;
        // Anchors at zero and one with no size delta stretch the grid over the whole canvas, so a
        // resize reaches the nested layouts.
        grid.AnchorMin = Vector2.Zero;
        grid.AnchorMax = Vector2.One;
        grid.SizeDelta = Vector2.Zero;
        grid.Object.AddComponent<HorizontalLayout>().Spacing = 4;
        for (var p = 0; p < 10; p++)
        {
            var panel = SceneObject.CreateUi($"Panel{p}", grid);
            panel.AddComponent<VerticalLayout>().ChildForceExpandHeight = false;
            // Five elements per row give 10 × 40 × 5 = 2,000; the canvas, the grid and the panels
            // come on top.
            for (var r = 0; r < 40; r++)
            {
                var row = SceneObject.CreateUi($"Row{r}", panel.Transform);
                var background = row.AddComponent<Image>();
                background.Color = new Color(0.2f, 0.25f, 0.3f);
                m_Marker ??= background;
                var layout = row.AddComponent<HorizontalLayout>();
                layout.Spacing = 2;
                // Forty rows at 24 need 960 units of height before any spacing, within the
                // reference height of 1080.
                row.AddComponent<LayoutElement>().PreferredHeight = 24;
                SceneObject.CreateUi("Icon", row.Transform).AddComponent<Image>();
                var label = SceneObject.CreateUi("Label", row.Transform).AddComponent<Quillmar.Engine.UI.Text>();
                label.Value = $"Item {p}-{r}";
                label.FontSize = 14;
                var badge = SceneObject.CreateUi("Badge", row.Transform);
                badge.AddComponent<Image>().Color = Color.Yellow;
                var count = SceneObject.CreateUi("Count", badge.Transform).AddComponent<Quillmar.Engine.UI.Text>();
                count.Value = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
                count.Alignment = TextAlignment.MiddleCenter;
            }
        }

        m_Host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void FrameWithNothingChanging() => m_Host!.Step();

    [Benchmark]
    public void FrameAfterWindowResize()
    {
        // The flag starts false at a width of 1920, so the first call goes to 1600, the next back
        // to 1920, and no call repeats the current size.
        m_Wide = !m_Wide;
        m_Host!.ResizeScreen(m_Wide ? 1600 : 1920, 1080);
        m_Host.Step();
    }

    [Benchmark]
    public RaycastHit? Raycast() => UiSystem.Raycast(new Vector2(960, 540));

    [Benchmark]
    public int DrawListBuild()
    {
        // One colour changes each time, so the list is built anew instead of kept as it stands.
        m_Flip = !m_Flip;
        m_Marker!.Color = m_Flip ? Color.Red : Color.Green;
        // The new frame object is part of what is measured, so its allocation counts in the
        // result.
        var frame = new RenderFrame();
        UiSystem.Current!.Render(frame);
        return frame.Commands.Count;
    }
}
