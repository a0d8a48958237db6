using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Framework.UserData.Testing;

/// <summary>Passes a storage's loads and saves to a data manager as the User does, and keeps the trouble it is told of.</summary>
internal sealed class RecordingSave(DataManager manager) : IUserDataSave, IRepeatedLines
{
    public DataManager Manager { get; } = manager;

    public List<SaveTrouble> Troubles { get; } = [];

    public IReadOnlyList<string> RepeatedLines => Manager.RepeatedLines;

    public void Load(string? jsonData) => Manager.LoadModules(jsonData);

    public void Load(Dictionary<string, string>? data) => Manager.LoadModules(data);

    public bool Save(out string? data, bool force) => Manager.Save(out data, force);

    public bool Save(out Dictionary<string, string>? data, bool force) => Manager.Save(out data, force);

    public bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force) => Manager.SaveChanged(out data, force);

    public void OnLoadTrouble(SaveTrouble trouble) => Troubles.Add(trouble);
}
