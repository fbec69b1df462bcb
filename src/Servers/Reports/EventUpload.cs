using System.Buffers.Text;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using BlockPuzzle.Servers.Players;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// One tracked event as it is stored: its name, the user information without the device's identifiers (they
/// are turned into keyed digests that only tell devices apart), its parameters and its ad-revenue members as
/// the JSON objects that came, and, for the initial event, the device's facts.
/// </summary>
internal sealed class EventUpload
{
    /// <summary>Longest event name taken (names are counted per hour; an endless variety would be no count).</summary>
    public const int MaxNameLength = 128;

    /// <summary>The user-information members that identify a device or a person: never stored as they came.</summary>
    public static readonly string[] IdentifierMembers = { "idfa", "udid", "AndroidID", "IMEI", "OAID" };

    // The user-information members kept in columns of their own, in the order of the facts' fields.
    static readonly string[] Facts = { "identifier", "channelID", "device", "deviceModel", "operatingSystem", "version", "internet" };

    // What tells one device from another: the package and the identifiers.
    static readonly string[] DeviceMembers = { "identifier", "AndroidID", "IMEI", "OAID", "idfa" };

    static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Name { get; private init; }
    /// <summary>Keyed digest of the package and the device's identifiers; null when the event names no identifier.</summary>
    public byte[] DeviceHash { get; private init; }
    /// <summary>The stored form of the UDID, as the players' table keeps it; only the initial event carries one.</summary>
    public byte[] UdidHash { get; private init; }
    public string Package { get; private init; }
    public string Channel { get; private init; }
    /// <summary>The facts only the initial event carries ("device", "deviceModel", "operatingSystem", "version", "internet").</summary>
    public string Device { get; private init; }
    public string DeviceModel { get; private init; }
    public string OperatingSystem { get; private init; }
    public string AppVersion { get; private init; }
    public string Internet { get; private init; }
    /// <summary>"currentTimeMillis" of the user information, when it is a number.</summary>
    public long? SentAt { get; private init; }
    /// <summary>The user information without <see cref="IdentifierMembers"/>, as a JSON object.</summary>
    public string UserInfo { get; private init; }
    public string Parameters { get; private init; }
    public string AdRevenue { get; private init; }

    /// <summary>True for an event that describes its device (the initial event): its facts are kept with the device.</summary>
    public bool DescribesDevice => DeviceModel != null || OperatingSystem != null || AppVersion != null || UdidHash != null;

    /// <summary>A digest of the facts the device row keeps (never 0): an unchanged description need not be written again.</summary>
    public ulong FactsDigest
    {
        get
        {
            // FNV-1a over the facts, each ended by a character no text here holds.
            ulong h = 14695981039346656037;
            void Mix(ReadOnlySpan<char> text)
            {
                foreach (char c in text) h = (h ^ c) * 1099511628211;
                h = (h ^ 0xFFFF) * 1099511628211;
            }
            Mix(Package); Mix(Channel); Mix(Device); Mix(DeviceModel); Mix(OperatingSystem); Mix(AppVersion); Mix(Internet);
            Mix(UdidHash == null ? "" : Convert.ToHexString(UdidHash));
            return h == 0 ? 1 : h;
        }
    }

    /// <summary>Spreads devices over writers; one device's events keep their order.</summary>
    public ulong Key => DeviceHash != null ? DeviceKey.RoutingKey(DeviceHash) : (ulong)Name.GetHashCode();

    /// <summary>
    /// Reads the payload: a JSON object with a string "eventName" and the objects "userInfo", "parameters" and
    /// "atadInfoParameters" (an absent one is empty) whose members are strings. Null with the reason otherwise.
    /// </summary>
    public static EventUpload Parse(ReadOnlyMemory<byte> payload, DeviceKey key, out string problem)
    {
        problem = null;
        if (!RequestText.JsonClean(payload.Span))
        {
            problem = "a text with a NUL character or half a surrogate pair"; // refused alike on every database
            return null;
        }
        JsonDocument document;
        try { document = JsonDocument.Parse(payload); }
        catch (JsonException) { problem = "not JSON"; return null; }
        using (document)
        {
            try { return Read(document.RootElement, key, out problem); }
            catch (InvalidOperationException)
            {
                problem = "a string that is no text (half a surrogate pair)"; // what GetString and WriteTo refuse
                return null;
            }
        }
    }

    static EventUpload Read(JsonElement root, DeviceKey key, out string problem)
    {
        problem = null;
        if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
        if (!root.TryGetProperty("eventName", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            problem = "no eventName string";
            return null;
        }
        var name = nameElement.GetString();
        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
        {
            problem = "eventName empty, too long or with control characters";
            return null;
        }
        if (!StringMembers(root, "userInfo", out var userInfo) || !StringMembers(root, "parameters", out var parameters)
            || !StringMembers(root, "atadInfoParameters", out var adRevenue))
        {
            problem = "a map that is not an object of strings";
            return null;
        }

        string Member(string member) => userInfo.ValueKind == JsonValueKind.Object && userInfo.TryGetProperty(member, out var v) ? v.GetString() : null;
        var facts = new string[Facts.Length];
        for (int i = 0; i < Facts.Length; i++)
        {
            if (!Storable(facts[i] = Member(Facts[i]))) { problem = "a NUL character in " + Facts[i]; return null; }
        }
        var udid = Member("udid");
        long? sentAt = null;
        if (userInfo.ValueKind == JsonValueKind.Object && userInfo.TryGetProperty("currentTimeMillis", out var time))
        {
            var digits = JsonMarshal.GetRawUtf8Value(time).Trim((byte)'"'); // read without making a string of it
            if (Utf8Parser.TryParse(digits, out long millis, out int used) && used == digits.Length && millis >= 0) sentAt = millis;
        }

        return new EventUpload
        {
            Name = name,
            DeviceHash = DeviceDigest(userInfo, key),
            UdidHash = string.IsNullOrEmpty(udid) ? null : key.HashDevice(udid),
            Package = facts[0] ?? "",
            Channel = facts[1] ?? "",
            Device = facts[2],
            DeviceModel = facts[3],
            OperatingSystem = facts[4],
            AppVersion = facts[5],
            Internet = facts[6],
            SentAt = sentAt,
            UserInfo = WithoutIdentifiers(userInfo),
            Parameters = parameters.ValueKind == JsonValueKind.Object ? parameters.GetRawText() : "{}",
            AdRevenue = adRevenue.ValueKind == JsonValueKind.Object && adRevenue.GetPropertyCount() > 0 ? adRevenue.GetRawText() : "{}",
        };
    }

    /// <summary>
    /// The keyed digest of the package and the device's identifiers, over their JSON text as it came (no strings
    /// are made of them); null when the event names none of the identifiers.
    /// </summary>
    static byte[] DeviceDigest(JsonElement userInfo, DeviceKey key)
    {
        if (userInfo.ValueKind != JsonValueKind.Object) return null;
        ReadOnlySpan<byte> prefix = "report device\n"u8;
        int length = prefix.Length;
        bool any = false;
        foreach (var name in DeviceMembers)
        {
            if (!userInfo.TryGetProperty(name, out var v)) { length++; continue; }
            int raw = JsonMarshal.GetRawUtf8Value(v).Length;
            length += raw + 1;
            if (name != "identifier" && raw > 2) any = true; // more than the two quotes
        }
        if (!any) return null;
        Span<byte> text = length <= 1024 ? stackalloc byte[length] : new byte[length];
        prefix.CopyTo(text);
        int at = prefix.Length;
        foreach (var name in DeviceMembers)
        {
            if (userInfo.TryGetProperty(name, out var v))
            {
                var raw = JsonMarshal.GetRawUtf8Value(v);
                raw.CopyTo(text[at..]);
                at += raw.Length;
            }
            text[at++] = (byte)'\n';
        }
        return key.Hash(text);
    }

    // Kept as plain text (the name, the facts), where PostgreSQL takes no NUL character; the maps are kept as the
    // JSON text that came, escapes and all.
    static bool Storable(string text) => text == null || !text.Contains('\0');

    // An absent member is an empty map (default element); present, it must be an object of string members.
    static bool StringMembers(JsonElement root, string name, out JsonElement map)
    {
        if (!root.TryGetProperty(name, out map)) return true;
        if (map.ValueKind != JsonValueKind.Object) return false;
        foreach (var member in map.EnumerateObject())
            if (member.Value.ValueKind != JsonValueKind.String) return false;
        return true;
    }

    [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte> _userInfoBuffer;
    [ThreadStatic] static Utf8JsonWriter _userInfoWriter;

    static string WithoutIdentifiers(JsonElement userInfo)
    {
        if (userInfo.ValueKind != JsonValueKind.Object) return "{}";
        // One buffer and writer per thread: this runs for every event.
        var buffer = _userInfoBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var w = _userInfoWriter ??= new Utf8JsonWriter(buffer, Relaxed);
        w.Reset(buffer);
        w.WriteStartObject();
        foreach (var member in userInfo.EnumerateObject())
        {
            if (!IsIdentifier(member)) member.WriteTo(w);
        }
        w.WriteEndObject();
        w.Flush();
        var text = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        if (buffer.Capacity > 64 * 1024) (_userInfoBuffer, _userInfoWriter) = (null, null); // not kept for one huge event
        return text;
    }

    static bool IsIdentifier(JsonProperty member)
    {
        foreach (var name in IdentifierMembers)
            if (member.NameEquals(name)) return true;
        return false;
    }
}
