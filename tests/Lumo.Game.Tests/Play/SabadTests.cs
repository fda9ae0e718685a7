/*
 * Checks how a Sabad hands out its resting places: in list order once, then the first one again
 * and again, and its own transform when the list is empty. The tests build a basket, may set its
 * public index, and compare the names of the places returned by successive calls.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class SabadTests
{
    private static Sabad Basket(Engine e, int places)
    {
        var basket = new GameObject(e, "basket").AddComponent<Sabad>();
        for (var i = 0; i < places; i++)
        {
            var place = new GameObject(e, $"place{i}");
            place.Transform.SetParent(basket.Transform);
            basket.transformsList.Add(place.Transform);
        }
        return basket;
    }

    [Fact]
    public void A_basket_with_three_places_hands_out_0_1_2_then_only_the_first()
    {
        using var host = new TestGame().Host;
        var basket = Basket(host.Engine, 3);

        // The query is lazy: the six calls happen while Assert.Equal reads the names, so the index
        // can be checked only after that.
        var names = Enumerable.Range(0, 6).Select(_ => basket.GetNextFruitTranform().Name);

        Assert.Equal(new[] { "place0", "place1", "place2", "place0", "place0", "place0" }, names);
        // The index goes on counting beyond the last place, which has index 2.
        Assert.Equal(5, basket.nextTransformIndex);
    }

    [Theory]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MaxValue)]
    [InlineData(-5)]
    public void A_basket_whose_count_ran_off_the_end_or_was_set_below_the_start_hands_out_the_first_place(int index)
    {
        using var host = new TestGame().Host;
        var basket = Basket(host.Engine, 3);
        // Three calls from int.MaxValue - 1 would carry a plain increment past the largest int.
        basket.nextTransformIndex = index;

        var names = Enumerable.Range(0, 3).Select(_ => basket.GetNextFruitTranform().Name);

        Assert.Equal(new[] { "place0", "place0", "place0" }, names);
    }

    [Fact]
    public void A_basket_without_places_hands_out_itself_and_says_so()
    {
        using var host = new TestGame().Host;
        var basket = new GameObject(host.Engine, "basket").AddComponent<Sabad>();
        basket.Transform.Position = new Vector3(1, -3, 0);
        Assert.Same(basket.Transform, basket.GetNextFruitTranform());
        Assert.True(host.Logged("Basket 'basket' has no resting places."));
    }
}
