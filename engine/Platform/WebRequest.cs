using System.Net.Http.Headers;
using System.Runtime.ExceptionServices;

namespace Quillmar.Engine.Platform;

/// <summary>Sends a <see cref="WebRequest"/>: real HTTP on the desktop, canned routes in tests.</summary>
public interface IWebTransport
{
    /// <summary>
    /// Completes with the response, a network error included; throws <see cref="OperationCanceledException"/> only
    /// when <paramref name="cancellationToken"/> is cancelled.
    /// </summary>
    Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken);
}

/// <summary>
/// One GET or POST to a web address, or a read of a file address ("file://…" or a plain path). The awaited result
/// arrives on the caller's context, so on the main thread it resumes in the frame loop.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Seconds a request waits when it names no time-out of its own.</summary>
    public const int DefaultTimeoutSeconds = 10;

    private static IWebTransport s_Transport = HttpWebTransport.Shared;

    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly string? m_FilePath;
    private readonly bool m_IsWebAddress;
    private int m_TimeoutSeconds;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        Body = body;
        ContentType = contentType;
        // The address never changes, so a request sent again does not parse it again.
        m_FilePath = TryGetFilePath(url, out var path) ? path : null;
        m_IsWebAddress = m_FilePath is null && IsWebAddress(url);
    }

    /// <summary>How requests are sent; the host swaps in canned routes for tests and automation.</summary>
    public static IWebTransport Transport
    {
        get => s_Transport;
        set => s_Transport = value ?? HttpWebTransport.Shared;
    }

    public string Url { get; }

    public string Method { get; }

    public byte[]? Body { get; }

    public string? ContentType { get; }

    public IReadOnlyDictionary<string, string> Headers => m_Headers;

    /// <summary>
    /// Whole seconds before the request gives up as a network error; 0 means <see cref="DefaultTimeoutSeconds"/>, so no
    /// request can wait for ever on a server that never answers.
    /// </summary>
    public int TimeoutSeconds
    {
        get => m_TimeoutSeconds;
        set => m_TimeoutSeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out cannot be negative.");
    }

    /// <summary>The time-out the transports apply.</summary>
    public int EffectiveTimeoutSeconds => m_TimeoutSeconds > 0 ? m_TimeoutSeconds : DefaultTimeoutSeconds;

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", body ?? [], contentType);

    /// <exception cref="ArgumentException">The name is empty, or the name or value holds a line break, which would let the value write headers of its own.</exception>
    public void SetHeader(string name, string value)
    {
        if (!IsValidHeader(name, value))
        {
            throw new ArgumentException($"The header \"{name}\" has an empty name or a line break in its name or value.", nameof(value));
        }

        m_Headers[name] = value;
    }

    /// <summary>False for an empty name, a null value, or a CR or LF in either.</summary>
    public static bool IsValidHeader(string? name, string? value) =>
        !string.IsNullOrWhiteSpace(name) && value is not null && name.AsSpan().IndexOfAny('\r', '\n') < 0 && value.AsSpan().IndexOfAny('\r', '\n') < 0;

    /// <summary>Sends the request; cancelling <paramref name="cancellationToken"/> throws, every other failure is in the response.</summary>
    /// <remarks>
    /// The transport's own task is handed on, so an answer it has at once (or keeps ready) costs no task of this
    /// method's; the caller's await resumes on its own context, the frame loop's on the main thread.
    /// </remarks>
    public Task<WebResponse> SendAsync(CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<WebResponse>(cancellationToken);
        }

        if (m_FilePath is not null)
        {
            return ReadFileAsync(m_FilePath, cancellationToken);
        }

        if (!m_IsWebAddress)
        {
            return Task.FromResult(WebResponse.NetworkError($"Unsupported address: {Url}"));
        }

        try
        {
            return Transport.SendAsync(this, cancellationToken);
        }
        catch (Exception ex)
        {
            // A transport that throws before its task exists fails the task, as an awaited call would.
            return Failed(ex);
        }
    }

#pragma warning disable CS1998 // the method only turns the exception into its task's failure or cancellation
    private static async Task<WebResponse> Failed(Exception exception)
    {
        ExceptionDispatchInfo.Throw(exception);
        return null!;
    }
#pragma warning restore CS1998

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal static bool TryGetFilePath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url["file://".Length..];
            return true;
        }

        // Anything with a scheme is an address, not a path (a drive letter like "C:\" is a path).
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 1 || url.Length == 0)
        {
            path = string.Empty;
            return false;
        }

        path = url;
        return true;
    }

    private static async Task<WebResponse> ReadFileAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            var bytes = await Files.ReadAllBytesAsync(path, cancellationToken);
            return new WebResponse(200, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return WebResponse.NetworkError($"Cannot read \"{path}\": {ex.Message}");
        }
    }

    internal HttpRequestMessage ToHttpMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body is not null)
        {
            message.Content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(ContentType))
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
        }

        foreach (var (name, value) in m_Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }
}

/// <summary>Real HTTP through one shared client; time-outs and failed connections come back as network errors.</summary>
public sealed class HttpWebTransport : IWebTransport
{
    private static readonly Lazy<HttpWebTransport> s_Shared = new(() => new HttpWebTransport());

    private readonly HttpClient m_Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private HttpWebTransport()
    {
    }

    public static HttpWebTransport Shared => s_Shared.Value;

    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(request.EffectiveTimeoutSeconds));

        try
        {
            using var message = request.ToHttpMessage();
            using var response = await m_Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var headers = WebResponse.JoinHeaders(
                response.Headers.Concat(response.Content.Headers)
                    .SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v))));
            return new WebResponse((long)response.StatusCode, bytes, headers);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw new OperationCanceledException(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return WebResponse.NetworkError($"Request timed out after {request.EffectiveTimeoutSeconds} s");
        }
        catch (HttpRequestException ex)
        {
            return WebResponse.NetworkError(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or FormatException)
        {
            return WebResponse.NetworkError(ex.Message);
        }
    }
}
