using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Firebase.Clients;

namespace Quillmar.Framework.Firebase;

/// <summary>Runs the cloud SDK's dependency check before any cloud service is used and remembers whether it passed.</summary>
public class FirebaseInitService : FirebaseReadyService
{
    private readonly ICloudSdkClient m_Sdk;

    public FirebaseInitService(ICloudSdkClient sdk)
    {
        m_Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    /// <summary>True when the SDK reports its dependencies available.</summary>
    /// <remarks>A check that fails, throws or outlives <see cref="CloudCall.DefaultLimitSeconds"/> answers false.</remarks>
    /// <param name="budget">The start-up's budget of outside waits, when there is one.</param>
    public async Task<bool> InitAsync(OutsideWaitBudget? budget = null)
    {
        Initialized = false;
        var status = await CloudCall.WithinLimit(m_Sdk.CheckAndFixDependenciesAsync, DependencyStatus.UnavailableOther, "SDK dependency check", budget: budget);
        Initialized = status == DependencyStatus.Available;
        LogInfo($"Dependency status {status}");
        return Initialized;
    }
}
