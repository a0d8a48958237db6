using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;

namespace _App.Games.Shared;

/// <summary>
/// The player data of a game that counts runs and scores: the current run's score, the runs started and the total of
/// all runs, saved in this order. Each change asks for a save.
/// </summary>
public abstract class RunScoreData : DataModule
{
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
