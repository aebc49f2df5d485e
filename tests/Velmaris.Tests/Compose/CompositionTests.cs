/*
 * Checks how the composition root wires services into a host, and that screens and clients use
 * what their own host holds. Some tests build a whole GameAppHost, with or without all its parts;
 * others start from a bare EngineHost and register only a few services, to see what fails when one
 * is missing. A test that swaps or adds a service must do so before building the screen or UI root
 * that takes it.
 */
using Velmaris.App;
using Velmaris.Compose;
using Velmaris.Engine;
using Velmaris.Engine.Backends.Headless;
using Velmaris.Engine.Platform;
using Velmaris.Engine.Scene;
using Velmaris.Engine.UI;
using Velmaris.Net;
using Velmaris.Tests.Support;
using Velmaris.UI;
using Velmaris.UI.Screens;
using Velmaris.Texts;

namespace Velmaris.Tests.Compose;

/// <summary>The seams of the composition root: what a host is given is what its screens use, and nothing else.</summary>
public sealed class CompositionTests
{
    /// <summary>A server address that refuses every request, as the program's own server that did not start.</summary>
    private sealed class NoServer : IServerAddress
    {
        public const string Why = "no server in this test";
        public string ServerUrl => "http://127.0.0.1:9";
        public string? ServerUnavailable => Why;
    }

    [Fact]
    public void A_screen_takes_the_endpoints_its_host_was_given()
    {
        using var h = GameAppHost.Parts(AppParts.Ui, 1080, 1920);
        h.LogIn();
        // The endpoints of this host go nowhere; the screen is made after the swap and takes these.
        h.Host.Services.Set(new Api(new ApiClient(new NoServer(), h.Host.Services.Get<Localizer>())));
        var screen = h.Open<LeaderboardScreen>();
        // Loading finishes in frames run by the host, so the test steps until the screen reports
        // that it is done; the text names the wait.
        h.RunUntil(() => !screen.Loading, "the refused board");

        var board = h.Get<RectTransform>("LeaderboardScreen/Safe/Scroll/Viewport/Content");
        Assert.Contains(GameAppHost.Texts(board), t => t.Contains(NoServer.Why));
        // The host's scripted server saw no request, which shows the screen did not keep the
        // endpoints registered first.
        Assert.Equal(0, h.Server.Count("/api/v1/leaderboard"));
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_session_and_navigation()
    {
        using var a = GameAppHost.Parts(AppParts.Ui);
        using var b = GameAppHost.Parts(AppParts.Ui);
        // One counter per host: a login on the first must raise its own event once and leave the
        // other's at zero.
        int changedA = 0, changedB = 0;
        a.Session.ProfileChanged += () => changedA++;
        b.Session.ProfileChanged += () => changedB++;

        a.LogIn(new Profile { id = 7, username = "player07" });
        a.Nav.Go<LoginScreen>();

        Assert.NotSame(a.Session, b.Session);
        Assert.True(a.Session.LoggedIn);
        Assert.False(b.Session.LoggedIn, "a login on one host is not the other's");
        Assert.Null(b.Session.Profile);
        Assert.Equal((1, 0), (changedA, changedB));
        Assert.IsType<LoginScreen>(a.Nav.Current);
        Assert.Null(b.Nav.Current);
    }

    [Fact]
    public void A_service_missing_from_a_host_fails_with_an_error_naming_it()
    {
        // The block disposes this host before the next is created; BuildUIRoot is handed only a
        // scene object, not the host it should use.
        using (var bare = new EngineHost(new HeadlessBackend()))
        {
            // The overlay's toast panel is drawn with the host's sprites, which nobody registered.
            bare.Services.Add(Localizer.FromFolder(StringTable.DefaultFolder));
            var e = Assert.Throws<InvalidOperationException>(() => Composition.BuildUIRoot(new SceneObject("App")));
            Assert.Contains("This host has no " + nameof(Velmaris.UI.Art.UISprites), e.Message);
        }

        // With what the UI root needs but no session, a screen names the session as it joins its object.
        using var host = new EngineHost(new HeadlessBackend());
        // These three let the UI root build, so the missing session is the first thing to fail.
        host.Services.Add(new ThemeFonts());
        host.Services.Add(new Velmaris.UI.Art.UISprites());
        host.Services.Add(Localizer.FromFolder(StringTable.DefaultFolder));
        Composition.BuildUIRoot(new SceneObject("App2"));
        // Capture has to begin before the screen is made. The error naming the session is read
        // from the log, since the exception that reaches the caller may be a different one and is
        // only required to exist.
        using var log = Log.Capture();
        Assert.NotNull(Record.Exception(() => host.Services.Get<Nav>().Get<LoginScreen>()));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("This host has no " + nameof(Session)));
    }

    /// <summary>
    /// An override is used for both address and origin, without its trailing slash. A server that
    /// moved to another port changes the address only, and the origin stays "embedded". A server
    /// that is unavailable keeps the default address and passes its reason through.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, AppConfig.DefaultServerUrl, "embedded")]
    [InlineData("http://elsewhere.example:8080/", null, null, "http://elsewhere.example:8080", "http://elsewhere.example:8080")]
    [InlineData(null, "http://127.0.0.1:40001", null, "http://127.0.0.1:40001", "embedded")]
    [InlineData(null, null, "port taken", AppConfig.DefaultServerUrl, "embedded")]
    public void The_launch_settings_say_where_the_requests_go(string? server, string? movedTo, string? unavailable, string url, string origin)
    {
        using var host = new EngineHost(new Velmaris.Engine.Backends.Headless.HeadlessBackend());
        Velmaris.Engine.Storage.Prefs.Use(new Velmaris.Engine.Storage.KeyValueStore());
        var services = host.Services;
        Composition.AddServices(services, new LaunchSettings { ServerOverride = server, EmbeddedServerAt = movedTo, ServerUnavailable = unavailable });
        var config = services.Get<AppConfig>();
        // The address is read only after Load, and the client must then report the same one as the
        // configuration.
        config.Load(null);
        Assert.Equal((url, origin, unavailable), (config.ServerUrl, config.ServerOrigin, config.ServerUnavailable));
        Assert.Equal(url, services.Get<ApiClient>().BaseUrl);
    }

    [Fact]
    public void The_whole_app_registers_each_service_once_and_a_second_start_on_the_same_host_is_refused()
    {
        using var h = new GameAppHost("http://127.0.0.1:" + ScriptedServer.ClosedPort());
        var services = h.Host.Services;
        Assert.Same(h.Session, services.Get<Session>());
        // The endpoints must wrap the registered client itself; with a second client, changes made
        // to one would not reach the other.
        Assert.Same(services.Get<ApiClient>(), services.Get<Api>().Client);
        Assert.NotNull(services.Find<Velmaris.Payment.PaymentFlow>());
        var e = Assert.Throws<InvalidOperationException>(() => Composition.Start(new SceneObject("App2"), LaunchSettings.Default));
        // The second start fails on a service that is already registered, and the message names
        // it.
        Assert.Contains(nameof(AppConfig), e.Message);
    }
}
