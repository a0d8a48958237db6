/*
 * Checks a time budget that is charged only while a wait is open, using a hand-moved clock so the
 * sums are exact and nothing sleeps. Budget hands m_Now to the budget as a delegate, so a change
 * to the field is seen by a budget already built. Tests open waits with Begin, move the clock,
 * then compare what is left.
 */
using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Framework.Tests.Jobs;

public sealed class OutsideWaitBudgetTests
{
    private double m_Now;

    private OutsideWaitBudget Budget(double seconds = 15) => new(seconds, () => m_Now);

    [Fact]
    public void Time_counts_only_while_a_wait_runs_and_overlapping_waits_count_it_once()
    {
        var budget = Budget();
        m_Now = 100;
        using (budget.Begin())
        {
            m_Now += 4;
            using (budget.Begin())
            {
                m_Now += 2;
            }

            m_Now += 1;
        }

        m_Now += 50; // local work between the waits
        // The outer wait spans 4 + 2 + 1 = 7 s. The inner 2 s are not added again and the 50 s
        // after it are free, so 8 of 15 remain and Limit(10) is cut to 8.
        Assert.Equal(15 - 7, budget.Remaining, 6);
        Assert.Equal(0, budget.ActiveWaits);
        Assert.Equal(3, budget.Limit(3), 6);
        Assert.Equal(8, budget.Limit(10), 6);
    }

    [Fact]
    public void A_spent_budget_cuts_every_wait_to_nothing_and_warns_once()
    {
        var budget = Budget(2);
        using (budget.Begin())
        {
            m_Now += 5;
            Assert.True(budget.IsSpent);
            Assert.Equal(0, budget.Limit(10));
        }

        var log = new Quillmar.Engine.MemoryLogSink();
        Quillmar.Engine.Log.AddSink(log);
        try
        {
            Assert.True(budget.CutShort("first"));
            Assert.True(budget.CutShort("second"));
        }
        finally
        {
            Quillmar.Engine.Log.RemoveSink(log);
        }

        Assert.Single(log.Entries, e => e.Message.StartsWith("first: the start-up's 2 s for outside services are spent", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("second", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_budget_limits_nothing_and_counts_no_new_wait()
    {
        var budget = Budget(1);
        var early = budget.Begin();
        budget.Close();
        using (budget.Begin())
        {
            // The wait opened before Close is still counted but the one opened after it is not,
            // hence 1 rather than 2.
            Assert.Equal(1, budget.ActiveWaits);
            m_Now += 30;
        }

        Assert.Equal(double.PositiveInfinity, budget.Remaining);
        Assert.False(budget.IsSpent);
        Assert.False(budget.CutShort("after"));
        Assert.Equal(45, budget.Limit(45));
        early.Dispose();
        Assert.Equal(0, budget.ActiveWaits);
    }
}
