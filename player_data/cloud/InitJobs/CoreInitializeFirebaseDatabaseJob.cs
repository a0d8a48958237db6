using Quillmar.Engine;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData.DataStorage;

namespace Quillmar.Game.InitJobs;

/// <summary>
/// The application's database job: on a cloud sign-in the cloud-backed storage, otherwise the local modules storage,
/// so exactly one player-data storage is registered before the user data loads. The log names the one chosen.
/// </summary>
public class CoreInitializeFirebaseDatabaseJob : InitialiseFirebaseDatabaseJob
{
    private readonly ILogger? m_Logger;

    public CoreInitializeFirebaseDatabaseJob(IDependencyManager<object> serviceManager, FirebaseContext context, float progressWeight)
        : base(serviceManager, context, progressWeight, string.Empty)
    {
        m_Logger = context.DataChannel.TryRead<ILogger>(out var logger) ? logger : null;
    }

    protected override void OnDatabaseInitSuccessful(FirebaseDatabaseService firebaseDatabase, FirebaseProfileService firebaseProfile)
    {
        base.OnDatabaseInitSuccessful(firebaseDatabase, firebaseProfile);
        ServiceManager.Register(new FirebaseUserDataAggregatedStorage(firebaseDatabase, firebaseProfile, m_Logger));
        Log.Info("Player data: cloud-backed storage");
        Log.Debug($"Player data: node {LogIds.Digest(firebaseProfile.ActiveProfile?.ProfileDataId)}");
    }

    protected override void OnDatabaseInitUnSuccessful()
    {
        ServiceManager.Register(new UserDataLocalModulesStorage());
        Log.Info("Player data: local-only storage");
    }
}
