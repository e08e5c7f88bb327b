/*
 * Checks RandomSequence draw for draw against .NET's seeded Random, then checks that the static
 * Rng resumes from a captured state.
 */
namespace Shadowstrike.Platform.Tests.Core;

/// <summary>The game's random sequence: the numbers a seeded <see cref="Random"/> gives, and a state that can be put back.</summary>
public class RngTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_seeded_sequence_draws_what_a_seeded_Random_draws(int seed)
    {
        var ours = new RandomSequence(seed);
        var theirs = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.Next(-3, 17), ours.Next(-3, 17));
            // This span is too wide for an int. Mixing the three kinds of draw in one loop also
            // shows any that uses up a different amount of the sequence.
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
        }
    }

    [Fact]
    public void A_captured_state_goes_on_with_the_same_draws()
    {
        Rng.Seed(42);
        for (int i = 0; i < 100; i++) _ = Rng.value;
        var state = Rng.Capture();
        var expected = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)).ToArray();
        // Reseeding moves the sequence elsewhere, so the match below can only come from Restore.
        Rng.Seed(7);
        Rng.Restore(state);
        Assert.Equal(expected, Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)).ToArray());
        Assert.Throws<ArgumentException>(() => Rng.Restore(new int[3]));
    }
}
