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

/// <summary>
/// Account, player, device and node ids never reach a log line: where a line must tell runs apart it carries a short
/// digest of the id instead.
/// </summary>
public static class LogIds
{
    /// <summary>"#" and the first 8 hex digits of the id's SHA-256; "#-" for none.</summary>
    public static string Digest(string? id) =>
        string.IsNullOrEmpty(id) ? "#-" : "#" + Quillmar.Framework.Helpers.StringHelper.GetStringSha256Hash(id)[..8].ToLowerInvariant();
}
