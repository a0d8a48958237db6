/*
 * Gives tests a headless host with one small scene, a canvas with a hidden no-internet dialog and
 * its button, and web answers they set themselves. A test calls Start, cans answers through Date
 * or Web, steps Host and then reads Dialog or RequestsTo. Settings makes online settings that
 * point at the same probe and time sites, so requests meet the canned answers.
 */
using _App.Hub.Scripts.Gui.NonWidgets;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Tests;

/// <summary>A headless host whose web answers are canned per test, with a scene holding the no-internet dialog.</summary>
internal sealed class OnlineHost : IDisposable
{
    public const string Probe = "https://probe.test/";
    public static readonly string[] Sites = ["https://one.test/", "https://two.test/", "https://three.test/"];
    public const string DialogPath = "Online/Canvas/Dialog";
    public const string OkPath = DialogPath + "/Ok";

    private OnlineHost(float frameTime)
    {
        // The scene name appears as StartScene, in Register and at the head of DialogPath; all
        // three must stay the same.
        Host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Online", FrameTime = frameTime }, () => Scenes.Register("Online", Build));
    }

    public HeadlessHost Host { get; }

    public FakeWeb Web => Host.Web;

    /// <summary>
    /// The dialog starts inactive, so a search without includeInactive would miss it.
    /// </summary>
    public NoInternetDialog Dialog => Objects.FindFirst<NoInternetDialog>(includeInactive: true)!;

    public static OnlineSettings Settings()
    {
        var settings = DataAsset.Create<OnlineSettings>();
        settings.ProbeAddress = Probe;
        // The spread copies the array, so a test that changes its settings leaves the shared Sites
        // untouched.
        settings.TimeSites = [.. Sites];
        return settings;
    }

    public static OnlineHost Start(float frameTime = 0.1f) => new(frameTime);

    /// <summary>Answers <paramref name="url"/> with a success and the given "date" header.</summary>
    public void Date(string url, string date) => Web.Respond(url, 200, headers: new Dictionary<string, string> { ["Date"] = date });

    public int RequestsTo(string url) => Web.Requests.Count(r => r.Url == url);

    public void Dispose() => Host.Dispose();

    private static void Build(SceneBuilder builder)
    {
        var canvas = builder.AddUi("Canvas");
        canvas.AddComponent<Canvas>();
        var dialogObject = builder.AddUi("Dialog", canvas.Transform);
        Stretch(dialogObject.RectTransform!);
        var ok = builder.AddUi("Ok", dialogObject.Transform);
        ok.RectTransform!.SizeDelta = new Vector2(200, 100);
        ok.AddComponent<Image>();
        var dialog = dialogObject.AddComponent<NoInternetDialog>();
        dialog.OkButton = ok.AddComponent<Button>();
        // Switched off last, once the button is wired, so a test sees the dialog just when the
        // code under test shows it.
        dialogObject.SetActive(false);
    }

    private static void Stretch(RectangleTransform rect)
    {
        // Anchors at opposite corners with zero offsets make the rectangle fill its parent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
