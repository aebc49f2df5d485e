using Velmaris.Texts;
using System.Globalization;

namespace Velmaris.Net;

/// <summary>
/// Every server call of the game, one operation per endpoint under <see cref="P"/>. Each returns at once
/// and ends later in exactly one of <c>ok</c> (the decoded <c>data</c>) or <c>fail</c>, on the main thread.
/// The bearer token goes with every call when the session has one; the server decides which need it.
/// </summary>
public sealed class Api
{
    /// <summary>Path prefix of every endpoint.</summary>
    public const string P = ApiPaths.Prefix;

    private readonly ApiClient client;

    /// <summary>The endpoints, sent through <paramref name="client"/>.</summary>
    public Api(ApiClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>The request pipeline the calls go through.</summary>
    public ApiClient Client => client;

    public void Register(RegisterReq r, Action<AuthData>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/auth/register", r, ok, fail);

    public void Login(LoginReq r, Action<AuthData>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/auth/login", r, ok, fail);

    /// <summary>Asks the server to end the login of <paramref name="token"/>; nobody waits for the answer.</summary>
    public void Logout(string token) =>
        client.Post<Empty>(P + "/auth/logout", null, token, null, null);

    public void Me(Action<Profile>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/me", ok, fail);

    /// <summary>Equips the skin with this store code; answers the updated profile.</summary>
    public void EquipSkin(string code, Action<Profile>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/me/skin", new CodeReq(code), ok, fail);

    public void Config(Action<ConfigData>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/config", ok, fail);

    /// <summary>Asks for the ticket of a run that starts now; the run's result is submitted with its <c>run_id</c>.</summary>
    public void StartGame(Action<RunTicket>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/game/start", null, ok, fail);

    /// <summary>Submits a finished run; 42900 means too soon after the previous one.</summary>
    public void SubmitResult(GameResultReq r, Action<GameResultData>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/game/result", r, ok, fail);

    /// <summary>As <see cref="SubmitResult(GameResultReq, Action{GameResultData}?, Action{ApiError}?)"/>, with what the card shows of the answer made where it arrives (<paramref name="ready"/>, on the request's worker).</summary>
    public void SubmitResult<TReady>(GameResultReq r, Func<GameResultData, TReady> ready, Action<TReady>? ok, Action<ApiError>? fail,
        Func<ApiError, object?>? failureReady = null) where TReady : class =>
        client.Post(P + "/game/result", r, ready, ok, fail, failureReady);

    /// <summary>The top <paramref name="limit"/> players and the caller's own row.</summary>
    public void Leaderboard(int limit, Action<LeaderboardData>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/leaderboard?limit=" + limit.ToString(CultureInfo.InvariantCulture), ok, fail);

    /// <summary>The board with its signature (<see cref="Signed{T}"/>), made where the answer arrives.</summary>
    public void SignedLeaderboard(int limit, Action<Signed<LeaderboardData>>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/leaderboard?limit=" + limit.ToString(CultureInfo.InvariantCulture), Signed<LeaderboardData>.Sign, ok, fail);

    /// <summary>One stored run, with its drops, to watch again: the <c>replay_id</c> of a board row.</summary>
    public void Run(long id, Action<RunView>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/runs/" + id.ToString(CultureInfo.InvariantCulture), ok, fail);

    public void Shop(Action<ShopData>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/shop", ok, fail);

    /// <summary>The shop listing with its signature (<see cref="Signed{T}"/>), made where the answer arrives.</summary>
    public void SignedShop(Action<Signed<ShopData>>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/shop", Signed<ShopData>.Sign, ok, fail);

    /// <summary>Buys a store item or skin for coins or gems; 40010 means not enough of them.</summary>
    public void StoreBuy(string code, Action<Profile>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/store/buy", new CodeReq(code), ok, fail);

    /// <summary>Uses one unit of an item; 40011 means none is left.</summary>
    public void UseItem(string code, Action<UseItemData>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/items/use", new CodeReq(code), ok, fail);

    public void CreateOrder(CreateOrderReq r, Action<OrderView>? ok, Action<ApiError>? fail) =>
        client.Post(P + "/orders", r, ok, fail);

    /// <summary>
    /// One order by number; the number is escaped as a URI data string. A number that would not stay one
    /// path segment ("", ".", "..") is not sent: it fails with <see cref="BadOrderNumber"/>.
    /// </summary>
    public void GetOrder(string orderNo, Action<OrderView>? ok, Action<ApiError>? fail)
    {
        if (!IsOrderSegment(orderNo))
        {
            Log.Warning("[Api] GET " + P + "/orders/ 未发送：订单号 \"" + orderNo + "\" 无效");
            client.Refuse(new ApiError(ApiCodes.BadResponse, BadOrderNumber, 0), ok, fail);
            return;
        }
        client.Get(P + "/orders/" + Uri.EscapeDataString(orderNo), ok, fail);
    }

    /// <summary>The text for an order number that cannot be asked about or paid.</summary>
    public string BadOrderNumber => client.Texts[TextId.PaymentBadOrderNumber];

    /// <summary>
    /// True when <paramref name="orderNo"/>, escaped as a URI data string, is one whole path segment of its
    /// own: not empty and not "." or "..", which a URL resolves into the parent path.
    /// </summary>
    public static bool IsOrderSegment(string? orderNo) => !string.IsNullOrEmpty(orderNo) && orderNo is not ("." or "..");

    /// <summary>One page of the caller's orders; pages count from 1.</summary>
    public void Orders(int page, int pageSize, Action<OrderList>? ok, Action<ApiError>? fail) =>
        client.Get(string.Format(CultureInfo.InvariantCulture, "{0}/orders?page={1}&page_size={2}", P, page, pageSize), ok, fail);

    public void TipProducts(Action<TipProducts>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/tips/products", ok, fail);

    /// <summary>The tip tiers with their signature (<see cref="Signed{T}"/>), made where the answer arrives.</summary>
    public void SignedTipProducts(Action<Signed<TipProducts>>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/tips/products", Signed<TipProducts>.Sign, ok, fail);

    public void TipWall(Action<TipWall>? ok, Action<ApiError>? fail) =>
        client.Get(P + "/tips/wall", ok, fail);
}
