/*
 * Checks the shuffle MixMe and its two halves, DrawMixSeed and MixWithSeed. The seed comes from
 * the engine's random source, so a host must be running; everything after the seed is repeatable,
 * which lets the tests work out the expected order themselves.
 */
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
        var mixed = MyUtilities.MixMe(input);
        Assert.Equal(input, mixed);
        Assert.NotSame(input, mixed);
    }

    [Fact]
    public void MixMe_draws_its_seed_from_60_to_99_inclusive_from_the_engine_source()
    {
        using var host = new TestGame().Host;
        var seeds = new HashSet<int>();
        // With 40 possible seeds, 4000 even draws miss one of them with a chance far too small to
        // matter.
        for (var i = 0; i < 4000; i++) seeds.Add(MyUtilities.DrawMixSeed());
        Assert.Equal(Enumerable.Range(60, 40), seeds.Order());

        // The seed comes from the shared source: the same engine seed gives the same shuffle.
        var items = Enumerable.Range(0, 12).Select(i => $"item{i}").ToList();
        host.Engine.Random.Seed(5);
        var seed = MyUtilities.DrawMixSeed();
        // Seeding again rewinds the source, so MixMe draws the same seed that was just read.
        host.Engine.Random.Seed(5);
        Assert.Equal(MyUtilities.MixWithSeed(items, seed), MyUtilities.MixMe(items));
    }

    [Fact]
    public void MixMe_sorts_by_keys_drawn_in_input_order_and_keeps_equal_keys_in_input_order()
    {
        using var host = new TestGame().Host;
        var input = Enumerable.Range(0, 9).Select(i => $"fruit{i}").ToList();
        var snapshot = input.ToList();
        var sawTies = false;
        for (var seed = 60; seed <= 99; seed++)
        {
            var rng = new System.Random(seed);
            // Keys run from 0 to 8, as the upper bound is exclusive. ToArray draws them once; a
            // lazy query would draw new keys at each reading.
            var keys = input.Select(_ => rng.Next(0, input.Count)).ToArray();
            sawTies |= keys.Distinct().Count() < keys.Length;
            // Insertion by key, ties after their elders: the stable order written out by hand.
            var expected = new List<(int key, string item)>();
            for (var i = 0; i < input.Count; i++)
            {
                // FindLastIndex gives -1 when no key is small enough, so the item goes to the
                // front. Keys 3, 1, 3 for a, b, c give b, a, c.
                var at = expected.FindLastIndex(e => e.key <= keys[i]) + 1;
                expected.Insert(at, (keys[i], input[i]));
            }

            var mixed = MyUtilities.MixWithSeed(input, seed);

            Assert.Equal(expected.Select(e => e.item), mixed);
        }
        Assert.True(sawTies, "the fixture must have equal keys to show the order is stable");
        Assert.Equal(snapshot, input);
    }
}
