/*
 * Runs a real arena server against a small HTTP backend on loopback and checks what the two say to
 * each other. Link points the server's options at that backend, whose HandleAsync queues each
 * request as a Call and then answers by path. The tests drive the server through a game client and
 * read the queue to see what was sent. The server's calls arrive in their own time, so a test that
 * expects one polls with WaitAsync, unless disposing the server has already brought the call out.
 * The backend has to start first, because the server is configured with its address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

/// <summary>
/// The arena with a backend: it registers and beats, takes a ticket's account look, refuses a forged
/// ticket, and reports a finished game's score. The backend here is a scripted HTTP peer on loopback.
/// </summary>
public sealed class BackendLinkTests
{
    /// <summary>
    /// The backend records the key it receives but takes any value, so only the assertion on the
    /// register call checks that the server sends it.
    /// </summary>
    private const string Key = "arena-key-1";

    [Fact]
    public async Task TheArena_RegistersItsAddresses_AndBeatsWithItsPlayerCount_AndRegistersAgainWhenForgotten()
    {
        await using var backend = await FakeBackend.StartAsync();
        await using var server = await ArenaServer.StartAsync(o => Link(o, backend));

        // A beat carries the arena_id that the register answer hands out, so once a beat is queued
        // the register call is queued too and the First below finds it.
        await WaitAsync(() => backend.Calls.Count(c => c.Path == "arena/heartbeat") >= 1, "the first heartbeat");
        var register = backend.Calls.First(c => c.Path == "arena/register");
        Assert.Equal(Key, register.Key);
        Assert.Equal(server.Host.WebSocketUrl.ToString(), register.Body.GetProperty("ws_url").GetString());
        Assert.Equal(server.Host.UdpPort, register.Body.GetProperty("udp_port").GetInt32());
        Assert.Equal("127.0.0.1", register.Body.GetProperty("udp_ip").GetString());
        var beat = backend.Calls.First(c => c.Path == "arena/heartbeat");
        Assert.Equal("arena-1", beat.Body.GetProperty("arena_id").GetString());
        // No client has connected in this test, so the count is 0.
        Assert.Equal(0, beat.Body.GetProperty("players").GetInt32());

        // The backend forgot the arena (it restarted): the next beat is refused, and the arena registers again.
        backend.ForgetArenas = true;
        // Calls is never emptied, so the first registration still counts and 2 means one new one.
        // The register answer asks for a beat every 2 seconds, well inside the 15 seconds
        // WaitAsync allows.
        await WaitAsync(() => backend.Calls.Count(c => c.Path == "arena/register") >= 2, "a second registration");
    }

    [Fact]
    public async Task AValidTicket_PlaysInTheAccountsLook_UnderTheJoinsName_AndTheGamesScoreIsReported()
    {
        await using var backend = await FakeBackend.StartAsync();
        await using var server = await ArenaServer.StartAsync(o => Link(o, backend));
        var url = new Uri(server.Host.WebSocketUrl + "?ticket=good");

        var client = await TestClient.ConnectAsync(url);
        await server.FrameAfterAsync();
        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Typed" });
        await server.FrameAfterAsync();
        var init = await client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
        var snake = server.SnakeOf(init.SnakeId);
        // The account behind the ticket is called "Brave Tansy", so this shows that the name typed
        // at the join wins over the account's.
        Assert.Equal("Typed", snake.Name);
        // The look does come from the ticket answer: head_id 3, body_id 2, and below them its
        // solid colours and its two gradient stops as (colour, position) pairs.
        Assert.Equal((3u, 2u), (snake.Profile.HeadId, snake.Profile.BodyId));
        Assert.Equal([4u, 5u], snake.Profile.SolidColors!);
        Assert.Equal([(6u, 0u), (7u, 255u)], snake.Profile.SegmentGradient!.Select(k => (k.ColorId, k.Position)));
        // Read before the close because the reported score is compared with it. A step that runs
        // more frames between here and the close could change the energy and break the comparison.
        var energy = snake.Energy;

        await client.CloseAsync();
        await server.FrameAfterAsync();
        await WaitAsync(() => backend.Calls.Any(c => c.Path == "arena/score"), "the score report");
        var score = backend.Calls.First(c => c.Path == "arena/score");
        Assert.Equal(42, score.Body.GetProperty("user_id").GetInt64());
        Assert.Equal(energy, score.Body.GetProperty("score").GetInt64());
        Assert.Equal("good", backend.Calls.First(c => c.Path == "arena/ticket").Body.GetProperty("ticket").GetString());
    }

    [Fact]
    public async Task AGameCutShortByTheServersStop_ReportsItsScoreToo()
    {
        await using var backend = await FakeBackend.StartAsync();
        // Not declared with await using, because stopping the server is the step under test and
        // happens in the middle.
        var server = await ArenaServer.StartAsync(o => Link(o, backend));
        var client = await TestClient.ConnectAsync(new Uri(server.Host.WebSocketUrl + "?ticket=good"));
        await server.FrameAfterAsync();
        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Typed" });
        await server.FrameAfterAsync();
        var init = await client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
        var energy = server.SnakeOf(init.SnakeId).Energy;

        // The queue is read right after this without polling, so the stop must not return before
        // the score has reached the backend.
        await server.DisposeAsync();

        // Single also fails on a second report, so a game ended by the stop must be scored exactly
        // once.
        var score = Assert.Single(backend.Calls, c => c.Path == "arena/score");
        Assert.Equal((42L, (long)energy), (score.Body.GetProperty("user_id").GetInt64(), score.Body.GetProperty("score").GetInt64()));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task AForgedTicket_IsRefusedAtTheHandshake_AndNoTicketPlaysUnranked()
    {
        await using var backend = await FakeBackend.StartAsync();
        await using var server = await ArenaServer.StartAsync(o => Link(o, backend));

        // The backend answers 403 to any ticket but "good", and the server passes the refusal on
        // by failing the upgrade. ConnectAsync then throws, with the status in its message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(new Uri(server.Host.WebSocketUrl + "?ticket=forged")));
        Assert.Contains("403", refused.Message, StringComparison.Ordinal);

        await using var player = await server.JoinAsync("Walk-in");
        Assert.Equal("Walk-in", player.Snake.Name);
        await player.Client.CloseAsync();
        await server.FrameAfterAsync();
        // Without a ticket there is no account, hence no user_id a score could be reported for.
        Assert.DoesNotContain(backend.Calls, c => c.Path == "arena/score");
    }

    /// <summary>
    /// Runs while the server's options are being set up, so the backend must already be listening:
    /// BaseUrl gets its address only at the end of StartAsync.
    /// </summary>
    private static void Link(Hosting.LocalServerOptions options, FakeBackend backend)
    {
        options.BackendUrl = new Uri(backend.BaseUrl);
        options.BackendKey = Key;
    }

    /// <summary>
    /// Checks the condition every 10 ms and fails after 15 seconds, naming what was awaited. A
    /// condition that already holds returns at once.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Path is kept without its leading slash, so tests compare with "arena/score" and the like.
    /// </summary>
    private sealed record Call(string Path, string? Key, JsonElement Body);

    /// <summary>The backend's arena paths, scripted: one account behind the ticket "good".</summary>
    private sealed class FakeBackend : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private FakeBackend(WebApplication app) => _app = app;

        /// <summary>
        /// Request handlers add to this while a test enumerates it, which a ConcurrentQueue allows.
        /// It keeps arrival order, so First gives the earliest call to a path.
        /// </summary>
        public ConcurrentQueue<Call> Calls { get; } = new();

        /// <summary>
        /// Set by the test and cleared by the handler of the next registration, on different
        /// threads, hence volatile. While it is set, heartbeats get a 404.
        /// </summary>
        public volatile bool ForgetArenas;

        public string BaseUrl { get; private set; } = "";

        public static async Task<FakeBackend> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so tests running side by side do not
            // collide.
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            var backend = new FakeBackend(app);
            // This overload only installs the handler for all requests and does not block; the
            // listener starts on the next line.
            app.Run(backend.HandleAsync);
            await app.StartAsync();
            // The chosen port can be read only after StartAsync has bound the listener.
            backend.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
            return backend;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        /// <summary>
        /// Queues the call before answering, so refused requests show up in Calls as well. The body
        /// has to be JSON, since parsing comes first and throws otherwise.
        /// </summary>
        private async Task HandleAsync(HttpContext context)
        {
            var body = await JsonDocument.ParseAsync(context.Request.Body);
            var path = context.Request.Path.Value!.TrimStart('/');
            // Clone detaches the body from its JsonDocument, so a test can read it after the
            // request has ended.
            Calls.Enqueue(new Call(path, context.Request.Headers["X-Arena-Key"].ToString(), body.RootElement.Clone()));
            context.Response.ContentType = "application/json";
            switch (path)
            {
                case "arena/register":
                    ForgetArenas = false;
                    await context.Response.WriteAsync("{\"arena_id\":\"arena-1\",\"heartbeat_seconds\":2,\"silence_seconds\":10}");
                    break;
                // With the flag off this case does not match, and the beat falls through to the
                // default answer of an empty object.
                case "arena/heartbeat" when ForgetArenas:
                    context.Response.StatusCode = 404;
                    await context.Response.WriteAsync("{\"error\":\"unknown_arena\"}");
                    break;
                case "arena/ticket" when body.RootElement.GetProperty("ticket").GetString() == "good":
                    await context.Response.WriteAsync(
                        "{\"user_id\":42,\"name\":\"Brave Tansy\",\"preset\":{\"id\":9,\"name\":\"Ember\",\"head_id\":3,\"body_id\":2,"
                        + "\"solid_colors\":[4,5],\"segment_colors\":[6],\"solid_gradient\":[],\"segment_gradient\":[{\"color_id\":6,\"position\":0},{\"color_id\":7,\"position\":255}]}}");
                    break;
                // Reached only by tickets the guarded case above let through, so that case has to
                // stay first.
                case "arena/ticket":
                    context.Response.StatusCode = 403;
                    await context.Response.WriteAsync("{\"error\":\"invalid_ticket\"}");
                    break;
                default:
                    await context.Response.WriteAsync("{}");
                    break;
            }
        }
    }
}
