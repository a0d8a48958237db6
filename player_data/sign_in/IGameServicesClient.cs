namespace Quillmar.Framework.SignIn;

/// <summary>How a game-services authentication ended.</summary>
public enum GameServicesStatus
{
    Success = 0,
    InternalError = 1,
    Canceled = 2,
}

/// <summary>The game-services platform: authentication, one-time server codes and the signed-in player.</summary>
public interface IGameServicesClient
{
    /// <summary>Makes this the active game-services platform.</summary>
    void Activate();

    /// <summary>Answers later, once, on the main thread.</summary>
    void Authenticate(Action<GameServicesStatus> onStatus);

    /// <summary>Answers later, once, on the main thread, with a one-time code for the signed-in player.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string> onCode);

    string PlayerId { get; }

    string DisplayName { get; }
}
