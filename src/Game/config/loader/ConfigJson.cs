using System.Text.Json;

namespace VukoGames.Config;

/// <summary>
/// The one JSON reader and writer of settings records: public fields by their exact names, absent keys
/// keep the field initialisers, unknown keys are ignored, numbers and booleans must have their JSON types.
/// </summary>
public static class ConfigJson
{
    /// <summary>
    /// The largest settings document taken, remote or from a file (the game's documents are a few kilobytes;
    /// anything larger is refused before it is read into memory).
    /// </summary>
    public const int MaxDocumentBytes = 1 << 20;

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The record in text; throws JsonException when text is not JSON of that shape.</summary>
    public static T Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
