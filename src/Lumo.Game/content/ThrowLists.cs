/*
 * Holds two fixed tables and a lookup over each: one gives the kinds thrown beside an item, the
 * other the pairs too alike to be thrown for each other. Neither is computed from the other, so a
 * new look-alike pair changes no row by itself; both kinds' rows must be edited with it. The rule
 * binds a row's key to its entries, not the entries to one another: the Ananas row holds both
 * holoo and Zardaloo, which are a pair. The tables are filled once, when the class is first used,
 * and the static import lets them name the kinds bare.
 */
using static LumoFruits.FruitType;

namespace LumoFruits;

/// <summary>
/// What the catching game throws besides the scene's own item: for every item, 12 other kinds of its own
/// list. Kinds a small child could take for the item at a glance (orange and tangerine, peas and beans,
/// the berries) never share a list, so every "wrong" reaction is fair.
/// </summary>
public static class ThrowLists
{
    /// <summary>
    /// The length of every row in Others. The rows are written out in full and do not read this
    /// number, so the two must change together. Each row walks its own list in FruitType order, in
    /// steps of 5 through the 19 fruits or 3 through the 20 vegetables, wrapping round and leaving
    /// out the key's look-alikes, until 12 are found. For Anar (1) that gives 6, 11, then 16 (sib)
    /// is skipped, then 2, 7, 12, 17, 3, 8, 13, 18, 4, 9.
    /// </summary>
    public const int OthersPerItem = 12;

    /// <summary>Pairs too alike in shape and colour to be told apart while flying.</summary>
    public static IReadOnlyList<(FruitType A, FruitType B)> LookAlikes { get; } = new (FruitType, FruitType)[]
    {
        (porteghal, narengi),
        (holoo, Zardaloo),
        (Zardaloo, narengi),
        (Zardaloo, porteghal),
        (tameshk, angoor),
        (angoor, blueberry),
        (tameshk, blueberry),
        (sib, Anar),
        (kiwi, nargil),
        (felfelghermez, felfeldolme),
        (felfelghermez, havij),
        (nokhodfarangi, loobiasabz),
        (kalampich, kahoo),
        (sir, piaz),
        (shalgham, sir),
        (kadootanbal, kadoo),
        (khiar, loobiasabz),
    };

    /// <summary>The other kinds thrown in each item's scene.</summary>
    public static IReadOnlyDictionary<FruitType, FruitType[]> Others { get; } = new Dictionary<FruitType, FruitType[]>
    {
        [Ananas] = [Talebi, holoo, moz, Anar, Zardaloo, tameshk, sib, Gilas, nargil, tootfarangi, angoor, Watermelon],
        [Anar] = [Zardaloo, tameshk, Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi, narengi, golabi, Lemon, porteghal],
        [Gilas] = [nargil, tootfarangi, angoor, Watermelon, kiwi, narengi, golabi, Lemon, porteghal, blueberry, Ananas, Talebi],
        [Watermelon] = [kiwi, narengi, golabi, Lemon, porteghal, blueberry, Ananas, Talebi, holoo, moz, Anar, Zardaloo],
        [Lemon] = [porteghal, blueberry, Ananas, Talebi, holoo, moz, Anar, Zardaloo, tameshk, sib, Gilas, nargil],
        [Talebi] = [holoo, moz, Anar, Zardaloo, tameshk, sib, Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi],
        [Zardaloo] = [tameshk, sib, Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi, golabi, Lemon, blueberry, Ananas],
        [nargil] = [tootfarangi, angoor, Watermelon, narengi, golabi, Lemon, porteghal, blueberry, Ananas, Talebi, holoo, moz],
        [kiwi] = [narengi, golabi, Lemon, porteghal, blueberry, Ananas, Talebi, holoo, moz, Anar, Zardaloo, tameshk],
        [porteghal] = [blueberry, Ananas, Talebi, holoo, moz, Anar, tameshk, sib, Gilas, nargil, tootfarangi, angoor],
        [holoo] = [moz, Anar, tameshk, sib, Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi, narengi, golabi],
        [tameshk] = [sib, Gilas, nargil, tootfarangi, Watermelon, kiwi, narengi, golabi, Lemon, porteghal, Ananas, Talebi],
        [tootfarangi] = [angoor, Watermelon, kiwi, narengi, golabi, Lemon, porteghal, blueberry, Ananas, Talebi, holoo, moz],
        [narengi] = [golabi, Lemon, blueberry, Ananas, Talebi, holoo, moz, Anar, tameshk, sib, Gilas, nargil],
        [blueberry] = [Ananas, Talebi, holoo, moz, Anar, Zardaloo, sib, Gilas, nargil, tootfarangi, Watermelon, kiwi],
        [moz] = [Anar, Zardaloo, tameshk, sib, Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi, narengi, golabi],
        [sib] = [Gilas, nargil, tootfarangi, angoor, Watermelon, kiwi, narengi, golabi, Lemon, porteghal, blueberry, Ananas],
        [angoor] = [Watermelon, kiwi, narengi, golabi, Lemon, porteghal, Ananas, Talebi, holoo, moz, Anar, Zardaloo],
        [golabi] = [Lemon, porteghal, blueberry, Ananas, Talebi, holoo, moz, Anar, Zardaloo, tameshk, sib, Gilas],
        [bademjan] = [gharch, sir, khiar, kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz, kadoo],
        [sibzamini] = [nokhodfarangi, zorat, shalgham, piaz, kadoo, goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli],
        [karafs] = [loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, sir, khiar, kahoo, kadootanbal, havij],
        [gharch] = [sir, khiar, kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz, kadoo, goje],
        [nokhodfarangi] = [zorat, shalgham, piaz, kadoo, goje, karafs, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch],
        [loobiasabz] = [kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, sir, kahoo, kadootanbal, havij, sibzamini, zorat],
        [sir] = [khiar, kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, kadoo, goje, karafs, loobiasabz, kalampich],
        [zorat] = [shalgham, piaz, kadoo, goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch],
        [kalampich] = [felfelghermez, felfeldolme, borookli, bademjan, gharch, sir, khiar, kadootanbal, havij, sibzamini, nokhodfarangi, zorat],
        [khiar] = [kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz, kadoo, goje, karafs, kalampich],
        [shalgham] = [piaz, kadoo, goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, khiar],
        [felfelghermez] = [borookli, bademjan, gharch, sir, khiar, kahoo, kadootanbal, sibzamini, nokhodfarangi, zorat, shalgham, piaz],
        [kahoo] = [kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz, kadoo, goje, karafs, loobiasabz, felfelghermez],
        [piaz] = [kadoo, goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, khiar, kahoo],
        [felfeldolme] = [borookli, bademjan, gharch, sir, khiar, kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham],
        [kadootanbal] = [havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz, goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme],
        [kadoo] = [goje, karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, sir, khiar, kahoo],
        [borookli] = [bademjan, gharch, sir, khiar, kahoo, kadootanbal, havij, sibzamini, nokhodfarangi, zorat, shalgham, piaz],
        [havij] = [sibzamini, nokhodfarangi, zorat, shalgham, piaz, kadoo, goje, karafs, loobiasabz, kalampich, felfeldolme, borookli],
        [goje] = [karafs, loobiasabz, kalampich, felfelghermez, felfeldolme, borookli, bademjan, gharch, sir, khiar, kahoo, kadootanbal],
    };

    /// <summary>
    /// Returns the table's own array in its written order, not a copy, so callers share it and must
    /// treat it as fixed. Each of the 39 kinds has a row; a value outside the enum, such as a bad
    /// cast, throws KeyNotFoundException rather than giving an empty list.
    /// </summary>
    public static IReadOnlyList<FruitType> Of(FruitType type) => Others[type];

    /// <summary>
    /// Each pair is stored once, in one order, so both orders are tested and the arguments can be
    /// swapped freely. Likeness does not carry over from pair to pair: holoo matches Zardaloo and
    /// Zardaloo matches porteghal, yet holoo and porteghal give false, and porteghal's row does
    /// throw holoo. A kind compared with itself also gives false, since no pair repeats a kind, so
    /// a caller that must exclude the item itself has to test for equality too.
    /// </summary>
    public static bool AreLookAlikes(FruitType a, FruitType b) =>
        LookAlikes.Any(p => (p.A == a && p.B == b) || (p.A == b && p.B == a));
}
