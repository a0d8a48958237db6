namespace Quillmar.Framework.Services;

/// <summary>The lifecycle side of a service container: registrations, then initialise, start, activate and tear down.</summary>
public interface IDependencyManager<TDependencyBase>
    where TDependencyBase : class
{
    void Register(TDependencyBase dependency);

    void Register(TDependencyBase dependency, string? name);

    void Register(IEnumerable<TDependencyBase> dependencies);

    Task Initialize();

    void DeInitialize();

    Task Start();

    Task Activate(RuntimeDataDelivery dataDelivery);

    void DeActivate();
}

/// <summary>Misuse of a service container's phase order (a start before initialisation finished, and the like).</summary>
public sealed class ServiceLifecycleException : InvalidOperationException
{
    public ServiceLifecycleException()
    {
    }

    public ServiceLifecycleException(string message)
        : base(message)
    {
    }

    public ServiceLifecycleException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
