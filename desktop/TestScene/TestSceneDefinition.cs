using Quillmar.Engine;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The scene the desktop starts in until the hub exists: one object whose component proves the per-frame callbacks
/// run in the window; <see cref="TestSceneSystem"/> draws it.
/// </summary>
public sealed class TestSceneDefinition : SceneDefinition
{
    public const string SceneName = "EngineTest";

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Add<TestSceneState>("TestScene");
    }
}

/// <summary>Counts the frames its object has lived through, read by the test scene's drawing.</summary>
public sealed class TestSceneState : Component
{
    public int FramesSeen { get; private set; }

    protected override void OnFrame() => FramesSeen++;
}
