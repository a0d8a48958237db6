using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.SignIn;

/// <summary>
/// The game-services sign-in: authenticates the player, then asks for a one-time server code that the cloud sign-in
/// turns into a credential. The code never reaches a log.
/// </summary>
#pragma warning disable CA1050 // The one type that talks to the game services lives outside every namespace.
public class GooglePlayGamesSingInService : ISignInService
#pragma warning restore CA1050
{
    private readonly IGameServicesClient m_Client;
    private readonly ILogger? m_Logger;
    private SignInResultAction? m_SignInAction;
    private string m_ServerToken = string.Empty;

    /// <summary>Activates the game services; no logger.</summary>
    public GooglePlayGamesSingInService(IGameServicesClient client)
    {
        m_Client = client ?? throw new ArgumentNullException(nameof(client));
        m_Client.Activate();
    }

    /// <summary>The start-up's constructor: keeps the logger and does nothing else.</summary>
    public GooglePlayGamesSingInService(IGameServicesClient client, ILogger logger)
    {
        m_Client = client ?? throw new ArgumentNullException(nameof(client));
        m_Logger = logger;
    }

    public SignInServiceType Type => SignInServiceType.GooglePlayServices;

    public bool LoggedIn { get; private set; }

    public void InitGooglePlayServices() => m_Client.Activate();

    /// <summary>Starts a sign-in; the answers go to the callback of the latest call.</summary>
    public void Login(SignInResultAction onLoggedIn)
    {
        m_SignInAction = onLoggedIn;
        m_Client.Authenticate(status =>
        {
            if (status != GameServicesStatus.Success)
            {
                LoggedIn = false;
                m_SignInAction?.Invoke(false, string.Empty, status.ToString());
                return;
            }

            LoggedIn = true;
            m_Client.RequestServerSideAccess(false, code =>
            {
                m_ServerToken = code ?? string.Empty;
                m_SignInAction?.Invoke(true, m_Client.PlayerId, string.Empty);
            });
        });
    }

    public void Logout()
    {
    }

    /// <summary>
    /// One sign-in. It ends within <see cref="CloudCall.DefaultLimitSeconds"/> of real time: an answer that does not come,
    /// or a failing call, gives an unsuccessful result; so does a spent <paramref name="budget"/>.
    /// </summary>
    /// <exception cref="OperationCanceledException">The frame loop shut down (a quit) before the answer came.</exception>
    public async Task<SignInResult> SingInAsync(OutsideWaitBudget? budget = null)
    {
        var holder = new Holder();
        try
        {
            Login((successful, userId, error) =>
            {
                holder.Result = successful
                    ? new SignInResult(SignInServiceType.GooglePlayServices, userId, m_ServerToken)
                    : new SignInResult(SignInServiceType.GooglePlayServices, error);
                m_Logger?.Log("Login GPG " + (successful ? "Success" : "Failed " + error), LogType.Info);
                holder.Completed = true;
            });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Quillmar.Engine.Log.Warning($"Game-services sign-in failed: {ex.GetType().Name}: {ex.Message}");
            return new SignInResult(SignInServiceType.GooglePlayServices, ex.GetType().Name);
        }

        using var wait = budget?.Begin();
        var answered = Frame.WaitUntil(() => holder.Completed).AsTask();
        if (!await answered.CompletesWithin(budget?.Limit(CloudCall.DefaultLimitSeconds) ?? CloudCall.DefaultLimitSeconds, TimeKind.Real))
        {
            if (budget?.CutShort("Game-services sign-in") != true)
            {
                Quillmar.Engine.Log.Warning($"Game-services sign-in: no answer within {CloudCall.DefaultLimitSeconds} s");
            }

            return new SignInResult(SignInServiceType.GooglePlayServices, "Timeout");
        }

        // A wait that ended without the answer was cancelled by the loop's shut-down.
        return holder.Result ?? throw new OperationCanceledException("The frame loop shut down during the sign-in.");
    }

    public void SetLinked()
    {
    }

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    private sealed class Holder
    {
        public SignInResult? Result;
        public bool Completed;
    }
}
