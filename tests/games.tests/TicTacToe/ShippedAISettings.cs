using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Assets;
using Quillmar.Settings;

namespace _App.Games.Tests.TicTacToe;

/// <summary>The AI settings as they ship under assets/, loaded through the engine's resources the way the tree loads them.</summary>
internal static class ShippedAISettings
{
    public const string Path = "Settings/HubGames/TicTacToe/AI";

    private static readonly Lazy<TicTacToeAISettingCollection> s_Collection = new(Load);

    public static TicTacToeAISettingCollection Collection => s_Collection.Value;

    /// <summary>The sets of a difficulty, in the group's order.</summary>
    public static TicTacToeAISetting[] Sets(AIDifficulty difficulty) =>
        [.. Collection.GetGroupSettings(difficulty)!.AISettings.Select(id => Collection.Resolve(id)!)];

    public static TicTacToeAISetting Set(AIDifficulty difficulty, int index = 0) => Sets(difficulty)[index];

    private static TicTacToeAISettingCollection Load()
    {
        var collection = Resources.Load<TicTacToeAISettingCollection>(Path)
            ?? throw new InvalidOperationException($"The resource {Path} is missing.");
        collection.Initialize(Path, new SettingContext(0));
        return collection;
    }
}

/// <summary>A settings provider that knows only the shipped AI settings.</summary>
internal sealed class AISettingsProvider : ISettingsDataProvider
{
    public T? Get<T>()
        where T : class => ShippedAISettings.Collection as T;

    public object? Get(Type type) => type == typeof(TicTacToeAISettingCollection) ? ShippedAISettings.Collection : null;

    public IEnumerable<T>? GetAll<T>()
        where T : class => Get<T>() is { } found ? [found] : null;
}
