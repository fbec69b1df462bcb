using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Reports;
using VukoGames.Net;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The report collector's side of an upload: the body's frame (short and long), then the payload read as a tracked
/// event and as an error report, into what the collector would store. The first byte of the input says how the rest
/// becomes the body: as it stands (mode 0), framed short (1), padded with blanks past the long frame's threshold and
/// framed long (2), or framed long with one byte of the frame changed (3: the second byte picks the byte and what
/// it is XORed with).
/// Refusals: an unframed body, a payload the decoders refuse (they return no upload; the JSON reader's own
/// exceptions on the way are no fault). A fault: any other exception; a frame accepted whose payload framed again
/// by the game's uploader is not the body; a refused body the game's uploader would make; an accepted event whose
/// name, facts or stored maps break the collector's rules (a control character in the name, a NUL in a text column,
/// a map that is not a JSON object of strings, a device identifier left in the stored user information); an accepted
/// report whose texts are not the payload's or hold a NUL, or whose group is not the digest of its condition.
/// </summary>
public sealed class ReportFrameTarget : IFuzzTarget
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly DeviceKey _key = DeviceKey.FromBytes(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    FaultWatch _watch;

    public string Name => "report-frame";

    public void Setup() => _watch = new FaultWatch(e => e is DecoderFallbackException);

    public void Run(ReadOnlySpan<byte> input)
    {
        byte[] body = Body(input);
        _watch.Begin();
        bool framed;
        Range payload;
        EventUpload upload;
        ErrorUpload report;
        try
        {
            framed = ReportFrame.TryDecode(body, out payload);
            upload = framed ? EventUpload.Parse(body.AsMemory()[payload], _key, out _) : null;
            report = framed ? ErrorUpload.Parse(body.AsSpan()[payload], _key, out _) : null;
        }
        catch (Exception e)
        {
            throw new FuzzFault("the collector's decoding let " + e.GetType().Name + " out: " + e.Message, e);
        }
        _watch.End();

        if (!framed)
        {
            // The game's uploader frames the payload of a body only one way: no body it sends may be refused.
            if (body.Length >= 8 && SameAsUploaderWould(body, body.Length < HttpReport.LongFrameThreshold ? body[..^4] : body[6..^2]))
                throw new FuzzFault($"a body of {body.Length} bytes that the uploader makes was refused as not framed");
            return;
        }
        var (start, length) = payload.GetOffsetAndLength(body.Length);
        if (start < 0 || length < 0 || start + length > body.Length) throw new FuzzFault("the payload lies outside the body");
        var bytes = body.AsSpan(start, length).ToArray();
        if (!SameAsUploaderWould(body, bytes))
            throw new FuzzFault($"a frame of {body.Length} bytes was accepted whose payload ({bytes.Length} bytes) the uploader frames otherwise");
        if (upload != null) CheckEvent(upload);
        if (report != null) CheckReport(report, bytes);
    }

    static bool SameAsUploaderWould(byte[] body, byte[] payload) => HttpReport.Frame(payload).AsSpan().SequenceEqual(body);

    static byte[] Body(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0) return Array.Empty<byte>();
        int mode = input[0] & 3;
        var rest = input[1..];
        if (mode == 0) return rest.ToArray();
        if (mode == 1) return HttpReport.Frame(rest.ToArray());
        byte pick = 0;
        if (mode == 3 && rest.Length > 0)
        {
            pick = rest[0];
            rest = rest[1..];
        }
        // Blanks after the payload: JSON and the report's trailing stack trace both take them.
        var padded = new byte[Math.Max(rest.Length, HttpReport.LongFrameThreshold - 4)];
        rest.CopyTo(padded);
        padded.AsSpan(rest.Length).Fill((byte)' ');
        var body = HttpReport.Frame(padded);
        if (mode == 3)
        {
            int at = pick & 7; // one of the frame's own eight bytes
            int index = at < 6 ? at : body.Length - 8 + at;
            body[index] ^= (byte)(1 << (pick >> 5));
        }
        return body;
    }

    static void CheckEvent(EventUpload e)
    {
        if (string.IsNullOrEmpty(e.Name) || e.Name.Length > EventUpload.MaxNameLength || e.Name.Any(char.IsControl))
            throw new FuzzFault("an event was taken with a name the collector refuses: " + Escape(e.Name));
        foreach (var (column, text) in new[]
                 {
                     ("package", e.Package), ("channel", e.Channel), ("device", e.Device), ("device_model", e.DeviceModel),
                     ("operating_system", e.OperatingSystem), ("app_version", e.AppVersion), ("internet", e.Internet),
                     ("name", e.Name), ("user_info", e.UserInfo), ("parameters", e.Parameters), ("ad_revenue", e.AdRevenue),
                 })
        {
            if (text == null) continue;
            if (text.Contains('\0')) throw new FuzzFault($"a NUL character would be stored in {column}");
            if (!WellFormed(text)) throw new FuzzFault($"half a surrogate pair would be stored in {column}");
        }
        if (e.Package == null || e.Channel == null) throw new FuzzFault("an event without its package or channel column");
        CheckMap("user_info", e.UserInfo, member =>
        {
            if (EventUpload.IdentifierMembers.Contains(member)) throw new FuzzFault("the identifier " + member + " would be stored as it came");
        });
        CheckMap("parameters", e.Parameters, null);
        CheckMap("ad_revenue", e.AdRevenue, null);
        if (e.SentAt < 0) throw new FuzzFault("a negative sending time");
    }

    static void CheckMap(string column, string json, Action<string> eachMember)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException x) { throw new FuzzFault($"{column} would be stored as text that is not JSON: {x.Message}"); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FuzzFault(column + " would be stored as no JSON object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) throw new FuzzFault($"{column} would keep a member that is no string");
                eachMember?.Invoke(member.Name);
            }
        }
    }

    static void CheckReport(ErrorUpload r, byte[] payload)
    {
        var text = StrictUtf8.GetString(payload); // accepted, so it is UTF-8
        foreach (var (column, value) in new[] { ("package", r.Package), ("app_version", r.AppVersion), ("reported_time", r.ReportedTime), ("condition", r.Condition), ("stack_trace", r.StackTrace) })
        {
            if (value == null) throw new FuzzFault("a report without its " + column);
            if (value.Contains('\0')) throw new FuzzFault($"a NUL character would be stored in {column}");
            if (!text.Contains(value, StringComparison.Ordinal)) throw new FuzzFault($"the stored {column} is not a part of the report");
        }
        if (r.Package.Length > 256 || r.AppVersion.Length > 256) throw new FuzzFault("a header value over its limit was taken");
        if (!r.ConditionHash.AsSpan().SequenceEqual(SHA256.HashData(Encoding.UTF8.GetBytes(r.Condition))))
            throw new FuzzFault("the report's group is not the digest of its condition");
    }

    static bool WellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    static string Escape(string s) => s == null ? "null" : JsonSerializer.Serialize(s.Length > 40 ? s[..40] : s);

    public void Dispose() => _watch?.Dispose();
}
