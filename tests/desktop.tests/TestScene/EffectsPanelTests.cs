/*
 * Checks the gallery's effects page through its buttons, and the command line option that names a
 * gallery panel. The page test registers only the gallery scene, with the desktop's decoders, and
 * taps its way in and out. The option test needs no host, as it only looks at what the parser
 * returns.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.UI;
using Effect = Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial;

namespace Hub.Desktop.Tests.TestScene;

public class EffectsPanelTests
{
    [Fact]
    public void The_header_button_opens_the_effects_page_and_back_closes_it()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions
        {
            StartScene = TestSceneDefinition.SceneName,
            Codecs = RaylibCodecs.Instance,
            Register = () => Scenes.Register(new TestSceneDefinition()),
        });
        host.Step(2);
        Assert.False(host.IsActive("Gallery/Effects Panel"));

        host.Tap("Gallery/Effects");
        host.Step(3);
        Assert.True(host.IsActive("Gallery/Effects Panel"));
        Assert.True(host.IsDrawn("Gallery/Effects Panel/**/Multiply"));
        var disabled = host.FindComponent<Effect>("Gallery/Effects Panel/Disabled")!;
        Assert.False(disabled.Enabled);
        // A disabled effect must leave the image without a material, not merely with a neutral
        // one.
        Assert.Null(disabled.GetComponent<Image>()!.Material);

        host.Tap("Gallery/Effects Panel/Back");
        host.Step(2);
        Assert.False(host.IsActive("Gallery/Effects Panel"));
    }

    [Theory]
    [InlineData("--panel", "Effects", null)]
    [InlineData("--panel", "Sideways", "--panel: no gallery panel is called 'Sideways'.")]
    public void The_panel_option_names_a_known_gallery_panel(string option, string value, string? error)
    {
        var parsed = CommandLine.Parse([option, value]);
        Assert.Equal(error, parsed.Error);
        // Exactly one of the two is set: a known name comes back as Panel with no error, an
        // unknown one gives the error and a null Panel.
        Assert.Equal(error is null ? value : null, parsed.Panel);
    }
}
