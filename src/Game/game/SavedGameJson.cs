using System.Text.Json.Serialization;

/// <summary>
/// The kept game's JSON, read and written by code generated at build time rather than through reflection at each
/// settled move; the same text as the serializer's defaults give.
/// </summary>
[JsonSourceGenerationOptions(MaxDepth = 8)]
[JsonSerializable(typeof(SavedGame))]
internal sealed partial class SavedGameJson : JsonSerializerContext
{
}
