/*
 * Times HeadlessHost.Step on one host that lives for the whole run. Setup registers a scene of 100
 * groups with 100 counting children each, steps it, starts the delays and steps again; the
 * benchmark then repeats that step. The delays share one cancellation token, which cleanup uses to
 * end them.
 */
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Hub.Bench.Engine;

/// <summary>
/// One headless frame with 10,000 per-frame components and 1,000 delays that never come due: the engine's own
/// overhead per frame, with nothing drawn.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost m_Host = null!;
    private CancellationTokenSource m_Cancel = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Cancel = new CancellationTokenSource();
        m_Host = HeadlessHost.Start(new HeadlessOptions { StartScene = "FrameLoopBench" }, () =>
            Scenes.Register("FrameLoopBench", builder =>
            {
                for (var i = 0; i < 100; i++)
                {
                    var group = new SceneObject($"Group{i}");
                    for (var j = 0; j < 100; j++)
                    {
                        var child = new SceneObject($"Counter{j}");
                        child.Transform.SetParent(group.Transform, false);
                        child.AddComponent<FrameCounter>();
                    }
                }
            }));
        m_Host.Step();
        for (var i = 0; i < 1000; i++)
        {
            // An async method runs synchronously up to its first await, so each delay has been
            // requested by the time the discarded call returns.
            _ = WaitLong(m_Cancel.Token);
        }

        // Runs one frame with the delays pending, keeping its cost out of the measurement.
        m_Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cancelling comes before the last step and Dispose, while the host can still run a frame.
        m_Cancel.Cancel();
        m_Host.Step();
        m_Host.Dispose();
    }

    [Benchmark]
    public bool Frame() => m_Host.Step();

    private static async Task WaitLong(CancellationToken token)
    {
        try
        {
            // Catching the cancellation lets the discarded task complete normally instead of
            // ending as cancelled.
            await Quillmar.Engine.Timing.Frame.Delay(1e9, TimeKind.Scaled, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The cheapest per-frame component: it only counts.</summary>
    public sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }
}
