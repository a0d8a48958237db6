using System.Text;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>
/// The desktop's stand-in for the cloud's authentication. The anonymous user id is made once per installation and
/// kept across sign-outs; a credential sign-in accepts only an unused server code of the game-services stand-in, and
/// one player id always gives the same user id, so two devices of one player share their cloud node.
/// </summary>
public sealed class LocalCloudAuth : ICloudAuthClient
{
    private const string AnonymousKey = "AnonymousUid";

    private readonly SharedJsonFile m_State;
    private readonly LocalGameServices m_GameServices;
    private volatile CloudUser? m_CurrentUser;

    public LocalCloudAuth(StandInBehaviour settings, string stateFile, LocalGameServices gameServices)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_State = new SharedJsonFile(stateFile);
        m_GameServices = gameServices ?? throw new ArgumentNullException(nameof(gameServices));
    }

    public StandInBehaviour Settings { get; }

    public CloudUser? CurrentUser => m_CurrentUser;

    public Task<CloudUser?> SignInAnonymouslyAsync() =>
        StandInCall.Answer<CloudUser?>(
            Settings,
            "Anonymous sign-in",
            () => m_CurrentUser = new CloudUser(AnonymousUid(), string.Empty, IsAnonymous: true),
            () => null);

    /// <exception cref="StandInException">The code is unknown or was used, or the provider has no stand-in.</exception>
    public Task<CloudUser?> SignInWithCredentialAsync(CloudCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return StandInCall.Answer<CloudUser?>(
            Settings,
            "Credential sign-in",
            () =>
            {
                if (credential.Provider != CloudCredential.GooglePlayGamesProvider)
                {
                    throw new StandInException($"Credential sign-in: no stand-in for the provider {credential.Provider}.");
                }

                var player = m_GameServices.Redeem(credential.Token)
                    ?? throw new StandInException("Credential sign-in: the server code is unknown or was used already.");
                return m_CurrentUser = new CloudUser(UserIdOf(player.PlayerId), player.DisplayName, IsAnonymous: false);
            },
            () => null);
    }

    public void SignOut() => m_CurrentUser = null;

    internal static string UserIdOf(string playerId) =>
        "pg" + Convert.ToHexStringLower(Digests.Sha256(Encoding.UTF8.GetBytes(playerId)))[..26];

    private string AnonymousUid() => m_State.Update(root =>
    {
        var known = (string?)root[AnonymousKey];
        if (!string.IsNullOrEmpty(known))
        {
            return (false, known);
        }

        var made = "an" + Guid.NewGuid().ToString("N")[..26];
        root[AnonymousKey] = made;
        return (true, made);
    });
}
