/*
 * Pins the integer and real draws of SharedRandom to recorded values, so a change to its algorithm
 * or seeding fails here, then checks the bounds of both kinds of draw.
 */
using Throk.Engine.Core;

namespace Throk.Engine.Tests.Core;

public sealed class SharedRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(122)]
    public void The_same_seed_gives_the_pinned_sequence(int seed)
    {
        var random = new SharedRandom(seed);
        // ToArray makes the six draws now; left lazy, they would run after the real draw below and
        // shift it.
        var draws = Enumerable.Range(0, 6).Select(_ => random.Range(0, 123)).ToArray();
        var expected = seed == 0 ? Pinned0 : Pinned122;
        Assert.Equal(expected, draws);
        // This is the seventh draw of the same stream, so its value depends on the six before it.
        Assert.Equal(seed == 0 ? 0.024408044f : 0.7525775f, random.Range(0f, 1f));

        random.InitState(seed);
        Assert.Equal(expected, Enumerable.Range(0, 6).Select(_ => random.Range(0, 123)));
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_real_draws_include_both()
    {
        var random = new SharedRandom(7);
        var ints = Enumerable.Range(0, 20_000).Select(_ => random.Range(0, 123)).ToList();
        // With 123 possible values, 20,000 draws average about 163 each, so both ends turn up.
        Assert.Equal(0, ints.Min());
        Assert.Equal(122, ints.Max());
        Assert.Equal(5, random.Range(5, 5));

        var reals = Enumerable.Range(0, 20_000).Select(_ => random.Range(-1f, 1f)).ToList();
        Assert.All(reals, r => Assert.InRange(r, -1f, 1f));
        Assert.Equal(1f, new SharedRandom(0).Range(1f, 1f));
    }

    private static readonly int[] Pinned0 = [109, 32, 1, 82, 4, 63];
    private static readonly int[] Pinned122 = [28, 38, 57, 0, 28, 121];
}
