using System.Text;

namespace Quillmar.Engine.Platform;

/// <summary>
/// The outcome of a web request. A network error (no connection, time-out, unreadable file) has status 0; an HTTP
/// error is a status of 400 or more with its body still readable.
/// </summary>
public sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> s_NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private string? m_Text;

    public WebResponse(long statusCode, byte[]? bytes = null, IReadOnlyDictionary<string, string>? headers = null, string? error = null)
    {
        StatusCode = statusCode;
        Bytes = bytes ?? [];
        Headers = headers is null ? s_NoHeaders : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        IsNetworkError = statusCode == 0;
        Error = error ?? (IsHttpError ? $"HTTP/1.1 {statusCode}" : IsNetworkError ? "Network error" : string.Empty);
    }

    /// <summary>A failure before any HTTP status arrived.</summary>
    public static WebResponse NetworkError(string error) => new(0, error: error);

    public long StatusCode { get; }

    public bool IsNetworkError { get; }

    public bool IsHttpError => StatusCode >= 400;

    public bool IsSuccess => !IsNetworkError && !IsHttpError;

    /// <summary>What went wrong; empty on success.</summary>
    public string Error { get; }

    public byte[] Bytes { get; }

    /// <summary>The body as text (UTF-8 unless a byte order mark says otherwise).</summary>
    public string Text
    {
        get
        {
            if (m_Text is null)
            {
                using var reader = new StreamReader(new MemoryStream(Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                m_Text = reader.ReadToEnd();
            }

            return m_Text;
        }
    }

    /// <summary>Response headers by case-insensitive name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Builds a header table from name/value pairs, joining repeats with ", ".</summary>
    public static Dictionary<string, string> JoinHeaders(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in pairs)
        {
            headers[name] = headers.TryGetValue(name, out var existing) ? $"{existing}, {value}" : value;
        }

        return headers;
    }
}
