using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>
/// The loading screen's picture, decoded off the main thread so the first frames need not wait for it: the screen
/// shows its sky colour and title at once, and the picture fades in over them once it is ready (at once when it
/// already is, as on a restart).
/// </summary>
public sealed class LoadingBackground : Component
{
    public const string Art = "Art/Shared/Loading/Background";

    /// <summary>Long enough to read as a fade, short enough not to delay what comes next.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>The picture's image, hidden until its sprite is there.</summary>
    public Image? Picture;

    /// <summary>What the window shows before the loading screen's picture: the sky of the picture and the title, as the loading screen lays them out.</summary>
    public static void Backdrop(Transform canvas) => Build(canvas, null);

    /// <summary>The loading screen's backdrop and, between its sky and its title, its picture, empty until loaded.</summary>
    public static LoadingBackground Create(Transform canvas)
    {
        var background = (LoadingBackground?)null;
        Build(canvas, sky =>
        {
            // Covers the window at the picture's own shape, cut at the edges, once the picture is there.
            var cover = HubUi.Fill("Background", canvas);
            cover.Object.AddComponent<CoverFit>();
            var picture = HubUi.Picture(HubUi.Fill("Picture", cover), null);
            picture.PreserveAspect = false;
            picture.RaycastTarget = false;
            picture.Object.SetActive(false);
            background = sky.Object.AddComponent<LoadingBackground>();
            background.Picture = picture;
        });
        return background!;
    }

    protected override void OnBegin() => _ = Flows.Run("Loading background", Show);

    private static void Build(Transform canvas, Action<Image>? overSky)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var sky = HubUi.Picture(HubUi.Fill("Sky", canvas), null, HubUi.Sky);
        overSky?.Invoke(sky);
        HubUi.Label(HubUi.Place("Title", canvas, new Vector2(0, 120), new Vector2(1000, 140)), "Text", "Quillmar Hub", 96, HubUi.Ink);
    }

    private async Task Show()
    {
        // As every picture of the hub's screens: one that is not there or does not read leaves its place empty.
        var loading = Resources.TryLoadAsync<Sprite>(Art);
        var ready = loading.IsCompleted;
        var (sprite, _) = await loading;
        if (sprite is null || Picture is not { IsDestroyed: false } picture)
        {
            return;
        }

        picture.Sprite = sprite;
        picture.Object.SetActive(true);
        if (ready)
        {
            return;
        }

        picture.Color = Color.White.WithAlpha(0f);
        var fade = Tween.To(() => picture.Color.a, a => picture.Color = Color.White.WithAlpha(a), 1f, FadeSeconds);
        // Dies with the picture: a loading screen gone within the fade leaves nothing to finish.
        fade.Target = picture;
    }
}
