using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>A cloud start-up job: the application container it registers in and the queue's shared cloud context.</summary>
public abstract class FirebaseJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;
    private FirebaseContext? m_Context;

    protected FirebaseJob(IDependencyManager<object> serviceManager, FirebaseContext context)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    protected FirebaseContext Context => m_Context ?? throw AfterCleanup();

    protected IDependencyManager<object> ServiceManager => m_ServiceManager ?? throw AfterCleanup();

    /// <summary>Drops the container and context references.</summary>
    protected override void OnCleanup()
    {
        m_ServiceManager = null;
        m_Context = null;
    }

    private InvalidOperationException AfterCleanup() => new($"{GetName()} ran after its clean-up!!!");
}
