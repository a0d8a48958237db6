/*
 * These tests feed the fake web and the request type bad or slow input and check for a clear error
 * or a time-out. Routes text goes through FakeWeb.FromJson, which must reject it while reading,
 * before a request can meet it. The slow cases add a route to m_Web, send a request inside a
 * TestLoop and run the loop for a limited number of frames, so a request that never ends fails the
 * test instead of hanging it.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Tests.Timing;
using WebRequest = Quillmar.Engine.Platform.WebRequest;
using WebResponse = Quillmar.Engine.Platform.WebResponse;

namespace Quillmar.Engine.Tests.Platform;

/// <summary>Broken routes files, slow routes and hostile headers: clear errors and time-outs, never a hang.</summary>
public sealed partial class WebRequestTests
{
    /// <summary>
    /// Each row pairs a routes text with a part of the message it must give. Routes are counted
    /// from 1, so the null after the first one is "Route 2", and "Date" and "date" clash because
    /// header names ignore case. The quoted "Infinity" is read and then refused as not finite,
    /// while the bare word is not valid JSON and fails earlier.
    /// </summary>
    public static TheoryData<string, string> BrokenRouteFiles => new()
    {
        { """{"routes":null}""", "no \"routes\" list" },
        { """{"routes":[{"pattern":"*"},null]}""", "Route 2 cannot be used: it is null" },
        { """{"routes":[{"pattern":"*","headers":{"Date":"a","date":"b"}}]}""", "more than once" },
        { """{"routes":[{"pattern":"*","delaySeconds":"Infinity"}]}""", "must be a finite number" },
        { """{"routes":[{"pattern":"*","delaySeconds":Infinity}]}""", "not readable" },
        { """{"routes":[{"pattern":"*","delayFrames":-1}]}""", "must be a finite number" },
        { """{"routes":[{"pattern":"*","headers":{"X":"a\r\nSet-Cookie: b"}}]}""", "line break" },
        { """{"routes":[{"pattern":"*","status":70000}]}""", "not an HTTP status" },
        { """{"routes":[""", "not readable" },
    };

    [Theory]
    [MemberData(nameof(BrokenRouteFiles))]
    public void A_broken_routes_file_is_refused_when_read_with_a_clear_message(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => FakeWeb.FromJson(text));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "aybxc" fails "*x*y*" because its y comes before its x, and "a" fails "a*a" because one
    /// letter cannot serve as both ends. The last row, 5000 letters with no b, would take a matcher
    /// that retries every split of the stars far too long.
    /// </summary>
    public static TheoryData<string, string, bool> Globs => new()
    {
        { "https://a/*", "https://a/b/c", true },
        { "*", "", true },
        { "*x*y*", "axbyc", true },
        { "*x*y*", "aybxc", false },
        { "a*a", "a", false },
        { "a*a", "aa", true },
        { "https://*.org/*?q=*", "https://example.org/p?q=1", true },
        { "exact", "Exact", false },
        { "**", "anything", true },
        { "*a*a*a*a*a*a*a*a*a*b", new string('a', 5000), false },
    };

    [Theory]
    [MemberData(nameof(Globs))]
    public void Route_patterns_match_any_text_for_a_star_and_nothing_else(string pattern, string url, bool matches) =>
        Assert.Equal(matches, FakeWebRoute.GlobMatches(pattern, url));

    [Theory]
    [InlineData(0, 100)] // no time-out of its own: the default 10 s
    [InlineData(2, 20)]
    public void A_route_delayed_by_frames_still_times_out(int timeout, int expectedFrame)
    {
        using var loop = new TestLoop();
        // The delay is far beyond the 200 frames the loop may run, so an answer can come only from
        // the time-out.
        m_Web.Add(new FakeWebRoute { pattern = "*", delayFrames = 100_000 });
        var request = WebRequest.Get("https://example.org/slow");
        request.TimeoutSeconds = timeout;
        WebResponse? response = null;

        var flow = loop.Post(async () =>
        {
            response = await request.SendAsync();
            loop.Mark("answered");
        });
        loop.RunUntilDone(flow, maxFrames: 200);

        Assert.True(response!.IsNetworkError);
        Assert.Contains("timed out", response.Error, StringComparison.Ordinal);
        // The rows imply ten frames to a second, so 2 s is 20 frames and the default 10 s is 100.
        // The awaiting code resumes one frame later, which puts the mark at 21 or 101.
        Assert.Equal([$"answered@{expectedFrame + 1}:Update"], loop.Marks);
    }

    [Fact]
    public void A_request_without_a_time_out_gives_up_after_the_default_one()
    {
        using var loop = new TestLoop();
        m_Web.Add(new FakeWebRoute { pattern = "*", delaySeconds = 3600 });
        WebResponse? response = null;

        var flow = loop.Post(async () => response = await WebRequest.Get("https://example.org/never").SendAsync());
        // The default time-out needs about 100 frames, so 120 is enough for it but nowhere near
        // the route's 3600 s.
        loop.RunUntilDone(flow, maxFrames: 120);

        Assert.True(response!.IsNetworkError);
        Assert.Equal(WebRequest.DefaultTimeoutSeconds, WebRequest.Get("https://x/").EffectiveTimeoutSeconds);
    }

    /// <summary>
    /// A lone carriage return or line feed is refused as well as the pair, in the name and in the
    /// value, and so is an empty name.
    /// </summary>
    [Theory]
    [InlineData("X-Token", "a\r\nSet-Cookie: evil")]
    [InlineData("X-Token", "line\nbreak")]
    [InlineData("X\rName", "value")]
    [InlineData("", "value")]
    public void Header_values_or_names_with_line_breaks_are_refused(string name, string value)
    {
        var request = WebRequest.Get("https://example.org/");

        Assert.Throws<ArgumentException>(() => request.SetHeader(name, value));
        // The check comes before the header is stored, so a refused call leaves nothing behind to
        // be sent.
        Assert.Empty(request.Headers);
    }
}
