using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumo.Engine;

/// <summary>
/// Reads JSON objects into plain records: keys match field names exactly (case counts), unknown keys are
/// ignored, absent values keep the record's defaults, numbers may arrive as strings. Malformed text is a
/// failure with a reason, never an exception.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static bool TryRead<T>(string? text, out T record, out string error) where T : new()
    {
        record = new T();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty answer"; return false; }
        try
        {
            var r = JsonSerializer.Deserialize<T>(text, Options);
            if (r is null) { error = "null answer"; return false; }
            record = r;
            NullTextsToEmpty(record);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>A JSON null for a text reads as empty, like an absent one, in nested records and lists too.</summary>
    private static void NullTextsToEmpty(object o, int depth = 0)
    {
        if (depth > 64) return;
        if (o is System.Collections.IList list)
        {
            foreach (var e in list) Nested(e, depth);
            return;
        }
        foreach (var f in o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (f.FieldType == typeof(string)) { if (f.GetValue(o) is null) f.SetValue(o, ""); }
            else Nested(f.GetValue(o), depth);
        foreach (var p in o.GetType().GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length != 0 || !p.CanRead) continue;
            if (p.PropertyType == typeof(string)) { if (p.CanWrite && p.GetValue(o) is null) p.SetValue(o, ""); }
            else Nested(p.GetValue(o), depth);
        }
    }

    /// <summary>Walks into lists and the game's own record classes, not into framework types.</summary>
    private static void Nested(object? v, int depth)
    {
        if (v is System.Collections.IList || (v != null && v.GetType().IsClass && v is not string
                                               && v.GetType().Namespace?.StartsWith("System", StringComparison.Ordinal) != true))
            NullTextsToEmpty(v!, depth + 1);
    }
}
