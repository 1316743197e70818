using Wyrm.Backend.Hosting;
using Wyrm.Client.Ads;
using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using HostLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Wyrm.App.Game;

/// <summary>
/// Points the backend client at its backend and signs in: the backend started in-process on a free loopback
/// port (its database in the data folder's "backend"), or the one named on the command line. The sign-in
/// starts once the address is known; the in-process backend stops with the scene. Beside the in-process
/// backend the purchases use the sandbox store.
/// </summary>
internal sealed class BackendConnection : Component
{
    public const string BACKEND_FOLDER = "backend";

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private Task<BackendHost>? _starting;
    private BackendHost? _host;
    private bool _signingIn;

    /// <summary>Another backend's base address, or null to start one in-process.</summary>
    public Uri? BackendUrl { get; set; }

    /// <summary>Allows a plain-http backend on another machine (the token then travels in the clear).</summary>
    public bool AllowInsecure { get; set; }

    /// <summary>The app's data folder; the in-process backend keeps its database below it.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>The in-process backend while it starts and runs (a failed start stays as a faulted task); null with another backend.</summary>
    public Task<BackendHost>? Starting => _starting;

    /// <summary>True when no backend will answer this run (it did not start or its address was refused).</summary>
    public bool IsUnavailable { get; private set; }

    protected override void Start()
    {
        if (BackendUrl is { } url)
        {
            SignIn(url);
            return;
        }

        // Off the main thread: opening the database and its migrations must not hold a frame.
        var folder = Path.Combine(DataFolder, BACKEND_FOLDER);
        _starting = Task.Run(() => BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DataDirectory = folder,
            LogToConsole = false,
            LogSink = BackendLine,
        }));
    }

    protected override void Update()
    {
        if (_signingIn || _starting is not { IsCompleted: true } starting)
        {
            return;
        }

        if (!starting.IsCompletedSuccessfully)
        {
            IsUnavailable = true;
            _signingIn = true;
            Log.Error("The local backend did not start, so the game plays offline: " + starting.Exception?.GetBaseException().Message);
            ServerAPI.IsLocalMode = true;
            return;
        }

        _host = starting.GetAwaiter().GetResult();

        // Coin packs are sold through the sandbox store, whose receipts only this backend accepts; with any
        // other backend (or none) the app has no store.
        PurchaseManager.Store = new SandboxStore(_host.CreateSandboxReceipt, () => PurchaseManager.Instance?.GetShopDataServer());

        // Likewise the ads: the sandbox's, beside our own backend only.
        AdsManager.UseSandbox();
        SignIn(_host.BaseUrl);
    }

    protected override void OnDestroy()
    {
        var host = _host ?? (_starting is { IsCompletedSuccessfully: true } started ? started.GetAwaiter().GetResult() : null);
        if (_host is not null)
        {
            PurchaseManager.Store = new NoStore();
            AdsManager.Service = new NoAdService();
        }

        _host = null;
        if (host is null)
        {
            // Still starting: it is stopped as soon as it is up, so it holds no port or database after the game.
            _starting?.ContinueWith(
                static started => _ = started.GetAwaiter().GetResult().StopAsync(),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion,
                TaskScheduler.Default);
            return;
        }

        if (Task.WaitAny([host.StopAsync()], StopTimeout) < 0)
        {
            Log.Warning("The local backend took too long to stop");
        }
    }

    private static void BackendLine(HostLogLevel level, string line)
    {
        if (level >= HostLogLevel.Error)
        {
            Log.Error(line);
        }
        else if (level == HostLogLevel.Warning)
        {
            Log.Warning(line);
        }
        else if (level >= HostLogLevel.Information)
        {
            Log.Info(line);
        }
    }

    private void SignIn(Uri url)
    {
        _signingIn = true;
        if (!ServerAPI.TrySetBaseUrl(url.ToString(), AllowInsecure, out var error))
        {
            IsUnavailable = true;
            Log.Error("Backend not used: " + error);
            ServerAPI.IsLocalMode = true;
            return;
        }

        Log.Info("Backend: " + ServerAPI.SERVER_API_URL);
        new Node("Authorization", Node).AddComponent<AuthorizationManager>();
    }
}
