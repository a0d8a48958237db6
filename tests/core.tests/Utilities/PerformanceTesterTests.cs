/*
 * Checks that PerformanceTester hands a stopped test object out again, so a reference kept after
 * StopTest can later show another test's name.
 */
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Tests.Utilities;

public class PerformanceTesterTests
{
    [Fact]
    public void A_stopped_test_is_pooled_and_handed_out_again_under_the_new_name()
    {
        var first = PerformanceTester.StartTest("first");
        PerformanceTester.StopTest(first, true);
        // Read before the second start, because that start reuses this same object.
        var elapsed = first.GetElapsedTimeMs();

        var second = PerformanceTester.StartTest("second");
        PerformanceTester.StopTest(second, false);

        Assert.Same(first, second);
        Assert.Equal("second", second.Name);
        Assert.True(elapsed >= 0);
        Assert.Matches(@"^[\d.E+-]+s, [\d.E+-]+ms, [\d.E+-]+ns$", second.ToString());
    }
}
