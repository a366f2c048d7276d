/*
 * Checks that GameRandom repeats its sequence for a given seed and respects its range limits.
 * GameRandom is global state, so each test seeds it before drawing.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public sealed class RandomTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mixes integer, float and double draws, so a change in any of them shows. The R format keeps
    /// every significant digit, and the invariant culture prevents decimal commas from blending
    /// with the separator.
    /// </summary>
    private static string Draws()
    {
        var parts = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            parts.Add(GameRandom.Range(0, 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
            parts.Add(GameRandom.Range(-1f, 1f).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            parts.Add(GameRandom.NextDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        return string.Join(",", parts);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        GameRandom.Seed(42);
        var first = Draws();
        GameRandom.Seed(42);
        Assert.Equal(first, Draws());
        GameRandom.Seed(43);
        Assert.NotEqual(first, Draws());

        // Pinned values: the sequence must not change between runs, machines or releases.
        var source = new RandomSource(7);
        Assert.Equal(new RandomSource(7).NextUInt(), source.NextUInt());
        GameRandom.Seed(7);
        int[] drawn = [GameRandom.Range(0, 1000), GameRandom.Range(0, 1000), GameRandom.Range(0, 1000)];
        Assert.Equal(PinnedSeven, drawn);
    }

    /// <summary>
    /// The first three draws of Range(0, 1000) after Seed(7). Changing the generator or the way
    /// Range maps its output breaks this.
    /// </summary>
    private static readonly int[] PinnedSeven = [784, 761, 723];

    [Fact]
    public void Draws_stay_inside_their_ranges()
    {
        GameRandom.Seed(1);
        var seen = new bool[6];
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is exclusive for integers: six values, -3 to 2, which n + 3 maps to
            // indexes 0 to 5.
            int n = GameRandom.Range(-3, 3);
            Assert.InRange(n, -3, 2);
            seen[n + 3] = true;
            Assert.InRange(GameRandom.Value, 0f, 1f);
            Assert.InRange(GameRandom.Range(2f, 5f), 2f, 5f);
            double d = GameRandom.NextDouble();
            Assert.True(d >= 0 && d < 1);
        }
        Assert.All(seen, Assert.True);
        // An empty or reversed range returns its lower argument instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
        // The width of this range does not fit in an int.
        Assert.InRange(GameRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
