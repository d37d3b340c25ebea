using System.Text.Json.Serialization;

namespace Project;

/// <summary>The player record's JSON reader, written out at build time: the same keys and rules as the serializer's own.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerTransaction))]
internal sealed partial class PlayerRecordJson : JsonSerializerContext;
