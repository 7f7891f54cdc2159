using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quill.Profile;

/// <summary>
/// JSON of a saved record: one object whose keys are the record's public instance fields, base class fields
/// first, each class's fields in declaration order. Reading overwrites only the fields whose keys are present.
/// </summary>
public static class RecordJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static IReadOnlyList<FieldInfo> SavedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToList();
    }

    public static string Write(object record)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var field in SavedFields(record.GetType()))
            {
                writer.WritePropertyName(field.Name);
                JsonSerializer.Serialize(writer, field.GetValue(record), field.FieldType, s_options);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Overwrites the fields of <paramref name="record"/> named in <paramref name="json"/>. A JSON null leaves the
    /// field as it was. Throws <see cref="JsonException"/> for text that is not a JSON object or a value of the
    /// wrong type; fields before the bad one are already written then.
    /// </summary>
    public static void Overwrite(object record, string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("a saved record must be a JSON object, not " + root.ValueKind);
        }
        foreach (var field in SavedFields(record.GetType()))
        {
            if (!root.TryGetProperty(field.Name, out var element) || element.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            field.SetValue(record, element.Deserialize(field.FieldType, s_options));
        }
    }
}
