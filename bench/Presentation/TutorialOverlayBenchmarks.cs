using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Hub.Bench.Presentation;

/// <summary>
/// The tutorial overlay following a moving element: each frame the element moves and the hole, its four panels, the
/// clickable area and a following guide move with it. Goal: under 0.1 ms a frame, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class TutorialOverlayBenchmarks
{
    private HeadlessHost m_Host = null!;
    private TutorialGraphicOverlay m_Overlay = null!;
    private RectangleTransform m_Element = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Screen = (1080, 1920) });
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUi("Button", canvas.Transform);
        button.RectTransform!.SizeDelta = new Vector2(300f, 200f);
        button.AddComponent<Image>();
        m_Element = button.RectTransform;
        m_Overlay = Objects.Instantiate(TutorialOverlayTemplate.Build(), canvas.Transform).GetComponent<TutorialGraphicOverlay>()!;
        m_Overlay.SetParentCanvas(canvas.GetComponent<Canvas>());
        m_Host.Step();
        m_Overlay.Reset();
        m_Overlay.SetTarget(m_Element, Vector3.Zero);
        m_Overlay.WithClickGuide()!.WithFollowing();
        m_Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>The overlay's own work in one frame of a moving target.</summary>
    [Benchmark]
    public void FollowMovingElement()
    {
        m_Frame++;
        m_Element.AnchoredPosition = new Vector2(m_Frame % 400, (m_Frame * 3) % 700);
        m_Overlay.FollowTarget();
    }

    /// <summary>A whole headless frame with the moving target, to see the follow in its frame.</summary>
    [Benchmark]
    public void WholeFrameWithMovingElement()
    {
        m_Frame++;
        m_Element.AnchoredPosition = new Vector2(m_Frame % 400, (m_Frame * 3) % 700);
        m_Host.Step();
    }
}
