using _App.Games.Shared;
using Quillmar.Framework.UserData;

namespace _App.Games.Sample.Scripts.Gameplay.Modules;

/// <summary>The sample game's counters, saved as "SampleGameData".</summary>
public sealed class SampleGameData : RunScoreData
{
    public const string ModuleId = "SampleGameData";
}

/// <summary>Version 1 is the only known layout of <see cref="SampleGameData"/>.</summary>
public sealed class SampleGameDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new SampleGameData() : null;
}
