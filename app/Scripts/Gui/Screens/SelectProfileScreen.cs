using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.UserData;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>The template profile choice: either button closes the screen; neither chooses or changes a profile.</summary>
public class SelectProfileScreen : ScreenView<SelectProfileScreen>, IInitializeWithContext<IContext>
{
    public Button? m_ServerButton;

    public Button? m_LocalButton;

    private User? m_User;

    /// <summary>The player the screen was shown for; it is never changed here.</summary>
    public User? ShownFor => m_User;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var server = m_ServerButton ?? throw new InvalidOperationException("The profile screen has no server button!!!");
        var local = m_LocalButton ?? throw new InvalidOperationException("The profile screen has no local button!!!");
        m_User = context.Services?.Get<User>();
        server.Clicked.AddListener(SelectServer);
        local.Clicked.AddListener(SelectLocal);
    }

    public void DeInitialize()
    {
        m_User = null;
        m_ServerButton?.Clicked.RemoveListener(SelectServer);
        m_LocalButton?.Clicked.RemoveListener(SelectLocal);
    }

    public void SelectServer() => CloseScreen();

    public void SelectLocal() => CloseScreen();
}
