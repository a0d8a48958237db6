using System.Text;
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Platform;
using Quillmar.Framework.SignIn;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>Settings of the game-services stand-in: how authentication ends and the local player.</summary>
public sealed class GameServicesStandInSettings : StandInBehaviour
{
    public GameServicesStatus Status { get; set; } = GameServicesStatus.Success;

    public string PlayerId { get; set; } = "local-player-1";

    public string DisplayName { get; set; } = "Local Player";
}

/// <summary>
/// The desktop's stand-in for the game services: a local player, and one-time server codes that the authentication
/// stand-in accepts once. Only a digest of each code is kept on disk.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    private readonly SharedJsonFile m_Codes;

    public LocalGameServices(GameServicesStandInSettings settings, string codesFile)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_Codes = new SharedJsonFile(codesFile);
    }

    public GameServicesStandInSettings Settings { get; }

    public bool Active { get; private set; }

    public string PlayerId => Settings.PlayerId;

    public string DisplayName => Settings.DisplayName;

    public void Activate() => Active = true;

    /// <exception cref="StandInException">The stand-in is set to throw.</exception>
    public void Authenticate(Action<GameServicesStatus> onStatus)
    {
        ArgumentNullException.ThrowIfNull(onStatus);
        ThrowIfSetTo();
        Answer("Game-services authentication", () => Settings.Status, () => GameServicesStatus.InternalError, onStatus);
    }

    /// <exception cref="StandInException">The stand-in is set to throw.</exception>
    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> onCode)
    {
        ArgumentNullException.ThrowIfNull(onCode);
        ThrowIfSetTo();
        Answer("Game-services server access", IssueCode, () => string.Empty, onCode);
    }

    /// <summary>Takes a code once: the player it was issued to, or none when it is unknown or was used.</summary>
    internal (string PlayerId, string DisplayName)? Redeem(string code)
    {
        var key = Digest(code ?? string.Empty);
        return m_Codes.Update<(string, string)?>(root =>
        {
            if (root[key] is not JObject entry || (bool?)entry["used"] == true)
            {
                return (false, null);
            }

            entry["used"] = true;
            return (true, ((string?)entry["player"] ?? string.Empty, (string?)entry["name"] ?? string.Empty));
        });
    }

    internal static string Digest(string code) => Convert.ToHexStringLower(Digests.Sha256(Encoding.UTF8.GetBytes(code)));

    private string IssueCode()
    {
        // 32 hex digits, 122 bits of them from the system's secure generator: a new GUID draws on it directly, where
        // RandomNumberGenerator would load OpenSSL into the window process for this one call.
        var code = Guid.NewGuid().ToString("N");
        m_Codes.Update(root =>
        {
            root[Digest(code)] = new JObject { ["player"] = Settings.PlayerId, ["name"] = Settings.DisplayName, ["used"] = false };
            return (true, 0);
        });
        return code;
    }

    private void ThrowIfSetTo()
    {
        if (Settings.Failure == StandInFailure.Throw)
        {
            throw new StandInException("Game services: the stand-in is set to throw.");
        }
    }

    // The platform answers through callbacks, on the main thread, once.
    private void Answer<T>(string what, Func<T> work, Func<T> failed, Action<T> callback) =>
        Quillmar.Engine.Timing.Flows.Run(what, async () => callback(await StandInCall.Answer(Settings, what, work, failed)));
}
