using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Services;
using Quillmar.Framework.SignIn;

namespace Quillmar.Game;

/// <summary>
/// Start-up job of the game-services sign-in: a successful result goes to the data channel for the cloud sign-in,
/// and the service is registered either way, so a restart can sign in with it again.
/// </summary>
public class InitialiseSignInJob : Job
{
    private readonly RuntimeDataChannel m_DataChannel;
    private readonly IGameServicesClient m_GameServices;
    private IDependencyManager<object>? m_ServiceManager;

    /// <param name="progressWeight">Not applied.</param>
    public InitialiseSignInJob(IDependencyManager<object> serviceManager, RuntimeDataChannel dataChannel, float progressWeight, IGameServicesClient gameServices)
    {
        _ = progressWeight;
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_DataChannel = dataChannel ?? throw new ArgumentNullException(nameof(dataChannel));
        m_GameServices = gameServices ?? throw new ArgumentNullException(nameof(gameServices));
    }

    protected override async Task OnExecute()
    {
        var logger = m_DataChannel.TryRead<ILogger>(out var found) && found is not null ? found : new DefaultLogger();
        var service = new GooglePlayGamesSingInService(m_GameServices, logger);
        await SignIn.WriteResult(service, m_DataChannel, logger);
        (m_ServiceManager ?? throw new InvalidOperationException("The job ran after its clean-up!!!")).Register(service);
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}

/// <summary>
/// Restart job before the cloud jobs: the start-up's sign-in service, kept over the restart, signs in again (server
/// codes are single-use), so the signed-in profile stays the same; a failure leaves the new channel empty.
/// </summary>
public class RestartSignInJob : Job
{
    private readonly RuntimeDataChannel m_DataChannel;
    private ILocator<object>? m_Services;

    /// <param name="services">The application container, holding the kept sign-in service.</param>
    public RestartSignInJob(ILocator<object> services, RuntimeDataChannel dataChannel)
    {
        m_Services = services ?? throw new ArgumentNullException(nameof(services));
        m_DataChannel = dataChannel ?? throw new ArgumentNullException(nameof(dataChannel));
    }

    protected override async Task OnExecute()
    {
        var service = (m_Services ?? throw new InvalidOperationException("The job ran after its clean-up!!!")).Get<ISignInService>();
        if (service is null)
        {
            return;
        }

        var logger = m_DataChannel.TryRead<ILogger>(out var found) && found is not null ? found : new DefaultLogger();
        await SignIn.WriteResult(service, m_DataChannel, logger);
    }

    protected override void OnCleanup() => m_Services = null;
}

/// <summary>The one sign-in step of the start-up and restart jobs.</summary>
internal static class SignIn
{
    public static async Task WriteResult(ISignInService service, RuntimeDataChannel dataChannel, ILogger logger)
    {
        var result = await service.SingInAsync(dataChannel.TryRead<OutsideWaitBudget>(out var budget) ? budget : null);
        if (result.Successful)
        {
            dataChannel.Write(result);
            return;
        }

        logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not able to sign with {0} {1}", service.Type, result.Error), LogType.Info);
    }
}
