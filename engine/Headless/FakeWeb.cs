using System.Runtime.CompilerServices;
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

    private Answered? m_Answered;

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
        var firstStar = glob.IndexOf('*');
        if (firstStar < 0)
        {
            return string.Equals(glob, text, StringComparison.Ordinal);
        }

        // Read in place, piece by piece: matching a request every few seconds builds no strings.
        var lastStar = glob.LastIndexOf('*');
        ReadOnlySpan<char> first = glob.AsSpan(0, firstStar), last = glob.AsSpan(lastStar + 1);
        if (first.Length + last.Length > text.Length
            || !text.AsSpan().StartsWith(first, StringComparison.Ordinal) || !text.AsSpan().EndsWith(last, StringComparison.Ordinal))
        {
            return false;
        }

        var position = first.Length;
        var end = text.Length - last.Length;
        var middle = glob.AsSpan(firstStar + 1, lastStar - firstStar);
        while (middle.Length > 0)
        {
            var star = middle.IndexOf('*');
            var piece = middle[..star];
            middle = middle[(star + 1)..];
            if (piece.Length == 0)
            {
                continue;
            }

            var found = text.AsSpan(position, end - position).IndexOf(piece, StringComparison.Ordinal);
            if (found < 0)
            {
                return false;
            }

            position += found + piece.Length;
        }

        return true;
    }

    /// <summary>
    /// The answer as a finished task. It is kept while the route's status, body, error and headers stay as they are,
    /// so a request repeated all run long (a clock check) builds no new response; a changed route answers anew.
    /// </summary>
    internal Task<WebResponse> Answer()
    {
        if (m_Answered is not { } answered || !answered.Fits(this))
        {
            var response = networkError.Length > 0
                ? WebResponse.NetworkError(networkError)
                : new WebResponse(status, new UTF8Encoding(false).GetBytes(body), headers);
            answered = new Answered(status, body, networkError, headers, headers is null ? null : new Dictionary<string, string>(headers), Task.FromResult(response));
            m_Answered = answered;
        }

        return answered.Task;
    }

    private sealed record Answered(int Status, string Body, string Error, Dictionary<string, string>? Headers, Dictionary<string, string>? Copy, Task<WebResponse> Task)
    {
        public bool Fits(FakeWebRoute route) =>
            route.status == Status && ReferenceEquals(route.body, Body) && ReferenceEquals(route.networkError, Error)
            && ReferenceEquals(route.headers, Headers) && FakeWeb.SameHeaders(Headers, Copy);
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
    // Room for a long run's requests from the start, so a steady trickle of them seldom grows the log.
    private readonly List<FakeWebRequest> m_Requests = new(1024);
    private readonly ConditionalWeakTable<WebRequest, FakeWebRequest> m_LastEntries = [];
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

    public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken)
    {
        FakeWebRoute? route = null;
        lock (m_Lock)
        {
            m_Requests.Add(Logged(request));
            for (var i = m_Routes.Count - 1; i >= 0 && route is null; i--)
            {
                route = m_Routes[i].Matches(request) ? m_Routes[i] : null;
            }
        }

        if (route is null)
        {
            return Task.FromResult(WebResponse.NetworkError($"Cannot resolve destination host (no route for {request.Method} {request.Url})"));
        }

        if (route.delayFrames > 0 || route.delaySeconds > 0)
        {
            return AnswerLate(route, request, cancellationToken);
        }

        return cancellationToken.IsCancellationRequested ? Task.FromCanceled<WebResponse>(cancellationToken) : AnswerOf(route);
    }

    private Task<WebResponse> AnswerOf(FakeWebRoute route)
    {
        lock (m_Lock)
        {
            return route.Answer();
        }
    }

    private async Task<WebResponse> AnswerLate(FakeWebRoute route, WebRequest request, CancellationToken cancellationToken)
    {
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
        return await AnswerOf(route);
    }

    // A request object sent again as it was is logged with the entry it had, so a repeated check adds no new one.
    private FakeWebRequest Logged(WebRequest request)
    {
        if (m_LastEntries.TryGetValue(request, out var last) && last.Method == request.Method && last.Url == request.Url
            && last.ContentType == request.ContentType && SameBody(last.Body, request.Body) && SameHeaders(request.Headers, last.Headers))
        {
            return last;
        }

        var entry = new FakeWebRequest(request.Method, request.Url, request.Body?.ToArray(), request.ContentType,
            new Dictionary<string, string>(request.Headers, StringComparer.OrdinalIgnoreCase));
        m_LastEntries.AddOrUpdate(request, entry);
        return entry;
    }

    private static bool SameBody(byte[]? logged, byte[]? body) =>
        logged is null ? body is null : body is not null && logged.AsSpan().SequenceEqual(body);

    /// <summary>Whether two header tables hold the same names and values (both missing counts as the same).</summary>
    internal static bool SameHeaders(IReadOnlyDictionary<string, string>? now, IReadOnlyDictionary<string, string>? then)
    {
        if (now is null || then is null)
        {
            return now is null && then is null;
        }

        if (now.Count != then.Count)
        {
            return false;
        }

        // A concrete table is walked without boxing an enumerator.
        if (now is Dictionary<string, string> table)
        {
            foreach (var (name, value) in table)
            {
                if (!Holds(then, name, value))
                {
                    return false;
                }
            }

            return true;
        }

        foreach (var (name, value) in now)
        {
            if (!Holds(then, name, value))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Holds(IReadOnlyDictionary<string, string> table, string name, string value) =>
        table.TryGetValue(name, out var other) && other == value;

    private static WebResponse TimedOut(int seconds) => WebResponse.NetworkError($"Request timed out after {seconds} s");

    [Serializable]
    private sealed class FakeWebRouteFile
    {
#pragma warning disable IDE1006
        public List<FakeWebRoute> routes = [];
#pragma warning restore IDE1006
    }
}
