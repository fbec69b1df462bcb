using System.Text;
using System.Text.Json;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>One request as the cash server received it.</summary>
public sealed record CashRequest(string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The JSON text before the four trailing zero bytes.</summary>
    public string Json => Encoding.UTF8.GetString(Body, 0, Math.Max(0, Body.Length - 4));
    public JsonElement Fields => JsonDocument.Parse(Json).RootElement;
}
