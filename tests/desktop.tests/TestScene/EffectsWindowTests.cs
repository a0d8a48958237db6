using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Raylib.Tests.Window;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator.Shiny;

namespace Hub.Desktop.Tests.TestScene;

public class EffectsWindowTests
{
    // Screen boxes (left, top) of the 110-pixel tiles of the effects page at 1280 × 720.
    private static readonly (int X, int Y) s_Alpha = (50, 120);
    private static readonly (int X, int Y) s_Multiply = (318, 120);
    private static readonly (int X, int Y) s_Disabled = (898, 290);
    private static readonly (int X, int Y) s_Shine = (30, 460);

    // Raylib opens one window per process: the whole page is one window run, read back from one screenshot.
    [SkippableFact]
    public void The_effects_page_draws_what_its_components_set()
    {
        Skip.IfNot(VirtualDisplay.TryEnsure(out var reason), reason);
        var codecs = (Codecs.Image, Codecs.Font);
        Codecs.Image = RaylibCodecs.Instance;
        Codecs.Font = RaylibCodecs.Instance;
        var shot = Path.Combine(Path.GetTempPath(), $"effects-{Guid.NewGuid():N}.png");
        try
        {
            Scenes.Register(new TestSceneDefinition { OpenPanel = EffectsPanel.ButtonName });
            var options = new EngineOptions { StartScene = TestSceneDefinition.SceneName, Mute = true, FixedFrameDelta = 1 / 30.0, ScreenshotPath = shot };
            using (var host = new EngineHost(new RaylibBackend(), options))
            {
                host.Start();
                host.RunFrame();

                // The shine held in the middle of its sweep, where it crosses the ball.
                var shine = ObjectPath.Find("EngineTest/Gallery/Effects Panel/Shine")!.GetComponent<ShinyAnimator>()!;
                shine.ManualTiming = true;
                shine.ManualValue = 0.5f;
                for (var i = 0; i < 4; i++)
                {
                    host.RunFrame();
                }

                host.RequestQuit();
                host.RunFrame();
            }

            var image = RaylibCodecs.Instance.Decode(File.ReadAllBytes(shot));
            var plain = Brightness(image, s_Alpha);
            Assert.True(Brightness(image, s_Multiply) < plain * 0.7, "multiply darkens what is under it");
            Assert.True(Brightness(image, s_Shine) > Brightness(image, s_Disabled) * 1.05, "the shine brightens the ball");

            // A disabled effect draws the ball as it is: the same colour as the plain alpha ball, not grey.
            var disabled = Screenshot.Pixel(image, s_Disabled.X + 30, 719 - (s_Disabled.Y + 70));
            var alpha = Screenshot.Pixel(image, s_Alpha.X + 30, 719 - (s_Alpha.Y + 70));
            Assert.InRange(disabled.r - alpha.r, -8, 8);
            Assert.InRange(disabled.g - alpha.g, -8, 8);
            Assert.True(disabled.r - disabled.b > 60, $"the disabled ball keeps its colour: {disabled}");
        }
        finally
        {
            (Codecs.Image, Codecs.Font) = codecs;
            File.Delete(shot);
        }
    }

    /// <summary>The summed channels over a tile's middle, where the ball covers the picture.</summary>
    private static double Brightness(DecodedImage image, (int X, int Y) tile)
    {
        double sum = 0;
        for (var y = tile.Y + 25; y < tile.Y + 85; y++)
        {
            for (var x = tile.X + 25; x < tile.X + 85; x++)
            {
                var c = Screenshot.Pixel(image, x, 719 - y);
                sum += c.r + c.g + c.b;
            }
        }

        return sum;
    }
}
