using LumoFruits;

namespace Lumo.Game.Tests;

public class OtherKindsTests
{
    /// <summary>
    /// Items a small child could take for one another: the same colour and a like shape. A family is
    /// judged from the figures as drawn, not from the catalogue's colours (the kiwi's is its flesh).
    /// </summary>
    private static readonly FruitType[][] LookAlikes =
    {
        new[] { FruitType.Zardaloo, FruitType.porteghal, FruitType.holoo, FruitType.narengi, FruitType.Talebi },
        new[] { FruitType.sib, FruitType.Anar, FruitType.Gilas, FruitType.tootfarangi },
        new[] { FruitType.Lemon, FruitType.Ananas, FruitType.moz },
        new[] { FruitType.tameshk, FruitType.blueberry, FruitType.angoor },
        new[] { FruitType.nargil, FruitType.kiwi },
        new[] { FruitType.karafs, FruitType.nokhodfarangi, FruitType.loobiasabz, FruitType.kalampich, FruitType.khiar, FruitType.kahoo, FruitType.borookli },
        new[] { FruitType.bademjan, FruitType.shalgham },
        new[] { FruitType.sibzamini, FruitType.gharch, FruitType.piaz, FruitType.sir },
        new[] { FruitType.zorat, FruitType.felfeldolme, FruitType.kadoo },
        new[] { FruitType.kadootanbal, FruitType.havij },
        new[] { FruitType.felfelghermez, FruitType.goje },
    };

    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Each_item_has_three_or_more_ground_kinds_of_its_own_list_that_look_nothing_like_it(FruitType type)
    {
        Assert.True(OtherKinds.Ground.TryGetValue(type, out var others), $"{type} has no ground kinds");
        Assert.True(others!.Length >= 3, $"{type}: {others.Length} kinds");
        Assert.Equal(others.Length, others.Distinct().Count());
        Assert.DoesNotContain(type, others);
        Assert.All(others, o => Assert.Equal(Catalogue.Get(type).List, Catalogue.Get(o).List));
        var family = LookAlikes.FirstOrDefault(f => f.Contains(type)) ?? Array.Empty<FruitType>();
        Assert.All(others, o => Assert.DoesNotContain(o, family));
        // The catching game's pairs count too.
        Assert.All(others, o => Assert.DoesNotContain((type, o), ThrowLists.LookAlikes.SelectMany(p => new[] { p, (p.B, p.A) })));
    }
}
