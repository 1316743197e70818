/*
 * Starts, exposes and stops one backend: a web server, the store behind it and a logger factory.
 * StartAsync configures the server, opens and migrates the store, settles the keys, loads the
 * catalogue, and only then builds the request pipeline and listens. The instance it returns owns
 * the app, the store and the logger factory until StopAsync or DisposeAsync releases them in that
 * order. Two handlers at the end give failures and empty error statuses the same JSON shape as the
 * API's own errors.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Api;
using Wyrm.Backend.Records;
using Wyrm.Backend.Storage;

namespace Wyrm.Backend.Hosting;

/// <summary>
/// One running backend: Kestrel serving the API over the chosen store. The standalone service and an
/// embedding app (which starts one on a free loopback port) both start it here.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IBackendStore _store;
    private readonly ILoggerFactory _loggerFactory;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed only through Interlocked in StopAsync.
    /// </summary>
    private int _stopped;

    /// <summary>
    /// Private because StartAsync calls it last, so an instance stands for a server that is already
    /// listening.
    /// </summary>
    private BackendHost(WebApplication app, IBackendStore store, ILoggerFactory loggerFactory, BackendServices services, Uri baseUrl)
    {
        _app = app;
        _store = store;
        _loggerFactory = loggerFactory;
        Services = services;
        BaseUrl = baseUrl;
    }

    /// <summary>The base URL every path is appended to, ending in "/", e.g. "http://127.0.0.1:12080/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The key arena servers present in "X-Arena-Key" and join tickets are signed with.</summary>
    public string ArenaKey => Services.ArenaKey;

    /// <summary>
    /// A receipt of the sandbox store for one purchase, signed with this backend's shop key, which the backend
    /// accepts for that transaction and product alone: what the desktop's sandbox store hands out when it runs
    /// beside this backend. Both ids are 1 to 256 characters without control characters.
    /// </summary>
    public string CreateSandboxReceipt(string transactionId, string productId) => SandboxReceipt.Create(Services.ShopKeyBytes, transactionId, productId);

    public BackendServices Services { get; }

    /// <summary>A backend on a free loopback port with its SQLite database in <paramref name="dataDirectory"/>.</summary>
    public static Task<BackendHost> StartLoopbackAsync(string dataDirectory, CancellationToken ct = default)
        => StartAsync(new BackendOptions { Port = 0, DataDirectory = dataDirectory, LogToConsole = false }, ct);

    /// <summary>
    /// The caller owns the returned host and must stop or dispose it. On failure the exception
    /// reaches the caller and there is no host to stop.
    /// </summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        // The content root is the program's own folder, because the working directory of an
        // embedding app can be anywhere.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        if (options.LogToConsole)
            builder.Logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "HH:mm:ss "; });
        if (options.LogSink is { } hostSink)
            builder.Logging.AddProvider(new SinkLoggerProvider(hostSink));
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The longest matching category prefix wins, so the two narrower filters below silence
        // their categories although this one lets warnings through.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.None);
        // A failed start (a port in use) is reported once, in a sentence, by whoever started the host.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The embedding app or Program owns Ctrl+C; the host must not stop the process on its own.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The ceiling for the whole server. RefuseOversizedAsync lowers it for each request,
            // to 64 KiB or, for the avatar upload, 1 MiB plus 16 KiB, so this must stay above
            // both.
            kestrel.Limits.MaxRequestBodySize = 2 * 1024 * 1024;
            // Port 0 lets the system pick a free port, which is read back after the start.
            kestrel.Listen(options.Lan ? IPAddress.Any : IPAddress.Loopback, options.Port);
        });
        RateLimits.Add(builder.Services, options);
        // Placed first so that the generated metadata is asked before any other resolver in the
        // chain.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default));
        builder.Services.AddOpenApi(openApi => openApi.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Wyrm backend";
            document.Info.Description = "Accounts, profile, presets, palette, shop, purchases, mail, leaderboard and arena directory of Wyrm. "
                + "Client paths need 'Authorization: Bearer <access_token>' (from \"auth/login\"), except the sign-in paths; arena paths need the backend key in 'X-Arena-Key'.";
            OpenApiSecurity.Describe(document);
            return Task.CompletedTask;
        }));

        // A separate factory, because the store needs a logger before the app, and with it the
        // app's own logging, is built. It repeats the sink and console choices, so a change to one
        // set belongs in the other too.
        var loggerFactory = LoggerFactory.Create(logging =>
        {
            if (options.LogToConsole)
                logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "HH:mm:ss "; });
            if (options.LogSink is { } sink)
                logging.AddProvider(new SinkLoggerProvider(sink));
            logging.SetMinimumLevel(options.MinimumLogLevel);
        });
        var logger = loggerFactory.CreateLogger("Wyrm.Backend");
        // A non-empty database setting selects PostgreSQL; null or empty falls back to SQLite in
        // the given or default directory.
        IBackendStore store = options.Database is { Length: > 0 } database
            ? new PostgresBackendStore(database, logger)
            : new SqliteBackendStore(options.DataDirectory ?? BackendOptions.DefaultDataDirectory, logger);
        try
        {
            // Runs first because the settings and the catalogue below are read from this store.
            await store.MigrateAsync(ct).ConfigureAwait(false);
            // A configured key wins and the store is not asked. Otherwise 32 random bytes, written
            // as 64 hex characters, are only a candidate: the value the store returns is the one
            // used.
            var key = options.Key is { Length: > 0 } given
                ? given
                : await store.GetOrAddSettingAsync("arena_key", Convert.ToHexString(RandomNumberGenerator.GetBytes(32)), ct).ConfigureAwait(false);
            var shopKey = options.ShopKey is { Length: > 0 } givenShopKey
                ? givenShopKey
                : await store.GetOrAddSettingAsync("shop_key", Convert.ToHexString(RandomNumberGenerator.GetBytes(32)), ct).ConfigureAwait(false);
            var catalogue = await Catalogue.LoadAsync(store, ct).ConfigureAwait(false);
            var services = new BackendServices(options, store, key, shopKey, catalogue, logger);
            // Must come before Build, after which no service can be added. Request handlers and
            // the returned host share this one instance.
            builder.Services.AddSingleton(services);

            var app = builder.Build();
            // Middleware runs in the order added. The exception handler is outermost so that it
            // catches what the later ones throw, and an oversized body is answered before the rate
            // limiter sees the request.
            app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteUnhandledAsync, StatusCodeSelector = StatusOf });
            app.UseStatusCodePages(WriteEmptyStatusAsync);
            app.Use(RequestBodies.RefuseOversizedAsync);
            app.UseRateLimiter();
            app.MapOpenApi();
            BackendApi.Map(app);
            await app.StartAsync(ct).ConfigureAwait(false);

            // Read only after the start, since with port 0 the real port is not known until the
            // server has bound it.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            var baseUrl = new Uri($"http://127.0.0.1:{port}/");
            logger.LogInformation("Wyrm backend serving {BaseUrl} ({Where}) with {Store}", baseUrl,
                options.Lan ? $"all interfaces, port {port}" : "loopback only", store is PostgresBackendStore ? "PostgreSQL" : "SQLite in " + ((SqliteBackendStore)store).FilePath);
            return new BackendHost(app, store, loggerFactory, services, baseUrl);
        }
        catch
        {
            // No host exists yet to release these, so it happens here. The bare throw keeps the
            // exception and its stack trace.
            await store.DisposeAsync().ConfigureAwait(false);
            loggerFactory.Dispose();
            throw;
        }
    }

    /// <summary>Stops serving: requests in flight finish, then the store is closed.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        // Only the first call does the work. A later or concurrent one returns at once, without
        // waiting for the first to finish.
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        // The server stops before the store closes, because requests in flight still use it. The
        // logger factory goes last, as the store holds a logger made by it.
        await _app.StopAsync(ct).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await _store.DisposeAsync().ConfigureAwait(false);
        _loggerFactory.Dispose();
    }

    /// <summary>
    /// Shares the guard in StopAsync, so disposing after an explicit stop does nothing.
    /// </summary>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>
    /// Chooses the status, and WriteUnhandledAsync then writes the body. A body that outgrows its
    /// limit while being read thus keeps its 413 instead of becoming a 500.
    /// </summary>
    private static int StatusOf(Exception exception) => exception is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;

    private static async Task WriteUnhandledAsync(HttpContext context)
    {
        var exception = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        // The message of a bad request describes the client's own mistake and is passed on. Other
        // exceptions get a fixed sentence, so their details do not reach the client.
        var error = exception is BadHttpRequestException bad
            ? new ApiError { Error = "bad_request", Message = bad.Message }
            : new ApiError { Error = "internal_error", Message = "The backend failed on this request; nothing was changed." };
        context.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(context.Response.Body, error, BackendJsonContext.Wire.ApiError, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Called only for error statuses whose response has no body yet, such as an unmatched path, so
    /// the JSON errors the handlers write pass through unchanged.
    /// </summary>
    private static async Task WriteEmptyStatusAsync(StatusCodeContext status)
    {
        var response = status.HttpContext.Response;
        var (code, message) = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => ("not_found", "There is no such path on this backend."),
            StatusCodes.Status405MethodNotAllowed => ("method_not_allowed", "This path does not take that verb."),
            StatusCodes.Status415UnsupportedMediaType => ("unsupported_media_type", "This path does not take that content type."),
            _ => ("error", "The request failed."),
        };
        response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(response.Body, new ApiError { Error = code, Message = message }, BackendJsonContext.Wire.ApiError).ConfigureAwait(false);
    }

    /// <summary>
    /// Registered in place of the default console lifetime, which listens for Ctrl+C and
    /// termination signals. Both methods complete at once, so neither start nor stop waits on it.
    /// </summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
