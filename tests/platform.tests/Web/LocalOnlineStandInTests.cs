/*
 * Tests that a LocalOnlineStandIn given its addresses as a function calls it at the first request,
 * not at construction, and only once for three requests.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.Web.Tests;

public sealed class LocalOnlineStandInTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public async Task Addresses_given_as_a_read_are_read_once_at_the_first_request_and_served_as_given_ones_are()
    {
        var reads = 0;
        var standIn = new LocalOnlineStandIn(() =>
        {
            reads++;
            // The blank entry must not disturb the valid address beside it.
            return (["https://probe.test/", " "], ["https://time.test/"]);
        });
        Assert.Equal(0, reads);

        var probe = standIn.SendAsync(WebRequest.Get("https://probe.test/"), CancellationToken.None);
        // The capitals check that the host is matched without regard to case.
        var time = standIn.SendAsync(WebRequest.Get("https://TIME.test/"), CancellationToken.None);
        var other = standIn.SendAsync(WebRequest.Get("https://elsewhere.test/"), CancellationToken.None);
        m_Host.StepUntil(() => probe.IsCompleted && time.IsCompleted && other.IsCompleted, 5);

        var (probed, timed, refused) = (await probe, await time, await other);
        // The first list answers 204, the second 200 with a Date header, and an unlisted address
        // gives a network error.
        Assert.Equal((204L, 200L, true), (probed.StatusCode, timed.StatusCode, refused.IsNetworkError));
        Assert.NotNull(timed.GetHeader("Date"));
        Assert.Equal(1, reads);
    }
}
