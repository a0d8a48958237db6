using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Framework.SignIn;

/// <summary>How <see cref="ISignInService.Login"/> reports: success, the account's user id, or why it failed.</summary>
public delegate void SignInResultAction(bool signInSuccessful, string userId, string errorMessage);

/// <summary>One small interface over game-services accounts.</summary>
public interface ISignInService : IInitializeWithContext<IContext>
{
    SignInServiceType Type { get; }

    bool LoggedIn { get; }

    void Login(SignInResultAction onLoggedIn);

    void Logout();

    /// <summary>The outcome of one sign-in; never fails, an unsuccessful result says why.</summary>
    /// <param name="budget">The start-up's budget of outside waits, when the sign-in is part of one.</param>
    Task<SignInResult> SingInAsync(OutsideWaitBudget? budget = null);

    void SetLinked();
}

/// <summary>The device-id sign-in.</summary>
public interface IDefaultSignService : ISignInService
{
}
