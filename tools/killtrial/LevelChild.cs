/*
 * Drives the hub by simulated input from the menu through the world list to the first world's
 * level list, using Until to wait for each screen before looking it up and touching it. Both modes
 * share that route; "check" then reads the stars from the user data, while "play" taps through the
 * level and ends in a loop that has no exit of its own. LevelTrial starts this as a separate
 * process and reads its standard output, so the "found" and "stars" lines are a protocol between
 * the two and must change together.
 */
using System.Globalization;
using _App.Games.TicTacToe.UI;
using _App.Games.VoriDu.Modules;
using _App.Games.VoriDu.Scenes;
using _App.Games.VoriDu.UI;
using _App.Games.VoriDu.UI.Screens;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Platform.AssetDelivery;

namespace Quillmar.Tools.KillTrial;

/// <summary>
/// The process the level trial starts: the real hub on the headless host over a data folder. "play" opens
/// spot-the-difference's first level, taps its differences as a child would, prints "found" once the last one's frame
/// has run, then goes on at the pace of a window (the "well done" screen) until it is killed. "check" boots, prints
/// "stars N" for that level and exits.
/// </summary>
internal static class LevelChild
{
    private const string Screens = "VoriDu/Canvas/Screens/";

    public static int Run(string dataDir, string mode)
    {
        var settings = OnlineSettings.Find();
        using var host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = dataDir, Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f, Seed = 7 },
            () =>
            {
                HubScenes.Register();
                TicTacToeTemplates.Register();
                VoriDuTemplates.Register();
            });
        // The stand-ins as the tests compose them, latency on: the trial kills the hub amid the cloud's writes.
        Quillmar.Tests.TestStandIns.Compose();
        host.AllowErrors();
        host.Web.Respond(settings.ProbeAddress, 204);
        host.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        // Both folders lie under the data folder, so a "check" started on the same folder sees the
        // packs "play" left, and rounds with different folders share none.
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = Path.Combine(dataDir, "store"),
            InstallDirectory = Path.Combine(dataDir, "installed"),
        });
        // Without AutoFlush the "found" line could sit in the buffer while the parent waits for
        // it, and would be lost with the kill.
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        // A visible menu is not enough: the app must also report that it has started.
        Until(host, () => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true } && Objects.FindFirst<HubApp>(includeInactive: true) is { IsStarted: true }, "the hub menu");
        var menu = Objects.FindFirst<HubMenuScreen>()!;
        // Single throws if no thumbnail, or more than one, carries this name.
        Tap(host, menu.Thumbnails.Single(t => t.Game!.Settings.Name == "VoriDu"));
        Until(host, () => Holder() is { IsProcessing: false } && OnStack<_App.Games.Common.Games.Scripts.Gui.WorldSelectionScreen>() is { IsVisible: true }, "the world list");
        var worlds = OnStack<_App.Games.Common.Games.Scripts.Gui.WorldSelectionScreen>()!;
        TapCentre(host, worlds.WorldWidgets![0].SelectButton!);
        Until(host, () => Holder() is { IsProcessing: false } && OnStack<_App.Games.Common.Games.Scripts.Gui.LevelSelectionScreen>() is { IsVisible: true }, "the level list");
        // Half a second of game time, 15 frames at the host's 1/30 s, passes before the level
        // widgets are read.
        host.StepSeconds(0.5);
        var levels = OnStack<_App.Games.Common.Games.Scripts.Gui.LevelSelectionScreen>()!;
        // Taken from the first widget in both modes, so "check" reports on the level that "play"
        // finished.
        var level = levels.LevelWidgets[0].LevelSettings!;
        if (mode == "check")
        {
            var data = (VoriDuData)Objects.FindFirst<HubApp>(includeInactive: true)!.Context!.UserData!.Get<VoriDuData>(null)!;
            // LevelTrial compares this whole line with "stars 3", so the wording and the
            // culture-free number matter.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stars {data.GetLevelStars(level)}"));
            return 0;
        }

        TapCentre(host, levels.LevelWidgets[0].SelectButton!);
        Until(host, () => Holder() is { IsProcessing: false } && OnStack<VoriDuGameScreen>() is { IsVisible: true }, "the level");
        var play = OnStack<VoriDuGameScreen>()!;
        for (var i = 0; i < play.MaxScore; i++)
        {
            // Alternates between the two pictures: with a MaxScore of 5, buttons 0, 2 and 4 are
            // tapped on the clean copy, 1 and 3 on the changed one.
            var copy = i % 2 == 0 ? play.CleanImage! : play.ChangedImage!;
            host.Tap(PathOf(copy.Buttons[i]));
            host.Step();
            // Game time, not wall time: about nine more frames run without sleeping, so "found"
            // goes out roughly ten frames after the last tap.
            host.StepSeconds(0.3);
            if (i == play.MaxScore - 1)
            {
                output.WriteLine("found");
            }
        }

        // The "well done" screen and what follows, at a window's pace, until the kill.
        while (true)
        {
            host.Step();
            // 33 ms per step roughly matches the 1/30 s frame, so the parent's delay in real
            // milliseconds covers about the same span of game time.
            Thread.Sleep(33);
        }
    }

    /// <summary>
    /// Null until the game's scene exists. The waits look it up afresh on each test, and their
    /// property patterns treat null as "not yet".
    /// </summary>
    private static VoriDuScreenHolder? Holder() => Objects.FindFirst<VoriDuGameScene>()?.m_VoriDuScreenHolder;

    /// <summary>
    /// Also finds a screen that lies beneath others on the stack, so callers test IsVisible
    /// themselves.
    /// </summary>
    private static T? OnStack<T>()
        where T : Quillmar.Framework.Screens.Screen, Quillmar.Framework.Screens.Core.IScreenView =>
        Holder()?.GetOnStack<T>(onlyTopPosition: false);

    private static string PathOf(Component component) => component.Object.Scene!.Name + "/" + component.Object.HierarchyPath;

    private static void Tap(HeadlessHost host, Component component)
    {
        host.Tap(PathOf(component));
        host.Step();
    }

    /// <summary>
    /// Presses by screen position instead of by object path. Down and up each get a frame of their
    /// own, so the press is processed before the release arrives.
    /// </summary>
    private static void TapCentre(HeadlessHost host, Component component)
    {
        var point = UiSpace.ScreenRect((RectangleTransform)component.Transform).Center;
        host.PointerDown(point);
        host.Step();
        host.PointerUp(point);
        host.Step();
    }

    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        host.StepUntil(condition, 30);
        // Tests the condition again after stepping, so running out of steps becomes an exception
        // here instead of a null dereference in the caller. Nothing in this class catches it, so
        // the child ends and the parent's read fails.
        if (!condition())
        {
            throw new TimeoutException($"the child never reached {what}");
        }
    }
}
