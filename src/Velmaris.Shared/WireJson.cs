using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Velmaris.Net;

/// <summary>
/// Compile-time JSON contracts of every record that travels between the game and its server, so that
/// neither side builds serializer metadata by reflection on its first request.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(ApiEnvelope))]
[JsonSerializable(typeof(ApiResponse<Empty>))]
[JsonSerializable(typeof(ApiResponse<Profile>))]
[JsonSerializable(typeof(ApiResponse<AuthData>))]
[JsonSerializable(typeof(ApiResponse<ConfigData>))]
[JsonSerializable(typeof(ApiResponse<GameResultData>))]
[JsonSerializable(typeof(ApiResponse<RunTicket>))]
[JsonSerializable(typeof(ApiResponse<LeaderboardData>))]
[JsonSerializable(typeof(ApiResponse<RunView>))]
[JsonSerializable(typeof(ApiResponse<ShopData>))]
[JsonSerializable(typeof(ApiResponse<UseItemData>))]
[JsonSerializable(typeof(ApiResponse<OrderView>))]
[JsonSerializable(typeof(ApiResponse<OrderList>))]
[JsonSerializable(typeof(ApiResponse<TipProducts>))]
[JsonSerializable(typeof(ApiResponse<TipWall>))]
[JsonSerializable(typeof(Profile))]
[JsonSerializable(typeof(RegisterReq))]
[JsonSerializable(typeof(LoginReq))]
[JsonSerializable(typeof(CodeReq))]
[JsonSerializable(typeof(GameResultReq))]
[JsonSerializable(typeof(CreateOrderReq))]
[JsonSerializable(typeof(RewardView))]
public partial class WireJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The serializer settings of every wire record on both sides: the compiled contracts, fields by their
/// declared names, computed read-only members left out, and non-ASCII text written as is (characters
/// that are sensitive in HTML are still escaped).
/// </summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new(WireJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = WireJsonContext.Default,
    };

    /// <summary>The contract of <paramref name="type"/>, or null when it is not a wire record.</summary>
    public static JsonTypeInfo? Find(Type type) =>
        Options.TryGetTypeInfo(type, out var info) ? info : null;
}

/// <summary>The contract of one wire record under <see cref="Wire.Options"/>, looked up once.</summary>
public static class Wire<T>
{
    public static readonly JsonTypeInfo<T> Info = (JsonTypeInfo<T>)Wire.Options.GetTypeInfo(typeof(T));
}
