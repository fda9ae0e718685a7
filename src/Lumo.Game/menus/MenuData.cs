using Lumo.Engine;

namespace LumoFruits;

/// <summary>The animation vocabulary of a menu cell; the cell itself selects its animations by name.</summary>
public enum CellAnim
{
    idle = 0,
    Movy = 1,
}

/// <summary>One cell of a menu list: the figure it shows, the play scene it opens and the name it says.</summary>
public sealed class CellData
{
    /// <summary>Skeleton of the figure (the item rig on the item's art); it has "idle3" and "play3".</summary>
    public string? skelData;

    /// <summary>What the figure is drawn with: a colour every part is multiplied by.</summary>
    public Color skelMaterial = Color.White;

    /// <summary>The item's play scene, handed to the scene loader.</summary>
    public string sceneName = "";

    /// <summary>The item's spoken name; may be absent.</summary>
    public AudioClip? audio;

    public override string ToString() => sceneName;
}

/// <summary>The cells of a list in display order; an entry may be empty.</summary>
public sealed class CellDataList
{
    private readonly List<CellData?> cells = new();

    public CellDataList() { }

    public CellDataList(IEnumerable<CellData?> cells) => this.cells.AddRange(cells);

    public int Count => cells.Count;

    public CellData? this[int index]
    {
        get => cells[index];
        set => cells[index] = value;
    }

    public void Add(CellData? cell) => cells.Add(cell);

    /// <summary>Moves a cell to another place in the order.</summary>
    public void Move(int from, int to)
    {
        var cell = cells[from];
        cells.RemoveAt(from);
        cells.Insert(to, cell);
    }
}

/// <summary>One list of the menu (fruits or vegetables).</summary>
public sealed class MenuData
{
    public CellDataList cellDataList = new();

    /// <summary>
    /// The list of the catalogue's items of one kind, in the order of <see cref="FruitType"/>: each cell shows
    /// the item's figure, opens its play scene and says its English name.
    /// </summary>
    public static MenuData FromCatalogue(FruitList list, Func<string, AudioClip?> clip) => new()
    {
        cellDataList = new CellDataList(Catalogue.Items
            .Where(i => i.List == list)
            .OrderBy(i => i.Type)
            .Select(i => new CellData
            {
                skelData = i.SkeletonName,
                sceneName = i.SceneName,
                audio = clip(i.EnglishVoice),
            })),
    };
}
