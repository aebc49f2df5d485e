using System.Text.Json.Serialization;
using Velmaris.Net;

namespace Velmaris.Server.Api;

/// <summary>Compile-time JSON contracts of every record the server reads or writes (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ApiResponse<Empty>))]
[JsonSerializable(typeof(ApiResponse<Profile>))]
[JsonSerializable(typeof(ApiResponse<AuthData>))]
[JsonSerializable(typeof(ApiResponse<ConfigData>))]
[JsonSerializable(typeof(ApiResponse<GameResultData>))]
[JsonSerializable(typeof(ApiResponse<LeaderboardData>))]
[JsonSerializable(typeof(ApiResponse<ShopData>))]
[JsonSerializable(typeof(ApiResponse<UseItemData>))]
[JsonSerializable(typeof(ApiResponse<OrderView>))]
[JsonSerializable(typeof(ApiResponse<OrderList>))]
[JsonSerializable(typeof(ApiResponse<TipProducts>))]
[JsonSerializable(typeof(ApiResponse<TipWall>))]
[JsonSerializable(typeof(RegisterReq))]
[JsonSerializable(typeof(LoginReq))]
[JsonSerializable(typeof(CodeReq))]
[JsonSerializable(typeof(GameResultReq))]
[JsonSerializable(typeof(CreateOrderReq))]
[JsonSerializable(typeof(RewardView))]
public partial class ServerJson : JsonSerializerContext
{
}

/// <summary>
/// The serializer settings of every answer: the compiled contracts, non-ASCII text written as is (still
/// escaping HTML-sensitive characters), and computed read-only members of the records left out.
/// </summary>
public static class Wire
{
    public static readonly System.Text.Json.JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.WithAddedModifier(ServerJson.Default, DropComputed),
    };

    private static void DropComputed(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].Set is null && info.Properties[i].Name == "DisplayName") info.Properties.RemoveAt(i);
    }
}

/// <summary>The contract of one record under <see cref="Wire.Options"/>, looked up once.</summary>
public static class Wire<T>
{
    public static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> Info =
        (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)Wire.Options.GetTypeInfo(typeof(T));
}
