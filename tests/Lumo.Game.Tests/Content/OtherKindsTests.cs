using LumoFruits;

namespace Lumo.Game.Tests;

public class OtherKindsTests
{
    /// <summary>
    /// Items of one colour as the figures are drawn (not the catalogue's colours: the kiwi's is its flesh,
    /// the bell pepper and the squash are drawn green). A ground kind never shares the item's colour.
    /// </summary>
    private static readonly FruitType[][] SameColour =
    {
        new[] { FruitType.Zardaloo, FruitType.porteghal, FruitType.holoo, FruitType.narengi, FruitType.Talebi },
        new[] { FruitType.sib, FruitType.Anar, FruitType.Gilas, FruitType.tootfarangi },
        new[] { FruitType.Lemon, FruitType.Ananas, FruitType.moz },
        new[] { FruitType.tameshk, FruitType.blueberry, FruitType.angoor },
        new[] { FruitType.nargil, FruitType.kiwi },
        new[] { FruitType.borookli, FruitType.felfeldolme, FruitType.kadoo, FruitType.kahoo, FruitType.kalampich, FruitType.karafs, FruitType.khiar, FruitType.loobiasabz, FruitType.nokhodfarangi },
        new[] { FruitType.felfelghermez, FruitType.goje },
        new[] { FruitType.havij, FruitType.kadootanbal, FruitType.piaz },
        new[] { FruitType.gharch, FruitType.sibzamini, FruitType.sir },
        new[] { FruitType.bademjan, FruitType.shalgham },
    };

    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Each_item_has_three_or_more_ground_kinds_of_its_own_list_in_other_colours(FruitType type)
    {
        Assert.True(OtherKinds.Ground.TryGetValue(type, out var others), $"{type} has no ground kinds");
        Assert.True(others!.Length >= 3, $"{type}: {others.Length} kinds");
        Assert.Equal(others.Length, others.Distinct().Count());
        Assert.DoesNotContain(type, others);
        Assert.All(others, o => Assert.Equal(Catalogue.Get(type).List, Catalogue.Get(o).List));
        var family = SameColour.FirstOrDefault(f => f.Contains(type)) ?? Array.Empty<FruitType>();
        Assert.All(others, o => Assert.DoesNotContain(o, family));
        // The catching game's pairs count too.
        Assert.All(others, o => Assert.DoesNotContain((type, o), ThrowLists.LookAlikes.SelectMany(p => new[] { p, (p.B, p.A) })));
    }
}
