namespace Quillmar.Framework.SignIn;

/// <summary>The kind of account a sign-in result, a cloud profile or a stored profile record refers to.</summary>
public enum SignInServiceType
{
    None = -1,
    Default = 0,
    Facebook = 1,
    Apple = 2,
    Social = 3,
    GooglePlayServices = 4,
    GameCenter = 5,
}

/// <summary>The outcome of a sign-in. The token is a one-time secret handed on in memory only, never logged.</summary>
public sealed class SignInResult
{
    public SignInResult(SignInServiceType type, string userId, string authToken)
    {
        Type = type;
        Successful = true;
        UserId = userId;
        AuthToken = authToken;
    }

    public SignInResult(SignInServiceType type, string error)
    {
        Type = type;
        Successful = false;
        Error = error;
    }

    public SignInServiceType Type { get; }

    public bool Successful { get; }

    public string? UserId { get; }

    public string? AuthToken { get; }

    public string? Error { get; }

    // The token stays out of every text made from a result.
    public override string ToString() => Successful ? $"{Type} signed in as {UserId}" : $"{Type} not signed in: {Error}";
}
