using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers;

/// <summary>
/// Texts of a request that no database may be given: a NUL character (PostgreSQL takes none in a text, SQLite
/// would keep it) or half a surrogate pair (no text at all). A request holding one is refused whole with 400, on
/// every database alike, before anything is done with it.
/// </summary>
internal static class RequestText
{
    public const string Refusal = "a text of the request holds a NUL character or half a surrogate pair";

    /// <summary>True when the text holds neither.</summary>
    public static bool Clean(string text)
    {
        if (text == null) return true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>True when none of the named headers' values holds either.</summary>
    public static bool HeadersClean(HttpContext http, params string[] names)
    {
        foreach (var name in names)
            foreach (var value in http.Request.Headers[name])
                if (!Clean(value)) return false;
        return true;
    }

    /// <summary>
    /// True when no string of the JSON text (member names included) decodes to either. Only escaped strings can
    /// (raw bytes must be UTF-8 and a raw NUL is no JSON); text that is no JSON is left to the reader that follows.
    /// </summary>
    public static bool JsonClean(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = false });
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                string value;
                try { value = reader.GetString(); }
                catch (InvalidOperationException) { return false; } // an escape that is no text
                if (!Clean(value)) return false;
            }
        }
        catch (JsonException) { } // not JSON: refused as such by its reader
        return true;
    }
}
