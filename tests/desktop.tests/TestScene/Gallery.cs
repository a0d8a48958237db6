using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;

namespace Hub.Desktop.Tests.TestScene;

/// <summary>The gallery scene on a headless host with the desktop's decoders, two frames in.</summary>
internal static class Gallery
{
    public static HeadlessHost Start(params IEngineSystem[] systems)
    {
        var options = new HeadlessOptions
        {
            StartScene = TestSceneDefinition.SceneName,
            Codecs = RaylibCodecs.Instance,
            Register = () => Scenes.Register(new TestSceneDefinition()),
        };
        options.Systems.AddRange(systems);
        var host = HeadlessHost.Start(options);
        host.Step(2);
        return host;
    }
}
