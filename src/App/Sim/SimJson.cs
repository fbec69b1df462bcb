using System.Text.Json.Serialization;

namespace BlockPuzzle.App.Sim;

/// <summary>The messages between the coordinator and its workers.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(SimJob))]
[JsonSerializable(typeof(SimTask))]
[JsonSerializable(typeof(GameMessage))]
[JsonSerializable(typeof(PlayerRecord))]
partial class SimJson : JsonSerializerContext;
