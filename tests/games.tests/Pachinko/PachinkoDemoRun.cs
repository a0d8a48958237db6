using _App.Games.Shared.Pachinko;
using _App.Games.Shared.Pachinko.Demo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;

namespace _App.Games.Tests.Pachinko;

/// <summary>Tests that run the engine's frame loop on the headless host run one after another.</summary>
[CollectionDefinition(nameof(PachinkoDemoRun), DisableParallelization = true)]
public sealed class PachinkoCollection
{
}

/// <summary>
/// The demo scene on the headless host with the shipped settings and pictures, frames of a fixed length, seed 7;
/// the demo is the start scene and sits on its own (closing unloads it).
/// </summary>
internal sealed class PachinkoDemoRun : IDisposable
{
    public PachinkoDemoRun(bool stressTest = false, float frameTime = 1f / 30f, (int, int)? screen = null)
    {
        Host = HeadlessHost.Start(
            new HeadlessOptions
            {
                StartScene = PachinkoDemoScene.SceneName,
                Codecs = RaylibCodecs.Instance,
                FrameTime = frameTime,
                Seed = 7,
                Screen = screen ?? (1280, 720),
            },
            () => PachinkoDemoScene.Register(returnScene: null, stressTest));
        Host.StepUntil(() => Demo is { } demo && demo.Board!.Widget.FixedDeltaTime > 0f && Board.m_Collectors[0].RewardValue > 0, 10);
        Assert.True(Board.FixedDeltaTime > 0f, "The demo board was never set up.");
    }

    public HeadlessHost Host { get; }

    public PachinkoDemoScene? Demo => Objects.FindFirst<PachinkoDemoScene>();

    public PachinkoWidget Board => Demo!.Board!.Widget;

    public string SpawnerPath(int index, string board = "Play") => $"{PachinkoDemoScene.SceneName}/Canvas/{board}/Board/Spawner{index}";

    /// <summary>Taps spawner <paramref name="index"/> once its buttons take taps again.</summary>
    public void Drop(int index)
    {
        Host.StepUntil(() => Board.m_Spawners[index].SpawnButton!.Interactable, 10);
        Host.Tap(SpawnerPath(index));
    }

    public void Dispose() => Host.Dispose();
}
