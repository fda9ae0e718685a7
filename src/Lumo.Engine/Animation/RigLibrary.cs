namespace Lumo.Engine;

/// <summary>
/// The rigs of a folder by skeleton name: "hand" is the rig file hand.rig.json, "item:sib" the rig
/// item.rig.json with "{arg}" standing for "sib". Shared animation sets are &lt;set&gt;.anim.json in the same
/// folder. Each skeleton is loaded once and kept.
/// </summary>
public sealed class RigLibrary
{
    public const string RigSuffix = ".rig.json";
    public const string AnimationSetSuffix = ".anim.json";

    private readonly Dictionary<string, SkeletonData> cache = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public RigLibrary(string folder, IRigArt art)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Rig folder '{Path.GetFullPath(folder)}' does not exist");
        Folder = folder;
        Art = art;
    }

    public string Folder { get; }
    public IRigArt Art { get; }

    /// <summary>Names of the rig files (without the suffix), sorted.</summary>
    public IReadOnlyList<string> RigNames =>
        Directory.GetFiles(Folder, "*" + RigSuffix).Select(f => Path.GetFileName(f)[..^RigSuffix.Length]).Order(StringComparer.Ordinal).ToList();

    public bool HasRig(string rigName) => File.Exists(RigPath(rigName));

    /// <summary>
    /// Loads (once) and returns a skeleton; throws <see cref="RigFormatException"/> with the file and the fault.
    /// A <paramref name="density"/> below 1 is a copy of its own with pictures baked that much smaller, for a
    /// figure always drawn small (a shelf of them), so it neither holds nor draws the full-size pixels.
    /// </summary>
    public SkeletonData Get(string skeletonName, float density = 1f)
    {
        var key = density == 1f ? skeletonName : $"{skeletonName}@{density.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        lock (gate)
        {
            if (cache.TryGetValue(key, out var d)) return d;
        }
        var rig = RigLoader.RigName(skeletonName);
        var arg = skeletonName.Length > rig.Length ? skeletonName[(rig.Length + 1)..] : null;
        var path = RigPath(rig);
        if (rig.Length == 0 || rig.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || !File.Exists(path))
            throw new RigFormatException($"Rig '{skeletonName}': no rig file '{rig}{RigSuffix}' in {Folder}");
        var data = RigLoader.Load(skeletonName, File.ReadAllText(path), path, arg, Art, ReadSet, density);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var other)) return other;
            cache[key] = data;
        }
        return data;
    }

    /// <summary>
    /// Reads skeletons ahead of their first showing (one takes up to ~50 ms: its art is measured). With
    /// <paramref name="background"/> a worker thread reads them while the caller goes on stepping (a loading
    /// screen keeps moving); otherwise one is read per step, so a headless run stays in game time. Each step
    /// yields the share read so far; a skeleton that cannot be read is reported on the caller's thread.
    /// </summary>
    public IEnumerable<float> ReadAhead(IReadOnlyList<string> skeletons, bool background, Action<string> report)
    {
        if (skeletons.Count == 0) yield break;
        if (!background)
        {
            for (var i = 0; i < skeletons.Count; i++)
            {
                if (TryRead(skeletons[i]) is { } fault) report(fault);
                yield return (i + 1f) / skeletons.Count;
            }
            yield break;
        }
        var read = 0;
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var worker = Task.Run(() =>
        {
            foreach (var name in skeletons)
            {
                if (TryRead(name) is { } fault) faults.Enqueue(fault);
                Interlocked.Increment(ref read);
            }
        });
        while (!worker.IsCompleted) yield return Volatile.Read(ref read) / (float)skeletons.Count;
        if (worker.Exception is { } crash) report($"Figures not read ahead: {crash.GetBaseException().Message}");
        foreach (var f in faults) report(f);
    }

    private string? TryRead(string skeleton)
    {
        try
        {
            Get(skeleton);
            return null;
        }
        catch (Exception ex) when (ex is RigFormatException or IOException or InvalidOperationException)
        {
            return $"Figure '{skeleton}' unavailable: {ex.Message}";
        }
    }

    private (string, string) ReadSet(string set)
    {
        var path = Path.Combine(Folder, set + AnimationSetSuffix);
        if (!File.Exists(path)) throw new FileNotFoundException($"No animation set '{set}'", path);
        return (File.ReadAllText(path), path);
    }

    private string RigPath(string rig) => Path.Combine(Folder, rig + RigSuffix);

    /// <summary>The engine's rig library, installed by its host.</summary>
    public static RigLibrary Of(Engine engine) => engine.Service<RigLibrary>();

    /// <summary>The rigs of an assets folder (assets/rigs) drawn from its SVG art.</summary>
    public static RigLibrary ForAssets(AssetLibrary assets) => new(assets.PathOf("rigs"), new SvgRigArt(assets));
}
