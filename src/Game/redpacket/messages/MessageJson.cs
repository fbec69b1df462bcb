using System.Reflection;
using System.Text.Json;

namespace vuko;

/// <summary>
/// The JSON form of cash-server messages: an object of the public instance fields in declaration order
/// (strings as strings, int and float as numbers, bool as true/false). Reading ignores keys that name no field
/// and leaves absent fields at their defaults.
/// </summary>
internal static class MessageJson
{
    static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    /// <summary>The public instance fields of a message type, base classes first, each in declaration order.</summary>
    internal static IEnumerable<FieldInfo> Fields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                yield return f;
    }

    /// <summary>The message's JSON text as UTF-8 bytes.</summary>
    public static byte[] Write(object message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var f in Fields(message.GetType()))
            {
                var value = f.GetValue(message);
                switch (value)
                {
                    case null: w.WriteNull(f.Name); break;
                    case string s: w.WriteString(f.Name, s); break;
                    case int i: w.WriteNumber(f.Name, i); break;
                    case long l: w.WriteNumber(f.Name, l); break;
                    case float x: w.WriteNumber(f.Name, x); break;
                    case double d: w.WriteNumber(f.Name, d); break;
                    case bool b: w.WriteBoolean(f.Name, b); break;
                    default: throw new NotSupportedException("message field of type " + f.FieldType.Name);
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The record of the given type read from text; throws JsonException when the text does not fit, and
    /// InvalidDataException when it is no object (JSON null) or carries a number too large to be a number
    /// (the reader turns 1e39 into infinity for a float, and a balance must never become one). Absent keys keep
    /// their defaults, as the protocol has it: each handler guards what a default would harm where it would.
    /// </summary>
    public static GCBase Read(string text, Type type)
    {
        var record = JsonSerializer.Deserialize(text, type, ReadOptions) as GCBase
            ?? throw new InvalidDataException("the reply is no " + type.Name + " object");
        foreach (var f in Fields(type))
        {
            var value = f.GetValue(record);
            if (value is float x && !float.IsFinite(x) || value is double d && !double.IsFinite(d))
                throw new InvalidDataException("the reply's " + f.Name + " is out of range");
        }
        return record;
    }
}
