/*
 * Pins down how the scene service turns load and close requests into job queues, and what they do
 * to the stack, the map of loaded scenes and the engine. A typical test adopts Main as the
 * starting scene, clears the recorded logs, makes one request and compares exact job lists or
 * journal entries. The shared arrays hold the job runs that recur around a transition, so a change
 * to the service's order or weights must be matched there. Misuse and failure are covered towards
 * the end.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core.Jobs;
using Quillmar.GameLoop;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests.Loading;

[Collection(nameof(HeadlessApp))]
public sealed class SceneServiceTests
{
    /// <summary>
    /// Brings up a loading scene that is not yet loaded. It starts before it is activated, the
    /// reverse of a new target, and only those two steps carry weight.
    /// </summary>
    private static readonly string[] s_LoadingSetUp =
    [
        "LoadSceneJob Loading 0", "InitializeSceneJob Loading 0", "RegisterLoadedSceneJob Loading 0",
        "StartSceneJob Loading 1", "ActivateSceneJob Loading 1",
    ];

    /// <summary>
    /// Takes down a loading scene that is not kept. It leaves the map before it is unloaded,
    /// whereas a scene from the stack is unloaded first and unregistered afterwards. All weights
    /// are 0, so the clean-up adds nothing to the progress total.
    /// </summary>
    private static readonly string[] s_LoadingCleanUp =
    [
        "DeActivateSceneJob Loading 0", "FinishSceneJob Loading 0", "DeInitializeSceneJob Loading 0",
        "UnRegisterLoadedSceneJob Loading 0", "LoadCleanupJob 0", "UnloadSceneJob Loading 0",
    ];

    /// <summary>
    /// Loads a target that is not in the map yet. The weights add up to 6, and loading alone
    /// accounts for 3 of them. Activation comes before the start here.
    /// </summary>
    private static readonly string[] s_NewGame =
    [
        "LoadSceneJob Game 3", "RegisterLoadedSceneJob Game 0", "InitializeSceneJob Game 1",
        "AddSceneToStackJob Game 0", "ActivateSceneJob Game 1", "StartSceneJob Game 1",
    ];

    /// <summary>
    /// Each row holds the loading type, the expected jobs, the stack from bottom to top, and
    /// whether Main is active afterwards. The last value is null for Single because Main has been
    /// torn down. Additive differs from Overlay by one job, the deactivation of Main.
    /// </summary>
    public static TheoryData<LoadingType, string[], string[], bool?> LoadTables => new()
    {
        {
            LoadingType.Single,
            [
                .. s_LoadingSetUp,
                "DeActivateSceneJob Main 0",
                "RemoveSceneFromStackJob Main 0", "FinishSceneJob Main 0", "DeInitializeSceneJob Main 1",
                "UnloadSceneJob Main 1", "UnRegisterLoadedSceneJob Main 0",
                .. s_NewGame, .. s_LoadingCleanUp,
            ],
            ["Game"],
            null
        },
        {
            LoadingType.Additive,
            [.. s_LoadingSetUp, "DeActivateSceneJob Main 0", .. s_NewGame, .. s_LoadingCleanUp],
            ["Main", "Game"],
            false
        },
        {
            LoadingType.Overlay,
            [.. s_LoadingSetUp, .. s_NewGame, .. s_LoadingCleanUp],
            ["Main", "Game"],
            true
        },
    };

    [Theory]
    [MemberData(nameof(LoadTables))]
    public void LoadsThroughALoadingSceneQueueTheirJobsAndLeaveTheStack(LoadingType type, string[] jobs, string[] stack, bool? mainActive)
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        var main = scenes.Adopt(scenes.Main);
        // Drops whatever the adoption recorded, so the list holds the jobs of the load alone.
        scenes.Service.Jobs.Clear();

        scenes.Load(scenes.Game, type);

        Assert.Equal(jobs, scenes.Service.Jobs);
        Assert.Equal(stack, scenes.Stack);
        // Registered is sorted, so the stack is sorted too: Main, Game becomes Game, Main.
        // Equality shows that the map holds the stacked scenes and nothing else, not even the
        // loading scene.
        Assert.Equal(stack.Order(StringComparer.Ordinal), scenes.Registered);
        Assert.False(Scenes.IsLoaded("LoadingScene"));
        // Main must be gone from the engine after Single and still loaded after the other two
        // types.
        Assert.Equal(type == LoadingType.Single, !Scenes.IsLoaded("MainScene"));
        if (mainActive is { } active)
        {
            Assert.Equal(active, main.IsActive);
        }
    }

    /// <summary>
    /// Both ways of stacking must give the same queue, although Main is still active under an
    /// overlay and inactive under an additive scene.
    /// </summary>
    [Theory]
    [InlineData(LoadingType.Additive)]
    [InlineData(LoadingType.Overlay)]
    public void A_single_load_over_two_stacked_scenes_tears_both_down_from_the_top(LoadingType stacked)
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        scenes.Load(scenes.Game, stacked);
        scenes.Service.Jobs.Clear();

        scenes.Load(scenes.Cached, LoadingType.Single);

        // Unlike the jobs of CloseScene, the DeInitializeSceneJob here has weight 1, so teardown
        // counts 2 per scene in a single load.
        string[] TearDown(string name) =>
        [
            $"RemoveSceneFromStackJob {name} 0", $"FinishSceneJob {name} 0", $"DeInitializeSceneJob {name} 1",
            $"UnloadSceneJob {name} 1", $"UnRegisterLoadedSceneJob {name} 0",
        ];
        // Only the top scene gets a deactivation job; Main goes straight into its teardown, after
        // Game. The target's jobs are the Game list with the name swapped, so LoadSceneJob Game 3
        // becomes LoadSceneJob Cached 3.
        Assert.Equal(
            [
                .. s_LoadingSetUp, "DeActivateSceneJob Game 0", .. TearDown("Game"), .. TearDown("Main"),
                .. s_NewGame.Select(job => job.Replace("Game", "Cached", StringComparison.Ordinal)), .. s_LoadingCleanUp,
            ],
            scenes.Service.Jobs);
        Assert.Equal(["Cached"], scenes.Stack);
        Assert.Equal(["Cached"], scenes.Registered);
        Assert.False(Scenes.IsLoaded("MainScene") || Scenes.IsLoaded("GameScene"));
        Assert.True(scenes.Service.LoadedScenes[scenes.Cached].IsActive);
    }

    [Fact]
    public void NewTargetIsActivatedBeforeItStartsWhileTheLoadingSceneStartsFirst()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        // Removes the entries that the adoption of Main has written.
        scenes.Journal.Clear();

        scenes.Load(scenes.Game, LoadingType.Additive);

        // Main is deactivated only when the loading scene is already active, and the loading scene
        // leaves only after Game has started, so the switch stays covered throughout.
        Assert.Equal(
            [
                "Loading.Initialize", "Loading.StartScene", "Loading.Activate", "Main.DeActivate",
                "Game.Initialize", "Game.Activate", "Game.StartScene",
                "Loading.DeActivate", "Loading.FinishScene", "Loading.DeInitialize",
            ],
            scenes.Journal);
    }

    [Fact]
    public void SingleLoadOntoAnEmptyStackNeedsNoLoadingScene()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        // Bare has no loading scene, which is accepted here because the stack is empty and nothing
        // must be torn down. The same request with Main on the stack throws.
        scenes.Load(scenes.Bare, LoadingType.Single);

        Assert.Equal(
            [
                "LoadSceneJob Bare 3", "RegisterLoadedSceneJob Bare 0", "InitializeSceneJob Bare 1",
                "AddSceneToStackJob Bare 0", "ActivateSceneJob Bare 1", "StartSceneJob Bare 1",
            ],
            scenes.Service.Jobs);
        Assert.Equal(["Bare"], scenes.Stack);
    }

    [Fact]
    public void LoadReturnsBeforeAnythingIsLoadedAndTheWaitEndsWithTheActivation()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        var operation = (LoadedSceneContext)scenes.Service.LoadScene(scenes.Bare, LoadingType.Additive, ["hello"]);
        var wait = operation.WaitForSceneActivate();

        // No frame has run since the request, so the context exists before its scene does.
        Assert.Null(operation.Scene);
        Assert.False(wait.IsCompleted);
        scenes.Finish(wait);

        Assert.True(operation.IsActive);
        var root = Assert.IsType<RecordedScene>(operation.MainScene);
        Assert.Same(root, operation.FindRootObject<IScene>());
        // The delivery is searched by type, and the string is the one passed to LoadScene.
        Assert.Equal("hello", root.LastDelivery!.Get<string>());
        // The caller supplied only a string; the progress info was added on the way to the scene.
        Assert.True(root.LastDelivery.TryGet<IJobQueueProgressInfo>(out _));
    }

    [Fact]
    public void AdoptedBootSceneIsOnTheStackAndASingleLoadUnloadsIt()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        var boot = scenes.Adopt(scenes.Boot);

        Assert.Equal(["Boot"], scenes.Stack);
        Assert.True(boot.IsActive);
        // An adopted scene starts before it is activated, unlike a target loaded through the
        // service.
        Assert.Equal(["Boot.Initialize", "Boot.StartScene", "Boot.Activate"], scenes.Journal);

        scenes.Load(scenes.Main, LoadingType.Single);

        Assert.Equal(["Main"], scenes.Stack);
        Assert.False(Scenes.IsLoaded("BootScene"));
        Assert.True(Scenes.IsLoaded("MainScene"));
        // Boot was the active engine scene, so this shows that the active scene moved on with the
        // load.
        Assert.Equal("MainScene", Scenes.Active?.Name);
    }

    [Fact]
    public void ClosingTheTopSceneReactivatesTheSceneBelowAlsoAfterAnOverlay()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        var main = scenes.Adopt(scenes.Main);
        // An overlay leaves Main active, so the activation expected below reaches a scene that was
        // not deactivated before.
        scenes.Load(scenes.Game, LoadingType.Overlay);
        scenes.Journal.Clear();
        scenes.Service.Jobs.Clear();

        var close = scenes.Service.CloseScene(scenes.Game);
        scenes.Finish(close);

        Assert.True(close.IsCompletedSuccessfully, close.Exception?.ToString());
        // Closing the top scene also runs behind the loading scene. The deinitialisation has
        // weight 0 here, against 1 in a single load, and Main's activation stands between the
        // teardown and the clean-up.
        Assert.Equal(
            [
                .. s_LoadingSetUp, "DeActivateSceneJob Game 0",
                "RemoveSceneFromStackJob Game 0", "FinishSceneJob Game 0", "DeInitializeSceneJob Game 0",
                "UnloadSceneJob Game 1", "UnRegisterLoadedSceneJob Game 0",
                "ActivateSceneJob Main 1", .. s_LoadingCleanUp,
            ],
            scenes.Service.Jobs);
        // The journal proves that the root itself received the call, not merely that the job was
        // queued.
        Assert.Contains("Main.Activate", scenes.Journal);
        Assert.True(main.IsActive);
        Assert.Equal(["Main"], scenes.Stack);
        Assert.False(Scenes.IsLoaded("GameScene"));
    }

    [Fact]
    public void ClosingASceneBelowTheTopOnlyTearsItDown()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        scenes.Load(scenes.Game, LoadingType.Overlay);
        scenes.Journal.Clear();
        scenes.Service.Jobs.Clear();

        var close = scenes.Service.CloseScene(scenes.Main);
        scenes.Finish(close);

        // With Game on top there is no transition to cover, so no loading scene appears and no
        // scene is activated or deactivated.
        Assert.Equal(
            [
                "RemoveSceneFromStackJob Main 0", "FinishSceneJob Main 0", "DeInitializeSceneJob Main 0",
                "UnloadSceneJob Main 1", "UnRegisterLoadedSceneJob Main 0",
            ],
            scenes.Service.Jobs);
        // Main was still active under the overlay, yet its root goes from FinishScene to
        // DeInitialize without this call.
        Assert.DoesNotContain("Main.DeActivate", scenes.Journal);
        Assert.Equal(["Game"], scenes.Stack);
    }

    [Fact]
    public void AKeptSceneLeavesTheStackStaysLoadedAndComesBackWithoutReloading()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        scenes.Load(scenes.Cached, LoadingType.Additive);
        var close = scenes.Service.CloseScene(scenes.Cached);
        scenes.Finish(close);

        Assert.Equal(["Main"], scenes.Stack);
        // The kept scene has left the stack but not the map, which is what lets the next load find
        // it again.
        Assert.Equal(["Cached", "Main"], scenes.Registered);
        Assert.True(Scenes.IsLoaded("CachedScene"));
        Assert.False(scenes.Service.LoadedScenes[scenes.Cached].IsActive);

        scenes.Service.Jobs.Clear();
        scenes.Journal.Clear();
        scenes.Load(scenes.Cached, LoadingType.Overlay);

        // Coming back takes only the stack entry and the activation. Load, register, initialise
        // and start are absent because the scene still has its earlier state.
        Assert.Equal(
            [.. s_LoadingSetUp, "AddSceneToStackJob Cached 0", "ActivateSceneJob Cached 1", .. s_LoadingCleanUp],
            scenes.Service.Jobs);
        Assert.DoesNotContain("Cached.Initialize", scenes.Journal);
        Assert.DoesNotContain("Cached.StartScene", scenes.Journal);
        Assert.Equal(["Main", "Cached"], scenes.Stack);
    }

    [Fact]
    public void AKeptLoadingSceneIsLoadedOnceAndLaterOnlyActivated()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        // KeptBehind itself is not kept; only its loading scene is, so the second load below
        // builds the target anew while reusing CachedLoading.
        scenes.Load(scenes.KeptBehind, LoadingType.Additive);
        Assert.Equal(["CachedLoading", "KeptBehind", "Main"], scenes.Registered);
        var close = scenes.Service.CloseScene(scenes.KeptBehind);
        scenes.Finish(close);
        scenes.Service.Jobs.Clear();
        scenes.Journal.Clear();

        scenes.Load(scenes.KeptBehind, LoadingType.Additive);

        // A single activation replaces the five set-up jobs, since the loading scene is still in
        // the map.
        Assert.Equal("ActivateSceneJob CachedLoading 1", scenes.Service.Jobs[0]);
        // In the same way a single deactivation replaces the clean-up, leaving the scene loaded
        // for the next use.
        Assert.Equal("DeActivateSceneJob CachedLoading 0", scenes.Service.Jobs[^1]);
        // The journal was cleared after the close, so the count covers the second load alone.
        Assert.Equal(1, scenes.Journal.Count(j => j == "CachedLoading.Activate"));
        Assert.DoesNotContain("CachedLoading.Initialize", scenes.Journal);
        Assert.DoesNotContain("CachedLoading.StartScene", scenes.Journal);
        Assert.True(Scenes.IsLoaded("CachedLoadingScene"));
        Assert.Equal(["Main", "KeptBehind"], scenes.Stack);
    }

    [Fact]
    public void UnloadingAllCachedScenesEmptiesTheStackAndTheMap()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        scenes.Load(scenes.Cached, LoadingType.Additive);
        // Leaves Cached loaded but off the stack. With Game loaded next, the unload faces a kept
        // scene as well as two stacked ones.
        scenes.Finish(scenes.Service.CloseScene(scenes.Cached));
        scenes.Load(scenes.Game, LoadingType.Additive);

        var unload = scenes.Service.UnloadAllCachedScenes();
        scenes.Finish(unload);

        Assert.True(unload.IsCompletedSuccessfully, unload.Exception?.ToString());
        Assert.Empty(scenes.Stack);
        Assert.Empty(scenes.Registered);
        // Asks the engine too, because an empty stack and map would not reveal a scene left
        // loaded.
        Assert.Empty(Scenes.Loaded);
    }

    [Fact]
    public void LoadMisuseThrowsAtOnceWithTheServiceTexts()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);
        scenes.Service.Jobs.Clear();

        // The exception comes from LoadScene itself, not from the activation wait, and the empty
        // job list shows that nothing was queued before the check.
        var onStack = Assert.Throws<InvalidOperationException>(() => scenes.Service.LoadScene(scenes.Main, LoadingType.Additive, null));
        Assert.Equal("Scene Main is already loaded on stack!", onStack.Message);
        Assert.Empty(scenes.Service.Jobs);

        // C# lets any number be cast to an enum, so the service has to reject a value outside its
        // three loading types.
        var badType = Assert.Throws<ArgumentOutOfRangeException>(() => scenes.Service.LoadScene(scenes.Game, (LoadingType)7, null));
        Assert.Equal("type", badType.ParamName);
        Assert.Equal((LoadingType)7, badType.ActualValue);

        // Main would have to be torn down, and Bare names no loading scene to cover the gap.
        var noTransition = Assert.Throws<ArgumentException>(() => scenes.Service.LoadScene(scenes.Bare, LoadingType.Single, null));
        Assert.StartsWith("Trying to load scene without loading, please provide transition scene", noTransition.Message);
        // Runs frames after the refused requests, so work that one of them had started anyway
        // would show in the checks below.
        scenes.Host.Step(5);
        Assert.Equal(["Main"], scenes.Stack);
        Assert.Equal(["Main"], scenes.Registered);
        Assert.True(scenes.Service.LoadedScenes[scenes.Main].IsActive);
    }

    [Fact]
    public void CloseMisuseFailsTheReturnedTaskWithTheServiceTexts()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Adopt(scenes.Main);

        var absent = scenes.Service.CloseScene(scenes.Game);
        // Main is the only scene on the stack, so there is none below it to return to and the
        // request fails.
        var only = scenes.Service.CloseScene(scenes.Main);

        // CloseScene reports misuse through its task, not by throwing. Task.Exception is an
        // AggregateException, so the service's own error is one level down.
        Assert.Equal("Scene Game is not on stack!!!", absent.Exception?.InnerException?.Message);
        Assert.Equal("There is no scene is not on stack!!!", only.Exception?.InnerException?.Message);
        Assert.Equal(["Main"], scenes.Stack);
    }

    [Theory]
    [InlineData(0, "Scene SceneSetting is not on stack!!!")]
    [InlineData(1, "There is no scene is not on stack!!!")]
    public void Closing_the_top_scene_without_one_to_close_is_reported_as_a_failed_flow_at_once(int onStack, string message)
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        // The failure is provoked on purpose, so errors are allowed on the host beforehand.
        scenes.Host.AllowErrors();
        if (onStack > 0)
        {
            scenes.Adopt(scenes.Main);
        }

        scenes.Service.CloseTopScene();

        // The test gets no task from this call to inspect; the failure is read from the host,
        // without a frame being run, under the name of the flow.
        var failure = Assert.Single(scenes.Host.UnobservedFailures);
        Assert.Equal("CloseTopScene", failure.Flow);
        Assert.Equal(message, failure.Exception.Message);
        // The refused close leaves the stack as it was, with 0 or 1 scenes.
        Assert.Equal(onStack, scenes.Stack.Count());
    }

    [Fact]
    public void AFailedLoadIsLoggedAndRaisedToTheCallerWaitingForActivation()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        scenes.Host.AllowErrors();
        // The engine scene of Rootless loads but contains no scene root, so the flow breaks after
        // the request has been accepted.
        var operation = scenes.Service.LoadScene(scenes.Rootless, LoadingType.Additive, null);
        var wait = operation.WaitForSceneActivate();

        scenes.Finish(wait);

        // Three levels are involved: the task's aggregate, the SceneLoadFailedException raised to
        // the waiting caller, and inside it the error that caused the failure.
        var failure = Assert.IsType<SceneLoadFailedException>(wait.Exception?.InnerException);
        Assert.Equal("Scene object is missing in scene!!!", failure.InnerException?.Message);
        Assert.Contains(scenes.Host.Errors, e => e.Message.StartsWith("Loading scene Rootless failed", StringComparison.Ordinal));
        Assert.Null(((LoadedSceneContext)operation).MainScene);
        // The failed target does not reach the stack, which was empty before.
        Assert.Empty(scenes.Stack);
    }

    [Fact]
    public void RootObjectsAreSwitchedOffByDeactivationAndRestoredAsRecordedByActivation()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        var main = scenes.Adopt(scenes.Main);
        // Both objects are fetched while Main is active, so the same instances can be checked
        // after the round trip.
        var shown = main.RootObjects.Single(r => r.Object.Name == "Shown").Object;
        var hidden = main.RootObjects.Single(r => r.Object.Name == "Hidden").Object;

        scenes.Load(scenes.Game, LoadingType.Additive);

        // An additive load deactivates Main, which switches off all its recorded roots, including
        // Hidden, which was off already.
        Assert.All(main.RootObjects, r => Assert.False(r.Object.ActiveSelf));

        scenes.Finish(scenes.Service.CloseScene(scenes.Game));

        Assert.True(shown.ActiveSelf);
        // Closing Game activates Main again from the recorded states: Shown returns to on and
        // Hidden remains off.
        Assert.False(hidden.ActiveSelf);
        Assert.True(main.Scene!.RootObjects.Single(o => o.Name == "Root").ActiveSelf);
    }

    [Fact]
    public void IdsCompareByGuidAndNameTheirSetting()
    {
        // The host owns this thread\'s synchronisation context until it is disposed, inside the test.
        using var scenes = new SceneFixture();
        // A second id made from the same Guid must equal the first and resolve to the same setting
        // name.
        var again = new SceneSettingId(scenes.Game.GetID());

        // The tree logs the lookup of an id it does not hold.
        scenes.Host.AllowErrors();

        Assert.Equal(scenes.Game, again);
        Assert.Equal("Game", again.ToString());
        Assert.False(SceneSettingId.None.IsValid());
        // A well-formed Guid is not enough: an id is valid only if the settings know it.
        Assert.False(new SceneSettingId(Guid.NewGuid()).IsValid());
    }
}
