namespace Quillmar.Framework.Core;

/// <summary>What a container calls when it tears a service down; every initialisation interface brings it.</summary>
public interface IDeIInitialize
{
    void DeInitialize();
}

/// <summary>A service initialised synchronously without a context.</summary>
public interface IInitialize : IDeIInitialize
{
    void Initialize();
}

/// <summary>A service initialised asynchronously without a context; its task runs alongside the rest of the pass.</summary>
public interface IInitializeAsync : IDeIInitialize
{
    Task Initialize();
}

/// <summary>A service initialised synchronously with the container's context.</summary>
public interface IInitializeWithContext<TContext> : IDeIInitialize
{
    void Initialize(TContext context);
}

/// <summary>A service initialised asynchronously with the container's context.</summary>
public interface IInitializeWithContextAsync<TContext> : IDeIInitialize
{
    Task Initialize(TContext context);
}

/// <summary>A service told synchronously when its container starts.</summary>
public interface IStarteable
{
    void OnStart();
}

/// <summary>A service told when its container starts and awaited with the others.</summary>
public interface IStarteableAsync
{
    Task OnStart();
}

/// <summary>A scene service activated with the scene's run-time data and de-activated when the scene leaves.</summary>
public interface IActivate
{
    Task Activate(Quillmar.Framework.Services.RuntimeDataDelivery runtimeDataDelivery);

    void DeActivate();
}
