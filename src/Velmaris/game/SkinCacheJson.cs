using System.Text.Json.Serialization;

namespace Velmaris.Game;

/// <summary>Compile-time JSON contract of the cached skin list in the key-value store.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(SkinCatalog.Cache))]
internal partial class SkinCacheJson : JsonSerializerContext
{
}
