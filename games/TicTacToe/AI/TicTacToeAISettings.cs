using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Rendering;
using Quillmar.Settings;

namespace _App.Games.TicTacToe.AI;

/// <summary>One probability set of the computer, in percent; a match draws one from its difficulty's group.</summary>
public sealed class TicTacToeAISetting : SettingObject
{
    /// <summary>Chance of letting an opponent's winning tile pass instead of blocking it.</summary>
    public float BlunderProbWin;

    /// <summary>Chance of letting an opponent's critical tile pass.</summary>
    public float BlunderProbCrit;

    /// <summary>Chance of taking one of the computer's own critical tiles.</summary>
    public float CritAIprob;
}

/// <summary>One offered difficulty: its button and the probability sets a match draws among.</summary>
public sealed class TicTacToeAIGroupSetting
{
    public string Name = string.Empty;

    public Sprite? Icon;

    public AIDifficulty Difficulty;

    public List<TicTacToeAISettingsID> AISettings = [];
}

/// <summary>The computer's settings (the tic-tac-toe settings' child "AI"): its wait and the difficulty groups.</summary>
public sealed class TicTacToeAISettingCollection : SettingsCollection<TicTacToeAISetting>
{
    /// <summary>The computer's wait before its move shows, in milliseconds of scaled game time.</summary>
    public int AIWaitingMiliseconds = 600;

    /// <summary>One group per offered difficulty, in display order.</summary>
    public List<TicTacToeAIGroupSetting> AIGroupSettings = [];

    public TicTacToeAIGroupSetting? GetGroupSettings(AIDifficulty difficulty) =>
        AIGroupSettings.Find(g => g.Difficulty == difficulty);

    public List<TicTacToeAISettingsID>? GetSettingsIDs(AIDifficulty difficulty) => GetGroupSettings(difficulty)?.AISettings;

    /// <summary>The set a reference names, looked up among this collection's own children.</summary>
    public TicTacToeAISetting? Resolve(TicTacToeAISettingsID id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return GetChild(id.GetID());
    }
}

/// <summary>A reference to a probability set, resolved in the registered AI settings collection.</summary>
public sealed class TicTacToeAISettingsID : SettingsID<TicTacToeAISetting>
{
    public TicTacToeAISettingsID()
    {
    }

    public TicTacToeAISettingsID(Guid guid)
        : base(guid)
    {
    }

    public TicTacToeAISettingsID(TicTacToeAISettingsID other)
        : base(other)
    {
    }

    public TicTacToeAISettingsID(TicTacToeAISetting setting)
        : base(setting)
    {
    }

    public override ISettingsCollection? GetCollection() =>
        BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<TicTacToeAISettingCollection>();
}
