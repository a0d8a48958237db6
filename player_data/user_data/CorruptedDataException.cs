using System.Text;

namespace Quillmar.Framework.UserData;

/// <summary>Player data that could not be loaded, with the data that failed.</summary>
public class CorruptedDataException : Exception
{
    public CorruptedDataException(string message, string data)
        : base(message)
    {
        CorruptedData = data ?? string.Empty;
    }

    public CorruptedDataException(string message, string data, Exception innerException)
        : base(message, innerException)
    {
        CorruptedData = data ?? string.Empty;
    }

    public string CorruptedData { get; protected set; }

    /// <summary>The module whose entry failed, when the failure was one module's.</summary>
    public string? ModuleId { get; init; }
}

/// <summary>
/// The failure of a whole player-data load: the single modules' failures, the save text that was loaded and the
/// files a storage moved aside. It stops the start-up.
/// </summary>
public sealed class AggregatedCorruptedDataException : CorruptedDataException
{
    public AggregatedCorruptedDataException(string message, string data, List<CorruptedDataException>? exceptions, string userData)
        : base(message, data)
    {
        UserData = userData;
        Exceptions = exceptions;
        if (exceptions is not null)
        {
            var appendix = new StringBuilder(CorruptedData).Append('\n');
            foreach (var exception in exceptions)
            {
                appendix.Append(exception.Message).Append(". Data: ").Append(exception.CorruptedData).Append('\n');
            }

            CorruptedData = appendix.ToString();
        }
    }

    public string UserData { get; set; }

    public List<CorruptedDataException>? Exceptions { get; }

    /// <summary>The ids of the modules that failed, known for the failures that one entry caused.</summary>
    public List<string> FailedModuleIds { get; } = [];

    /// <summary>The unreadable files a storage renamed aside (never overwritten), for the start-up's error panel.</summary>
    public List<string> KeptAsideFiles { get; } = [];

    /// <summary>The save text's line (from 1) that failed, when the text was read line by line.</summary>
    public int? LineNumber { get; set; }

    /// <summary>The failure in words for a log line: which line or module, and which check failed.</summary>
    public string Describe()
    {
        var where = LineNumber is { } line
            ? "line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture) + (FailedModuleIds.Count > 0 ? " (" + string.Join(", ", FailedModuleIds.Distinct()) + ")" : string.Empty)
            : FailedModuleIds.Count > 0 ? "module " + string.Join(", ", FailedModuleIds.Distinct()) : null;
        var causes = string.Join("; ", CorruptedData.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var cause = causes.Length > 0 ? causes : Message;
        return where is null ? cause : where + ": " + cause;
    }
}
