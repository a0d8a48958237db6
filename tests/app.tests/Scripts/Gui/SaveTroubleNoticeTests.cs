using _App.Hub.Scripts.Gui.NonWidgets;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData;

namespace _App.Hub.Tests.Scripts.Gui;

/// <summary>The parent's notice on the hub menu for each kind of trouble with the saved game.</summary>
public sealed class SaveTroubleNoticeTests
{
    [Theory]
    [InlineData(SaveTroubleKind.DiskFull, "The disk is full: the game cannot be saved", "free some space")]
    [InlineData(SaveTroubleKind.CannotWrite, "The game cannot be saved", "\"UserData.dat\" is not a regular file")]
    [InlineData(SaveTroubleKind.NothingReadable, "The saved game could not be read", "LocalStorage/~UserData.dat.bad")]
    public void A_trouble_raised_while_the_hub_shows_is_told_over_the_menu_and_one_tap_closes_it_for_good(SaveTroubleKind kind, string title, string detail)
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var notice = Objects.FindFirst<SaveTroubleNotice>(includeInactive: true)!;
        Assert.False(notice.IsShown);
        var user = Objects.FindFirst<User>()!;

        user.OnLoadTrouble(new SaveTrouble(kind, "\"UserData.dat\" is not a regular file", [Path.Combine(Quillmar.Framework.UserData.DataStorage.LocalStorage.PersistentDataPath, "~UserData.dat.bad")]));
        hub.Host.Step();

        Assert.True(notice.IsShown);
        var shown = string.Join("\n", hub.Host.Texts());
        Assert.Contains(title, shown, StringComparison.Ordinal);
        Assert.Contains(detail, shown, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Folder: " + Quillmar.Engine.Platform.AppPaths.PersistentData, shown, StringComparison.Ordinal);
        Assert.True(hub.Host.IsDrawn(HubHost.PathOf(notice.OkButton!)));

        hub.Host.Tap(HubHost.PathOf(notice.OkButton!));
        hub.Host.Step(2);
        Assert.False(notice.IsShown);
        Assert.Null(user.Trouble);
        Assert.DoesNotContain(title, string.Join("\n", hub.Host.Texts()), StringComparison.Ordinal);
    }
}
