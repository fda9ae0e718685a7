namespace Lumo.Engine;

/// <summary>
/// Templates looked up by path ("Fruits/sib"). A provider makes a template on first use, so a game with
/// many items only builds what a scene asks for.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, GameObject> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> providers = new(StringComparer.Ordinal);
    private readonly List<(string prefix, Func<string, GameObject?> make)> prefixProviders = new();

    public void Add(string path, GameObject template) => cache[path] = template;
    public void AddProvider(string path, Func<GameObject> make) => providers[path] = make;

    /// <summary>Makes templates for any path under <paramref name="prefix"/>; the provider gets the rest of the path.</summary>
    public void AddPrefixProvider(string prefix, Func<string, GameObject?> make) => prefixProviders.Add((prefix, make));

    public GameObject? Load(string path)
    {
        if (cache.TryGetValue(path, out var t)) return t;
        GameObject? made = null;
        if (providers.TryGetValue(path, out var make)) made = make();
        else
            foreach (var (prefix, mk) in prefixProviders)
                if (path.StartsWith(prefix, StringComparison.Ordinal) && (made = mk(path[prefix.Length..])) != null) break;
        if (made != null) cache[path] = made;
        return made;
    }
}
