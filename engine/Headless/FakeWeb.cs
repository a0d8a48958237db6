using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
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

    /// <summary>Real seconds since start-up before the route answers anything; until then other routes do.</summary>
    public double afterSeconds;
#pragma warning restore IDE1006

    internal bool Matches(WebRequest request) =>
        (string.IsNullOrEmpty(method) || string.Equals(method, request.Method, StringComparison.OrdinalIgnoreCase))
        && (afterSeconds <= 0 || FrameTime.RealSinceStartup >= afterSeconds)
        && GlobMatches(pattern ?? string.Empty, request.Url);

    /// <summary>
    /// Whether <paramref name="text"/> matches <paramref name="glob"/>, '*' standing for any text. The pieces between
    /// stars are found left to right, each at its first place after the previous one, which is linear in the text
    /// for a given pattern (a backtracking regex is not).
    /// </summary>
    public static bool GlobMatches(string glob, string text)
    {
        ArgumentNullException.ThrowIfNull(glob);
        ArgumentNullException.ThrowIfNull(text);
        var pieces = glob.Split('*');
        if (pieces.Length == 1)
        {
            return string.Equals(glob, text, StringComparison.Ordinal);
        }

        string first = pieces[0], last = pieces[^1];
        if (first.Length + last.Length > text.Length
            || !text.StartsWith(first, StringComparison.Ordinal) || !text.EndsWith(last, StringComparison.Ordinal))
        {
            return false;
        }

        var position = first.Length;
        var end = text.Length - last.Length;
        for (var i = 1; i < pieces.Length - 1; i++)
        {
            if (pieces[i].Length == 0)
            {
                continue;
            }

            var found = text.IndexOf(pieces[i], position, end - position, StringComparison.Ordinal);
            if (found < 0)
            {
                return false;
            }

            position = found + pieces[i].Length;
        }

        return true;
    }

    /// <summary>Why this route cannot be used, or null when it can.</summary>
    internal string? Problem()
    {
        if (pattern is null)
        {
            return "it has no pattern";
        }

        if (!double.IsFinite(delaySeconds) || delaySeconds < 0 || delayFrames < 0)
        {
            return $"its delay ({delayFrames} frames, {delaySeconds} s) must be a finite number, zero or more";
        }

        if (!double.IsFinite(afterSeconds) || afterSeconds < 0)
        {
            return $"its start time ({afterSeconds} s) must be a finite number, zero or more";
        }

        if (status is < 100 or > 999 && string.IsNullOrEmpty(networkError))
        {
            return $"its status {status} is not an HTTP status";
        }

        foreach (var (name, value) in headers ?? [])
        {
            if (!WebRequest.IsValidHeader(name, value))
            {
                return $"its header \"{name}\" has an empty name or a line break";
            }
        }

        return null;
    }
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
    /// <exception cref="InvalidDataException">The text is not JSON, or a route is missing or cannot be used.</exception>
    public static FakeWeb FromJson(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        FakeWebRouteFile file;
        try
        {
            CheckRoutesList(text);
            file = EngineJson.FromJson<FakeWebRouteFile>(text, JsonProfile.Asset);
        }
        catch (EngineJsonException ex)
        {
            throw new InvalidDataException($"The routes are not readable: {ex.Message}", ex);
        }

        if (file?.routes is null)
        {
            throw new InvalidDataException("The routes file has no \"routes\" list.");
        }

        var web = new FakeWeb();
        for (var i = 0; i < file.routes.Count; i++)
        {
            var route = file.routes[i];
            var problem = route is null ? "it is null" : route.Problem();
            if (problem is not null)
            {
                throw new InvalidDataException($"Route {i + 1} cannot be used: {problem}.");
            }

            web.Add(route!);
        }

        return web;
    }

    // The list must be there, and header tables ignore case, so "Date" and "date" in one route would keep only one.
    private static void CheckRoutesList(string text)
    {
        JToken root;
        try
        {
            root = JToken.Parse(text, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Ignore });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The routes are not readable: {ex.Message}", ex);
        }

        if (root is not JObject { } file || file["routes"] is not JArray routes)
        {
            throw new InvalidDataException("The routes file has no \"routes\" list.");
        }

        for (var i = 0; i < routes.Count; i++)
        {
            if (routes[i] is JObject route && route["headers"] is JObject headers)
            {
                var duplicate = headers.Properties().GroupBy(h => h.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
                if (duplicate is not null)
                {
                    throw new InvalidDataException($"Route {i + 1} cannot be used: its headers name \"{duplicate.Key}\" more than once.");
                }
            }
        }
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

        // Delays run on the frame loop, so the answer arrives at a known update step; the time-out counts real
        // time across both kinds of delay, as a slow server would.
        var timeout = request.EffectiveTimeoutSeconds;
        var start = FrameTime.RealSinceStartup;
        for (var frame = 0; frame < route.delayFrames; frame++)
        {
            await Frame.DelayFrames(1, FramePhase.Update, cancellationToken);
            // Sums of frame times drift by a rounding error; a time-out is not missed for it.
            if (FrameTime.RealSinceStartup - start >= timeout - 1e-9)
            {
                return TimedOut(timeout);
            }
        }

        if (route.delaySeconds > 0)
        {
            var left = timeout - (FrameTime.RealSinceStartup - start);
            await Frame.Delay(Math.Min(route.delaySeconds, left), TimeKind.Real, cancellationToken);
            if (route.delaySeconds >= left)
            {
                cancellationToken.ThrowIfCancellationRequested();
                return TimedOut(timeout);
            }
        }

        cancellationToken.ThrowIfCancellationRequested();

        if (route.networkError.Length > 0)
        {
            return WebResponse.NetworkError(route.networkError);
        }

        return new WebResponse(route.status, new UTF8Encoding(false).GetBytes(route.body), route.headers);
    }

    private static WebResponse TimedOut(int seconds) => WebResponse.NetworkError($"Request timed out after {seconds} s");

    [Serializable]
    private sealed class FakeWebRouteFile
    {
#pragma warning disable IDE1006
        public List<FakeWebRoute> routes = [];
#pragma warning restore IDE1006
    }
}
