using System.Text.Json;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>One child of the family: the figure and colour they know as theirs (no reading needed) and a name for the grown-up.</summary>
public sealed record ChildProfile(string Id, string Name, FruitType Figure, string Colour);

/// <summary>
/// The children who play on this device, up to six, each with a folder of their own inside the data folder
/// ("children/ID/") holding the same files as the data folder held for one child: SavedData.dat, prefs.json,
/// and the play history. The list is "children.json". The device's own stored values (store, links, the
/// installation, analytics, messages) stay in the data folder's prefs.json; the child's keys
/// (<see cref="IsChildKey"/>) are routed to the chosen child's prefs.json, so every part of the game reads the
/// chosen child's coins, profile and marks without knowing there are several.
/// </summary>
public sealed class ChildData
{
    public const int MaxChildren = 6;
    public const string ListFile = "children.json";
    public const string FolderName = "children";
    public const int MaxListBytes = 64 * 1024;

    /// <summary>The figures a new child may pick (ones a small child knows), and the colours.</summary>
    public static readonly FruitType[] Figures =
        [FruitType.sib, FruitType.moz, FruitType.havij, FruitType.tootfarangi, FruitType.Watermelon, FruitType.angoor,
         FruitType.porteghal, FruitType.golabi, FruitType.Ananas, FruitType.kadootanbal, FruitType.goje, FruitType.borookli];
    public static readonly string[] Colours =
        [Palette.RedCode, Palette.BlueCode, Palette.GreenCode, Palette.YellowCode, Palette.PurpleCode, Palette.PinkCode];

    /// <summary>The stored values that belong to a child rather than to the device.</summary>
    public static bool IsChildKey(string key) =>
        key is Coins.Key or LevelLoader.FirstTimeKey or ScoresService.NameKey or ScoresService.AgeKey or ScoresService.CityKey
        || key.StartsWith(PlayedItems.KeyPrefix, StringComparison.Ordinal)
        || key.StartsWith(ChildKeyPrefix, StringComparison.Ordinal);

    /// <summary>Keys of a child's own settings added from now on (the time budget, the recordings choice) start with this.</summary>
    public const string ChildKeyPrefix = "child_";

    private readonly Engine engine;
    private readonly string? dataFolder;
    private readonly List<ChildProfile> children = new();
    private int nextId = 1;
    private string currentId = "";

    /// <summary>The chosen child's own store (prefs.json in their folder), to which the engine's store routes the child keys.</summary>
    public KeyValueStore CurrentPrefs { get; private set; } = new();

    /// <summary>Whether a child was picked on the "who is playing" page (or there was only one) in this run.</summary>
    public bool ChosenThisRun { get; private set; }

    public event Action? Changed;

    private ChildData(Engine engine)
    {
        this.engine = engine;
        dataFolder = engine.DataFolder;
    }

    public static ChildData Of(Engine engine) =>
        engine.GetService<ChildData>() ?? throw new InvalidOperationException("The children's data is opened by GameSetup");

    /// <summary>Reads the list (making the first child from the data folder's one-child files on the first start) and routes to the current child.</summary>
    public static ChildData Open(Engine engine, Action<int>? afterMigrationStep = null)
    {
        var data = new ChildData(engine);
        engine.SetService(data);
        data.Load(afterMigrationStep);
        return data;
    }

    public IReadOnlyList<ChildProfile> All => children;
    public ChildProfile Current => children.First(c => c.Id == currentId);
    public bool NeedsChoice => children.Count > 1 && !ChosenThisRun;

    /// <summary>The child's folder, or null in a run without a data folder.</summary>
    public string? FolderOf(string id) => dataFolder is null ? null : Path.Combine(dataFolder, FolderName, id);
    public string? CurrentFolder => FolderOf(currentId);

    private string? ListPath => dataFolder is null ? null : Path.Combine(dataFolder, ListFile);

    private void Load(Action<int>? afterMigrationStep)
    {
        if (dataFolder is null)
        {
            children.Add(new ChildProfile("1", "", Figures[0], Colours[0]));
            nextId = 2;
            Use("1", chosen: true);
            return;
        }
        // No list: the first start of this version (or one killed before it wrote the list). A list that
        // does not read: the children's folders say who the children are.
        var read = ReadList();
        if (read == StoredReadOutcome.Missing || (read != StoredReadOutcome.Read && !Rebuild())) Migrate(afterMigrationStep);
        foreach (var c in children)
            if (FolderOf(c.Id) is { } f && Directory.Exists(f)) AtomicFile.RemoveStaleTemps(f, engine.Log);
        var start = children.Any(c => c.Id == currentId) ? currentId : children[0].Id;
        Use(start, chosen: children.Count == 1);
    }

    /// <summary>
    /// The first start of this version on a one-child data folder: that child's files are copied (never moved:
    /// an older version still finds them where they were) into the first child's folder, and the list is
    /// written last. A run killed before the list is written leaves no list, and the next start copies again.
    /// </summary>
    private void Migrate(Action<int>? afterStep)
    {
        var folder = FolderOf("1")!;
        var step = 0;
        Directory.CreateDirectory(folder);
        afterStep?.Invoke(++step);
        CopyIfThere(SavedDataFile.PathIn(dataFolder!), Path.Combine(folder, SavedDataFile.FileName), SavedDataFile.MaxFileBytes);
        afterStep?.Invoke(++step);
        CopyIfThere(Path.Combine(dataFolder!, "prefs.json"), Path.Combine(folder, "prefs.json"), KeyValueStore.MaxFileBytes);
        afterStep?.Invoke(++step);
        var name = new KeyValueStore(Path.Combine(folder, "prefs.json"), engine.Log).GetString(ScoresService.NameKey).Trim();
        children.Clear();
        children.Add(new ChildProfile("1", name, Figures[0], Colours[0]));
        nextId = 2;
        currentId = "1";
        WriteList();
        afterStep?.Invoke(++step);
        engine.Log.Info("Children: the data folder's one child is now the first child.");
    }

    private void CopyIfThere(string from, string to, int limit)
    {
        switch (StoredFile.TryRead(from, limit, out var bytes, out var problem))
        {
            case StoredReadOutcome.Read:
                AtomicFile.Write(to, bytes);
                break;
            case StoredReadOutcome.Missing:
                break;
            default:
                engine.Log.Warning($"Children: {Path.GetFileName(from)} not copied to the first child ({problem}); it stays where it is.");
                break;
        }
    }

    /// <summary>A list that does not read, when children's folders exist: the folders are the children (names from their profiles).</summary>
    private bool Rebuild()
    {
        var root = Path.Combine(dataFolder!, FolderName);
        if (!Directory.Exists(root)) return false;
        var ids = Directory.EnumerateDirectories(root).Select(Path.GetFileName).OfType<string>()
            .Where(n => int.TryParse(n, out var v) && v > 0).OrderBy(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).Take(MaxChildren).ToList();
        if (ids.Count == 0) return false;
        children.Clear();
        for (var i = 0; i < ids.Count; i++)
        {
            var name = new KeyValueStore(Path.Combine(root, ids[i], "prefs.json"), engine.Log).GetString(ScoresService.NameKey).Trim();
            children.Add(new ChildProfile(ids[i], name, Figures[i % Figures.Length], Colours[i % Colours.Length]));
        }
        nextId = ids.Max(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)) + 1;
        currentId = ids[0];
        SetAsideList();
        WriteList();
        engine.Log.Warning($"Children: the list did not read; made again from {ids.Count} children's folders.");
        return true;
    }

    private void SetAsideList()
    {
        var path = ListPath!;
        if (!File.Exists(path)) return;
        for (var n = 1; ; n++)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + (n > 1 ? "-" + n : "");
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return;
        }
    }

    private sealed class ListRecord
    {
        public int version { get; set; } = 1;
        public int next { get; set; }
        public string current { get; set; } = "";
        public List<ChildRecord> children { get; set; } = new();
    }

    private sealed class ChildRecord
    {
        public string id { get; set; } = "";
        public string name { get; set; } = "";
        public string figure { get; set; } = "";
        public string colour { get; set; } = "";
    }

    private StoredReadOutcome ReadList()
    {
        var outcome = StoredFile.TryRead(ListPath!, MaxListBytes, out var bytes, out _);
        if (outcome != StoredReadOutcome.Read) return outcome;
        const StoredReadOutcome bad = StoredReadOutcome.Unreadable;
        ListRecord? list;
        try { list = JsonSerializer.Deserialize<ListRecord>(bytes); }
        catch (JsonException) { return bad; }
        if (list?.children is not { Count: > 0 and <= MaxChildren } read) return bad;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parsed = new List<ChildProfile>();
        foreach (var c in read)
        {
            if (c is null || !int.TryParse(c.id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0
                || !seen.Add(c.id)) return bad;
            var figure = Enum.TryParse<FruitType>(c.figure, out var f) && Enum.IsDefined(f) ? f : Figures[0];
            var colour = Colours.Contains(c.colour) ? c.colour : Colours[0];
            parsed.Add(new ChildProfile(c.id, (c.name ?? "").Trim(), figure, colour));
        }
        children.Clear();
        children.AddRange(parsed);
        nextId = Math.Max(list.next, parsed.Max(c => int.Parse(c.Id, System.Globalization.CultureInfo.InvariantCulture)) + 1);
        currentId = list.current ?? "";
        return StoredReadOutcome.Read;
    }

    private void WriteList()
    {
        if (ListPath is not { } path) return;
        var record = new ListRecord
        {
            next = nextId,
            current = currentId,
            children = children.Select(c => new ChildRecord { id = c.Id, name = c.Name, figure = c.Figure.ToString(), colour = c.Colour }).ToList(),
        };
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(record, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Children: the list was not written: {ex.Message}");
        }
    }

    private PlayHistory? history;

    /// <summary>The chosen child's play history (read, and folded, on first use).</summary>
    public PlayHistory History => history ??= HistoryOf(currentId);

    /// <summary>A child's play history as it is on disk (the chosen child's is <see cref="History"/>).</summary>
    public PlayHistory HistoryOf(string id)
    {
        if (id == currentId && history != null) return history;
        return FolderOf(id) is { } folder ? new PlayHistory(folder, TimeBudget.LocalDay(WallClock.Of(engine)), engine.Log) : new PlayHistory();
    }

    /// <summary>Makes <paramref name="id"/> the child who plays: their store, their settings file, their sound switches.</summary>
    public void Choose(string id)
    {
        if (children.All(c => c.Id != id)) return;
        PlayRecorder.Of(engine).End(won: false);
        TimeBudget.Of(engine).BeforeChildChanges();
        Use(id, chosen: true);
        WriteList();
        if (GameController.In(engine) is { } game)
        {
            game.LoadSavedData();
            AudioController.In(engine)?.UpdateBGAudio(game.GetBGMusic());
            if (AudioController.In(engine) is { } audio) audio.isSFXOn = game.GetSFXMusic();
        }
        engine.Log.Info($"Children: child {id} plays.");
        Changed?.Invoke();
    }

    private void Use(string id, bool chosen)
    {
        currentId = id;
        history = null;
        ChosenThisRun |= chosen;
        CurrentPrefs = FolderOf(id) is { } folder ? new KeyValueStore(Path.Combine(folder, "prefs.json"), engine.Log) : new KeyValueStore();
        engine.Prefs.Route(IsChildKey, CurrentPrefs);
        SyncRecordings();
    }

    /// <summary>The chosen child's choice of the grown-up's recordings, handed to the voices (once they exist).</summary>
    public void SyncRecordings()
    {
        if (engine.GetService<AssetLibrary>() != null) VoiceRecordings.Of(engine).UseRecordings = ChildSettingsPanel.UsesRecordings(CurrentPrefs);
    }

    /// <summary>Another child is to pick on the "who is playing" page (the rest scene's way to let a sibling play).</summary>
    public void ForgetChoice() => ChosenThisRun = children.Count == 1;

    /// <summary>A store of another child (the parents' corner reads it), or the current one's.</summary>
    public KeyValueStore PrefsOf(string id) =>
        id == currentId ? CurrentPrefs : FolderOf(id) is { } folder ? new KeyValueStore(Path.Combine(folder, "prefs.json"), engine.Log) : new KeyValueStore();

    /// <summary>A new child with a fresh folder (a first start of their own: the tutorial, no coins); null when six are there.</summary>
    public ChildProfile? Add(string name, FruitType figure, string colour)
    {
        if (children.Count >= MaxChildren) return null;
        var child = new ChildProfile((nextId++).ToString(System.Globalization.CultureInfo.InvariantCulture), name.Trim(), figure, colour);
        if (FolderOf(child.Id) is { } folder)
        {
            // A folder left by a child removed while its files were open: not this child's.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        children.Add(child);
        WriteList();
        Changed?.Invoke();
        return child;
    }

    public void Rename(string id, string name)
    {
        var i = children.FindIndex(c => c.Id == id);
        if (i < 0) return;
        children[i] = children[i] with { Name = name.Trim() };
        WriteList();
        Changed?.Invoke();
    }

    /// <summary>
    /// Removes a child and their folder (the last child stays: the game always has one). The list is written
    /// first, so a run killed halfway leaves only a folder no list names, which a later child never reuses.
    /// </summary>
    public bool Remove(string id)
    {
        var i = children.FindIndex(c => c.Id == id);
        if (i < 0 || children.Count == 1) return false;
        if (currentId == id)
        {
            PlayRecorder.Of(engine).End(won: false);
            TimeBudget.Of(engine).BeforeChildChanges();
        }
        children.RemoveAt(i);
        if (currentId == id) Use(children[0].Id, chosen: ChosenThisRun);
        WriteList();
        if (FolderOf(id) is { } folder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Children: the folder of child {id} was not removed: {ex.Message}");
            }
        }
        if (currentId != id && GameController.In(engine) is { } game) game.LoadSavedData();
        engine.Log.Info($"Children: child {id} removed.");
        Changed?.Invoke();
        return true;
    }
}
