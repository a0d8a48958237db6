/*
 * Checks that scene settings held in a settings tree resolve by id and drive a scene service on a
 * headless host. Two tests start the host, write settings files, load the tree, then start a
 * service, request a scene and step the host until activation ends. The third builds a setting
 * directly in code and needs neither host nor tree. Classes sharing the HeadlessApp collection do
 * not run in parallel with one another.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests.Loading;

[Collection(nameof(HeadlessApp))]
public sealed class SceneSettingTests
{
    private const string GardenPath = SceneSettingsFiles.CollectionPath + "/Garden";
    private const string CurtainPath = SceneSettingsFiles.CollectionPath + "/Curtain";

    [Fact]
    public void SceneSettingFromItsFileResolvesByIdAndLoadsItsScene()
    {
        // Declared before the settings, because using declarations are disposed in reverse order:
        // the tree goes down first, then the host.
        using var host = StartHost();
        using var settings = new SceneSettingsFiles();
        var curtain = Guid.NewGuid();
        var garden = Guid.NewGuid();
        settings.Files.AddRaw(CurtainPath, curtain.ToShortText(), fields: "\"SceneName\": \"CurtainScene\", \"KeepLoadedInCache\": true");
        // LoadingScene is a link by id: its "I" holds the short text of the curtain's guid, the
        // same text given to the curtain's file above.
        settings.Files.AddRaw(
            GardenPath,
            garden.ToShortText(),
            fields: $"\"SceneType\": 0, \"SceneName\": \"GardenScene\", \"LoadingScene\": {{ \"I\": \"{curtain.ToShortText()}\" }}");
        // The names under "K" match the last path segments of the two files, so the collection can
        // find them as its children.
        settings.Files.AddRaw(
            SceneSettingsFiles.CollectionPath,
            Guid.NewGuid().ToShortText(),
            fields: $"\"K\": [{{ \"N\": \"Curtain\" }}, {{ \"N\": \"Garden\" }}], \"MainScene\": {{ \"I\": \"{garden.ToShortText()}\" }}");
        settings.Files.Add(BaseSettingsManager.SETTINGS_PATH, "Tests.ScenesRoot");
        // Loading comes after every file has been added; the root's type name was registered by
        // the SceneSettingsFiles constructor.
        BaseSettingsManager.LoadSetting(0);
        var collection = BaseSettingsManager.Get<SceneSettingsCollection>()!;

        var id = new SceneSettingId(garden);
        var setting = id.GetSettings();

        Assert.NotNull(setting);
        // SceneType 0 in the file is expected back as ByName, and KeepLoadedInCache, which the
        // Garden file leaves out, as false.
        Assert.Equal(("Garden", "GardenScene", SceneAssetType.ByName, false), (setting.Name, setting.SceneName, setting.SceneType, setting.KeepLoadedInCache));
        Assert.Same(setting, collection.MainScene.GetSettings());
        Assert.Same(collection.GetChild(curtain), setting.LoadingScene.GetSettings());
        // InitScene is absent from the collection's file, yet the property can still be called: it
        // yields an invalid id, not null.
        Assert.False(collection.InitScene.IsValid());
        Assert.Equal("Garden", id.ToString());

        var service = StartService();
        var active = service.LoadScene(id, LoadingType.Single, null).WaitForSceneActivate();
        host.StepUntil(() => active.IsCompleted, 10);

        Assert.True(active.IsCompletedSuccessfully, active.Exception?.ToString());
        Assert.True(Scenes.IsLoaded("GardenScene"));
        Assert.Equal([id], service.SceneStack);
        Assert.Same(setting, service.LoadedScenes[id].SceneSetting);

        // The curtain keeps itself loaded: it stays registered, off the stack.
        Assert.True(service.LoadedScenes.ContainsKey(new SceneSettingId(curtain)));
        Assert.True(Scenes.IsLoaded("CurtainScene"));
    }

    [Fact]
    public void LoadingSceneNamingNoSettingMeansNone()
    {
        using var host = StartHost();
        using var settings = new SceneSettingsFiles();
        var missing = new SceneSettingId(Guid.NewGuid());
        // The missing id is written into Garden's LoadingScene field although no file carries it.
        var garden = settings.Add("Garden", "GardenScene", loading: missing);
        settings.Load();

        // The tree logs the lookup of the id it does not hold.
        host.AllowErrors();
        Assert.False(garden.GetSettings()!.LoadingScene.IsValid());

        var service = StartService();
        var active = service.LoadScene(garden, LoadingType.Single, null).WaitForSceneActivate();
        host.StepUntil(() => active.IsCompleted, 10);

        Assert.True(active.IsCompletedSuccessfully, active.Exception?.ToString());
        Assert.Equal([garden], service.SceneStack);
        Assert.False(Scenes.IsLoaded("CurtainScene"));
    }

    [Fact]
    public void IdOfASettingMadeInCodeHoldsItWithoutATree()
    {
        var setting = new SceneSetting(Guid.NewGuid(), "Loose") { SceneName = "LooseScene" };

        var context = new LoadedSceneContext(setting);

        // A precondition as much as a check: a tree left loaded by an earlier test would fail
        // here.
        Assert.Null(BaseSettingsManager.Instance);
        // The context made its id from the setting itself, so the id returns that same object with
        // no tree to search.
        Assert.Same(setting, context.SceneId.GetSettings());
        Assert.Equal(setting.Guid, context.SceneId.GetID());
        Assert.Equal("LooseScene", context.SceneName);
    }

    private static HeadlessHost StartHost() => HeadlessHost.Start(register: () =>
    {
        foreach (var name in new[] { "GardenScene", "CurtainScene" })
        {
            // StartHost runs once per test that needs a host, so a name may already be registered
            // from an earlier one.
            if (!Scenes.IsRegistered(name))
            {
                Scenes.Register(name, b => b.Add<RecordedScene>("Root"));
            }
        }
    });

    private static SceneService<IContext> StartService()
    {
        var context = new AppContext();
        context.SetServiceLocator(new DependencyManager<object, IContext>(context, registerDependenciesSelf: false, enableTests: false));
        var service = new RecordingSceneService();
        service.Initialize(context, 4);
        return service;
    }
}
