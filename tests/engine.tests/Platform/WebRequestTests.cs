/*
 * Tests how a web request is sent, answered, timed out and cancelled, mostly against a scripted
 * fake. The constructor puts a fresh FakeWeb into the static WebRequest.Transport; a test then
 * adds routes, sends requests, and reads the response and the fake's request log. Tests about
 * delays drive a TestLoop by hand and compare marks that name the frame and step. Two tests swap
 * in HttpWebTransport.Shared and use a loopback socket instead. Because the transport is shared
 * static state, the class sits in the "Engine" collection, whose tests xUnit runs one after
 * another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Tests.Timing;
using Quillmar.Engine.Timing;
using WebRequest = Quillmar.Engine.Platform.WebRequest;
using WebResponse = Quillmar.Engine.Platform.WebResponse;

namespace Quillmar.Engine.Tests.Platform;

[Collection("Engine")]
public sealed partial class WebRequestTests : IDisposable
{
    /// <summary>
    /// Owns the folder under which the file test writes; xUnit calls Dispose after each test case,
    /// which disposes it.
    /// </summary>
    private readonly PlatformSandbox m_Sandbox = new();
    private readonly FakeWeb m_Web = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with no routes and an empty
    /// log, even when the one before it had installed the HTTP transport.
    /// </summary>
    public WebRequestTests()
    {
        WebRequest.Transport = m_Web;
    }

    public void Dispose() => m_Sandbox.Dispose();

    [Fact]
    public async Task A_route_answers_with_its_status_headers_and_body()
    {
        // The trailing star lets the pattern match the address with its query string. The header
        // is stored as "Date" and read back as "date" and "DATE", so both GetHeader and the
        // Headers dictionary must ignore case.
        m_Web.Respond("https://api.example.org/time*", 200, "{\"now\":1}", new Dictionary<string, string> { ["Date"] = "Sat, 26 Dec 2026 05:00:00 GMT" });

        var response = await WebRequest.Get("https://api.example.org/time?zone=utc").SendAsync();

        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("{\"now\":1}", response.Text);
        Assert.Equal("Sat, 26 Dec 2026 05:00:00 GMT", response.GetHeader("date"));
        Assert.Equal("Sat, 26 Dec 2026 05:00:00 GMT", response.Headers["DATE"]);
    }

    /// <summary>
    /// Status 0 selects the network failure branch, as no HTTP status exists then. The 399 row
    /// marks the boundary: it is neither kind of error and so counts as success, although it lies
    /// outside the 2xx range.
    /// </summary>
    [Theory]
    [InlineData(404, false, true)]
    [InlineData(500, false, true)]
    [InlineData(399, false, false)]
    [InlineData(0, true, false)]
    public async Task Network_and_http_errors_are_told_apart(int status, bool network, bool http)
    {
        if (status == 0)
        {
            m_Web.FailNetwork("*");
        }
        else
        {
            m_Web.Respond("*", status, "problem");
        }

        var response = await WebRequest.Get("https://example.org/x").SendAsync();

        Assert.Equal(network, response.IsNetworkError);
        Assert.Equal(http, response.IsHttpError);
        Assert.Equal(!network && !http, response.IsSuccess);
        // Error holds text exactly when one of the two error flags is set. An HTTP error still
        // carries the body the server sent, whereas a network error has an empty text.
        Assert.Equal(network || http, response.Error.Length > 0);
        Assert.Equal(network ? string.Empty : "problem", response.Text);
    }

    /// <summary>
    /// Each row holds a label, a change to the live route, and the expected "status text date age"
    /// line with trailing spaces trimmed. The route starts with no body, which leaves two spaces in
    /// "503  Mon"; a network error leaves status 0 and three empty parts, so only "0" remains.
    /// </summary>
    public static TheoryData<string, Action<FakeWebRoute>, string> RouteChanges => new()
    {
        { "status", route => route.status = 503, "503  Mon" },
        { "header value", route => route.headers["Date"] = "Tue", "200  Tue" },
        { "header added", route => route.headers["Age"] = "1", "200  Mon 1" },
        { "body", route => route.body = "late", "200 late Mon" },
        { "network error", route => route.networkError = "down", "0" },
    };

    [Theory]
    [MemberData(nameof(RouteChanges))]
    public async Task A_request_sent_again_is_logged_again_and_a_changed_route_answers_anew(string change, Action<FakeWebRoute> alter, string answer)
    {
        // The label only tells the cases apart in test output; the discard counts as a use of the
        // parameter.
        _ = change;
        var route = m_Web.Respond("https://example.org/clock", 200, headers: new Dictionary<string, string> { ["Date"] = "Mon" });
        var request = WebRequest.Get("https://example.org/clock");

        var first = await request.SendAsync();
        var again = await request.SendAsync();
        // The route object is changed in place after it has answered twice, so a stored response
        // has to be dropped once the route differs.
        alter(route);
        var changed = await request.SendAsync();

        Assert.Same(first, again);
        Assert.Equal(answer, $"{changed.StatusCode} {changed.Text} {changed.GetHeader("Date")} {changed.GetHeader("Age")}".TrimEnd());
        request.SetHeader("X-Try", "3");
        await request.SendAsync();
        // Four sends give four log entries, even where the response was reused. Entries 0 and 2
        // are one object because the request had not changed between them. After SetHeader the
        // fourth entry has the header and the first still has none, so an entry keeps the request
        // as it was when sent.
        Assert.Equal(4, m_Web.Requests.Count);
        Assert.Same(m_Web.Requests[0], m_Web.Requests[2]);
        Assert.Equal("3", m_Web.Requests[3].Headers["x-try"]);
        Assert.Empty(m_Web.Requests[0].Headers);
    }

    [Fact]
    public async Task An_unmatched_request_fails_like_an_offline_machine_and_later_routes_win()
    {
        // The first two routes both match /special, and the one added later answers. The POST
        // route is added last and its pattern matches too, yet the GET requests pass it by, so the
        // method is part of the match.
        m_Web.Respond("https://example.org/*", 200, "general");
        m_Web.Respond("https://example.org/special", 200, "special");
        m_Web.Add(new FakeWebRoute { pattern = "https://example.org/*", method = "POST", status = 201 });

        var special = await WebRequest.Get("https://example.org/special").SendAsync();
        var general = await WebRequest.Get("https://example.org/other").SendAsync();
        var posted = await WebRequest.Post("https://example.org/form", Encoding.UTF8.GetBytes("a=1"), "application/x-www-form-urlencoded").SendAsync();
        var unmatched = await WebRequest.Get("https://elsewhere.org/").SendAsync();

        Assert.Equal(("special", "general", 201L), (special.Text, general.Text, posted.StatusCode));
        Assert.True(unmatched.IsNetworkError);
        // The request that matched no route is logged as well, in the order of sending.
        Assert.Equal(
            ["GET https://example.org/special", "GET https://example.org/other", "POST https://example.org/form", "GET https://elsewhere.org/"],
            m_Web.Requests.Select(r => $"{r.Method} {r.Url}"));
        Assert.Equal("a=1", Encoding.UTF8.GetString(m_Web.Requests[2].Body!));
    }

    [Fact]
    public void Routes_load_from_a_route_file()
    {
        var web = FakeWeb.FromJson(
            "{\"routes\":[{\"pattern\":\"https://probe/*\",\"status\":204,\"headers\":{\"date\":\"today\"}}," +
            "{\"pattern\":\"https://down/*\",\"networkError\":\"offline\",\"delayFrames\":2}]}");

        Assert.Equal(2, web.Routes.Count);
        Assert.Equal(204, web.Routes[0].status);
        Assert.Equal("today", web.Routes[0].headers["date"]);
        Assert.Equal(("offline", 2), (web.Routes[1].networkError, web.Routes[1].delayFrames));
    }

    [Fact]
    public void A_delayed_answer_arrives_on_the_main_thread_at_the_update_step_of_the_right_frame()
    {
        using var loop = new TestLoop();
        // The request goes out in frame 1 and waits 3 frames, so the answer is due in frame 1 + 3
        // = 4.
        m_Web.Add(new FakeWebRoute { pattern = "*", body = "late", delayFrames = 3 });
        WebResponse? response = null;

        var flow = loop.Post(async () =>
        {
            loop.Mark("sent");
            response = await WebRequest.Get("https://example.org/").SendAsync();
            // Runs after the await, so it checks the thread on which the caller resumes, not the
            // one that sent the request.
            Assert.True(MainThread.IsCurrent);
            loop.Mark("answered");
        });
        // The flow can't simply be awaited: its answer depends on frames, and they advance only
        // while the loop is run.
        loop.RunUntilDone(flow);

        Assert.Equal(["sent@1:Update", "answered@4:Update"], loop.Marks);
        Assert.Equal("late", response!.Text);
    }

    [Fact]
    public void A_route_slower_than_the_time_out_fails_as_a_network_error_at_the_time_out()
    {
        using var loop = new TestLoop();
        // The route needs 30 seconds and the request allows 2, so the time-out has to come first.
        // Sent in frame 1 and given up in frame 21, the request spans 20 frames, or about 0.1
        // seconds each; the 40-frame limit ends the run long before the route could answer.
        m_Web.Add(new FakeWebRoute { pattern = "*", delaySeconds = 30 });
        var request = WebRequest.Get("https://example.org/slow");
        request.TimeoutSeconds = 2;
        WebResponse? timedOut = null;

        var flow = loop.Post(async () =>
        {
            timedOut = await request.SendAsync();
            loop.Mark("answered");
        });
        loop.RunUntilDone(flow, maxFrames: 40);

        Assert.True(timedOut!.IsNetworkError);
        Assert.Contains("timed out", timedOut.Error, StringComparison.Ordinal);
        Assert.Equal(["answered@21:Update"], loop.Marks);
    }

    [Fact]
    public void Cancelling_a_pending_request_throws_to_the_caller()
    {
        using var loop = new TestLoop();
        m_Web.Add(new FakeWebRoute { pattern = "*", delayFrames = 50 });
        using var cancel = new CancellationTokenSource();

        var flow = loop.Post(() => WebRequest.Get("https://example.org/").SendAsync(cancel.Token));
        // Two frames leave the request pending, as the route waits 50. After the cancel at most 3
        // more are allowed, so the flow can only end through the token.
        loop.Steps(2);
        cancel.Cancel();
        loop.RunUntilDone(flow, maxFrames: 3);

        Assert.True(flow.IsCanceled);
    }

    [Fact]
    public async Task An_already_cancelled_request_is_not_sent()
    {
        // This route would answer any address, so the empty log shows that the token is checked
        // before the request reaches the transport.
        m_Web.Respond("*");

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => WebRequest.Get("https://example.org/").SendAsync(new CancellationToken(true)));

        Assert.Empty(m_Web.Requests);
    }

    [Fact]
    public async Task File_addresses_and_plain_paths_read_files()
    {
        // The space in the name becomes %20 in the file address, which must be decoded to find the
        // file, while the plain path is used with the space as it is.
        var path = Path.Combine(m_Sandbox.Root, "manifest file.json");
        File.WriteAllText(path, "{\"packs\":[]}");

        var byAddress = await WebRequest.Get(new Uri(path).AbsoluteUri).SendAsync();
        var byPath = await WebRequest.Get(path).SendAsync();
        // A missing file comes back as a network error response, not as an exception; a file that
        // is read reports status 200. Neither goes through the transport.
        var missing = await WebRequest.Get(path + ".missing").SendAsync();

        Assert.Equal(("{\"packs\":[]}", 200L), (byAddress.Text, byAddress.StatusCode));
        Assert.Equal("{\"packs\":[]}", byPath.Text);
        Assert.True(missing.IsNetworkError);
        Assert.Empty(m_Web.Requests);
    }

    [Theory]
    [InlineData("ftp://example.org/file")]
    [InlineData("gopher://example.org/")]
    public async Task Other_schemes_are_network_errors(string url)
    {
        // An unsupported scheme yields a response to inspect and doesn't throw, and the transport
        // is not asked.
        var response = await WebRequest.Get(url).SendAsync();

        Assert.True(response.IsNetworkError);
        Assert.Empty(m_Web.Requests);
    }

    [Fact]
    public void Time_outs_are_whole_non_negative_seconds()
    {
        var request = WebRequest.Get("https://example.org/");

        Assert.Equal(0, request.TimeoutSeconds);
        // The setter itself refuses a negative value, so the mistake shows where it is made and
        // not at the later send.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = -1);
    }

    [Fact]
    public async Task Http_transport_reads_status_body_and_joins_repeated_headers()
    {
        // Port 0 lets the system choose a free port. The real number is known only after Start,
        // hence the order of the next lines.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server needs a task of its own: it waits for the request while the test waits for
        // the reply.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var received = new StringBuilder();
            // TCP may deliver the request in pieces, so reading goes on until the blank line that
            // ends the headers. The whole text is searched each time, which also finds an end
            // split between two reads; a count of 0 means the client closed the connection.
            while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var count = await stream.ReadAsync(buffer);
                if (count == 0)
                {
                    break;
                }

                received.Append(Encoding.ASCII.GetString(buffer, 0, count));
            }

            // The same header is sent twice in different case and must come back as "one, two".
            // Content-Length is 4, the bytes of "busy".
            var reply = "HTTP/1.1 503 Service Unavailable\r\nX-Part: one\r\nx-part: two\r\nContent-Type: text/plain\r\n" +
                "Content-Length: 4\r\nConnection: close\r\n\r\nbusy";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            return received.ToString();
        });
        WebRequest.Transport = HttpWebTransport.Shared;
        var request = WebRequest.Get($"http://127.0.0.1:{port}/status");
        request.SetHeader("X-Client", "hub");
        request.TimeoutSeconds = 30;

        var response = await request.SendAsync();
        // Awaiting the server yields the request text it received and also brings up any exception
        // thrown in its task.
        var seen = await server;

        Assert.Equal(503, response.StatusCode);
        Assert.True(response.IsHttpError);
        Assert.False(response.IsNetworkError);
        Assert.Equal("busy", response.Text);
        Assert.Equal("one, two", response.GetHeader("X-PART"));
        Assert.Equal("text/plain", response.GetHeader("content-type"));
        Assert.Contains("X-Client: hub", seen, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Http_transport_reports_a_refused_connection_as_a_network_error()
    {
        // Starting and stopping a listener yields a port number on which nothing listens any more,
        // so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        WebRequest.Transport = HttpWebTransport.Shared;

        var response = await WebRequest.Get($"http://127.0.0.1:{port}/").SendAsync();

        Assert.True(response.IsNetworkError);
        Assert.Equal(0, response.StatusCode);
        Assert.NotEmpty(response.Error);
    }
}
