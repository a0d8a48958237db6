using _App.Hub.Games.Sample;
using _App.Hub.Scripts.Gameplay.Tutorials;
using _App.Hub.Scripts.Gui.Screens;
using Hub.App.Tests.Scripts.UiKit;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;

namespace Hub.App.Tests.Scripts.Template;

public sealed class TemplatePiecesTests
{
    [Fact]
    public void A_hub_tutorial_command_carries_one_key_per_category_in_order_and_runs_once()
    {
        // The number 2 stands before 1 on purpose: the keys come out in array order, so a sort by
        // number would fail the check.
        CommandCategories[] categories = [new(2, "EnterToMainScreen"), new(1, "TryShowRateUs")];

        var command = new MyTutorialCommand(7, new NoSteps(), categories, null);

        Assert.Equal([new HashString("EnterToMainScreen"), new HashString("TryShowRateUs")], command.Categories);
        Assert.Equal((7, false, false, true), (command.Priority, command.Repeatable, command.Blocking, command.Important));
    }

    [Fact]
    public void The_dummy_repository_starts_empty_and_keeps_nothing()
    {
        var repository = new DummyTutorialDataRepository();
        var saved = repository.Load();
        // Changing the loaded object tests two things: Save must drop the data, and Load must not
        // hand out the same object again, or the added tutorial would show up below.
        saved.Tutorials.Add(new Quillmar.Framework.Tutorials.Data.TutorialData());

        repository.Save(saved);

        Assert.Empty(repository.Load().Tutorials);
    }

    [Fact]
    public void The_game_screen_close_button_tells_its_listeners_and_leaves_the_screen_open()
    {
        using var scene = new UiKitScene();
        var rect = scene.Ui("GameScreen", new Vector2(400, 400));
        var screen = rect.Object.AddComponent<GameScreen>();
        screen.CloseButton = scene.Ui("Close", new Vector2(100, 100), rect).Object.AddComponent<Button>();
        screen.CloseButton.Object.AddComponent<Image>();
        var closes = 0;
        screen.OnClose += () => closes++;
        // Initialize gets no context, so it must not depend on one. The button is already assigned
        // by then.
        screen.Initialize(null!);
        scene.Host.Step();

        Quillmar.Engine.Headless.HeadlessUi.Tap(scene.Host, "Canvas/GameScreen/Close");

        Assert.Equal(1, closes);
        // The screen raises OnClose and does nothing more; hiding it is left to whoever listens.
        Assert.True(rect.Object.ActiveSelf);
    }

    [Fact]
    public void The_target_shows_its_health_tells_listeners_in_order_and_flashes_red()
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var rect = scene.Ui("Target", new Vector2(200, 200));
        var agent = rect.Object.AddComponent<TargetAgent>();
        agent.HealthBar = scene.Ui("Bar", new Vector2(200, 20), rect).Object.AddComponent<Image>();
        agent.HealthBar.Color = Color.Green;
        agent.HealhtText = scene.Ui("Health", new Vector2(200, 40), rect).Object.AddComponent<Text>();
        var calls = new List<string>();
        var first = new Listener("first", calls);
        var second = new Listener("second", calls);
        agent.Initialize();
        agent.AddHitListener(first);
        agent.AddHitListener(second);
        // The list is now first, second, first. Removing "first" takes out the earliest entry and
        // leaves second, first, which is the order expected below. Dropping duplicates or removing
        // the last match would give another result.
        agent.AddHitListener(first);

        agent.SetHealth(20, 25);
        agent.RemoveHitListener(first);
        agent.Hit();
        // Hit and TakeDamage together yield one round of calls, so just one of them tells the
        // listeners. The text stays at 20/25, so the shown health changes through SetHealth and
        // not through damage.
        agent.TakeDamage(3);

        Assert.Equal("20/25", agent.HealhtText.Value);
        // 20 of 25 is a fill of 0.8.
        Assert.Equal(0.8f, agent.HealthBar.FillAmount, 0.0001f);
        Assert.Equal(["second", "first"], calls);
        scene.Host.Step();
        // One frame of 0.05 seconds after the hit the bar is red; 0.4 seconds later it must be
        // back at exactly the colour it had before Initialize.
        Assert.Equal(1f, agent.HealthBar.Color.r, 0.01f);
        scene.Host.StepSeconds(0.4);
        Assert.Equal(Color.Green, agent.HealthBar.Color);
    }

    [Fact]
    public void The_profile_screen_needs_both_buttons_and_forgets_its_handlers()
    {
        using var scene = new UiKitScene();
        var rect = scene.Ui("Profiles", new Vector2(400, 400));
        var screen = rect.Object.AddComponent<SelectProfileScreen>();
        // The buttons are still unassigned, so Initialize has to throw. The same instance is used
        // again afterwards, so the failed call must not block a later one.
        Assert.Throws<InvalidOperationException>(() => screen.Initialize(new BareContext()));
        screen.m_ServerButton = scene.Ui("Server", Vector2.One, rect).Object.AddComponent<Button>();
        screen.m_LocalButton = scene.Ui("Local", Vector2.One, rect).Object.AddComponent<Button>();

        screen.Initialize(new BareContext());
        Assert.Equal(1, screen.m_ServerButton.Clicked.ListenerCount);
        screen.DeInitialize();

        // Handlers left on the buttons would pile up each time the screen is initialised again.
        Assert.Equal((0, 0), (screen.m_ServerButton.Clicked.ListenerCount, screen.m_LocalButton.Clicked.ListenerCount));
        Assert.Null(screen.ShownFor);
    }


    /// <summary>
    /// Listeners write their names into one shared list, which makes the order between them
    /// visible.
    /// </summary>
    private sealed class Listener(string name, List<string> calls) : IHitListener
    {
        public void OnHit(ITarget target) => calls.Add(name);
    }

    /// <summary>
    /// A definition with zero steps whose indexer throws, so building a command fails the test if
    /// it reads a step.
    /// </summary>
    private sealed class NoSteps : ITutorialDefinition
    {
        public string TutorialID => "Template";

        public bool HasOverlay => false;

        public Quillmar.Framework.AssetLoading.AssetReferenceAuto? AutoOverlayTemplate => null;

        public TutorialStepSettings this[int index] => throw new ArgumentOutOfRangeException(nameof(index));

        public int GetStepCount() => 0;

        public ITutorial CreateTutorial() => new Tutorial(this);
    }
}
