namespace Quillmar.Framework.Firebase;

/// <summary>Common base of the cloud service classes; its log hook only remembers the type name and writes nothing.</summary>
public abstract class FirebaseBaseService
{
    private string? m_TypeName;
    private bool m_DebugLogs = true;

    protected bool DebugLogs
    {
        get => m_DebugLogs;
        set => m_DebugLogs = value;
    }

    /// <summary>The runtime type name once a log call stored it; none before.</summary>
    protected string? TypeName => m_TypeName;

    protected void LogInfo(string message, string callerName = "")
    {
        _ = message;
        _ = callerName;
        if (m_DebugLogs && string.IsNullOrEmpty(m_TypeName))
        {
            m_TypeName = GetType().Name;
        }
    }
}

/// <summary>
/// A cloud service the container initialises: ready once its set-up call succeeded, no longer after its
/// de-initialisation.
/// </summary>
public abstract class FirebaseReadyService : FirebaseBaseService, Quillmar.Framework.Core.IInitializeWithContext<Quillmar.Framework.Core.IContext>, IFirebaseService
{
    public bool Initialized { get; protected set; }

    public virtual void Initialize(Quillmar.Framework.Core.IContext context)
    {
    }

    public virtual void DeInitialize() => Initialized = false;
}

/// <summary>Whether a cloud service is ready to use.</summary>
public interface IFirebaseService
{
    bool Initialized { get; }
}
