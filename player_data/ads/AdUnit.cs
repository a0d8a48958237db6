using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.Ads;

/// <summary>Base of one advertising unit of a network: readiness, attaching to and detaching from its callbacks.</summary>
public abstract class AdUnit
{
    public string Category = string.Empty;
    private ILogger? m_Loger;

    public abstract bool IsReady(string placement, out AdStatus status);

    public abstract void RegisterEvents();

    public abstract void UnregisterEvents();

    public virtual void DeInitialize() => UnregisterEvents();

    public void SetLogger(ILogger? logger) => m_Loger = logger;

    public void LogInfo(string message, string callerName) => AdLog.Info(m_Loger, GetType().Name, message, callerName);
}
