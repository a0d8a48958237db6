namespace Quillmar.Framework.UserData.Tests;

// A module with three versions: 2 renames a field and widens it, 3 adds a label made from the old value.
public sealed class PiggyV1 : DataModule
{
    public int Coins;
    public string Note = string.Empty;
}

public sealed class PiggyV2 : DataModule<PiggyV1>
{
    public long Savings;
    public string Note = string.Empty;

    protected override void Migrate(PiggyV1 oldData)
    {
        Savings = oldData.Coins;
        Note = oldData.Note;
    }
}

public sealed class PiggyV3 : DataModule<PiggyV2>
{
    public long Savings;
    public string Note = string.Empty;
    public string Label = string.Empty;

    protected override void Migrate(PiggyV2 oldData)
    {
        Savings = oldData.Savings;
        Note = oldData.Note;
        Label = "saved " + oldData.Savings;
    }
}

/// <summary>Knows PiggyV1 to PiggyV3.</summary>
public sealed class PiggyLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version switch
    {
        1 => new PiggyV1(),
        2 => new PiggyV2(),
        3 => new PiggyV3(),
        _ => null,
    };
}

/// <summary>A second version without a migration.</summary>
public sealed class NoMigrationLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version switch
    {
        1 => new PiggyV1(),
        2 => new PiggyV1(),
        _ => null,
    };
}

/// <summary>Version 2 claims to follow a class that version 1 is not.</summary>
public sealed class WrongChainLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version switch
    {
        1 => new PiggyV1(),
        2 => new PiggyV3(),
        _ => null,
    };
}

/// <summary>Knows no version 1.</summary>
public sealed class NoFirstVersionLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 2 ? new PiggyV1() : null;
}

/// <summary>A module whose initialisation fails while it holds the text "boom".</summary>
public sealed class FragileModule : DataModule
{
    public string State = string.Empty;

    public override void Initialize(IDataModuleProvider dataModuleProvider, IDataChangeListener changeListener)
    {
        base.Initialize(dataModuleProvider, changeListener);
        if (State == "boom")
        {
            throw new InvalidOperationException("fragile");
        }
    }
}

public sealed class FragileLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new FragileModule() : null;
}

/// <summary>Collects what a data manager or storage logs.</summary>
public sealed class ListLogger : Quillmar.Framework.Core.Logging.ILogger
{
    public List<(string Text, Quillmar.Framework.Core.Logging.LogType Type)> Lines { get; } = [];

    public void Log(string log, Quillmar.Framework.Core.Logging.LogType type) => Lines.Add((log, type));

    public bool Has(string text) => Lines.Any(l => l.Text == text);
}
