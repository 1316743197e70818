using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Backend;

/// <summary>
/// The only client of the REST backend: one base address, JSON bodies (a multipart form for the avatar), the
/// bearer token once signed in. Operations start a request and return at once; the answer's callback runs on
/// the main loop in a later frame. A request that fails in transport, or is still in flight 2 s (real time)
/// after it was sent, turns local mode on; any answer turns it off. One object for the run.
/// </summary>
public sealed partial class ServerAPI : Component, IServerAddrSource
{
    /// <summary>Real seconds after which a request still in flight turns local mode on.</summary>
    public const float CHECK_DELAY_LOCALMODE = 2.0f;

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static ServerAPI? _instance;
    private static string? _token;
    private static bool _isLocalMode;
    private static string _baseUrl = string.Empty;
    private static HttpClient? _http;

    private readonly List<Request> _inFlight = [];
    private readonly Action<bool> _onLocalMode;

    public ServerAPI() => _onLocalMode = OnLocalModeChanged;

    /// <summary>Raised when a sign-in has succeeded and the profile load has been started.</summary>
    public static event Action? OnLoadComplete;

    /// <summary>Raised with the new value whenever local mode changes.</summary>
    public static event Action<bool>? OnLocalMode;

    public static ServerAPI? Instance => _instance;

    /// <summary>
    /// The backend's base address, ending in "/": every request's URL is this followed by its path. Set through
    /// <see cref="TrySetBaseUrl"/>, which refuses an address that would send the token in the clear.
    /// </summary>
    public static string SERVER_API_URL => _baseUrl;

    /// <summary>Whether a bearer token is held (some sign-in succeeded in this run).</summary>
    public static bool HasToken => _token is not null;

    public static bool IsLocalMode
    {
        get => _isLocalMode;
        set
        {
            if (value != _isLocalMode)
            {
                _isLocalMode = value;
                Log.Info("Set Local Mode = " + (value ? "True" : "False"));
                OnLocalMode?.Invoke(value);
            }

            // Every watchdog expiry and transport failure shows the window again; its button signs in anew.
            if (value)
            {
                UIManager.Instance?.ShowNoConnectionWindow(NoConnectionType.DISCONNECT_API);
            }
        }
    }

    /// <summary>
    /// Sets the base address: https anywhere, or http on a loopback address (the in-process backend). Any
    /// other http address is refused unless <paramref name="allowInsecure"/>, since the bearer token would
    /// travel in the clear. A missing final "/" is added.
    /// </summary>
    public static bool TrySetBaseUrl(string url, bool allowInsecure, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = $"'{url}' is not an http or https address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback && !allowInsecure)
        {
            error = $"'{url}' is plain http on another machine: the sign-in token would travel in the clear (use https)";
            return false;
        }

        _baseUrl = url.EndsWith('/') ? url : url + "/";
        return true;
    }

    /// <summary>Forgets the run's state; for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        _token = null;
        _isLocalMode = false;
        _baseUrl = string.Empty;
        OnLoadComplete = null;
        OnLocalMode = null;
        Shop = [];
        OnShopData = null;
    }

    void IServerAddrSource.GetServerAddr(Action<string> onAnswer) => GetServerAddr(onAnswer);

    protected override void Awake()
    {
        _instance = this;
        _http ??= new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };
        OnLocalMode += _onLocalMode;
    }

    protected override void OnDestroy()
    {
        OnLocalMode -= _onLocalMode;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        foreach (var request in _inFlight)
        {
            request.Cancel.Cancel();
        }

        _inFlight.Clear();
    }

    /// <summary>The watchdog: each request in flight for 2 s of real time turns local mode on, once.</summary>
    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        foreach (var request in _inFlight)
        {
            if (!request.WatchdogFired && now - request.StartedAt >= CHECK_DELAY_LOCALMODE)
            {
                request.WatchdogFired = true;
                IsLocalMode = true;
            }
        }
    }

    private static void OnLocalModeChanged(bool isLocal)
    {
        // Never signed in this run: the screens waiting for presets go on with the stored ones.
        if (isLocal && _token is null)
        {
            UserSettings.IsPresetLoaded = true;
        }
    }

    /// <summary>Starts one request on the one object; without it (no backend set up) the request is dropped with a warning.</summary>
    public static void SendRequest(
        string method,
        IReadOnlyList<KeyValuePair<string, string>>? parameters = null,
        Action<string>? onComplete = null,
        string? json = null,
        string? type = null,
        byte[]? binary = null,
        Action<byte[]>? onCompleteBinary = null)
    {
        if (_instance is not { } api || _baseUrl.Length == 0)
        {
            Log.Warning($"[ServerAPI] no backend: request '{method}' not sent");
            return;
        }

        api.SendRequestInternal(method, parameters, onComplete, json, type, binary, onCompleteBinary);
    }

    /// <summary>The form body: "{ " + one string member per parameter, in order, joined by ", " + " }".</summary>
    public static string FormBody(IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var body = new StringBuilder("{ ");
        for (var i = 0; i < parameters.Count; i++)
        {
            if (i > 0)
            {
                body.Append(", ");
            }

            body.Append(JsonSerializer.Serialize(parameters[i].Key, WriteOptions)).Append(": ").Append(JsonSerializer.Serialize(parameters[i].Value, WriteOptions));
        }

        return body.Append(" }").ToString();
    }

    private void SendRequestInternal(
        string method,
        IReadOnlyList<KeyValuePair<string, string>>? parameters,
        Action<string>? onComplete,
        string? json,
        string? type,
        byte[]? binary,
        Action<byte[]>? onCompleteBinary)
    {
        var secret = IsSignInPath(method);
        var body = json;
        if (parameters is not null)
        {
            body = FormBody(parameters);
            if (!secret)
            {
                Log.Detail(LogLevel.Info, "Send to server: " + body);
            }
        }

        var verb = type ?? (parameters is not null ? "POST" : "GET");
        var url = _baseUrl + method;
        HttpRequestMessage message;
        if (binary is not null)
        {
            // The avatar goes as a multipart POST; the backend reads the real verb from "_method".
            var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(binary);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, "avatar", "avatar.png");
            form.Add(new StringContent("PUT"), "_method");
            message = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        }
        else
        {
            message = new HttpRequestMessage(new HttpMethod(verb), url)
            {
                // Every request says it speaks JSON, GETs included.
                Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body)),
            };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (_token is { } token)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        var request = new Request(method, Time.RealtimeSinceStartup);
        _inFlight.Add(request);
        _ = RunAsync(message, request, secret, onComplete, onCompleteBinary);
    }

    private async Task RunAsync(HttpRequestMessage message, Request request, bool secret, Action<string>? onComplete, Action<byte[]>? onCompleteBinary)
    {
        try
        {
            using (message)
            {
                using var response = await _http!.SendAsync(message, HttpCompletionOption.ResponseContentRead, request.Cancel.Token).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(request.Cancel.Token).ConfigureAwait(false);
                MainThread.Post(() => Answered(request, secret, bytes, onComplete, onCompleteBinary));
            }
        }
        catch (OperationCanceledException) when (request.Cancel.IsCancellationRequested)
        {
            // The backend client went away with the scene: nobody waits for this answer.
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            var code = ex is HttpRequestException { StatusCode: { } status } ? (int)status : 0;
            MainThread.Post(() => Failed(request, ex.Message, code));
        }
    }

    private void Answered(Request request, bool secret, byte[] bytes, Action<string>? onComplete, Action<byte[]>? onCompleteBinary)
    {
        if (!_inFlight.Remove(request))
        {
            return;
        }

        var text = Encoding.UTF8.GetString(bytes);
        if (!secret && onCompleteBinary is null)
        {
            Log.Detail(LogLevel.Info, "Received (" + request.Path + "): " + text);
        }

        IsLocalMode = false;
        Run(request.Path, onComplete, text);
        Run(request.Path, onCompleteBinary, bytes);
    }

    private void Failed(Request request, string error, int code)
    {
        if (!_inFlight.Remove(request))
        {
            return;
        }

        Log.Error("Error (" + request.Path + "): " + error + ", " + code);

        // The second line carries the answer's text, which a request that got no answer has none of.
        Log.Error("Error (" + request.Path + "): ");
        IsLocalMode = true;
    }

    /// <summary>A callback that fails drops only its own answer: the error is logged, the game goes on.</summary>
    private static void Run<T>(string path, Action<T>? callback, T value)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(value);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or Engine.Imaging.ImageDecodeException)
        {
            Log.Error("Error (" + path + "): the answer could not be read: " + ex.Message);
        }
    }

    /// <summary>Paths whose bodies or answers carry credentials or tokens: never logged.</summary>
    private static bool IsSignInPath(string method) =>
        method.StartsWith("auth/", StringComparison.Ordinal) && method != GET_USER || method == GET_AUTH_REGISTER;

    private sealed class Request(string path, double startedAt)
    {
        public string Path { get; } = path;

        public double StartedAt { get; } = startedAt;

        public bool WatchdogFired { get; set; }

        public CancellationTokenSource Cancel { get; } = new();
    }
}
