using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Hub.Games.Sample;

/// <summary>The sample game's screen: the target to tap and a close button that tells the game to leave.</summary>
public class GameScreen : ScreenView<GameScreen>, IInitializeWithContext<IContext>
{
    public TargetAgent? Agent;

    public Button? CloseButton;

    /// <summary>Raised by the close button; leaving is the game's decision, so the screen stays open.</summary>
    public event Action? OnClose;

    public void Initialize(IContext context) => CloseButton?.Clicked.AddListener(CloseClick);

    public void DeInitialize()
    {
    }

    public void CloseClick() => OnClose?.Invoke();
}
