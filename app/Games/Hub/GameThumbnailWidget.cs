using System.Collections;
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.GameLoop;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Games.Hub;

/// <summary>
/// One game's thumbnail in the hub menu: a tap hands the game to the menu, and for a downloadable game the thumbnail
/// shows that a download is needed, its progress, an error with a retry button, or that the game is ready.
/// </summary>
public sealed class GameThumbnailWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    [Serialized]
    private Button? m_GameButton;

    [Serialized]
    private Image? m_Background;

    [Serialized]
    private AssetDeliveryStatusWidget? m_StatusWidget;

    [Serialized]
    private AssetDeliveryErrorWidget? m_ErrorWidget;

    [Serialized]
    private HubLayoutItem? m_HubLayoutItem;

    private IReadyVisualizer? m_ReadyVisualIcon;
    private IGameClickListener? m_GameClickListener;
    private TimedRoutine? m_Progress;

    /// <summary>Raised on every tap, before the menu hears of it.</summary>
    public UiEvent? GameThumbnailClicked;

    public IGameHandle? Game { get; private set; }

    public Button? GameButton
    {
        get => m_GameButton;
        set => m_GameButton = value;
    }

    public Image? Background
    {
        get => m_Background;
        set => m_Background = value;
    }

    public AssetDeliveryStatusWidget? StatusWidget
    {
        get => m_StatusWidget;
        set => m_StatusWidget = value;
    }

    public AssetDeliveryErrorWidget? ErrorWidget
    {
        get => m_ErrorWidget;
        set => m_ErrorWidget = value;
    }

    public HubLayoutItem? LayoutItem
    {
        get => m_HubLayoutItem;
        set => m_HubLayoutItem = value;
    }

    public bool IsShowingProgress => m_Progress is { IsRunning: true };

    public void Initialize(IContext context) => GameThumbnailClicked ??= new UiEvent();

    public void DeInitialize()
    {
    }

    public void Setup(IGameHandle game, IGameClickListener listener)
    {
        Game = game ?? throw new ArgumentNullException(nameof(game));
        m_GameClickListener = listener ?? throw new ArgumentNullException(nameof(listener));
        m_ReadyVisualIcon = Object.GetComponentInChildren<IReadyVisualizer>(includeInactive: true);
        m_GameButton?.Clicked.AddListener(OnGameClicked);
        m_ErrorWidget?.RetryClick.AddListener(OnGameClicked);

        // A pack installed on an earlier run is ready from the first look: no download sign, no greyed picture.
        if (game.AssetProvider is AssetDeliveryGameBundleAssetProvider { IsReady: true })
        {
            ShowIsReadyVisuals();
            VisualizeIsReady(true);
        }
    }

    public void OnGameClicked()
    {
        GameThumbnailClicked?.Invoke();
        if (Game is null)
        {
            return;
        }

        m_GameClickListener?.OnGameClicked(Game);
        UpdateDeliveryState();
    }

    public void UpdateDeliveryState()
    {
        m_ErrorWidget?.Hide();
        if (Game?.AssetProvider is AssetDeliveryGameBundleAssetProvider pack)
        {
            switch (pack.AssetDeliveryRequest)
            {
                case null:
                    ShowDownloadRequiredVisuals();
                    return;
                case { Failed: true } failed:
                    ShowErrorVisuals(failed.Error);
                    return;
            }

            // One routine per thumbnail: a second tap during a download shows the same progress. A thumbnail hidden
            // by the tap itself (its game's scene covering the hub) has nothing to show until it is seen again.
            if (!IsShowingProgress && IsActiveAndEnabled)
            {
                m_Progress = StartRoutine(UpdateAssetDeliveryStatus());
            }
        }

        if (Game?.IsReadyToLoad == true)
        {
            m_StatusWidget?.HideAllElements();
            m_ErrorWidget?.Hide();
            VisualizeIsReady(false);
        }
    }

    public void ShowDownloadRequiredVisuals()
    {
        m_StatusWidget?.ShowDownloadRequiredElements();
        m_ErrorWidget?.Hide();
    }

    public void ShowErrorVisuals(AssetDeliveryErrorCode error)
    {
        m_StatusWidget?.HideAllElements();
        m_ErrorWidget?.Show(error);
    }

    public void ShowIsReadyVisuals()
    {
        m_StatusWidget?.HideAllElements();
        m_ErrorWidget?.Hide();
        if (m_Background is not null)
        {
            m_Background.Color = new Color(1f, 1f, 1f, 1f);
        }
    }

    public void VisualizeIsReady(bool isReady) => m_ReadyVisualIcon?.SetIsReady(isReady);

    public void SetDownloadUIActive(bool active) => m_StatusWidget?.Object.SetActive(active);

    /// <summary>Each frame: the request's progress, until it is done; then ready or the error.</summary>
    public IEnumerator UpdateAssetDeliveryStatus()
    {
        if (Game?.AssetProvider is not AssetDeliveryGameBundleAssetProvider pack)
        {
            yield break;
        }

        VisualizeIsReady(false);
        var request = pack.AssetDeliveryRequest;
        while (request is not null)
        {
            if (request.IsDone)
            {
                if (request.IsReady)
                {
                    ShowIsReadyVisuals();
                    VisualizeIsReady(true);
                }
                else if (request.Failed)
                {
                    // The thumbnail shows only the retry picture; the cause is for whoever reads the log.
                    Log.Warning($"The download of {Game.Settings.Name} failed: {request.Error}");
                    ShowErrorVisuals(request.Error);
                }

                yield break;
            }

            m_StatusWidget?.ShowProgress(pack.AssetDeliveryRequest?.Progress ?? request.Progress);
            yield return null;
        }
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        UpdateDeliveryState();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        if (m_Progress is not null)
        {
            StopRoutine(m_Progress);
            m_Progress = null;
        }
    }
}

/// <summary>The part of a thumbnail that shows a download: "download needed", the percentage and a shrinking cover.</summary>
public sealed class AssetDeliveryStatusWidget : Component
{
    [Serialized]
    private SceneObject? m_ClickToDownloadGO;

    [Serialized]
    private UiText? m_Progress;

    [Serialized]
    private Image? m_BackgroundImage;

    [Serialized]
    private Image? m_ProgressOverlayImage;

    public SceneObject? ClickToDownload
    {
        get => m_ClickToDownloadGO;
        set => m_ClickToDownloadGO = value;
    }

    public UiText? ProgressText
    {
        get => m_Progress;
        set => m_Progress = value;
    }

    public Image? BackgroundImage
    {
        get => m_BackgroundImage;
        set => m_BackgroundImage = value;
    }

    public Image? ProgressOverlay
    {
        get => m_ProgressOverlayImage;
        set => m_ProgressOverlayImage = value;
    }

    public void ShowDownloadRequiredElements()
    {
        m_ClickToDownloadGO?.SetActive(true);
        m_Progress?.Object.SetActive(false);
        m_ProgressOverlayImage?.Object.SetActive(false);
    }

    public void HideAllElements()
    {
        m_ClickToDownloadGO?.SetActive(false);
        m_Progress?.Object.SetActive(false);
        m_ProgressOverlayImage?.Object.SetActive(false);
    }

    /// <summary>The percentage (whole part of <paramref name="progress"/> × 100) and the cover left over the picture.</summary>
    public void ShowProgress(float progress)
    {
        m_ClickToDownloadGO?.SetActive(false);
        if (m_Progress is not null)
        {
            m_Progress.Value = ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            m_Progress.Object.SetActive(true);
        }

        if (m_ProgressOverlayImage is not null)
        {
            m_ProgressOverlayImage.FillAmount = 1f - progress;
            m_ProgressOverlayImage.Object.SetActive(true);
        }
    }

    protected override void OnCreate()
    {
        if (m_ProgressOverlayImage is null)
        {
            return;
        }

        if (m_BackgroundImage is not null)
        {
            m_ProgressOverlayImage.Sprite = m_BackgroundImage.Sprite;
        }
        else
        {
            // Without a picture to copy there is nothing to cover with.
            m_ProgressOverlayImage.Object.SetActive(false);
            m_ProgressOverlayImage = null;
        }
    }
}

/// <summary>
/// A thumbnail's error notice: the retry picture over the dimmed thumbnail. A child cannot read an error's name, so it
/// is kept for the log and the tests, never drawn.
/// </summary>
public sealed class AssetDeliveryErrorWidget : Component
{
    [Serialized]
    private Button? m_RetryButton;

    private bool m_Requested;

    public UiEvent RetryClick { get; } = new();

    public Button? RetryButton
    {
        get => m_RetryButton;
        set => m_RetryButton = value;
    }

    /// <summary>The error last shown.</summary>
    public AssetDeliveryErrorCode Error { get; private set; }

    public bool IsShown => Object.ActiveSelf;

    public void Show(AssetDeliveryErrorCode error)
    {
        Error = error;
        m_Requested = true;
        Object.SetActive(true);
    }

    public void Hide()
    {
        m_Requested = false;
        Object.SetActive(false);
    }

    // Hidden from the start; a widget first made live by its own Show stays shown.
    protected override void OnCreate()
    {
        if (!m_Requested)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnEnabled() => m_RetryButton?.Clicked.AddListener(RetryClick.Invoke);

    protected override void OnDisabled() => m_RetryButton?.Clicked.RemoveAllListeners();
}

/// <summary>A thumbnail's cell size, kept for authoring.</summary>
public sealed class HubLayoutItem : Component
{
    [Serialized]
    private Vector2 m_CellSize = Vector2.One;

    public Vector2 CellSize
    {
        get => m_CellSize;
        set => m_CellSize = value;
    }
}
