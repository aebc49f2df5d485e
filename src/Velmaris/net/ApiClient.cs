using Velmaris.Engine;
using Velmaris.Texts;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velmaris.Net;

/// <summary>
/// Sends every request to the game server and turns each outcome into exactly one call of the success
/// or the failure callback, on the main thread, at the start of a later frame (never inside
/// <see cref="Get{T}"/> or <see cref="Post{T}"/>). Answers are the envelope <c>{code, msg, data}</c>.
/// What an answer comes to is made where it arrives, on the request's worker: its data decoded, its log
/// line written, a failure's words, and (with <see cref="Post{T, TReady}"/>) what the caller shows of it, so
/// that the frame that delivers it only hands finished objects over.
/// Authentication failures (40101, 40301) also raise <see cref="AuthError"/> before the failure callback.
/// Every request says which language the server's own texts should be in (<c>Accept-Language</c>, the host's
/// language). There is no queue; the one retry is of a GET the server answers "unavailable" (HTTP 503, code
/// 50300): it is sent again after the answer's <c>Retry-After</c> (at most <see cref="MaxRetryAfterSeconds"/>),
/// up to <see cref="UnavailableRetries"/> times. A POST is never sent again by itself: a write the server may
/// have done must not be done twice. Every request belongs to the login session it was sent in: an answer
/// that arrives after that session ended (a logout or another login) is not delivered as it came; the
/// failure callback gets a handled <see cref="ApiCodes.SessionEnded"/> error instead, so callers need no
/// guard of their own against answers meant for an earlier player.
/// </summary>
public sealed class ApiClient
{
    /// <summary>Time-out of every request, in seconds of real time, from sending to the last byte of the answer.</summary>
    public const int TimeoutSeconds = 15;

    /// <summary>Largest answer body read, in bytes; a longer body counts as unreadable.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    /// <summary>How often a GET answered "unavailable" is sent again before its failure is delivered.</summary>
    public const int UnavailableRetries = 2;

    /// <summary>The longest wait before such a retry, in seconds, whatever the answer's Retry-After asks; without one, <see cref="DefaultRetryAfterSeconds"/>.</summary>
    public const int MaxRetryAfterSeconds = 30, DefaultRetryAfterSeconds = 3;

    private readonly IServerAddress server;
    private int sessionGeneration;

    /// <summary>
    /// A pipeline that sends every request to the server <paramref name="server"/> names at the time of sending;
    /// the errors it gives read as <paramref name="texts"/> words them.
    /// </summary>
    public ApiClient(IServerAddress server, Localizer texts)
    {
        this.server = server ?? throw new ArgumentNullException(nameof(server));
        Texts = texts ?? throw new ArgumentNullException(nameof(texts));
    }

    /// <summary>The host's texts, which word the errors of this pipeline.</summary>
    public Localizer Texts { get; }

    /// <summary>Base URL every path is appended to: the configured server, without a trailing "/".</summary>
    public string BaseUrl => server.ServerUrl;

    /// <summary>Supplies the bearer token; read anew for every request. May be unset.</summary>
    public Func<string>? TokenProvider { get; set; }

    /// <summary>Raised on the main thread for a rejected token or a banned account, with <c>handled</c> already set, before the failure callback.</summary>
    public event Action<ApiError>? AuthError;

    /// <summary>The login session requests are sent in now; <see cref="EndSession"/> moves it on.</summary>
    public int SessionGeneration => sessionGeneration;

    /// <summary>
    /// Ends the current login session (a logout or a new login): answers to every request sent before
    /// reach their callers only as a handled <see cref="ApiCodes.SessionEnded"/> failure. Main thread.
    /// </summary>
    public void EndSession() => sessionGeneration++;

    /// <summary>The request time-out; tests shorten it.</summary>
    internal TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(TimeoutSeconds);

    /// <summary>The serializer settings of every wire record (the shared compiled contracts).</summary>
    internal static JsonSerializerOptions Json => Wire.Options;

    private static readonly HttpClient http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // A redirect would carry the request (and a POST's meaning) elsewhere: it is a failed answer.
        AllowAutoRedirect = false,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // The per-request time-out below covers the whole exchange, body included.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly MediaTypeWithQualityHeaderValue acceptJson = new("application/json");

    /// <summary>Starts a GET of <paramref name="path"/> (beginning with "/"); no body, no content type. Returns at once.</summary>
    public void Get<T>(string path, Action<T>? ok, Action<ApiError>? fail) where T : class, new() =>
        Send<T, T>("GET", path, null, null, ok, fail);

    /// <summary>As <see cref="Get{T}"/>, with <paramref name="ready"/> made of a successful answer on the request's worker (see <see cref="Post{T, TReady}"/>).</summary>
    public void Get<T, TReady>(string path, Func<T, TReady> ready, Action<TReady>? ok, Action<ApiError>? fail)
        where T : class, new() where TReady : class =>
        Send("GET", path, null, ready ?? throw new ArgumentNullException(nameof(ready)), ok, fail);

    /// <summary>
    /// Starts a POST of <paramref name="path"/> with the JSON of <paramref name="body"/> (every public field),
    /// or "{}" when it is null. Returns at once.
    /// </summary>
    public void Post<T>(string path, object? body, Action<T>? ok, Action<ApiError>? fail) where T : class, new() =>
        Post(path, body, null, ok, fail);

    /// <summary>As <see cref="Post{T}(string, object?, Action{T}?, Action{ApiError}?)"/>, with <paramref name="token"/> instead of the provider's when it is not null.</summary>
    internal void Post<T>(string path, object? body, string? token, Action<T>? ok, Action<ApiError>? fail) where T : class, new() =>
        Send<T, T>("POST", path, body ?? EmptyBody, null, ok, fail, token);

    /// <summary>
    /// As <see cref="Post{T}(string, object?, Action{T}?, Action{ApiError}?)"/>, with what the caller shows of a
    /// successful answer made on the request's worker: <paramref name="ready"/> runs there with the decoded data
    /// (it must touch nothing the main thread owns but the host's texts), and <paramref name="ok"/> gets its result.
    /// A <paramref name="ready"/> that throws ends the request as an unreadable answer. <paramref name="failureReady"/>, when
    /// given, makes what the caller shows of a failure there too, once it is worded (<see cref="ApiError.ready"/>).
    /// </summary>
    public void Post<T, TReady>(string path, object? body, Func<T, TReady> ready, Action<TReady>? ok, Action<ApiError>? fail,
        Func<ApiError, object?>? failureReady = null)
        where T : class, new() where TReady : class =>
        Send("POST", path, body ?? EmptyBody, ready ?? throw new ArgumentNullException(nameof(ready)), ok, fail, null, failureReady);

    // The body of a POST without one: sent as "{}".
    private static readonly object EmptyBody = new();

    /// <summary>The JSON text of a request body (every public field); worker thread, so a long body costs the frame nothing.</summary>
    private static string BodyJson(object body) =>
        ReferenceEquals(body, EmptyBody) ? "{}"
            : JsonSerializer.Serialize(body, Wire.Find(body.GetType()) ?? throw new NotSupportedException(body.GetType().Name + " is not a wire record"));

    /// <summary>Ends a request that is never sent in its failure callback, in a later frame as every answer.</summary>
    internal void Refuse<T>(ApiError err, Action<T>? ok, Action<ApiError>? fail) where T : class =>
        MainThread.Post(() => Finish<T>(err, null, ok, fail));

    /// <summary>
    /// Sends <paramref name="action"/> from a worker back to the host the request was sent from
    /// (<paramref name="to"/>, taken on its game thread with <paramref name="generation"/>). It is dropped
    /// when that host is gone, or when its frame loop started anew (a reset) before the action runs.
    /// </summary>
    private static void Reply(IHostDispatcher to, int generation, Action action) =>
        to.TryPost(() =>
        {
            if (MainThread.Generation == generation) action();
        });

    /// <summary>
    /// One request: the body (null for none) is written, sent, the answer decoded, logged, worded and made ready
    /// (<paramref name="ready"/>; without one the data itself) off the main thread; a posted action completes it on
    /// the main thread.
    /// </summary>
    private void Send<T, TReady>(string method, string path, object? body, Func<T, TReady>? ready, Action<TReady>? ok, Action<ApiError>? fail,
        string? tokenOverride = null, Func<ApiError, object?>? failureReady = null)
        where T : class, new() where TReady : class
    {
        if (server.ServerUnavailable is { } why)
        {
            // The program's own server did not start: whatever listens on its address is not ours.
            Log.Warning("[Api] " + method + " " + LogText.Escape(path) + " 未发送：内置服务器无法启动 (" + LogText.Escape(why) + ")");
            Refuse(new ApiError(ApiCodes.Network, new Dictionary<string, string> { ["reason"] = why }, "", 0), ok, fail);
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        string token = tokenOverride ?? "";
        try { if (tokenOverride is null) token = TokenProvider?.Invoke() ?? ""; }
        catch (Exception e) { Log.Exception(e, "[Api] token provider failed"); }
        // Taken here and handed to a worker in an exchange kept for the next request, so that sending makes nothing
        // on the main thread. The answer goes back to this host's game thread; one that arrives after the host has
        // gone, or after the app it was asked for has gone (a new frame loop), is dropped.
        var x = Exchange<T, TReady>.Take();
        x.Client = this;
        x.Method = method;
        x.BaseUrl = BaseUrl;
        x.Path = path;
        x.Body = body;
        x.ReadyOf = ready;
        x.FailureReady = failureReady;
        x.Ok = ok;
        x.Fail = fail;
        x.Token = token;
        x.Timeout = Timeout;
        x.ReplyTo = MainThread.Dispatcher;
        x.Generation = MainThread.Generation;
        x.Session = sessionGeneration;
        x.Language = Texts.Language;
        x.Started = t0;
        // The worker runs in this flow: its log lines reach the same captures, and it knows the host.
        x.Context = ExecutionContext.Capture();
        ThreadPool.UnsafeQueueUserWorkItem(x, preferLocal: false);
    }

    /// <summary>
    /// One request on its way from the main thread to a worker: what <see cref="Send{T, TReady}"/> took, read by the
    /// worker, which puts the exchange back for the next request before the request goes out.
    /// </summary>
    private sealed class Exchange<T, TReady> : IThreadPoolWorkItem where T : class, new() where TReady : class
    {
        private const int Kept = 8;
        private static readonly Exchange<T, TReady>?[] spare = new Exchange<T, TReady>?[Kept];
        private static int spares;
        private static readonly ContextCallback start = static o => ((Exchange<T, TReady>)o!).Start();

        public ApiClient Client = null!;
        public string Method = "", BaseUrl = "", Path = "", Token = "", Language = "";
        public object? Body;
        public Func<T, TReady>? ReadyOf;
        public Func<ApiError, object?>? FailureReady;
        public Action<TReady>? Ok;
        public Action<ApiError>? Fail;
        public TimeSpan Timeout;
        public IHostDispatcher ReplyTo = null!;
        public int Generation, Session;
        public long Started;
        public ExecutionContext? Context;

        public static Exchange<T, TReady> Take()
        {
            lock (spare)
            {
                if (spares == 0) return new Exchange<T, TReady>();
                var x = spare[--spares]!;
                spare[spares] = null;
                return x;
            }
        }

        public void Execute()
        {
            if (Context is { } context) ExecutionContext.Run(context, start, this);
            else Start();
        }

        private void Start()
        {
            var request = new Request<T, TReady>(Client, Method, BaseUrl + Path, Path, Body, ReadyOf, FailureReady, Ok, Fail, Token, Timeout,
                ReplyTo, Generation, Session, Language, Started);
            Client = null!;
            Body = null;
            ReadyOf = null;
            FailureReady = null;
            Ok = null;
            Fail = null;
            ReplyTo = null!;
            Context = null;
            lock (spare)
                if (spares < Kept) spare[spares++] = this;
            _ = request.Client.Run(request);
        }
    }

    /// <summary>What one request carries on its worker.</summary>
    private sealed record Request<T, TReady>(ApiClient Client, string Method, string Url, string Path, object? Body, Func<T, TReady>? Ready,
        Func<ApiError, object?>? FailureReady, Action<TReady>? Ok, Action<ApiError>? Fail, string Token, TimeSpan Timeout, IHostDispatcher ReplyTo, int Generation, int Session,
        string Language, long Started) where T : class, new() where TReady : class;

    /// <summary>A request on its worker: the body written, the exchange, its retries, the answer made ready and posted.</summary>
    private async Task Run<T, TReady>(Request<T, TReady> r) where T : class, new() where TReady : class
    {
        var (method, path, body, ok, fail, replyTo, generation) = (r.Method, r.Path, r.Body, r.Ok, r.Fail, r.ReplyTo, r.Generation);
        string? json = null;
        if (body is not null)
        {
            try { json = BodyJson(body); }
            catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
            {
                // A body that cannot be written is a bug in the caller; it still ends in one failure callback.
                string why = e.Message;
                Reply(replyTo, generation, () =>
                {
                    Log.Warning("[Api] POST " + LogText.Escape(path) + " 请求体无法序列化: " + why);
                    Finish<TReady>(new ApiError(ApiCodes.BadResponse, null, "", 0), null, ok, fail);
                });
                return;
            }
        }
        Transfer t;
        Outcome<T> outcome;
        for (int attempt = 0; ; attempt++)
        {
            try { t = await Transmit(method, r.Url, json, r.Token, r.Timeout, r.Language).ConfigureAwait(false); }
            catch (Exception e) { t = new Transfer { ConnectionError = true, ErrorText = e.Message }; }
            outcome = Decode<T>(t);
            if (method != "GET" || attempt >= UnavailableRetries || !IsUnavailable(t, outcome.Error)) break;
            int wait = RetryWait(t.RetryAfter);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Api] GET {0} → 503, retrying in {1} s", LogText.Escape(path), wait));
            await Task.Delay(TimeSpan.FromSeconds(wait)).ConfigureAwait(false);
        }
        // An answer whose app has gone is dropped unseen: not even its log line is written.
        if (!StillWanted(replyTo, generation)) return;
        long ms = (long)Stopwatch.GetElapsedTime(r.Started).TotalMilliseconds;
        var answer = Ready(method, path, t, outcome, r.Ready, r.FailureReady, ms);
        int session = r.Session;
        Reply(replyTo, generation, () => Complete(method, path, session, t.Status, answer, ms, ok, fail));
    }

    /// <summary>What the transport reports: the status, the body text and whether the exchange broke off.</summary>
    internal sealed class Transfer
    {
        public int Status;
        public string Body = "";
        public bool ConnectionError;
        /// <summary>The exchange did not finish within the time-out.</summary>
        public bool TimedOut;
        public bool TooLarge;
        public string ErrorText = "";
        /// <summary>The wait the answer's Retry-After asks for, or null when it names none.</summary>
        public TimeSpan? RetryAfter;
    }

    private static bool IsUnavailable(Transfer t, ApiError? err) => t.Status == 503 && err?.code == ApiCodes.Unavailable;

    /// <summary>Seconds to wait before a GET answered "unavailable" is sent again: its Retry-After, within 0 … <see cref="MaxRetryAfterSeconds"/>.</summary>
    internal static int RetryWait(TimeSpan? retryAfter) =>
        retryAfter is { } r ? (int)Math.Clamp(Math.Ceiling(r.TotalSeconds), 0, MaxRetryAfterSeconds) : DefaultRetryAfterSeconds;

    private static async Task<Transfer> Transmit(string method, string url, string? json, string token, TimeSpan timeout, string language)
    {
        var t = new Transfer();
        using var cts = new CancellationTokenSource(timeout);
        HttpRequestMessage? req = null;
        HttpResponseMessage? resp = null;
        try
        {
            req = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, url);
            if (json is not null)
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                req.Content = content;
            }
            req.Headers.Accept.Add(acceptJson);
            req.Headers.TryAddWithoutValidation("Accept-Language", language);
            if (!string.IsNullOrEmpty(token))
            {
                // The token comes from the server: anything but printable ASCII could split the header.
                if (IsHeaderSafe(token)) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                else Log.Warning("[Api] 令牌含有非法字符，本次请求不带令牌");
            }

            resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            t.Status = (int)resp.StatusCode;
            if (resp.Headers.RetryAfter is { } ra)
                t.RetryAfter = ra.Delta ?? (ra.Date is { } at ? at - DateTimeOffset.UtcNow : null);
            long? declared = resp.Content.Headers.ContentLength;
            if (declared > MaxBodyBytes)
            {
                t.TooLarge = true;
                return t;
            }
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes)
                {
                    t.TooLarge = true;
                    return t;
                }
                buffer.Write(chunk, 0, n);
            }
            t.Body = DecodeUtf8(buffer.GetBuffer(), (int)buffer.Length);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            t.ConnectionError = true;
            t.TimedOut = true;
            t.ErrorText = "Request timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception e)
        {
            // Refused or reset connections, broken protocol, a URL that does not parse: no usable exchange.
            t.ConnectionError = true;
            t.ErrorText = e.InnerException is { } inner ? e.Message + " " + inner.Message : e.Message;
        }
        finally
        {
            resp?.Dispose();
            req?.Dispose();
        }
        return t;
    }

    private static bool IsHeaderSafe(string token)
    {
        foreach (char ch in token)
            if (ch <= ' ' || ch >= (char)0x7F) return false;
        return true;
    }

    private static string DecodeUtf8(byte[] bytes, int length)
    {
        int start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, length - start);
    }

    /// <summary>What one finished exchange comes to: its error (null on success) or its decoded data.</summary>
    internal sealed class Outcome<T> where T : class
    {
        public ApiError? Error;
        public T? Data;
        /// <summary>A failure of the decoding itself (a bug), logged with its trace on the main thread.</summary>
        public Exception? Failure;
    }

    /// <summary>Decodes one finished exchange; any thread (the request's worker), no logging.</summary>
    internal static Outcome<T> Decode<T>(Transfer t) where T : class, new()
    {
        var o = new Outcome<T>();
        try { o.Error = Decode(t, out o.Data); }
        catch (Exception e)
        {
            o.Failure = e;
            o.Error = Unreadable(e, t.Status);
            o.Data = null;
        }
        return o;
    }

    /// <summary>The log line of one finished exchange: a warning for a broken one, else the status and the code.</summary>
    private static void Report(string method, string path, Transfer t, ApiError? err, long elapsedMs)
    {
        if (t.ConnectionError || t.Status == 0)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Api] {0} {1} 网络错误: {2} ({3} ms)", method, LogText.Escape(path), LogText.Escape(t.ErrorText), elapsedMs));
        else
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Api] {0} {1} → HTTP {2} code={3} ({4} ms)", method, LogText.Escape(path), t.Status, err?.code ?? 0, elapsedMs));
    }

    private static ApiError? Decode<T>(Transfer t, out T? data) where T : class, new()
    {
        data = null;
        ApiError? err;
        if (t.ConnectionError || t.Status == 0)
        {
            return new ApiError(ApiCodes.Network, t.TimedOut ? TimedOutArgs : null, "", t.Status);
        }

        ApiEnvelope? env = null;
        if (!t.TooLarge && !string.IsNullOrEmpty(t.Body))
        {
            try { env = JsonSerializer.Deserialize(t.Body, Wire<ApiEnvelope>.Info); }
            catch (Exception) { env = null; }
        }

        if (t.Status is >= 300 and < 400) err = Generic(t.Status);
        else if (env is null) err = Generic(t.Status);
        else if (env.code != 0) err = new ApiError(env.code, null, env.msg ?? "", t.Status);
        else if (t.Status >= 400) err = Generic(t.Status);
        else
        {
            try
            {
                var info = Wire.Find(typeof(ApiResponse<T>)) as System.Text.Json.Serialization.Metadata.JsonTypeInfo<ApiResponse<T>>
                    ?? throw new NotSupportedException("ApiResponse<" + typeof(T).Name + "> is not a wire record");
                var r = JsonSerializer.Deserialize(t.Body, info);
                data = r?.data ?? new T();
                err = null;
            }
            catch (Exception e)
            {
                err = Unreadable(e, t.Status);
            }
        }
        return err;
    }

    private static readonly IReadOnlyDictionary<string, string> TimedOutArgs = new Dictionary<string, string> { ["timeout"] = "1" };

    private static ApiError Unreadable(Exception e, long status) =>
        new(ApiCodes.BadResponse, new Dictionary<string, string> { ["detail"] = e.Message }, "", status);

    private static ApiError Generic(int status) =>
        new(ApiCodes.BadResponse, new Dictionary<string, string> { ["status"] = status.ToString(CultureInfo.InvariantCulture) }, "", status);

    /// <summary>
    /// On a request's worker (in the flow of the host it was sent from): whether its host is still there and its
    /// frame loop the one the request was sent in.
    /// </summary>
    private static bool StillWanted(IHostDispatcher to, int generation)
    {
        if (to.IsDisposed) return false;
        try { return MainThread.Generation == generation; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>What a finished exchange hands the main thread: its worded error, or what the caller shows of its data.</summary>
    private readonly record struct Answer<TReady>(ApiError? Error, TReady? Value) where TReady : class;

    /// <summary>
    /// The request's worker, once the answer is decoded: the exchange's log line, the words of a failure in the host's
    /// language, and what the caller shows of a success (<paramref name="ready"/>, or the data itself).
    /// </summary>
    private Answer<TReady> Ready<T, TReady>(string method, string path, Transfer t, Outcome<T> outcome, Func<T, TReady>? ready,
        Func<ApiError, object?>? failureReady, long ms)
        where T : class, new() where TReady : class
    {
        if (outcome.Failure is { } e) Log.Exception(e, "[Api] " + method + " " + LogText.Escape(path) + " answer handling failed");
        else Report(method, path, t, outcome.Error, ms);
        var err = outcome.Error;
        TReady? value = null;
        if (err is null)
        {
            var data = outcome.Data ?? new T();
            try { value = ready is null ? (TReady)(object)data : ready(data); }
            catch (Exception x)
            {
                Log.Exception(x, "[Api] " + method + " " + LogText.Escape(path) + " answer handling failed");
                err = Unreadable(x, t.Status);
            }
        }
        if (err is not null)
        {
            Word(err);
            try { if (failureReady is not null) err.ready = failureReady(err); }
            catch (Exception x) { Log.Exception(x, "[Api] " + method + " " + LogText.Escape(path) + " failure handling failed"); }
        }
        return new Answer<TReady>(err, value);
    }

    private void Complete<TReady>(string method, string path, int session, int status, Answer<TReady> answer, long ms, Action<TReady>? ok, Action<ApiError>? fail)
        where TReady : class
    {
        if (session != sessionGeneration)
        {
            // Neither its data nor its errors (a rejected old token above all) concern the player now.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Api] {0} {1} → 登录已变更，回答不再使用 ({2} ms)", method, LogText.Escape(path), ms));
            Finish<TReady>(new ApiError(ApiCodes.SessionEnded, null, "", status) { handled = true }, null, ok, fail);
            return;
        }
        Finish(answer.Error, answer.Value, ok, fail);
    }

    /// <summary>
    /// The server's words show as it sent them. The client's own failures, and answers without words (a silent
    /// rejected token says that the login has run out), read in the host's language.
    /// </summary>
    private void Word(ApiError err)
    {
        if (!err.unworded) return;
        if (err.msg.Length == 0) err.msg = ErrorTexts.For(Texts, err.code, err.args, err.msg);
        err.unworded = false;
    }

    private void Finish<T>(ApiError? err, T? data, Action<T>? ok, Action<ApiError>? fail) where T : class
    {
        if (err is null)
        {
            try { ok?.Invoke(data!); }
            catch (Exception e) { Log.Exception(e, "[Api] success callback failed"); }
            return;
        }
        Word(err);
        if (err.IsAuth)
        {
            err.handled = true;
            try { AuthError?.Invoke(err); }
            catch (Exception e) { Log.Exception(e, "[Api] AuthError handler failed"); }
        }
        try { fail?.Invoke(err); }
        catch (Exception e) { Log.Exception(e, "[Api] failure callback failed"); }
    }
}
