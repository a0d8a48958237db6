/*
 * Starts headless hosts one after another in the same process and checks that static state does
 * not leak between them. The first run fills singletons, listeners, settings, the journal and
 * platform choices; disposing its host must clear them before the second starts. What the first
 * run held is kept in locals for comparison.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.AssetDelivery.Tests;
using Quillmar.Framework.CanvasScaler;
using Quillmar.Framework.Core;
using Quillmar.Framework.Singleton;
using Quillmar.Game.Commands;
using Quillmar.Game.Tests.Settings;
using Quillmar.Game.Placeholder;
using Quillmar.Settings;

namespace Quillmar.Game.Tests;

/// <summary>Two runs in one process, as a test run has them: the second sees nothing the first left behind.</summary>
[Collection(nameof(HeadlessApp))]
public sealed class SuccessiveHostsTests
{
    /// <summary>
    /// One static channel serves both runs, so a listener left over from the first would hear the
    /// second run's message.
    /// </summary>
    private static readonly MessageChannel<string> s_Said = new("SUCCESSIVE_HOSTS_SAID");

    [Fact]
    public void A_second_host_finds_its_own_singletons_listeners_settings_journal_and_platform_choice()
    {
        // The children are shared static state, so they are emptied before the settings are
        // loaded.
        HubRoot.Children.Clear();
        using var files = new SettingsFiles();
        files.Add("SettingsManager", "Tests.HubRoot");
        var heard = new List<string>();

        EventJournal firstJournal;
        RunSingleton firstSingleton;
        // The block ends before the second host starts, because the reset under test happens when
        // the first is disposed.
        using (var first = HeadlessHost.Start())
        {
            firstSingleton = RunSingleton.Instance!;
            Messages.Subscribe(s_Said, said => heard.Add("first run heard " + said));
            Assert.NotNull(BaseSettingsManager.LoadSetting(0));
            firstJournal = CommandsEventJournal.Journal;
            AssetPackPlatforms.Current = new FakePackPlatform();
            PlaceholderApp.MainSceneName = "FirstRunScene";
            new SceneObject("Scaler").AddComponent<CanvasScalerCustom>();
            Assert.NotNull(CanvasScalerCustom.Instance);
            first.Step();
        }

        using var second = HeadlessHost.Start();
        var secondSingleton = RunSingleton.Instance;
        Messages.Subscribe(s_Said, said => heard.Add("second run heard " + said));
        Messages.Publish(s_Said, "hello");

        Assert.NotNull(secondSingleton);
        Assert.NotSame(firstSingleton, secondSingleton);
        Assert.Same(secondSingleton, Objects.FindFirst<RunSingleton>(includeInactive: true));
        // A surviving listener would add a "first run heard hello" entry and break the match.
        Assert.Equal(["second run heard hello"], heard);
        Assert.Null(BaseSettingsManager.Instance);
        Assert.False(BaseSettingsManager.IsTreeLoaded);
        Assert.NotSame(firstJournal, CommandsEventJournal.Journal);
        Assert.Null(AssetPackPlatforms.Current);
        Assert.Null(PlaceholderApp.MainSceneName);
        Assert.Null(CanvasScalerCustom.Instance);
        Assert.Null(CanvasScalerCustom.CanvasScale);
    }

    [Fact]
    public void A_listener_a_run_ends_with_keeps_no_channel_arity_for_the_next()
    {
        // Both channels share a name but differ in payload. If the name stayed bound to the plain
        // form, the typed subscription in the second run would clash with it.
        var plain = new MessageChannel("SUCCESSIVE_HOSTS_ARITY");
        var typed = new MessageChannel<int>("SUCCESSIVE_HOSTS_ARITY");
        var heard = new List<int>();
        using (HeadlessHost.Start())
        {
            Messages.Subscribe(plain, () => heard.Add(-1));
        }

        using var second = HeadlessHost.Start();
        Messages.Subscribe(typed, heard.Add);
        Messages.Publish(typed, 7);

        // Only 7 may arrive; a -1 would come from the first run's listener.
        Assert.Equal([7], heard);
    }

    private sealed class RunSingleton : SingletonMono<RunSingleton>
    {
    }
}
