/*
 * Probes web addresses through WebHelper against a local loopback server, so no outside network is
 * needed. Each test gets its own server and headless host, and the shared HTTP transport is
 * installed before the test runs. Asynchronous probes are driven by Pump, which steps frames until
 * the task ends. Failures of status, time, cancellation or address must come back as plain
 * results, not as exceptions.
 */
using System.Diagnostics;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Helpers.Tests;

[Collection(nameof(Quillmar.Framework.Tests.FrameLoop))]
public sealed class WebHelperTests : IDisposable
{
    private readonly LoopbackServer m_Server = new();
    private readonly HeadlessHost m_Host = HeadlessHost.Start();

    public WebHelperTests() => WebRequest.Transport = HttpWebTransport.Shared;

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void StatusDecidesTheAnswer(int status, bool expected)
    {
        // Success hands back the response headers under lower-case names; a failing status gives
        // null headers.
        var (success, headers) = Pump(WebHelper.PingWebsite(m_Server.Url($"/status/{status}"), 5, CancellationToken.None));

        Assert.Equal(expected, success);
        if (expected)
        {
            Assert.Equal("Sat, 26 Dec 2026 06:00:00 GMT", headers!["date"]);
        }
        else
        {
            Assert.Null(headers);
        }
    }

    [Fact]
    public void ServerThatNeverAnswersFailsAtTheTimeOut()
    {
        var (success, headers) = Pump(WebHelper.PingWebsite(m_Server.Url("/silent"), 1, CancellationToken.None));

        Assert.False(success);
        Assert.Null(headers);
    }

    [Fact]
    public void CancelledTokenFails()
    {
        using var cancel = new CancellationTokenSource();
        // The time-out of 30 seconds is far away, so cancellation is what ends the probe. One
        // frame is stepped first to let it get under way.
        var ping = WebHelper.PingWebsite(m_Server.Url("/silent"), 30, cancel.Token);
        m_Host.Step();
        cancel.Cancel();

        Assert.Equal((false, null), Pump(ping));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void BadAddressFails(string url) => Assert.Equal((false, null), Pump(WebHelper.PingWebsite(url, 1)));

    [Fact]
    public void PageProbeReadsTheFirstCharactersOrNothing()
    {
        Assert.Equal("hel", WebHelper.GetHtmlFromUri(m_Server.Url("/status/200"), 3));
        // The result has the requested length: an empty body leaves all four characters at '\0'.
        // An error status gives empty text instead.
        Assert.Equal(new string('\0', 4), WebHelper.GetHtmlFromUri(m_Server.Url("/status/204"), 4));
        Assert.Equal(string.Empty, WebHelper.GetHtmlFromUri(m_Server.Url("/status/404"), 4));
    }

    // Real sockets answer on other threads; frames are stepped until the probe's continuation has run.
    private T Pump<T>(Task<T> task)
    {
        // The time limit turns a probe that hangs into a failed assertion instead of an endless
        // loop.
        var guard = Stopwatch.StartNew();
        while (!task.IsCompleted && guard.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_Host.Step();
            Thread.Yield();
        }

        Assert.True(task.IsCompleted, "the probe never finished");
        // The task is complete here, so this does not block, and a failure is rethrown as itself
        // instead of inside an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Unparsable text, a missing host and schemes other than HTTP end alike in the blocking and
    /// the asynchronous version.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("http://")]
    [InlineData("ftp://example.org/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_malformed_address_gives_the_empty_page(string address)
    {
        Assert.Equal(string.Empty, WebHelper.GetHtmlFromUri(address, 80));
        Assert.Equal(string.Empty, Pump(WebHelper.GetHtmlFromUriAsync(address, 80)));
    }
}
