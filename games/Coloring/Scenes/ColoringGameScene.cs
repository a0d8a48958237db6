using _App.Games.Coloring.Services;
using _App.Games.Coloring.Settings;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Coloring.Scenes;

/// <summary>The colouring book's handle: its module and settings belong to the player data and settings from the start.</summary>
public sealed class ColoringGameHandle : BaseGameHandle<ColoringGameSettings>
{
    public ColoringGameHandle(ColoringGameSettings settings, IGameBundleAssetProvider assetProvider)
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

/// <summary>
/// The colouring scene's root: the shared world list on its own holder with the game's service. At quit it lets the
/// page writes under way finish first.
/// </summary>
public sealed class ColoringGameScene : WorldGameScene<ColoringGameService>
{
    public ColoringScreenHolder? m_ColoringScreenHolder;

    protected override GameScreenHolder? Holder => m_ColoringScreenHolder;

    // A stand-in for the pages' files may be registered with the application; the persistent folder otherwise.
    protected override ColoringGameService CreateService(IContext gameContext) =>
        new(gameContext.Services?.Get<IPaintingFiles>());

    protected override void OnAppQuitting() => GameService?.WaitForPageWrites();
}

/// <summary>
/// The colouring scene's screen stack over the screen tables of the settings. Asked to close its last screen (the
/// world list, by the back key), it keeps it and tells the scene, which ends the game.
/// </summary>
public sealed class ColoringScreenHolder : GameScreenHolder
{
    public Camera? m_Camera;
    public Canvas? m_Canvas;

    /// <summary>The canvas of the painting board, laid out for the board's own reference size, drawn under the screens.</summary>
    public Canvas? m_PaintingCanvas;

    /// <summary>The world object the painting screen places its page under.</summary>
    public Transform? m_PaintingRoot;

    public Camera? Camera => m_Camera;

    public Canvas? Canvas => m_Canvas;

    public Canvas? PaintingCanvas => m_PaintingCanvas;

    public Transform? PaintingRoot => m_PaintingRoot;
}
