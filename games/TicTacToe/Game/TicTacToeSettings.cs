using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Games.TicTacToe.Game;

/// <summary>The tic-tac-toe game module: loads its two children and builds the handle the hub runs the game with.</summary>
[SerializableType("TicTacToeSettings")]
public sealed class TicTacToeSettings : GameModuleSetting
{
    public const string GeneralSettingsName = "GeneralSettings";
    public const string AISettingsName = "AI";
    public const string ScreensName = "Screens";

    [Serialized]
    private TicTacToeGeneralSettings? m_GeneralSettings;

    public TicTacToeAISettingCollection? AISettings;

    public TicTacToeScreenSettings? Screens;

    public TicTacToeGeneralSettings? GeneralSettings => m_GeneralSettings;

    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new TicTacToeGameHandle(this, assetProvider);

    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<TicTacToeGeneralSettings>(GeneralSettingsName);
        AISettings = ConstructSettings<TicTacToeAISettingCollection>(AISettingsName);
        Screens = ConstructSettings<TicTacToeScreenSettings>(ScreensName);
    }
}

/// <summary>
/// The boards the menus offer, the popup's pictures and its delay. Boards the rules cannot play are dropped at load,
/// with an error naming them, so a wrong entry never reaches a match.
/// </summary>
[SerializableType("TicTacToeGeneralSettings")]
public sealed class TicTacToeGeneralSettings : SettingObject
{
    public List<BoardConfiguration> Configurations = [];

    /// <summary>Pictures of the shipped art by path ("Art/TicTacToe/X").</summary>
    public string SymbolX = "Art/TicTacToe/X";

    public string SymbolO = "Art/TicTacToe/O";

    public string DrawIcon = "Art/TicTacToe/DrawPair";

    /// <summary>The computer's win, said gently.</summary>
    public string ComputerWinIcon = "Art/TicTacToe/ComputerWin";

    public int GameOverPopupDelayMilis = 800;

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        Configurations = BoardConfiguration.KeepSupported(Configurations);
    }

    public Sprite? SymbolXSprite => HubUi.Art(SymbolX);

    public Sprite? SymbolOSprite => HubUi.Art(SymbolO);

    public Sprite? DrawIconSprite => HubUi.Art(DrawIcon);

    public Sprite? ComputerWinIconSprite => HubUi.Art(ComputerWinIcon);
}

/// <summary>The handle of tic-tac-toe: the game keeps nothing in the player data and adds no settings of its own.</summary>
public sealed class TicTacToeGameHandle : BaseGameHandle<TicTacToeSettings>
{
    public TicTacToeGameHandle(TicTacToeSettings settings, IGameBundleAssetProvider assetProvider)
        : base(settings, assetProvider)
    {
    }

    protected override void RegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void RegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }

    protected override void UnRegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void UnRegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }
}

/// <summary>A player-data module for runs and scores. The game defines it for later use; nothing registers it yet.</summary>
public sealed class TicTacToeData : Shared.RunScoreData
{
}

/// <summary>Version 1 is the only known layout of <see cref="TicTacToeData"/>.</summary>
public sealed class TicTacToeDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new TicTacToeData() : null;
}

/// <summary>The game's screen table (the module's child "Screens"): the template of each tic-tac-toe screen by class.</summary>
[SerializableType("TicTacToeScreenSettings")]
public sealed class TicTacToeScreenSettings : SettingObject, IScreenSettingsAssetBundleLoader
{
    public AssetReferenceAuto? MainMenuScreen;
    public AssetReferenceAuto? BoardConfigSelectionScreen;
    public AssetReferenceAuto? DifficultySelectionScreen;
    public AssetReferenceAuto? GameScreen;
    public AssetReferenceAuto? GameOverPopup;

    private Dictionary<Type, AssetReference> m_Screens = [];

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        var rows = new (Type Screen, AssetReference? Template)[]
        {
            (typeof(UI.Screens.TicTacToeMainMenuScreen), MainMenuScreen),
            (typeof(UI.Screens.BoardConfigSelectionScreen), BoardConfigSelectionScreen),
            (typeof(UI.Screens.DifficultySelectionScreen), DifficultySelectionScreen),
            (typeof(UI.Screens.TicTacToeGameScreen), GameScreen),
            (typeof(UI.Screens.GameOverPopup), GameOverPopup),
        };
        m_Screens = rows.Where(r => r.Template is not null).ToDictionary(r => r.Screen, r => r.Template!);
    }

    public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_Screens.GetValueOrDefault(type);
}
