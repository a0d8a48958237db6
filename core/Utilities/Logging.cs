namespace Quillmar.Framework.Core.Logging;

/// <summary>Severity of a framework log line; <see cref="Waring"/> is written so on purpose.</summary>
public enum LogType
{
    Info = 0,
    Waring = 1,
    Error = 2,
}

/// <summary>The logger framework parts take (from the data channel or their constructor).</summary>
public interface ILogger
{
    void Log(string log, LogType type);
}

/// <summary>The fallback logger: writes nothing, so a system built with it logs nothing.</summary>
public class DefaultLogger : ILogger
{
    public DefaultLogger(string? prefix = null)
    {
        Prefix = prefix;
    }

    public string? Prefix { get; }

    public virtual void Log(string log, LogType type)
    {
    }

    public string RenderMessage(string log) => Prefix is null ? log : Prefix + log;
}
