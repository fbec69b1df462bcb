using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// A request body of the cash protocol: a JSON object followed by four zero bytes (taken with or without
/// them). Larger bodies than the cap are refused before they are read in full.
/// </summary>
internal static class CashFrame
{
    public enum Outcome { Ok, TooLarge, Malformed, BadText }

    /// <summary>
    /// Reads the body; on success the caller owns the document. Without <paramref name="parse"/> the body is only
    /// checked to be one JSON object (for the exchanges whose body carries nothing) and no document is made.
    /// </summary>
    public static async Task<(Outcome Outcome, JsonDocument Document)> ReadAsync(HttpRequest request, int maxBytes, bool parse)
    {
        if (request.ContentLength > maxBytes) return (Outcome.TooLarge, null);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, (int)(request.ContentLength ?? 1024) + 1));
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes) return (Outcome.TooLarge, null);
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, buffer.Length * 2));
                    Buffer.BlockCopy(buffer, 0, bigger, 0, length);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(length, buffer.Length - length));
                if (n == 0) break;
                length += n;
                if (length > maxBytes) return (Outcome.TooLarge, null);
            }
            var json = Payload(buffer.AsSpan(0, length));
            if (!RequestText.JsonClean(json)) return (Outcome.BadText, null);
            if (!parse) return (IsObject(json) ? Outcome.Ok : Outcome.Malformed, null);
            try
            {
                var document = JsonDocument.Parse(json.ToArray());
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    document.Dispose();
                    return (Outcome.Malformed, null);
                }
                return (Outcome.Ok, document);
            }
            catch (JsonException)
            {
                return (Outcome.Malformed, null);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True when the text is exactly one well-formed JSON object.</summary>
    static bool IsObject(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.TrySkip()) return false;
            return !reader.Read(); // nothing after it
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The JSON text: the body without its (up to four) trailing zero bytes.</summary>
    public static ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> body)
    {
        int end = body.Length;
        while (end > 0 && body.Length - end < 4 && body[end - 1] == 0) end--;
        return body[..end];
    }

    /// <summary>A string member; absent or null gives null, another type is malformed input (its text was checked by <see cref="RequestText"/>).</summary>
    public static bool TryGetString(JsonElement o, string name, out string value)
    {
        value = null;
        if (!o.TryGetProperty(name, out var p) || p.ValueKind == JsonValueKind.Null) return true;
        if (p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString();
        return true;
    }
}
