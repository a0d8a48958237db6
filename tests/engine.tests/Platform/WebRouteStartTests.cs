/*
 * Tests the time from which a scripted route takes part in answering, and that loading refuses a
 * negative one.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Tests;

namespace Quillmar.Engine.Tests.Platform;

public sealed class WebRouteStartTests
{
    [Fact]
    public void A_route_with_a_start_time_answers_only_once_that_many_real_seconds_have_passed()
    {
        var web = FakeWeb.FromJson(
            "{\"routes\":[{\"pattern\":\"https://time/*\",\"status\":200}," +
            "{\"pattern\":\"https://time/*\",\"networkError\":\"offline\",\"afterSeconds\":3}]}");
        using var host = HeadlessHost.Start(new HeadlessOptions { Web = web });

        Assert.True(Finished.Value(web.SendAsync(WebRequest.Get("https://time/a"), default)).IsSuccess);
        // Both routes share a pattern. Until 3 seconds have passed the first answers; at 3.1 the
        // second has started and, being later in the list, wins with its network error.
        host.StepSeconds(3.1);
        var late = Finished.Value(web.SendAsync(WebRequest.Get("https://time/a"), default));
        Assert.False(late.IsSuccess);
        Assert.Equal(3, web.Routes[1].afterSeconds);
    }

    [Fact]
    public void A_negative_start_time_is_refused_with_the_route_named()
    {
        var error = Assert.Throws<InvalidDataException>(() => FakeWeb.FromJson("{\"routes\":[{\"pattern\":\"*\",\"afterSeconds\":-1}]}"));
        // The message counts routes from 1, so the route at index 0 is named "Route 1".
        Assert.Contains("Route 1", error.Message, StringComparison.Ordinal);
        Assert.Contains("start time", error.Message, StringComparison.Ordinal);
    }
}
