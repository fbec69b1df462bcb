using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers.Wheel;

/// <summary>
/// A request body of the wheel protocol: one JSON object followed by four zero bytes (taken with or without them),
/// read into a <see cref="WheelRequest"/>. Unknown members are skipped; a known member given twice or with the
/// wrong type, anything after the object, or a body over the cap is refused before anything is done.
/// </summary>
internal static class WheelFrame
{
    public enum Outcome { Ok, TooLarge, Malformed, BadText }

    public static async Task<(Outcome Outcome, WheelRequest Request)> ReadAsync(HttpRequest http, int maxBytes)
    {
        if (http.ContentLength > maxBytes) return (Outcome.TooLarge, default);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, (int)(http.ContentLength ?? 512) + 1));
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes) return (Outcome.TooLarge, default);
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, buffer.Length * 2));
                    Buffer.BlockCopy(buffer, 0, bigger, 0, length);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await http.Body.ReadAsync(buffer.AsMemory(length, buffer.Length - length));
                if (n == 0) break;
                length += n;
                if (length > maxBytes) return (Outcome.TooLarge, default);
            }
            var json = Cash.CashFrame.Payload(buffer.AsSpan(0, length));
            if (!RequestText.JsonClean(json)) return (Outcome.BadText, default);
            return Parse(json, out var request) ? (Outcome.Ok, request) : (Outcome.Malformed, default);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the members the service knows from one JSON object; false for anything else.</summary>
    public static bool Parse(ReadOnlySpan<byte> json, out WheelRequest request)
    {
        request = default;
        try
        {
            var r = new Utf8JsonReader(json);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var field = FieldOf(ref r);
                if (!r.Read()) return false;
                if (field == WheelRequest.Field.None)
                {
                    r.Skip();
                    continue;
                }
                if (request.Has(field)) return false; // one member, one meaning
                request.Present |= field;
                bool ok = field switch
                {
                    WheelRequest.Field.UserId => r.TokenType == JsonTokenType.Number && r.TryGetInt64(out request.UserId),
                    WheelRequest.Field.Language => Int(ref r, out request.Language),
                    WheelRequest.Field.Type => Int(ref r, out request.Type),
                    WheelRequest.Field.TaskId => Int(ref r, out request.TaskId),
                    WheelRequest.Field.FinishNum => Int(ref r, out request.FinishNum),
                    WheelRequest.Field.Address => Text(ref r, out request.Address),
                    WheelRequest.Field.Phone => Text(ref r, out request.Phone),
                    WheelRequest.Field.Name => Text(ref r, out request.Name),
                    _ => false,
                };
                if (!ok) return false;
            }
            if (r.TokenType != JsonTokenType.EndObject) return false;
            return !r.Read(); // nothing after the object
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false; // not JSON, or a text that is not valid UTF-8
        }
    }

    static WheelRequest.Field FieldOf(ref Utf8JsonReader r)
    {
        // Member names are case-sensitive, as the game writes them.
        if (r.ValueTextEquals("userID"u8)) return WheelRequest.Field.UserId;
        if (r.ValueTextEquals("language"u8)) return WheelRequest.Field.Language;
        if (r.ValueTextEquals("type"u8)) return WheelRequest.Field.Type;
        if (r.ValueTextEquals("taskID"u8)) return WheelRequest.Field.TaskId;
        if (r.ValueTextEquals("finishNum"u8)) return WheelRequest.Field.FinishNum;
        if (r.ValueTextEquals("address"u8)) return WheelRequest.Field.Address;
        if (r.ValueTextEquals("phone"u8)) return WheelRequest.Field.Phone;
        if (r.ValueTextEquals("name"u8)) return WheelRequest.Field.Name;
        return WheelRequest.Field.None;
    }

    static bool Int(ref Utf8JsonReader r, out int value)
    {
        value = 0;
        return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out value);
    }

    static bool Text(ref Utf8JsonReader r, out string value)
    {
        value = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.String) return false;
        value = r.GetString();
        return true;
    }
}
