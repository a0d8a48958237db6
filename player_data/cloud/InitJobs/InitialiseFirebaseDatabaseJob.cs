using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Services;
using Quillmar.Framework.SignIn;

namespace Quillmar.Game;

/// <summary>
/// Start-up job that picks the cloud profile (the game-services account when that sign-in succeeded, else the device
/// id), signs in to the cloud's authentication for it and registers the database and profile services on success.
/// Subclasses add the player-data storage in the two hooks.
/// </summary>
public class InitialiseFirebaseDatabaseJob : FirebaseJob
{
    private readonly string m_CorruptedDataDatabaseURL;

    public InitialiseFirebaseDatabaseJob(IDependencyManager<object> serviceManager, FirebaseContext context, float loadProgressWeight, string corruptedDataDatabaseURL)
        : base(serviceManager, context)
    {
        m_CorruptedDataDatabaseURL = corruptedDataDatabaseURL ?? string.Empty;
        LoadProgressWeight = loadProgressWeight;
    }

    protected override async Task OnExecute()
    {
        var context = Context;
        if (!context.CheckAndFixDependenciesSuccessful)
        {
            OnDatabaseInitUnSuccessful();
            return;
        }

        var logger = context.DataChannel.TryRead<ILogger>(out var found) ? found : null;
        var idService = context.GameContext.Services?.Get<IIdService>()
            ?? throw new InvalidOperationException("The cloud sign-in needs the id service in the application container!!!");
        var profile = new FirebaseProfileService(logger, context.Platform.ProfileSecret);
        var database = new FirebaseDatabaseService(logger, m_CorruptedDataDatabaseURL, context.Platform) { WaitBudget = context.Budget };

        bool signedIn;
        if (context.DataChannel.TryRead<SignInResult>(out var result) && result is not null)
        {
            await profile.SetupWithSignIn(result, idService);

            // A kind of account that gives no credential keeps its profile and signs in anonymously.
            signedIn = profile.Credential is { } credential
                ? await database.SignInWithCredentialAsync(credential)
                : await database.SignInAnonymouslyAsync();
        }
        else
        {
            profile.SetupWithQuilID(idService);
            signedIn = await database.SignInAnonymouslyAsync();
        }

        if (!signedIn)
        {
            OnDatabaseInitUnSuccessful();
            return;
        }

        OnDatabaseInitSuccessful(database, profile);
        var active = profile.ActiveProfile!;
        context.DataChannel.Write(new FirebaseDataId { ID = active.ProfileDataId, Source = active.AuthenticationType });
        logger?.Log($"FirebaseDatabase operational dataId: {LogIds.Digest(active.ProfileDataId)} login {active.AuthenticationType}", LogType.Info);
    }

    /// <summary>Registers the database service, then the profile service.</summary>
    protected virtual void OnDatabaseInitSuccessful(FirebaseDatabaseService firebaseDatabase, FirebaseProfileService firebaseProfile)
    {
        ServiceManager.Register(firebaseDatabase);
        ServiceManager.Register(firebaseProfile);
    }

    /// <summary>Does nothing here; subclasses register their fall-back.</summary>
    protected virtual void OnDatabaseInitUnSuccessful()
    {
    }
}
