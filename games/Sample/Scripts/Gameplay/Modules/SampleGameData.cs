using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;

namespace _App.Games.Sample.Scripts.Gameplay.Modules;

/// <summary>The sample game's counters, saved as "SampleGameData": the current run's score, the runs started and the total.</summary>
public sealed class SampleGameData : DataModule
{
    public const string ModuleId = "SampleGameData";

    public int RunScore;

#pragma warning disable IDE1006 // the saved field's name
    [Serialized]
    private int RunCount;
#pragma warning restore IDE1006

    [Serialized]
    private int m_Score;

    public int Runs => RunCount;

    /// <summary>The total of every run.</summary>
    public int Score => m_Score;

    public void NewRun()
    {
        RunScore = 0;
        RunCount++;
        MarkAsDirty(false);
    }

    public void AddScore(int score)
    {
        m_Score += score;
        RunScore += score;
        MarkAsDirty(false);
    }
}

/// <summary>Version 1 is the only known layout of <see cref="SampleGameData"/>.</summary>
public sealed class SampleGameDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new SampleGameData() : null;
}
