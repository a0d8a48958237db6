using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Initialization;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Game.Ads;
using Quillmar.Platform.Ads;

namespace Hub.Desktop;

/// <summary>
/// Screens the program names once they have settled, so automation shoots and compares what is on them by what the
/// program has done rather than by how long it took (a busy machine takes longer, not differently).
/// </summary>
internal static class SettledScreens
{
    /// <summary>The hub menu shown, its banner placed (or none asked for), no tween running and no button's tint fading.</summary>
    public const string HubMenu = "hub-menu-settled";

    /// <summary>The widget gallery shown, no tween running and no button's tint fading.</summary>
    public const string Gallery = "gallery-settled";

    /// <summary>The gallery's root object.</summary>
    public const string GalleryPath = "EngineTest/Gallery";

    /// <summary>The names <c>--exit-at</c> takes.</summary>
    public static readonly IReadOnlyList<string> Names = [HubMenu, Gallery];

    /// <summary>Whether the screen <paramref name="name"/> is settled after this frame.</summary>
    public static bool IsSettled(string name) => name switch
    {
        HubMenu => HubMenuSettled(),
        Gallery => ObjectPath.Find(GalleryPath) is { ActiveInHierarchy: true, IsDestroyed: false } && IsStill(),
        _ => false,
    };

    private static bool HubMenuSettled()
    {
        if (Objects.FindFirst<HubApp>(includeInactive: true) is not { IsStarted: true, ServiceManager: ILocator<object> services }
            || Objects.FindFirst<HubMenuScreen>() is not { IsVisible: true })
        {
            return false;
        }

        // A banner the ads service wants shown is placed once it has loaded and the window draws it; the menu's
        // content has moved for it in the same frame.
        if (services.Get(typeof(IAdsService)) is AppLovinAdsService { Banner: { Visible: true } banner }
            && (!banner.Loaded || Objects.FindFirst<AdsStandInView>() is not { BannerShown: true }))
        {
            return false;
        }

        return IsStill();
    }

    // Nothing that moves towards a resting state is on its way: tweens, and button tints fading after the pointer
    // came over one (the window's pointer rests where the X server put it).
    private static bool IsStill() => Tweens.ActiveCount == 0 && !Selectable.AnyFading;
}
