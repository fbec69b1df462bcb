using System.Text.Json;
using System.Text.Json.Nodes;
using BlockPuzzle.Engine;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// A what-if sweep: one configuration value of a variant set to each of several values (`--sweep NAME=V1,V2,…`).
/// NAME is a member of the variant (`cpLevelInterval`), of one of its objects (`getRedPacketSuccessInterval`, found
/// in `redPacketConfig`), or a dotted path (`redPacketConfig.getRedPacketSuccessInterval`); each value is a JSON
/// value (a number, true or false, or a text).
/// </summary>
public sealed class SimSweep
{
    public string Name { get; }
    /// <summary>The values as written.</summary>
    public IReadOnlyList<string> Values { get; }
    readonly JsonNode[] _nodes;

    SimSweep(string name, List<string> values, JsonNode[] nodes)
    {
        Name = name;
        Values = values;
        _nodes = nodes;
    }

    /// <summary>Reads NAME=V1,V2,…; throws FormatException with the reason.</summary>
    public static SimSweep Parse(string text)
    {
        int eq = text?.IndexOf('=') ?? -1;
        if (eq <= 0) throw new FormatException("takes NAME=V1,V2,… (a configuration value and the values to play it with)");
        string name = text[..eq].Trim();
        if (name.Split('.').Any(p => p.Length == 0 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')))
            throw new FormatException($"{LogText.Escape(name)} is no configuration name");
        var values = text[(eq + 1)..].Split(',').Select(v => v.Trim()).ToList();
        if (values.Count < 2 || values.Any(v => v.Length == 0)) throw new FormatException("takes two or more values, separated by commas");
        if (values.Distinct(StringComparer.Ordinal).Count() != values.Count) throw new FormatException("takes each value once");
        var nodes = values.Select(Value).ToArray();
        return new SimSweep(name, values, nodes);
    }

    // A number, true, false or null as JSON; anything else is a text.
    static JsonNode Value(string v)
    {
        try
        {
            var node = JsonNode.Parse(v);
            if (node is JsonValue) return node;
        }
        catch (JsonException) { }
        return JsonValue.Create(v);
    }

    public string LabelOf(int i) => Name + "=" + Values[i];

    /// <summary>The variant with the value set to value i; throws FormatException when the name is not found once.</summary>
    public JsonObject Apply(JsonObject variant, int i)
    {
        var copy = (JsonObject)variant.DeepClone();
        var (owner, key) = Find(copy);
        var old = owner[key];
        if (old is JsonObject or JsonArray) throw new FormatException($"{Name} is an object or a list, not a value");
        owner[key] = _nodes[i].DeepClone();
        return copy;
    }

    (JsonObject Owner, string Key) Find(JsonObject variant)
    {
        var parts = Name.Split('.');
        if (parts.Length > 1)
        {
            var at = variant;
            foreach (var p in parts[..^1])
                at = at[p] as JsonObject ?? throw new FormatException($"the variant has no object {p} on the way to {Name}");
            if (!at.ContainsKey(parts[^1])) throw new FormatException($"the variant has no {Name}");
            return (at, parts[^1]);
        }
        if (variant.ContainsKey(Name)) return (variant, Name);
        var found = variant.Where(m => m.Value is JsonObject o && o.ContainsKey(Name)).Select(m => (JsonObject)m.Value).ToList();
        return found.Count switch
        {
            1 => (found[0], Name),
            0 => throw new FormatException($"the variant has no {Name} (nor has any of its objects)"),
            _ => throw new FormatException($"{Name} is in more than one of the variant's objects: name it with a path such as {variant.First(m => m.Value is JsonObject o && o.ContainsKey(Name)).Key}.{Name}"),
        };
    }
}
