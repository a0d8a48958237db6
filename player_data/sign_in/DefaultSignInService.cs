/*
 * Answers a sign-in at once from the ids of an IIdService. That service comes from the constructor
 * or from Initialize and has to be there before Login or SingInAsync, which otherwise throw an
 * InvalidOperationException; DeInitialize drops it again.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Ids;

namespace Quillmar.Framework.SignIn;

/// <summary>Signs in with the device's own ids: always successful, at once.</summary>
public class DefaultSignInService : IDefaultSignService
{
    private IIdService? m_IdService;
    private bool m_LoggedIn;

    public DefaultSignInService()
    {
    }

    public DefaultSignInService(IIdService idService)
    {
        m_IdService = idService ?? throw new ArgumentNullException(nameof(idService));
    }

    public SignInServiceType Type => SignInServiceType.Default;

    public bool LoggedIn => m_LoggedIn;

    public void Login(SignInResultAction onLoggedIn)
    {
        var deviceId = IdService.GetDeviceId();
        m_LoggedIn = true;
        onLoggedIn?.Invoke(true, deviceId, null!);
    }

    public void Logout()
    {
    }

    public Task<SignInResult> SingInAsync(Quillmar.Framework.Core.Jobs.OutsideWaitBudget? budget = null)
    {
        m_LoggedIn = true;
        // The device id becomes the result's UserId and the advertising identifier its AuthToken.
        // The budget is not used, because nothing here waits.
        return Task.FromResult(new SignInResult(SignInServiceType.Default, IdService.GetDeviceId(), IdService.GetAdvertisingIdentifier()));
    }

    public void SetLinked()
    {
    }

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_IdService = context.Services?.Get<IIdService>();
    }

    public void DeInitialize() => m_IdService = null;

    private IIdService IdService => m_IdService ?? throw new InvalidOperationException("DefaultSignInService has no id service!!!");
}
