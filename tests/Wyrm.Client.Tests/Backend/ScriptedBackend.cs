/*
 * Runs a real HTTP server inside the test process, so that client code is tested over an actual
 * connection. StartOnAsync builds and starts the server, a test registers answers with Answer, and
 * HandleAsync records each request before it looks up and awaits the answer. Requests arrive on
 * server threads while the test reads and registers on its own, hence the concurrent collections.
 * Dispose the backend at the end of the test to free its port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Wyrm.Client.Tests.Backend;

/// <summary>One request as the backend received it.</summary>
internal sealed record ReceivedRequest(string Method, string PathAndQuery, string? ContentType, string? Authorization, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A REST backend the test scripts: Kestrel on 127.0.0.1, every request kept in arrival order and answered by
/// the handler registered for its path (200 "{}" when none). A handler may hold its answer on a gate.
/// </summary>
internal sealed class ScriptedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by path without the leading slash and without the query. Registering a path again
    /// replaces its answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Task<(int Status, byte[] Body)>>> _answers = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    private ScriptedBackend(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// A fresh copy at each read: a list taken earlier doesn't grow, and since nothing is dequeued,
    /// an index keeps pointing to the same request.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    public IReadOnlyList<string> Paths => [.. _received.Select(r => r.PathAndQuery)];

    public static Task<ScriptedBackend> StartAsync() => StartOnAsync(0);

    /// <summary>A backend on <paramref name="port"/> (0 for a free one): a restarted backend keeps its address.</summary>
    public static async Task<ScriptedBackend> StartOnAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var backend = new ScriptedBackend(app);
        // Terminal handler for whatever path is asked, so an unregistered one gets the default
        // answer and not a 404.
        app.Run(backend.HandleAsync);
        await app.StartAsync();
        // With port 0 the system picks the port at start, so the real address can be read no
        // earlier than here.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        backend.BaseUrl = address + "/";
        return backend;
    }

    public void Answer(string path, string json, int status = 200) => _answers[path] = _ => Task.FromResult((status, Encoding.UTF8.GetBytes(json)));

    public void Answer(string path, byte[] bytes) => _answers[path] = _ => Task.FromResult((200, bytes));

    public void Answer(string path, Func<ReceivedRequest, Task<(int, byte[])>> handler) => _answers[path] = handler;

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a handler still held on a gate can't stall
        // the test's end.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // For "/user/mails?id=0" the lookup key is "user/mails", while the recorded PathAndQuery
        // is "user/mails?id=0".
        var path = context.Request.Path.Value!.TrimStart('/');
        var request = new ReceivedRequest(
            context.Request.Method,
            path + context.Request.QueryString.Value,
            context.Request.ContentType,
            context.Request.Headers.Authorization.FirstOrDefault(),
            body.ToArray());
        // Recorded before the handler is awaited, so a test can see that a request has arrived
        // while its answer is still held back.
        _received.Enqueue(request);
        var (status, answer) = _answers.TryGetValue(path, out var handler) ? await handler(request) : (200, "{}"u8.ToArray());
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(answer);
    }
}
