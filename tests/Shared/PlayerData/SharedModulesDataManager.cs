using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Framework.UserData.Testing;

/// <summary>
/// The tests' data manager: the shared modules in the application's order ("CommonData", "Statistic", "SessionData"),
/// then any loaders a test adds.
/// </summary>
internal sealed class SharedModulesDataManager : DataManager
{
    private readonly (string Id, DataModuleLoader Loader)[] m_Extra;
    private readonly bool m_Compressed;

    public SharedModulesDataManager(bool failOnException = true, bool compressed = false, params (string Id, DataModuleLoader Loader)[] extra)
        : base(failOnException)
    {
        m_Extra = extra;
        m_Compressed = compressed;
    }

    public override bool CompressedModules => m_Compressed;

    public CommonUserData Common => Get<CommonUserData>(null)!;

    public StatisticData Statistic => Get<StatisticData>(null)!;

    protected override void OnInitialize()
    {
        AddLoader("CommonData", new CommonUserDataLoader());
        AddLoader("Statistic", new StatisticDataLoader());
        AddLoader("SessionData", new SessionDataLoader());
        foreach (var (id, loader) in m_Extra)
        {
            AddLoader(id, loader);
        }
    }
}

/// <summary>Passes a storage's loads and saves straight to a data manager, as the User does.</summary>
internal sealed class DataManagerSave(DataManager manager) : IUserDataSave
{
    public DataManager Manager { get; } = manager;

    public void Load(string? jsonData) => Manager.LoadModules(jsonData);

    public void Load(Dictionary<string, string>? data) => Manager.LoadModules(data);

    public bool Save(out string? data, bool force) => Manager.Save(out data, force);

    public bool Save(out Dictionary<string, string>? data, bool force) => Manager.Save(out data, force);

    public bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force) => Manager.SaveChanged(out data, force);
}
