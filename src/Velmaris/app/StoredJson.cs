using System.Text.Json.Serialization;
using Velmaris.Game;

namespace Velmaris.App;

/// <summary>
/// Compile-time JSON contracts of the game's own files: the configuration resource and the cached skin
/// list. Records that travel to the server have theirs in <see cref="Velmaris.Net.Wire"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(AppConfigData))]
[JsonSerializable(typeof(SkinCatalog.Cache))]
internal partial class StoredJson : JsonSerializerContext
{
}
