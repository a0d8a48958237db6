using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Rendering;

namespace _App.Hub.Scripts.Gui;

/// <summary>
/// The pictures of the loading screen and the hub menu, hidden parts included. Read ahead on the thread pool while
/// the window opens, they are decoded and in the cache when those screens are built, so neither screen decodes a
/// picture in a frame, and the collections the decoding's large buffers set off fall where no frame waits on them.
/// A test keeps the list equal to what the two screens show.
/// </summary>
public static class StartPictures
{
    private const string Art = "Art/Shared/";

    public static IReadOnlyList<string> Paths { get; } =
    [
        // The loading screen, its no-internet dialog included.
        LoadingBackground.Art,
        Art + "Loading/ProgressFrame",
        Art + "Loading/ProgressFill",
        Art + "Panels/Panel",
        Art + "Icons/NoInternet",
        Art + "Buttons/ButtonGreen",
        Art + "Icons/Ok",

        // The hub menu: its backdrop and thumbnails first, as the largest, then its buttons and the save notice.
        HubTemplates.MenuBackdrop,
        Art + "Thumbnails/TicTacToe",
        Art + "Thumbnails/VoriDu",
        Art + "Thumbnails/Coloring",
        Art + "Buttons/ButtonBlue",
        Art + "Buttons/ButtonOrange",
        Art + "Icons/MusicOn",
        Art + "Icons/SoundOn",
        Art + "Icons/Crossed",
        Art + "Icons/Download",
        Art + "Icons/Retry",
        Art + "Icons/Save",
        Art + "Icons/Error",
    ];

    /// <summary>Starts every read that is not cached or under way already; safe to call again.</summary>
    public static void ReadAhead()
    {
        foreach (var path in Paths)
        {
            Resources.ReadAhead(path, typeof(Sprite));
        }
    }
}
