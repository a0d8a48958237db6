/*
 * Counts rendered frames to show that a gallery with nothing moving is not drawn again until a tap
 * changes it.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;

namespace Hub.Desktop.Tests.TestScene;

public class StillGalleryTests
{
    [Fact]
    public void A_still_gallery_is_drawn_once_and_kept_on_screen_until_a_tap_changes_it()
    {
        var options = new HeadlessOptions
        {
            StartScene = TestSceneDefinition.SceneName,
            Codecs = RaylibCodecs.Instance,
            Register = () => Scenes.Register(new TestSceneDefinition { Still = true }),
        };
        using var host = HeadlessHost.Start(options);
        host.Backend.KeepsUnchangedFrames = true;
        // Thirty frames let the scene load and come to rest; the count taken after them is the
        // base for both checks below.
        host.Step(30);
        var settled = host.Backend.FramesRendered;

        host.Step(60);
        // Equal means that none of the 60 steps rendered a frame.
        Assert.Equal(settled, host.Backend.FramesRendered);

        host.Tap("EngineTest/Gallery/Buttons/Play");
        host.Step(30);
        Assert.Contains("Play tapped (1)", host.Texts());
        Assert.True(host.Backend.FramesRendered > settled);
    }
}
