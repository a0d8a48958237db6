/*
 * Plays the wheel demo of the UI kit panel on a headless host, and checks the command line options
 * that lead to it or to the hub. A spin adds an entry to Targets when it starts and to Landings
 * when it ends, so comparing the two lists shows lost, doubled or misplaced spins. The seed given
 * to the host makes a run repeatable, and Start can open the panel at once or leave it to a tap.
 */
using Hub.Desktop.TestScene;
using Hub.Desktop.UiKitDemo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Timing;

namespace Hub.Desktop.Tests.UiKitDemo;

public class UiKitPanelTests
{
    private const string Panel = "Gallery/" + UiKitPanel.PanelName;

    [Fact]
    public void A_seeded_spin_lands_under_the_pointer_kicks_it_per_change_and_reports_once()
    {
        using var host = Start(seed: 11);
        host.Tap("Gallery/" + UiKitPanel.ButtonName);
        host.Step(2);
        Assert.True(host.IsActive(Panel));
        var demo = host.FindComponent<Hub.Desktop.UiKitDemo.UiKitDemo>(Panel)!;

        host.Tap(Panel + "/Spin");
        // A tap while it turns is ignored.
        host.StepSeconds(0.5);
        host.Tap(Panel + "/Spin");
        var (changes, unkicked) = (demo.IndexChanges, 0);
        // At 60 frames a second this allows 20 seconds; the loop ends as soon as a landing is
        // reported.
        for (var frame = 0; frame < 60 * 20 && demo.Landings.Count == 0; frame++)
        {
            // Read before the step, because a change that comes while the pointer still swings
            // from the last kick needs no new one. Only a change with no swing before or after it
            // counts as unkicked.
            var swinging = demo.Pointer!.IsPunching;
            host.Step();
            if (demo.IndexChanges != changes && !swinging && !demo.Pointer.IsPunching)
            {
                unkicked++;
            }

            changes = demo.IndexChanges;
        }

        // One target after two taps shows that the second tap was ignored.
        Assert.Single(demo.Targets);
        Assert.Equal(demo.Targets, demo.Landings);
        // The disc's own angle is turned back into an index, so the landing is checked against
        // where the wheel stands and not only against the reported number.
        Assert.Equal(demo.Landings[0], demo.Animator!.AngleToIndex());
        Assert.True(demo.IndexChanges > 16 * 4);
        Assert.Equal(0, unkicked);
        // Time goes on after the landing to catch a second report and to let the prize text reach
        // its final value.
        host.StepSeconds(1.5);
        Assert.Single(demo.Landings);
        Assert.Contains($"Prize: {UiKitPanel.Rewards[demo.Landings[0]]:#,##0}", host.Texts());
    }

    [Theory]
    [InlineData(41)]
    public void Two_hundred_seeded_spins_with_taps_during_each_all_end_counted_and_leave_the_button_usable(int seed)
    {
        // Long frames keep 200 spins quick; what went wrong was in the spin's lengths, not in the frames.
        using var host = Start(seed, open: true, frameTime: 0.25f);
        var demo = host.FindComponent<Hub.Desktop.UiKitDemo.UiKitDemo>(Panel)!;
        // The taps have their own generator, so a failing seed can be run again with the same taps
        // at the same moments.
        var taps = new Random(seed);
        var total = 0L;
        for (var spin = 1; spin <= 200; spin++)
        {
            host.Tap(Panel + "/Spin");
            Assert.True(demo.Targets.Count == spin, $"Spin {spin}: the button started no spin.");
            // Taps at seeded moments of the turn: each must be ignored, never start a second spin or stop this one.
            for (var i = taps.Next(0, 4); i > 0 && demo.Landings.Count < spin; i--)
            {
                host.StepSeconds(taps.NextDouble() * 3);
                // The wait of up to three seconds may have ended the spin; a tap now would start
                // the next one and upset the count.
                if (demo.Landings.Count < spin)
                {
                    host.Tap(Panel + "/Spin");
                }
            }

            // Frames last a quarter of a second, so 100 of them give the spin up to 25 more
            // seconds to end.
            for (var frame = 0; frame < 25 * 4 && demo.Landings.Count < spin; frame++)
            {
                host.Step();
            }

            Assert.True(demo.Landings.Count == spin, $"Spin {spin} to {demo.Targets[^1]} never ended (the disc at {demo.Animator!.Transform.Euler.z}).");
            Assert.False(demo.Animator!.IsSpinning);
            Assert.Equal(demo.Targets[^1], demo.Landings[^1]);
            total += UiKitPanel.Rewards[demo.Landings[^1]];
        }

        Assert.Equal(200, demo.Targets.Count);
        host.StepSeconds(1.5);
        // The panel adds the prizes up, so the text must show the sum of all 200 landings.
        Assert.Contains($"Prize: {total:#,##0}", host.Texts());
    }

    [Fact]
    public void The_speed_buttons_set_the_testers_time_scale()
    {
        using var host = Start(seed: 1, open: true);
        host.Tap(Panel + "/x2");
        host.Step();
        Assert.Equal(2f, FrameTime.Scale);
        Assert.Contains("TimeScale: 2x", host.Texts());
        host.Tap(Panel + "/x0.5");
        host.Step();
        Assert.Equal(0.5f, FrameTime.Scale);
    }

    [Theory]
    [InlineData("ui-kit", null)]
    [InlineData("wheel", "--demo: no demo is called 'wheel'.")]
    public void The_demo_option_names_a_known_demo(string value, string? error)
    {
        var parsed = CommandLine.Parse(["--demo", value]);
        Assert.Equal(error, parsed.Error);
        // The demo option is carried as a panel name: "ui-kit" comes back as the name of the
        // button that opens the kit.
        Assert.Equal(error is null ? UiKitPanel.ButtonName : null, parsed.Panel);
    }

    [Fact]
    public void The_template_menu_option_boots_the_hub_and_not_the_gallery()
    {
        var parsed = CommandLine.Parse(["--template-menu"]);
        Assert.True(parsed.TemplateMenu);
        Assert.False(parsed.Gallery);
        Assert.False(CommandLine.Parse([]).TemplateMenu);
    }

    /// <summary>
    /// Starts the gallery two frames in, with the kit's panel open or, when OpenPanel is null, left
    /// closed. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Start(int seed, bool open = false, float frameTime = 1f / 60f)
    {
        var host = HeadlessHost.Start(new HeadlessOptions
        {
            FrameTime = frameTime,
            StartScene = TestSceneDefinition.SceneName,
            Codecs = RaylibCodecs.Instance,
            Seed = seed,
            Register = () => Scenes.Register(new TestSceneDefinition { OpenPanel = open ? UiKitPanel.ButtonName : null }),
        });
        host.Step(2);
        return host;
    }
}
