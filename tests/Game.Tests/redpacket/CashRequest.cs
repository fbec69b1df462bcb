using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>One request as the cash server received it.</summary>
public sealed record CashRequest(string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The JSON text before the four trailing zero bytes.</summary>
    public string Json => Encoding.UTF8.GetString(Body, 0, Math.Max(0, Body.Length - 4));
    public JsonElement Fields => JsonDocument.Parse(Json).RootElement;
}
