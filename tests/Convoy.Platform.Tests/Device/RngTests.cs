/*
 * Checks that the shared random generator is repeatable, bounded and evenly spread. Its state is
 * static, so each test seeds it before drawing, and an extra draw would shift the values after it.
 * Seeds are fixed, which makes the statistical limits give the same result on every run.
 */
namespace Convoy.Platform.Tests.Device;

public class RngTests
{
    public static TheoryData<int> Seeds => new() { 0, 1, 42, -7, int.MaxValue, int.MinValue };

    /// <summary>
    /// Mixes integer, float and unit draws, 150 values in all, so a replay covers the three kinds
    /// sharing one sequence.
    /// </summary>
    private static List<float> Draw(int seed)
    {
        Rng.InitState(seed);
        var values = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            values.Add(Rng.Range(-20, 20));
            values.Add(Rng.Range(0f, 900f));
            values.Add(Rng.Value);
        }

        return values;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_seed_replays_its_sequence_and_differs_from_its_neighbour(int seed)
    {
        var first = Draw(seed);

        Assert.Equal(first, Draw(seed));
        // The neighbour of int.MaxValue wraps to int.MinValue; unchecked keeps that from throwing.
        Assert.NotEqual(first, Draw(unchecked(seed + 1)));

        Rng.InitState(seed);
        Rng.Range(0, 10);
        // State is taken mid-sequence, so restoring it must resume after the first draw, not at
        // the seed.
        var state = Rng.State;
        var next = Rng.Value;
        Rng.State = state;
        Assert.Equal(next, Rng.Value);
    }

    [Theory]
    [InlineData(-20, 20)]
    [InlineData(3, 5)]
    [InlineData(0, 2)]
    [InlineData(-180, 180)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Integer_ranges_exclude_the_maximum_and_reach_every_value(int min, int max)
    {
        Rng.InitState(123);
        var counts = new Dictionary<int, int>();
        // Each value is expected about 400 times: -20 to 20 has 40 values and gets 16000 draws.
        var draws = (max - min) * 400;
        for (var i = 0; i < draws; i++)
        {
            var v = Rng.Range(min, max);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        Assert.Equal(Enumerable.Range(0, max - min).Select(k => min + k).ToHashSet(), counts.Keys.ToHashSet());
        Assert.All(counts.Values, c => Assert.InRange(c, 250, 550));
        // An empty or reversed range returns the minimum.
        Assert.Equal(7, Rng.Range(7, 7));
        Assert.Equal(7, Rng.Range(7, 3));
    }

    [Fact]
    public void Real_ranges_stay_within_both_bounds_and_spread_evenly()
    {
        Rng.InitState(9);
        var sum = 0.0;
        const int n = 20000;
        for (var i = 0; i < n; i++)
        {
            var value = Rng.Value;
            Assert.InRange(value, 0f, 1f);
            sum += value;
            Assert.InRange(Rng.Range(100f, 1000f), 100f, 1000f);
        }

        Assert.InRange(sum / n, 0.49, 0.51);
        Assert.Equal(2.5f, Rng.Range(2.5f, 2.5f));
    }
}
