using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>Tells the child the internet is gone; it is closed through the stack (its close button or the back key).</summary>
public sealed class NoInternetScreen : ScreenView<NoInternetScreen>, IInitializeWithContext<IContext>
{
    public RectangleTransform? Panel;

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    protected override Task OnFadeIn() => PanelSlide.In(Panel);

    protected override Task OnFadeOut() => PanelSlide.Out(Panel);
}

/// <summary>Asks before leaving the program: back returns to the screen below, exit ends the program.</summary>
public sealed class ExitScreen : ScreenView<ExitScreen>, IInitializeWithContext<IContext>
{
    public Button? BackButton;
    public Button? ExitButton;
    public RectangleTransform? Panel;

    public void Initialize(IContext context)
    {
        ExitButton?.Clicked.AddListener(ExitApplication);
        BackButton?.Clicked.AddListener(OnBackClick);
    }

    public void DeInitialize()
    {
    }

    /// <summary>Ends the program after this frame; the quitting hooks save what is pending.</summary>
    public void ExitApplication() => Platform.Quit();

    public void OnBackClick() => ScreenHolder?.Close(ID);

    protected override Task OnFadeIn() => PanelSlide.In(Panel);

    protected override Task OnFadeOut() => PanelSlide.Out(Panel);
}

/// <summary>A text with an OK button that closes the dialog.</summary>
public sealed class OkDialogScreen : ScreenView<OkDialogScreen, string>, IInitializeWithContext<IContext>
{
    public Button? OkButton;
    public UiText? DialogText;
    public RectangleTransform? Panel;

    public void Initialize(IContext context)
    {
        // The listeners are replaced, so one press closes the dialog once however often it was set up.
        OkButton?.Clicked.RemoveAllListeners();
        OkButton?.Clicked.AddListener(CloseScreen);
    }

    public void DeInitialize()
    {
    }

    protected override Task OnSetupBeforeShow(string featureContext)
    {
        if (DialogText is not null)
        {
            DialogText.Value = featureContext ?? string.Empty;
        }

        return Task.CompletedTask;
    }

    protected override Task OnFadeIn() => PanelSlide.In(Panel);

    protected override Task OnFadeOut() => PanelSlide.Out(Panel);
}

/// <summary>A notice with an OK button; its layout may bind the button to <see cref="RestartGame"/>, which only closes it.</summary>
public sealed class RestartScreen : ScreenView<RestartScreen>, IInitializeWithContext<IContext>
{
    [Serialized]
    private Button? m_OKButton;

    public Button? OkButton
    {
        get => m_OKButton;
        set => m_OKButton = value;
    }

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    public void RestartGame() => CloseScreen();
}
