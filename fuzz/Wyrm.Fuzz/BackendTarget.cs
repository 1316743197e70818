using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Hosting;

namespace Wyrm.Fuzz;

/// <summary>
/// The backend's request handling: one backend on loopback (SQLite in a temporary folder) and a signed-in
/// guest; each input is one HTTP request. A crash is a failure of the backend itself (a 5xx other than
/// "not available" and "no arena", which it answers on purpose), an error answer that is not the JSON error
/// object every client reads, or a request that breaks the connection.
/// </summary>
/// <remarks>
/// An input is a flags byte (bits 0-2 the verb, bit 3 the guest's bearer token, bit 4 the arena key, bits
/// 5-6 the content type), then the path up to a line feed, then the body.
/// </remarks>
internal sealed class BackendTarget : IDisposable
{
    private const string ArenaKey = "fuzz-arena-key";
    private static readonly HttpMethod[] Verbs =
        [HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Patch, HttpMethod.Delete, HttpMethod.Head, HttpMethod.Options, HttpMethod.Get];
    private static readonly string?[] ContentTypes = [null, "application/json", "application/x-www-form-urlencoded", "multipart/form-data; boundary=b"];

    private readonly BackendHost _backend;
    private readonly HttpClient _http;
    private readonly string _token;
    private readonly string _directory;
    private readonly ConcurrentQueue<string> _errors;

    private BackendTarget(BackendHost backend, HttpClient http, string token, string directory, ConcurrentQueue<string> errors)
    {
        _errors = errors;
        _backend = backend;
        _http = http;
        _token = token;
        _directory = directory;
    }

    public static BackendTarget Start()
    {
        var directory = Directory.CreateTempSubdirectory("wyrm-fuzz-backend-").FullName;
        var errors = new ConcurrentQueue<string>();
        var backend = BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DataDirectory = directory,
            LogToConsole = false,
            Key = ArenaKey,
            MinimumLogLevel = LogLevel.Error,
            LogSink = (_, line) => errors.Enqueue(line),
        }).GetAwaiter().GetResult();
        var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
        {
            BaseAddress = backend.BaseUrl,
            Timeout = TimeSpan.FromSeconds(20),
        };
        using var generated = JsonDocument.Parse(http.GetStringAsync("user/generate").GetAwaiter().GetResult());
        var form = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["username"] = generated.RootElement.GetProperty("username").GetString()!,
            ["password"] = generated.RootElement.GetProperty("password").GetString()!,
        });
        using var login = http.PostAsync("auth/login", new StringContent(form, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        using var answer = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var token = answer.RootElement.GetProperty("access_token").GetString()!;
        return new BackendTarget(backend, http, token, directory, errors);
    }

    public void Run(Stream input)
    {
        using var bytes = new MemoryStream();
        input.CopyTo(bytes);
        var data = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (data.Length == 0)
            return;
        var flags = data[0];
        var rest = data[1..];
        var newline = rest.IndexOf((byte)'\n');
        var pathBytes = newline < 0 ? rest : rest[..newline];
        var body = newline < 0 ? [] : rest[(newline + 1)..].ToArray();
        if (pathBytes.Length > 2048)
            return;
        var path = Encoding.UTF8.GetString(pathBytes);
        // A control character cannot travel in a request line, nor an escaped NUL in a path: Kestrel
        // refuses such a line (400, no body) before any of the backend's code sees it.
        if (path.Any(char.IsControl) || Uri.UnescapeDataString(path).Contains('\0'))
            return;
        // Only requests to this backend: a path that would name another host is not a request of the game.
        if (!Uri.TryCreate(_backend.BaseUrl, path, out var uri) || uri.Authority != _backend.BaseUrl.Authority || uri.Scheme != "http")
            return;

        // Kestrel answers a request line over 8 KB with 414 and no body, before the backend sees it.
        if (uri.PathAndQuery.Length > 4096)
            return;

        using var request = new HttpRequestMessage(Verbs[flags & 7], uri);
        if ((flags & 8) != 0)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        if ((flags & 16) != 0)
            request.Headers.Add("X-Arena-Key", ArenaKey);
        if (ContentTypes[(flags >> 5) & 3] is { } contentType && request.Method != HttpMethod.Get && request.Method != HttpMethod.Head)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        while (_errors.TryDequeue(out _))
        {
        }

        HttpResponseMessage response;
        try
        {
            response = _http.SendAsync(request).GetAwaiter().GetResult();
        }
        catch (HttpRequestException e)
        {
            throw new InvalidOperationException($"{request.Method} {uri}: the backend broke the connection{Logged()}", e);
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (status >= 500 && response.StatusCode is not (HttpStatusCode.NotImplemented or HttpStatusCode.ServiceUnavailable))
                throw new InvalidOperationException($"{request.Method} {uri}: {status} {text}{Logged()}");
            if (status >= 400 && request.Method != HttpMethod.Head && !IsErrorObject(text))
                throw new InvalidOperationException($"{request.Method} {uri}: {status} without the JSON error object: {text}");
        }
    }

    private static bool IsErrorObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private string Logged() => _errors.IsEmpty ? "" : "; logged: " + string.Join(" | ", _errors);

    public void Dispose()
    {
        _http.Dispose();
        _backend.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One well-formed request for every path, so that each handler is reached from the start.</summary>
    public static IEnumerable<byte[]> Seeds()
    {
        const int Get = 0, Post = 1, Put = 2, Patch = 3, Delete = 4, Token = 8, Key = 16, Json = 32, Form = 64, Multipart = 96;
        const string Preset = """{"name":"Fire","head_id":1,"body_id":1,"solid_colors":[1,2,3],"segment_colors":[4],"solid_gradient":[{"color_id":1,"position":0},{"color_id":2,"position":255}],"segment_gradient":[],"is_equipped":true}""";
        (int Flags, string Path, string Body)[] requests =
        [
            (Get, "user/generate", ""),
            (Post | Json, "auth/login", """{"username":"guest","password":"secret"}"""),
            (Post | Form, "auth/login", "username=guest&password=secret"),
            (Post | Json, "auth/google", "{}"),
            (Get | Token, "auth/me", ""),
            (Patch | Token | Json, "user", """{"name":"Swift Wyrm"}"""),
            (Put | Token | Multipart, "user/avatar", "--b\r\nContent-Disposition: form-data; name=\"avatar\"; filename=\"a.png\"\r\nContent-Type: image/png\r\n\r\n\x89PNG\r\n\x1a\n\r\n--b--\r\n"),
            (Post | Token | Multipart, "user/avatar", "--b\r\nContent-Disposition: form-data; name=\"_method\"\r\n\r\nPUT\r\n--b--\r\n"),
            (Get | Token, "user/avatar", ""),
            (Get | Token, "user/mails?id=0", ""),
            (Get | Token, "user/colors", ""),
            (Get | Token, "heads", ""),
            (Get | Token, "user/presets", ""),
            (Post | Token | Json, "user/preset", Preset),
            (Put | Token | Json, "user/preset/1", Preset),
            (Put | Token, "user/preset/1", ""),
            (Delete | Token, "user/preset/2", ""),
            (Get | Token, "user/shop", ""),
            (Post | Token | Json, "user/purchase", """{"transactionID":"t1","platform":"LinuxPlayer","item":"coins_1","offerId":"8","receipt":"e30="}"""),
            (Post | Token, "user/reborn", ""),
            (Get | Token, "user/server/addr", ""),
            (Get | Token, "user/leaderboard", ""),
            (Post | Key | Json, "arena/register", """{"ws_url":"ws://127.0.0.1:12000/arena","udp_ip":"127.0.0.1","udp_port":12001,"capacity":100}"""),
            (Post | Key | Json, "arena/heartbeat", """{"arena_id":1,"players":3}"""),
            (Post | Key | Json, "arena/ticket", """{"ticket":"MTIz.YWJj"}"""),
            (Post | Key | Json, "arena/score", """{"user_id":1,"score":1200}"""),
        ];
        foreach (var (flags, path, body) in requests)
            yield return [(byte)flags, .. Encoding.Latin1.GetBytes(path + "\n" + body)];
    }
}
