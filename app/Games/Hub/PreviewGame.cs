using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Games.Hub;

/// <summary>
/// The settings of a mini-game that the hub lists before the game itself is built: its thumbnail template, a
/// picture and a title. Its handle opens a small scene showing them, which the child leaves with its close button.
/// </summary>
[SerializableType("PreviewGameModuleSetting")]
public sealed class PreviewGameModuleSetting : GameModuleSetting
{
    /// <summary>The picture the scene shows, a path of the shipped art.</summary>
    public string Picture = string.Empty;

    public string Title = string.Empty;

    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new PreviewGameHandle(this, assetProvider);

    // The game's own children are read by the game once it exists.
    protected override void OnInitialize()
    {
    }
}

/// <summary>The handle of a preview game: no data modules or settings of its own.</summary>
public sealed class PreviewGameHandle : BaseGameHandle<PreviewGameModuleSetting>
{
    public PreviewGameHandle(PreviewGameModuleSetting settings, IGameBundleAssetProvider assetProvider)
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

/// <summary>The preview scene's root: shows the game's picture and title and plays until the close button is tapped.</summary>
public sealed class PreviewGameScene : BaseScene, IGame
{
    public Image? Picture;
    public UiText? Title;
    public Button? CloseButton;

    private bool m_Running;

    public PreviewGameModuleSetting? Settings { get; private set; }

    public bool IsRunning => m_Running;

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        ArgumentNullException.ThrowIfNull(dataDelivery);
        // The handle passes the game's settings as the scene's parameter.
        if (dataDelivery.TryGet<PreviewGameModuleSetting>(out var settings))
        {
            Settings = settings;
        }

        if (Settings is not null)
        {
            if (Picture is not null)
            {
                Picture.Sprite = Shared.UI.HubUi.Art(Settings.Picture);
            }

            if (Title is not null)
            {
                Title.Value = Settings.Title;
            }
        }

        m_Running = true;
        CloseButton?.Clicked.AddListener(Close);
        await base.Activate(dataDelivery);
    }

    public override void DeActivate()
    {
        CloseButton?.Clicked.RemoveListener(Close);
        base.DeActivate();
    }

    public void Close() => m_Running = false;

    public async Task<GameResult> Play()
    {
        while (m_Running && !IsDestroyed)
        {
            await Frame.Next();
        }

        return new GameResult();
    }
}
