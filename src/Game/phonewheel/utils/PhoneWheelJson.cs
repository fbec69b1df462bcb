using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PhoneWheel.Utils;

/// <summary>
/// JSON of the wheel's records by field name: requests written compactly with their public fields in declaration
/// order (the base record's first), replies read with members matched by exact name.
/// </summary>
internal static class PhoneWheelJson
{
    /// <summary>For reading replies: fields by exact name, unknown members ignored, wrong types rejected.</summary>
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    // Texts go out as UTF-8 (Chinese names and addresses unescaped) with only the escapes JSON requires; the
    // relaxed encoder is the one for bodies that are never embedded in a web page.
    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string ToJson(object record)
    {
        if (record == null) return "null";
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = Encoder }))
        {
            writer.WriteStartObject();
            foreach (var field in FieldsInOrder(record.GetType()))
            {
                writer.WritePropertyName(field.Name);
                WriteValue(writer, field.GetValue(record), field.FieldType);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object value, Type type)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case long l: w.WriteNumberValue(l); return;
            case int i: w.WriteNumberValue(i); return;
            case double d: w.WriteNumberValue(d); return;
            case float f: w.WriteNumberValue(f); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e)); return;
            default: JsonSerializer.Serialize(w, value, type, Options); return;
        }
    }

    /// <summary>Public instance fields, the base class's before the derived class's, each class's in declaration order.</summary>
    static IEnumerable<FieldInfo> FieldsInOrder(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                yield return f;
    }
}
