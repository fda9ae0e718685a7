using Lumo.Server.Remote;

namespace Lumo.Server.Admin;

/// <summary>One application's entry as the console's forms post it (the keys the game reads, by name).</summary>
public sealed class AppEntryForm
{
    public string? Id { get; set; }
    public bool Remove { get; set; }
    /// <summary>The posted values by key; an empty field arrives as null.</summary>
    public Dictionary<string, string?> Fields { get; set; } = new(StringComparer.Ordinal);
}

public static class ConfigEdit
{
    /// <summary>
    /// The configuration with the posted values put in: each posted entry's fields replace those of the entry
    /// with its id (added when new, left out when marked for removal); keys a form does not post stay as they were.
    /// </summary>
    public static AppConfig Apply(AppConfig current, string? version, GiftOffer? gift, IEnumerable<AppEntryForm> posted)
    {
        var apps = current.Applications.Select(a => new Dictionary<string, string>(a, StringComparer.Ordinal)).ToList();
        foreach (var p in posted)
        {
            var id = p.Id?.Trim() ?? "";
            if (id.Length == 0) continue;
            var entry = apps.FirstOrDefault(a => a["id"] == id);
            if (p.Remove)
            {
                if (entry != null) apps.Remove(entry);
                continue;
            }
            if (entry is null)
            {
                entry = AppConfig.ApplicationKeys.ToDictionary(k => k, _ => "", StringComparer.Ordinal);
                entry["id"] = id;
                entry["app_status"] = "1";
                apps.Add(entry);
            }
            foreach (var (key, value) in p.Fields)
                if (key != "id" && AppConfig.ApplicationKeys.Contains(key)) entry[key] = value?.Trim() ?? "";
        }
        return current with
        {
            UpdateVersion = version?.Trim() ?? current.UpdateVersion,
            Gift = gift ?? current.Gift,
            Applications = apps,
            Warnings = [],
        };
    }
}
