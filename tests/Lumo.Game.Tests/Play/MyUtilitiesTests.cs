using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class MyUtilitiesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void MixMe_of_an_empty_or_one_element_list_gives_it_back_in_a_new_list(int count)
    {
        using var host = new TestGame().Host;
        var input = Enumerable.Range(10, count).ToList();
        var mixed = MyUtilities.MixMe(host.Engine.Random, input);
        Assert.Equal(input, mixed);
        Assert.NotSame(input, mixed);
    }

    [Fact]
    public void MixMe_draws_its_seed_from_60_to_99_inclusive_from_the_engine_source()
    {
        using var host = new TestGame().Host;
        var seeds = new HashSet<int>();
        for (var i = 0; i < 4000; i++) seeds.Add(MyUtilities.DrawMixSeed(host.Engine.Random));
        Assert.Equal(Enumerable.Range(60, 40), seeds.Order());

        // The seed comes from the shared source: the same engine seed gives the same shuffle.
        var items = Enumerable.Range(0, 12).Select(i => $"item{i}").ToList();
        host.Engine.Random.Seed(5);
        var seed = MyUtilities.DrawMixSeed(host.Engine.Random);
        host.Engine.Random.Seed(5);
        Assert.Equal(MyUtilities.MixWithSeed(items, seed), MyUtilities.MixMe(host.Engine.Random, items));
    }

    [Theory]
    // seed, the order it gives "abcdefghi": pinned, so a change in how the keys are drawn or ties are broken
    // shows. 60 and 77 draw equal keys (b, d, i; b, g and a, d, e), which keep their input order.
    [InlineData(60, "aebdihcgf")]
    [InlineData(61, "hgciadbef")]
    [InlineData(77, "hbgicfade")]
    [InlineData(99, "fhgiadbce")]
    public void MixWithSeed_gives_each_seed_its_own_fixed_order(int seed, string order)
    {
        var input = "abcdefghi".Select(c => c.ToString()).ToList();
        Assert.Equal(order, string.Concat(MyUtilities.MixWithSeed(input, seed)));
        Assert.Equal(order, string.Concat(MyUtilities.MixWithSeed(input, seed)));
        Assert.Equal("abcdefghi", string.Concat(input));
    }

    [Fact]
    public void Every_seed_gives_a_different_mix_of_the_same_items()
    {
        var input = Enumerable.Range(0, 9).Select(i => $"fruit{i}").ToList();
        var orders = Enumerable.Range(60, 40).Select(seed => MyUtilities.MixWithSeed(input, seed)).ToList();
        Assert.All(orders, o => Assert.Equal(input.Order(), o.Order()));
        Assert.Equal(40, orders.Select(o => string.Join(",", o)).Distinct().Count());
    }
}
