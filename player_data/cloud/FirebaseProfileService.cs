using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.Ids;
using Quillmar.Framework.SignIn;

namespace Quillmar.Framework.Firebase;

/// <summary>The cloud profile: the account id its node is keyed by, the kind of account, the node name and the device id.</summary>
public sealed class FirebaseProfile
{
    public FirebaseProfile(string userId, string profileDataId, string quilId, SignInServiceType authenticationType)
    {
        UserId = userId;
        ProfileDataId = profileDataId;
        QuilId = quilId;
        AuthenticationType = authenticationType;
    }

    public string UserId { get; }

    public SignInServiceType AuthenticationType { get; }

    /// <summary>The name of the profile's database node: 32 lowercase hexadecimal characters.</summary>
    public string ProfileDataId { get; }

    /// <summary>The device id of this installation, kept with every profile.</summary>
    public string QuilId { get; }
}

/// <summary>What a profile service could offer; declared for the services to come, implemented by none yet.</summary>
public interface IFirebaseProfileService
{
    string UserId { get; }

    CloudCredential? Credential { get; }

    Task<bool> InitWithDefaultService();

    Task LogOutAndInitToDefault();

    Task ResolveServiceProfile();

    Task RefreshDataIdAndWriteDataToServer();

    Task<bool> LoginWithSignInService(ISignInService signInService);

    void InitializeUser(SignInResult signInResult);
}

/// <summary>
/// Holds the active cloud profile and the credential to sign in with. The node name is a salted digest of the
/// account id; the salt is the cloud project's configured secret and never appears in a log.
/// </summary>
public class FirebaseProfileService
{
    private readonly ILogger m_Logger;
    private readonly string m_Secret;
    private IIdService? m_IdeService;

    public delegate void FirebaseProfileChange(FirebaseProfile? oldProfile, FirebaseProfile newProfile);

    public FirebaseProfileService(ILogger? logger, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        m_Logger = logger ?? new DefaultLogger();
        m_Secret = secret;
    }

    public FirebaseProfileChange? OnProfileChange;

    public FirebaseProfile? ActiveProfile { get; set; }

    public CloudCredential? Credential { get; set; }

    public bool HasCredential => Credential is not null;

    /// <summary>The node name of an account id.</summary>
    public string GetProfileDataId(string userId) => FirebaseUtils.GetMd5(userId, m_Secret);

    public async Task SetupWithSignIn(SignInResult signInResult, IIdService idService)
    {
        m_IdeService = idService ?? throw new ArgumentNullException(nameof(idService));
        await SetupSignIn(signInResult);
        m_Logger.Log($"Profile Initialized {LogIds.Digest(ActiveProfile!.UserId)} {ActiveProfile.AuthenticationType} {Credential?.Provider ?? string.Empty}", LogType.Info);
    }

    public Task SetupSignIn(SignInResult signInResult)
    {
        ArgumentNullException.ThrowIfNull(signInResult);
        var idService = m_IdeService ?? throw new InvalidOperationException("SetupSignIn needs an id service from an earlier setup!!!");
        var userId = signInResult.UserId ?? string.Empty;
        var dataId = GetProfileDataId(userId);
        var quilId = idService.QuilId;
        ActiveProfile = new FirebaseProfile(userId, dataId, quilId, signInResult.Type);
        Quillmar.Engine.Log.Info($"Cloud profile: {signInResult.Type}");
        Quillmar.Engine.Log.Debug($"Cloud profile: account {LogIds.Digest(userId)}, node {LogIds.Digest(dataId)}, device {LogIds.Digest(quilId)}");
        Credential = signInResult.Type switch
        {
            SignInServiceType.Facebook => CloudCredential.FromFacebook(signInResult.AuthToken ?? string.Empty),
            SignInServiceType.GooglePlayServices => CloudCredential.FromGooglePlayGames(signInResult.AuthToken ?? string.Empty),
            _ => null,
        };
        return Task.CompletedTask;
    }

    public void SetupWithQuilID(IIdService idService)
    {
        m_IdeService = idService ?? throw new ArgumentNullException(nameof(idService));
        var quilId = idService.QuilId;
        ActiveProfile = new FirebaseProfile(quilId, GetProfileDataId(quilId), quilId, SignInServiceType.Default);
    }

    public void ChangeProfile(SignInResult signInResult)
    {
        var old = ActiveProfile;
        _ = SetupSignIn(signInResult);
        OnProfileChange?.Invoke(old, ActiveProfile!);
    }
}
