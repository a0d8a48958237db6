using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Tests;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Scripts.Gui.Tests;

public sealed class SharedScreensTests : IDisposable
{
    private readonly HubHost m_Hub;

    public SharedScreensTests()
    {
        m_Hub = new HubHost();
        m_Hub.BootToMenu();
    }

    private MainScreenHolder Holder => Objects.FindFirst<MainScreenHolder>()!;

    public void Dispose() => m_Hub.Dispose();

    [Fact]
    public void Escape_on_the_hub_menu_asks_to_leave_back_returns_to_the_menu_and_exit_ends_the_program()
    {
        var exit = PressEscape();
        Assert.IsType<ExitScreen>(Holder.GetTopOnStack());
        Assert.True(Holder.GetOnStack<HubMenuScreen>(onlyTopPosition: false) is { });

        m_Hub.Tap(exit.BackButton!);
        m_Hub.Host.StepUntil(() => Holder.GetTopOnStack() is HubMenuScreen && !exit.IsOnStack, 2);
        Assert.IsType<HubMenuScreen>(Holder.GetTopOnStack());
        Assert.True(m_Hub.Menu is { IsVisible: true });

        exit = PressEscape();
        m_Hub.Host.Tap(HubHost.PathOf(exit.ExitButton!));
        Assert.False(m_Hub.Host.Step(2));
    }

    [Fact]
    public void Unloading_the_hub_while_the_exit_screen_still_slides_in_reports_no_failure()
    {
        m_Hub.Host.Key(Key.Escape);
        m_Hub.Host.StepUntil(() => Holder.GetOnStack<ExitScreen>(onlyTopPosition: true) is { IsVisible: true }, 3);

        // The show is still running when its scene goes; it ends quietly instead of touching the torn-down overlay.
        _ = Quillmar.Engine.Scenes.UnloadAsync(Holder.Object.Scene!);
        m_Hub.Host.Step(30);

        Assert.Empty(m_Hub.Host.Errors);
        Assert.Empty(m_Hub.Host.UnobservedFailures);
    }

    [Fact]
    public void Two_ok_dialogs_show_their_own_texts_and_each_press_closes_one_dialog()
    {
        foreach (var text in (string[])["The first", "The second"])
        {
            var show = Holder.Show(OkDialogScreen.ID, text);
            m_Hub.Host.StepUntil(() => show.WaitForShow().IsCompleted, 2);
            var dialog = Finished.Value(show.WaitForShow())!;
            Assert.Same(dialog, Holder.GetTopOnStack());
            m_Hub.Host.Step(20);
            Assert.Equal(text, dialog.DialogText!.Value);
            Assert.Equal(1, dialog.OkButton!.Clicked.ListenerCount);

            m_Hub.Tap(dialog.OkButton);
            m_Hub.Host.StepUntil(() => !dialog.IsOnStack, 2);
            Assert.IsType<HubMenuScreen>(Holder.GetTopOnStack());
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_hub_screens_end_above_the_banner_and_the_unsafe_bottom_strip(float bannerPixels)
    {
        m_Hub.Host.SetSafeArea(new Rect(0, 24, 1280, 696));
        m_Hub.Host.Step();
        Holder.ProcessBannerHeight(bannerPixels);

        var scale = Holder.Object.GetComponentInParent<Quillmar.Engine.UI.Canvas>()!.ScaleFactor;
        Assert.Equal((24f + bannerPixels) / scale, Holder.GetTransform()!.OffsetMin.y, 3);
        Assert.Equal(0f, Holder.GetTransform()!.OffsetMin.x);
    }

    private ExitScreen PressEscape()
    {
        m_Hub.Host.Key(Key.Escape);
        m_Hub.Host.StepUntil(() => Holder.GetOnStack<ExitScreen>(onlyTopPosition: true) is { IsVisible: true }, 3);
        var exit = Holder.GetOnStack<ExitScreen>(onlyTopPosition: true)!;
        // The panel slides in from above and has settled.
        m_Hub.Host.Step(20);
        Assert.Equal(0f, exit.Panel!.LocalPosition.y, 2);
        return exit;
    }
}
