/*
 * Checks the command event journal, both as the static one that commands write to and as separate
 * instances. The constructor and Dispose reset the static journal around each test, since xUnit
 * makes a new object per test. One test drives a command through a processor and listens on the
 * message channels; the others call a journal or an event directly and read back the same
 * EventInfo objects they passed in.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core;
using Quillmar.Game.Commands;

namespace Quillmar.Game.Tests.Commands;

/// <summary>
/// Classes in one xUnit collection don't run in parallel, which matters because the static journal
/// is shared by the whole process.
/// </summary>
[Collection(nameof(CommandJournal))]
public sealed class EventJournalTests : IDisposable
{
    public EventJournalTests() => CommandsEventJournal.Reset();

    public void Dispose() => CommandsEventJournal.Reset();

    [Fact]
    public void The_journal_announces_itself_when_made_and_again_on_each_request()
    {
        var announced = new List<EventJournal>();
        // Kept in a variable so that the finally block unsubscribes the very delegate that was
        // subscribed; a listener left behind would go on collecting in later tests.
        Action<EventJournal> listener = announced.Add;
        Messages.Subscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, listener);
        try
        {
            var processor = new CommandProcessor(new AppContext());
            processor.RegisterCommand(new Instant(), false);
            // Processed twice but announced once: the second run reuses the journal made earlier.
            processor.Process(new HashString("c"));
            processor.Process(new HashString("c"));
            var journal = Assert.Single(announced);
            Assert.Same(CommandsEventJournal.Journal, journal);

            Messages.Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            Assert.Equal([journal, journal], announced);

            // After a reset there is no journal to answer the request, so the count stays at 2.
            CommandsEventJournal.Reset();
            Messages.Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
            Assert.Equal(2, announced.Count);
        }
        finally
        {
            Messages.Unsubscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, listener);
        }
    }

    [Fact]
    public void Instant_events_take_fresh_ids_around_those_of_timed_events_and_notify()
    {
        using var journal = new EventJournal();
        var changes = new List<EventInfo>();
        journal.OnEventChange = changes.Add;
        journal.RecordEventOnce(new EventInfo { Name = "a", DurationMs = 5 });
        journal.RecordEventBegin(new EventInfo { Name = "timed" }, 1);
        // Id 1 is still taken by "timed". The refused event must leave no trace: the list and the
        // change count below stay at three.
        Assert.Throws<ArgumentException>(() => journal.RecordEventBegin(new EventInfo(), 1));
        journal.RecordEventOnce(new EventInfo { Name = "b" });

        Assert.Equal(["a", "timed", "b"], journal.GetEventInfos().Select(e => e.Name));
        // The 5 ms given above is overwritten, as an instant event has no length.
        Assert.Equal(0, journal.GetEventInfos().First().DurationMs);
        Assert.Equal(3, changes.Count);
        // 0 for the first instant event, 1 taken by the timed one, so the second instant event got 2.
        Assert.Equal(3, EventJournal.GetUniqueId());
    }

    [Fact]
    public void A_timed_event_reads_minus_one_until_it_ends()
    {
        using var journal = new EventJournal();
        var info = new EventInfo { Name = "timed" };
        journal.RecordEventBegin(info, 7);
        Assert.Equal(-1, info.DurationMs);
        Assert.NotNull(info.PerformanceTest);

        var data = new Dictionary<string, object> { ["k"] = 1 };
        // The end call changes the object handed to RecordEventBegin, so info shows the new
        // values. The null argument must still leave AdditionalData as an empty collection.
        journal.RecordEventEndUpdate(7, "renamed", Color.Red, data, null, 3);
        Assert.True(info.DurationMs >= 0);
        Assert.Null(info.PerformanceTest);
        Assert.Equal(("renamed", 3), (info.Name, info.CustomHeightRows));
        Assert.Same(data, info.Data);
        Assert.Empty(info.AdditionalData);
        Assert.Throws<KeyNotFoundException>(() => journal.RecordEventEnd(99));
    }

    [Fact]
    public void A_new_event_has_the_documented_defaults()
    {
        var info = new EventInfo();
        Assert.Equal(JournalEventType.Command, info.Type);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), info.Color);
        Assert.Equal(-1, info.CustomHeightRows);
        // Asking twice gives 0 both times, so with no journal made in this test the static call
        // doesn't count up.
        Assert.Equal(0, CommandsEventJournal.GetUniqueId());
        Assert.Equal(0, CommandsEventJournal.GetUniqueId());
    }

    private sealed class Instant() : Command(1, [new HashString("c")], true, false, false)
    {
        public override string CMDName() => "instant";

        protected override void OnExecute() => Finish();
    }
}
