namespace LumoFruits;

/// <summary>
/// The 39 items. The names bind: they are the play scenes' and the item templates' names and the file names
/// of the art and voices, so they stay exactly as spelled here. Values 0–18 are fruits, 19–38 vegetables.
/// </summary>
public enum FruitType
{
    Ananas = 0,
    Anar = 1,
    Gilas = 2,
    Watermelon = 3,
    Lemon = 4,
    Talebi = 5,
    Zardaloo = 6,
    nargil = 7,
    kiwi = 8,
    porteghal = 9,
    holoo = 10,
    tameshk = 11,
    tootfarangi = 12,
    narengi = 13,
    blueberry = 14,
    moz = 15,
    sib = 16,
    angoor = 17,
    golabi = 18,
    bademjan = 19,
    sibzamini = 20,
    karafs = 21,
    gharch = 22,
    nokhodfarangi = 23,
    loobiasabz = 24,
    sir = 25,
    zorat = 26,
    kalampich = 27,
    khiar = 28,
    shalgham = 29,
    felfelghermez = 30,
    kahoo = 31,
    piaz = 32,
    felfeldolme = 33,
    kadootanbal = 34,
    kadoo = 35,
    borookli = 36,
    havij = 37,
    goje = 38,
}
