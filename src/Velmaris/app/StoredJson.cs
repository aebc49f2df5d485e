using System.Text.Json.Serialization;

namespace Velmaris.App;

/// <summary>
/// Compile-time JSON contracts of the game's own files: the configuration resource (the cached skin list has its own
/// beside the catalogue). Records that travel to the server have theirs in <see cref="Velmaris.Net.Wire"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(AppConfigData))]
internal partial class StoredJson : JsonSerializerContext
{
}
