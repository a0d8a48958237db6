/*
 * Checks that SeedRandom repeats its sequence for a given seed, respects the limits of each draw
 * and differs between instances made without a seed.
 */
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.Tests.Randomization;

public class SeedRandomTests
{
    [Fact]
    public void Same_seed_repeats_the_whole_sequence_across_operations()
    {
        var first = new SeedRandom(1234);
        var second = new SeedRandom(1234);

        for (var i = 0; i < 50; i++)
        {
            // Mixing the kinds of draw shows that the two instances stay in step across all of
            // them.
            Assert.Equal(first.Next(), second.Next());
            Assert.Equal(first.Range(-5, 5), second.Range(-5, 5));
            Assert.Equal(first.Value, second.Value);
            Assert.Equal(first.Range(2f, 3f), second.Range(2f, 3f));
        }
    }

    [Fact]
    public void Draws_stay_in_their_ranges()
    {
        var random = new SeedRandom(7);
        for (var i = 0; i < 2000; i++)
        {
            // The integer upper limit is exclusive, so Range(3, 6) gives 3, 4 or 5.
            Assert.InRange(random.Range(3, 6), 3, 5);
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(random.Next(), 0, int.MaxValue - 1);
        }
    }

    [Fact]
    public void Unseeded_instances_made_together_still_differ()
    {
        // The instances are made within moments of each other, so a seed taken from a coarse clock
        // alone could repeat.
        var sequences = Enumerable.Range(0, 4)
            .Select(_ => new SeedRandom())
            .Select(random => string.Join(",", Enumerable.Range(0, 8).Select(_ => random.Next())))
            .ToList();

        Assert.Equal(sequences.Count, sequences.Distinct().Count());
    }
}
