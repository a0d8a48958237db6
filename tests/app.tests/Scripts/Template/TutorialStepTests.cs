/*
 * Runs the tutorial step that asks the player to leave a game, from waiting for the screen to the
 * tap on its close button. The test builds a screen, a close button and the overlay under one
 * holder, and passes the holder to the step through the context's services. It then starts the
 * step, changes what the holder reports as its top screen and steps the host so the step can
 * react.
 */
using _App.Hub.Games.Sample;
using _App.Hub.Scripts.Gameplay.Tutorials;
using Hub.App.Tests.Scripts.UiKit;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Game;
using Quillmar.Settings;
using Quillmar.Framework.UserData;
using Quillmar.Tests.Screens;

namespace Hub.App.Tests.Scripts.Template;

public sealed class TutorialStepTests
{
    [Fact]
    public void The_close_step_highlights_nothing_until_a_game_screen_is_on_top_then_ends_on_its_close_button()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var holder = new TopOnlyHolder(scene.Ui("Holder", new Vector2(1280, 720)));
        var screenRect = scene.Ui("GameScreen", new Vector2(1280, 720), holder.Root);
        var screen = screenRect.Object.AddComponent<GameScreen>();
        var close = scene.Ui("Close", new Vector2(120, 120), screenRect);
        close.AnchoredPosition = new Vector2(500, 250);
        close.Object.AddComponent<Image>();
        // The test does not assign the screen's own CloseButton; the widget on the child object is
        // what links the button to the screen.
        close.Object.AddComponent<CloseButtonWidget>().Button = close.Object.AddComponent<Button>();
        var overlayObject = TutorialOverlayTemplate.Build();
        overlayObject.Transform.SetParent(holder.Root, keepWorldPlacement: false);
        var services = new DependencyLocator<object>(false);
        // The holder must be registered before the step runs, since the context's services are its
        // one route to the screens.
        services.Register(holder);
        var context = new TutorialContext(new BareContext { Services = services }) { GraphicOverlay = overlayObject.GetComponent<TutorialGraphicOverlay>() };
        var settings = DataAsset.Create<ClickToExitGameTutorialStepSettings>();
        settings.TextHint.Text.m_DefaultValue = "Tap to leave!";
        var step = (ClickToExitGameTutorialStep)settings.CreateStep(1);
        step.Initialize(context);

        // The task is kept, not awaited: frames advance when the test steps the host, so waiting
        // here would block for good.
        var run = step.StartAsync(CancellationToken.None);
        // Ten frames with no top screen: the hint must stay hidden although the game screen object
        // already exists under the holder.
        scene.Host.StepSeconds(0.5);
        Assert.DoesNotContain(scene.Host.Texts(), t => t.Contains("Tap to leave!", StringComparison.Ordinal));

        holder.Top = screen;
        scene.Host.StepSeconds(0.3);
        Assert.Contains(scene.Host.Texts(), t => t.Contains("Tap to leave!", StringComparison.Ordinal));
        // Showing the hint does not end the step; it has to stay pending until the tap.
        Assert.False(run.IsCompleted);
        scene.Host.Tap("Canvas/Holder/GameScreen/Close");
        scene.Host.Step(2);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(step.Completed);
        Assert.Equal(1, step.Index);
        Assert.Null(step.StepID);
    }

    /// <summary>A holder that only tells its top screen and its root, as the steps ask for.</summary>
    private sealed class TopOnlyHolder(RectangleTransform root) : StubScreenHolder
    {
        public RectangleTransform Root { get; } = root;

        public IScreenView? Top { get; set; }

        public override RectangleTransform? GetTransform() => Root;

        public override IScreenView? GetTopOnStack() => Top;

        /// <summary>
        /// Ignores onlyTopPosition because this stack holds a single screen, and gives null when
        /// that screen is of another type.
        /// </summary>
        public override TScreen? GetOnStack<TScreen>(bool onlyTopPosition)
            where TScreen : class => Top as TScreen;
    }

}
