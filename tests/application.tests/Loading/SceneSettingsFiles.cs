using Quillmar.Engine.Serialization;
using Quillmar.Game.Tests.Settings;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests.Loading;

/// <summary>
/// A small settings tree in memory whose root holds one scene settings collection, "Scenes": scene settings are
/// added as files below it, then the tree is loaded. Disposing takes the tree down.
/// </summary>
internal sealed class SceneSettingsFiles : IDisposable
{
    public const string CollectionPath = BaseSettingsManager.ROOT_PATH + "/" + ScenesRoot.ScenesName;

    private readonly List<string> m_Names = [];

    public SceneSettingsFiles()
    {
        TypeRegistry.Register<ScenesRoot>("Tests.ScenesRoot");
    }

    public SettingsFiles Files { get; } = new();

    /// <summary>Adds the file of a scene setting named <paramref name="name"/>; its id resolves once the tree is loaded.</summary>
    public SceneSettingId Add(string name, string sceneName, SceneSettingId? loading = null, bool keep = false)
    {
        var fields = $"\"SceneName\": \"{sceneName}\", \"KeepLoadedInCache\": {(keep ? "true" : "false")}";
        if (loading is not null)
        {
            fields += $", \"LoadingScene\": {{ \"I\": \"{loading.I}\" }}";
        }

        m_Names.Add(name);
        return new SceneSettingId(Files.Add(CollectionPath + "/" + name, fields: fields));
    }

    /// <summary>Writes the root and the collection naming every scene added, and loads the tree.</summary>
    public SceneSettingsCollection Load(SceneSettingId? initScene = null, SceneSettingId? mainScene = null)
    {
        var keys = string.Join(", ", m_Names.Select(n => $"{{ \"N\": \"{n}\" }}"));
        var fields = $"\"K\": [{keys}]";
        if (initScene is not null)
        {
            fields += $", \"InitScene\": {{ \"I\": \"{initScene.I}\" }}";
        }

        if (mainScene is not null)
        {
            fields += $", \"MainScene\": {{ \"I\": \"{mainScene.I}\" }}";
        }

        Files.Add(CollectionPath, fields: fields);
        Files.Add(BaseSettingsManager.SETTINGS_PATH, "Tests.ScenesRoot");
        Assert.NotNull(BaseSettingsManager.LoadSetting(0));
        return BaseSettingsManager.Get<SceneSettingsCollection>()!;
    }

    public void Dispose() => Files.Dispose();
}

/// <summary>A settings root whose only child is the scene settings collection.</summary>
public sealed class ScenesRoot : BaseSettingsManager
{
    public const string ScenesName = "Scenes";

    protected override void OnInitialize() => ConstructSettings<SceneSettingsCollection>(ScenesName);
}
