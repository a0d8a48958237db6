namespace Quillmar.Framework.UserData.DataModules;

/// <summary>Play statistics: sessions so far and total play time in whole seconds. Saved as "Statistic".</summary>
public sealed class StatisticData : DataModule
{
    public int SessionCount;
    public int SessionTotalTime;
}

/// <summary>Knows version 1 of <see cref="StatisticData"/>.</summary>
public sealed class StatisticDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new StatisticData() : null;
}
