using Quillmar.GameLoop.Settings;

namespace Quillmar.GameLoop;

/// <summary>A mini-game driven from the hub: whether its content is available, making it so, loading and unloading it.</summary>
public interface IGameHandle
{
    bool IsReadyToLoad { get; }

    GameModuleSetting Settings { get; }

    IGameBundleAssetProvider AssetProvider { get; }

    Task<bool> PrepareGameForLoad();

    Task<IGame> LoadGame();

    Task UnloadGame();
}

/// <summary>A running mini-game; its play ends when the player leaves it.</summary>
public interface IGame
{
    Task<GameResult> Play();
}

/// <summary>The result of one play; a game may return a richer one, with its own text for the log.</summary>
public class GameResult
{
    /// <summary>What the log shows of a play that reports nothing more than its end.</summary>
    public const string EndedText = "Ended";

    public override string ToString() => EndedText;
}
