using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.Services;
using Quillmar.Framework.SignIn;

namespace Quillmar.Framework.Firebase;

/// <summary>
/// What the cloud start-up jobs of one queue share: the SDK check's outcome, the application context, the queue's
/// data channel and the outside services they talk to.
/// </summary>
public sealed class FirebaseContext
{
    public FirebaseContext(IContext gameContext, RuntimeDataChannel runtimeDataChannel, ICloudPlatform platform)
    {
        GameContext = gameContext ?? throw new ArgumentNullException(nameof(gameContext));
        DataChannel = runtimeDataChannel ?? throw new ArgumentNullException(nameof(runtimeDataChannel));
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    /// <summary>The outcome of the SDK check; a restart presets it to true before the check overwrites it.</summary>
    public bool CheckAndFixDependenciesSuccessful { get; set; }

    public IContext GameContext { get; }

    public RuntimeDataChannel DataChannel { get; }

    /// <summary>The clients of the outside services (stand-ins on the desktop).</summary>
    public ICloudPlatform Platform { get; }

    /// <summary>The run's budget of outside waits, when its queue has one.</summary>
    public OutsideWaitBudget? Budget => DataChannel.TryRead<OutsideWaitBudget>(out var budget) ? budget : null;
}

/// <summary>The cloud node a successful cloud sign-in picked, left in the data channel for later jobs.</summary>
public sealed class FirebaseDataId
{
    public SignInServiceType Source;

    public string ID { get; set; } = string.Empty;
}
