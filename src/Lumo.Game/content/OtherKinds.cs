namespace LumoFruits;

/// <summary>
/// For each item, other kinds from its own list that a small child tells apart from it at a glance:
/// another colour and another shape (no apricot beside the peach, no tangerine beside the orange).
/// Scenes and tests read the same table.
/// </summary>
public static class OtherKinds
{
    /// <summary>Grown on the ground beside the item in the basket game, in order of use.</summary>
    public static IReadOnlyDictionary<FruitType, FruitType[]> Ground { get; } = new Dictionary<FruitType, FruitType[]>
    {
        [FruitType.Ananas] = new[] { FruitType.sib, FruitType.blueberry, FruitType.golabi },
        [FruitType.Anar] = new[] { FruitType.moz, FruitType.blueberry, FruitType.golabi },
        [FruitType.Gilas] = new[] { FruitType.moz, FruitType.golabi, FruitType.angoor },
        [FruitType.Watermelon] = new[] { FruitType.moz, FruitType.angoor, FruitType.porteghal },
        [FruitType.Lemon] = new[] { FruitType.sib, FruitType.angoor, FruitType.nargil },
        [FruitType.Talebi] = new[] { FruitType.tootfarangi, FruitType.blueberry, FruitType.golabi },
        [FruitType.Zardaloo] = new[] { FruitType.Gilas, FruitType.blueberry, FruitType.golabi },
        [FruitType.nargil] = new[] { FruitType.moz, FruitType.tootfarangi, FruitType.golabi },
        [FruitType.kiwi] = new[] { FruitType.moz, FruitType.Anar, FruitType.blueberry },
        [FruitType.porteghal] = new[] { FruitType.angoor, FruitType.golabi, FruitType.Gilas },
        [FruitType.holoo] = new[] { FruitType.moz, FruitType.angoor, FruitType.golabi },
        [FruitType.tameshk] = new[] { FruitType.Lemon, FruitType.porteghal, FruitType.golabi },
        [FruitType.tootfarangi] = new[] { FruitType.moz, FruitType.blueberry, FruitType.golabi },
        [FruitType.narengi] = new[] { FruitType.blueberry, FruitType.golabi, FruitType.moz },
        [FruitType.blueberry] = new[] { FruitType.Lemon, FruitType.sib, FruitType.porteghal },
        [FruitType.moz] = new[] { FruitType.sib, FruitType.angoor, FruitType.Watermelon },
        [FruitType.sib] = new[] { FruitType.moz, FruitType.angoor, FruitType.kiwi },
        [FruitType.angoor] = new[] { FruitType.moz, FruitType.porteghal, FruitType.Watermelon },
        [FruitType.golabi] = new[] { FruitType.tootfarangi, FruitType.angoor, FruitType.porteghal },

        [FruitType.bademjan] = new[] { FruitType.havij, FruitType.zorat, FruitType.goje },
        [FruitType.sibzamini] = new[] { FruitType.borookli, FruitType.goje, FruitType.bademjan },
        [FruitType.karafs] = new[] { FruitType.goje, FruitType.bademjan, FruitType.kadootanbal },
        [FruitType.gharch] = new[] { FruitType.borookli, FruitType.goje, FruitType.bademjan },
        [FruitType.nokhodfarangi] = new[] { FruitType.havij, FruitType.goje, FruitType.bademjan },
        [FruitType.loobiasabz] = new[] { FruitType.kadootanbal, FruitType.goje, FruitType.sir },
        [FruitType.sir] = new[] { FruitType.borookli, FruitType.havij, FruitType.bademjan },
        [FruitType.zorat] = new[] { FruitType.bademjan, FruitType.goje, FruitType.borookli },
        [FruitType.kalampich] = new[] { FruitType.havij, FruitType.bademjan, FruitType.felfelghermez },
        [FruitType.khiar] = new[] { FruitType.goje, FruitType.kadootanbal, FruitType.shalgham },
        [FruitType.shalgham] = new[] { FruitType.havij, FruitType.borookli, FruitType.zorat },
        [FruitType.felfelghermez] = new[] { FruitType.borookli, FruitType.sir, FruitType.kadootanbal },
        [FruitType.kahoo] = new[] { FruitType.havij, FruitType.goje, FruitType.bademjan },
        [FruitType.piaz] = new[] { FruitType.borookli, FruitType.zorat, FruitType.bademjan },
        [FruitType.felfeldolme] = new[] { FruitType.bademjan, FruitType.havij, FruitType.sir },
        [FruitType.kadootanbal] = new[] { FruitType.borookli, FruitType.bademjan, FruitType.sir },
        [FruitType.kadoo] = new[] { FruitType.bademjan, FruitType.goje, FruitType.sir },
        [FruitType.borookli] = new[] { FruitType.havij, FruitType.goje, FruitType.sir },
        [FruitType.havij] = new[] { FruitType.borookli, FruitType.bademjan, FruitType.sir },
        [FruitType.goje] = new[] { FruitType.borookli, FruitType.zorat, FruitType.bademjan },
    };
}
