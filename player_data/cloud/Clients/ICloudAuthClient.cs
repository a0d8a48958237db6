namespace Quillmar.Framework.Firebase.Clients;

/// <summary>A signed-in user of the cloud's authentication.</summary>
public sealed record CloudUser(string UserId, string DisplayName, bool IsAnonymous);

/// <summary>
/// What a credential sign-in presents: the provider and its one-time token. The token is a secret: it is never part
/// of a text made from the credential.
/// </summary>
public sealed class CloudCredential
{
    public const string GooglePlayGamesProvider = "playgames";
    public const string FacebookProvider = "facebook";

    private CloudCredential(string provider, string token)
    {
        Provider = provider;
        Token = token;
    }

    /// <summary>The provider id; the only part of a credential that may be logged.</summary>
    public string Provider { get; }

    /// <summary>The one-time server code or access token.</summary>
    public string Token { get; }

    public static CloudCredential FromGooglePlayGames(string serverAuthCode) => new(GooglePlayGamesProvider, serverAuthCode ?? string.Empty);

    public static CloudCredential FromFacebook(string accessToken) => new(FacebookProvider, accessToken ?? string.Empty);

    public override string ToString() => Provider;
}

/// <summary>The cloud's authentication: anonymous and credential sign-in, sign-out and the current user.</summary>
public interface ICloudAuthClient
{
    /// <summary>The signed-in user; none before a sign-in and after a sign-out.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>The user signed in, or none.</summary>
    Task<CloudUser?> SignInAnonymouslyAsync();

    /// <summary>The user signed in with the credential, or none.</summary>
    Task<CloudUser?> SignInWithCredentialAsync(CloudCredential credential);

    void SignOut();
}
