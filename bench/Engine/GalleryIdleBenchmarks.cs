using BenchmarkDotNet.Attributes;
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;

namespace Hub.Bench.Engine;

/// <summary>
/// One headless frame of the still gallery with nothing changing: the frame loop, layout and draw-list build a window
/// pays for while idle, and what that frame allocates. Sound goes to a null output mixing on its own thread, as on the
/// desktop (the test host's recording output keeps every sample). With the pointer resting over the gallery, as a
/// mouse left in the window does, the frame also answers where the pointer is.
/// </summary>
[MemoryDiagnoser]
public class GalleryIdleBenchmarks
{
    private HeadlessHost? m_Host;

    [Params(false, true)]
    public bool PointerResting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions
        {
            Screen = (1280, 720),
            StartScene = TestSceneDefinition.SceneName,
            Codecs = RaylibCodecs.Instance,
            Register = () => Scenes.Register(new TestSceneDefinition { Still = true }),
            Systems = { new AudioSystem(new NullAudioOutput()) },
        });
        m_Host.Backend.KeepsUnchangedFrames = true;
        if (PointerResting)
        {
            m_Host.PointerMove(new Quillmar.Engine.Mathematics.Vector2(640, 360));
        }

        m_Host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void IdleGalleryFrame() => m_Host!.Step();
}
