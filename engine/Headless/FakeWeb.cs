using System.Text;
using System.Text.RegularExpressions;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Headless;

/// <summary>
/// One canned answer: requests whose address matches <see cref="pattern"/> ('*' stands for any text) get this status,
/// headers and body, or a network error, after a delay in frames or seconds of real time.
/// </summary>
[Serializable]
public sealed class FakeWebRoute
{
#pragma warning disable IDE1006 // lower-case fields: they are the member names of route files
    public string pattern = "*";

    /// <summary>"GET", "POST", or empty for any method.</summary>
    public string method = string.Empty;

    public int status = 200;
    public Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    public string body = string.Empty;

    /// <summary>When not empty the request fails as a network error with this message.</summary>
    public string networkError = string.Empty;

    public int delayFrames;
    public double delaySeconds;
#pragma warning restore IDE1006

    internal bool Matches(WebRequest request) =>
        (method.Length == 0 || string.Equals(method, request.Method, StringComparison.OrdinalIgnoreCase))
        && Glob(pattern).IsMatch(request.Url);

    private static Regex Glob(string pattern) =>
        new("^" + string.Join(".*", pattern.Split('*').Select(Regex.Escape)) + "$", RegexOptions.CultureInvariant);
}

/// <summary>A request as <see cref="FakeWeb"/> received it.</summary>
public sealed record FakeWebRequest(string Method, string Url, byte[]? Body, string? ContentType, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// A web transport with canned routes, for tests and for runs without a network. Later routes take precedence; a
/// request no route matches fails as a network error, like a machine that is offline. Every request is logged.
/// </summary>
public sealed class FakeWeb : IWebTransport
{
    private readonly List<FakeWebRoute> m_Routes = [];
    private readonly List<FakeWebRequest> m_Requests = [];
    private readonly object m_Lock = new();

    public IReadOnlyList<FakeWebRoute> Routes
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Routes];
            }
        }
    }

    /// <summary>The requests received so far, in order.</summary>
    public IReadOnlyList<FakeWebRequest> Requests
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Requests];
            }
        }
    }

    /// <summary>Routes from a file's text: {"routes":[{"pattern":…,"status":…,"headers":{…},"body":…}]}.</summary>
    public static FakeWeb FromJson(string text)
    {
        var file = EngineJson.FromJson<FakeWebRouteFile>(text, JsonProfile.Asset);
        var web = new FakeWeb();
        foreach (var route in file.routes)
        {
            web.Add(route);
        }

        return web;
    }

    public FakeWeb Add(FakeWebRoute route)
    {
        ArgumentNullException.ThrowIfNull(route);
        lock (m_Lock)
        {
            m_Routes.Add(route);
        }

        return this;
    }

    /// <summary>Answers requests to <paramref name="pattern"/> with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public FakeWebRoute Respond(string pattern, int status = 200, string body = "", IReadOnlyDictionary<string, string>? headers = null)
    {
        var route = new FakeWebRoute { pattern = pattern, status = status, body = body };
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            route.headers[name] = value;
        }

        Add(route);
        return route;
    }

    /// <summary>Fails requests to <paramref name="pattern"/> as network errors.</summary>
    public FakeWebRoute FailNetwork(string pattern, string error = "Cannot connect to destination host")
    {
        var route = new FakeWebRoute { pattern = pattern, networkError = error };
        Add(route);
        return route;
    }

    public void ClearRequests()
    {
        lock (m_Lock)
        {
            m_Requests.Clear();
        }
    }

    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken)
    {
        FakeWebRoute? route;
        lock (m_Lock)
        {
            m_Requests.Add(new FakeWebRequest(request.Method, request.Url, request.Body?.ToArray(), request.ContentType,
                new Dictionary<string, string>(request.Headers, StringComparer.OrdinalIgnoreCase)));
            route = m_Routes.LastOrDefault(r => r.Matches(request));
        }

        if (route is null)
        {
            return WebResponse.NetworkError($"Cannot resolve destination host (no route for {request.Method} {request.Url})");
        }

        var timedOut = request.TimeoutSeconds > 0 && route.delayFrames == 0 && route.delaySeconds >= request.TimeoutSeconds;
        // Delays run on the frame loop, so the answer arrives at a known update step.
        if (route.delayFrames > 0)
        {
            await Frame.DelayFrames(route.delayFrames, FramePhase.Update, cancellationToken);
        }

        var seconds = timedOut ? request.TimeoutSeconds : route.delaySeconds;
        if (seconds > 0)
        {
            await Frame.Delay(seconds, TimeKind.Real, cancellationToken);
        }

        cancellationToken.ThrowIfCancellationRequested();
        if (timedOut)
        {
            return WebResponse.NetworkError($"Request timed out after {request.TimeoutSeconds} s");
        }

        if (route.networkError.Length > 0)
        {
            return WebResponse.NetworkError(route.networkError);
        }

        return new WebResponse(route.status, new UTF8Encoding(false).GetBytes(route.body), route.headers);
    }

    [Serializable]
    private sealed class FakeWebRouteFile
    {
#pragma warning disable IDE1006
        public List<FakeWebRoute> routes = [];
#pragma warning restore IDE1006
    }
}
