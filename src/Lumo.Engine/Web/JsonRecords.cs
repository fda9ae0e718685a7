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

    /// <summary>A JSON null for a text reads as empty, like an absent one.</summary>
    private static void NullTextsToEmpty(object o)
    {
        foreach (var f in o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (f.FieldType == typeof(string) && f.GetValue(o) is null) f.SetValue(o, "");
        foreach (var p in o.GetType().GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (p.PropertyType == typeof(string) && p.CanWrite && p.GetIndexParameters().Length == 0 && p.GetValue(o) is null) p.SetValue(o, "");
    }
}
