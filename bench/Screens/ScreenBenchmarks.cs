using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game;
using Quillmar.GameLoop;

namespace Hub.Bench.Screens;

/// <summary>
/// A screen holder on the headless host with screens of 10 widgets each: one frame that shows or closes a loaded
/// screen (the two alternate), a whole idle frame with 5 transparent screens stacked, and the holder's own per-frame
/// work in that frame, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private HeadlessHost m_Host = null!;
    private BenchHolder m_Holder = null!;
    private bool m_Shown;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var root = SceneObject.CreateUi("Screens", canvas.Transform).RectTransform!;
        m_Holder = canvas.Object.AddComponent<BenchHolder>();
        m_Holder.ScreenRootTransform = root;
        m_Holder.Setup(new GameContext(new AppEventsHandler()), new CodeLoader(), InputBlocker.Create(canvas.Rectangle));
        m_Holder.Show(Bench1.ID);
        m_Holder.Show(Bench2.ID);
        m_Holder.Show(Bench3.ID);
        m_Holder.Show(Bench4.ID);
        m_Holder.Show(Bench5.ID);
        m_Holder.Show(Popup.ID);
        m_Host.StepUntil(() => !m_Holder.IsProcessing, 5);
        m_Holder.Close(Popup.ID);
        m_Host.StepUntil(() => !m_Holder.IsProcessing, 5);
        m_Host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>Shows the loaded 10-widget popup over the stack, or closes it again, and runs the frame.</summary>
    [Benchmark]
    public bool ShowOrCloseFrame()
    {
        if (m_Shown)
        {
            m_Holder.Close(Popup.ID);
        }
        else
        {
            m_Holder.Show(Popup.ID);
        }

        m_Shown = !m_Shown;
        return m_Host.Step();
    }

    [Benchmark]
    public bool IdleFrame() => m_Host.Step();

    /// <summary>The holder's per-frame work: the records' and widgets' updates and the back-key check.</summary>
    [Benchmark]
    public void IdleHolderUpdate() => m_Holder.Tick();

    private sealed class BenchHolder : ScreenHolder<IContext>
    {
        public void Setup(IContext context, IScreenLoader loader, IInputBlocker blocker) => Initialize(context, loader, blocker);

        public void Tick() => OnFrame();

        protected override void OnCloseLastScreen()
        {
        }

        protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
        {
        }

        protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
        {
        }
    }

    /// <summary>Makes each screen in code: a transparent panel with 10 counting widgets.</summary>
    private sealed class CodeLoader : IScreenLoader
    {
        public Task<T?> LoadScreen<T>(Transform parent, string? templateKey)
            where T : Component
        {
            var obj = SceneObject.CreateUi(typeof(T).Name, parent);
            obj.AddComponent<Image>();
            var screen = (Screen)obj.AddComponent(typeof(T));
            screen.IsTransparentScreen = true;
            for (var i = 0; i < 10; i++)
            {
                var widget = SceneObject.CreateUi($"Widget{i}", obj.Transform);
                widget.AddComponent<Image>();
                widget.AddComponent<CountingWidget>();
            }

            obj.SetActive(false);
            return Task.FromResult((T?)(Component)screen);
        }

        public void UnloadScreen<T>(T screen)
            where T : Component => Objects.Destroy(screen.Object);
    }

    private sealed class CountingWidget : ScreenWidget
    {
        private float m_Time;

        protected override void OnUpdate(float time, bool isTopScreen) => m_Time += time;
    }

    private abstract class BenchScreen<T> : ScreenView<T>
        where T : BenchScreen<T>
    {
        private float m_Time;

        protected override void OnUpdate(float time, bool isTopScreen) => m_Time += time;
    }

    private sealed class Bench1 : BenchScreen<Bench1>;

    private sealed class Bench2 : BenchScreen<Bench2>;

    private sealed class Bench3 : BenchScreen<Bench3>;

    private sealed class Bench4 : BenchScreen<Bench4>;

    private sealed class Bench5 : BenchScreen<Bench5>;

    private sealed class Popup : BenchScreen<Popup>;
}
