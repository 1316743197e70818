using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Hosting;

/// <summary>
/// The arena's side of the backend: it registers the arena's addresses, sends a heartbeat with the player
/// count every 2 s (registering again when the backend forgot it), checks Players' join tickets and reports
/// finished games' scores. Everything goes over HTTP with the shared key; the arena's frame thread only queues
/// scores and never waits for the backend. A backend that does not answer is logged once, not every beat.
/// </summary>
internal sealed class BackendLink : IAsyncDisposable
{
    /// <summary>The header the backend reads the shared key from.</summary>
    public const string KeyHeader = "X-Arena-Key";

    private static readonly TimeSpan Beat = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    // The backend's answers are a few small JSON objects; a larger one is refused, not buffered whole.
    private const int MaxAnswerBytes = 64 * 1024;
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly HttpClient _http;
    private readonly ServerLog _log;
    private readonly Func<int> _players;
    private readonly Channel<(long UserId, long Score)> _scores = Channel.CreateBounded<(long, long)>(new BoundedChannelOptions(1024) { FullMode = BoundedChannelFullMode.DropOldest });
    private readonly CancellationTokenSource _stop = new();
    private readonly Registration _registration;
    private Task? _beats;
    private Task? _reports;
    private readonly TaskCompletionSource _registered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _arenaId;
    private bool _reachable = true;

    public BackendLink(Uri backend, string key, Registration registration, Func<int> Players, ServerLog log)
    {
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = backend, Timeout = RequestTimeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        _http.DefaultRequestHeaders.Add(KeyHeader, key);
        _registration = registration;
        _players = Players;
        _log = log;
    }

    /// <summary>Completes once the backend has taken the arena's first registration.</summary>
    public Task FirstRegistration => _registered.Task;

    public void Start()
    {
        _beats = Task.Run(() => BeatAsync(_stop.Token));
        _reports = Task.Run(() => ReportAsync(_stop.Token));
    }

    /// <summary>The account a join Ticket stands for; null (with the reason) for one the backend refuses or cannot check.</summary>
    public async Task<(PlayerAccount? Account, bool Refused)> CheckTicketAsync(string ticket, CancellationToken cancel)
    {
        try
        {
            using var answer = await _http.PostAsJsonAsync("arena/ticket", new TicketCheck { Ticket = ticket }, Json, cancel).ConfigureAwait(false);
            if (answer.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest)
            {
                return (null, true);
            }

            answer.EnsureSuccessStatusCode();
            var holder = await answer.Content.ReadFromJsonAsync<TicketHolder>(Json, cancel).ConfigureAwait(false);
            if (holder is not { UserId: > 0 })
            {
                return (null, true);
            }

            return (new PlayerAccount(holder.UserId, holder.Name ?? string.Empty, ToProfile(holder.Preset)), false);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or NotSupportedException)
        {
            _log.Warning($"join Ticket not checked, the player plays unranked: {e.Message}");
            return (null, false);
        }
    }

    /// <summary>Queues a finished game's Score; any thread, never blocks.</summary>
    public void ReportScore(long userId, long Score) => _scores.Writer.TryWrite((userId, Score));

    public async ValueTask DisposeAsync()
    {
        _scores.Writer.TryComplete();
        if (_reports is not null)
        {
            // The last games' scores go out before the server is gone, briefly.
            await Task.WhenAny(_reports, Task.Delay(RequestTimeout)).ConfigureAwait(false);
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        if (_beats is not null)
        {
            await _beats.ConfigureAwait(false);
        }

        _http.Dispose();
        _stop.Dispose();
    }

    /// <summary>A preset as the backend keeps it, as the wire's snake look: ids and colours carry over as they are.</summary>
    internal static SnakeProfile ToProfile(PresetDataServer? preset)
    {
        if (preset is null)
        {
            return new SnakeProfile { HeadId = 1, BodyId = 1 };
        }

        return new SnakeProfile
        {
            HeadId = (uint)Math.Max(1, preset.HeadId),
            BodyId = (uint)Math.Max(1, preset.BodyId),
            SolidColors = Ids(preset.SolidColors),
            SegmentColors = Ids(preset.SegmentColors),
            SolidGradient = Keys(preset.SolidGradient),
            SegmentGradient = Keys(preset.SegmentGradient),
        };

        static uint[]? Ids(int[]? ids) => ids is null ? null : Array.ConvertAll(ids, id => (uint)Math.Max(0, id));

        static List<SnakeProfileColorPosition>? Keys(GradientKey[]? keys) =>
            keys is null || keys.Length == 0 ? null : [.. keys.Select(k => new SnakeProfileColorPosition { ColorId = (uint)Math.Max(0, k.ColorId), Position = (uint)Math.Clamp(k.Position, 0, 255) })];
    }

    private async Task BeatAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Beat);
        do
        {
            try
            {
                if (_arenaId is null)
                {
                    using var registered = await _http.PostAsJsonAsync("arena/register", _registration, Json, stop).ConfigureAwait(false);
                    registered.EnsureSuccessStatusCode();
                    _arenaId = (await registered.Content.ReadFromJsonAsync<Registered>(Json, stop).ConfigureAwait(false))?.ArenaId;
                    _log.Info($"registered with the backend at {_http.BaseAddress} as arena {_arenaId}");
                    _registered.TrySetResult();
                }

                using var beat = await _http.PostAsJsonAsync("arena/heartbeat", new Heartbeat { ArenaId = _arenaId, Players = _players() }, Json, stop).ConfigureAwait(false);
                if (beat.StatusCode == HttpStatusCode.NotFound)
                {
                    // The backend lost us (restarted, or we were silent too long): register again next beat.
                    _arenaId = null;
                }
                else
                {
                    beat.EnsureSuccessStatusCode();
                }

                Reachable(true, null);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or NotSupportedException)
            {
                Reachable(false, e.Message);
            }
        }
        while (await WaitAsync(timer, stop).ConfigureAwait(false));
    }

    private async Task ReportAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var (userId, score) in _scores.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                try
                {
                    using var answer = await _http.PostAsJsonAsync("arena/score", new ScoreReport { UserId = userId, Score = score }, Json, stop).ConfigureAwait(false);
                    answer.EnsureSuccessStatusCode();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    _log.Warning($"score {score} of user {userId} not reported: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Reachable(bool reachable, string? why)
    {
        if (reachable != _reachable)
        {
            _reachable = reachable;
            if (reachable)
            {
                _log.Info($"the backend at {_http.BaseAddress} answers again");
            }
            else
            {
                _log.Warning($"the backend at {_http.BaseAddress} does not answer ({why}); Players can still join at this arena's address");
            }
        }
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>What the arena tells the backend of itself.</summary>
    internal sealed class Registration
    {
        [JsonPropertyName("ws_url")]
        public string? WsUrl { get; set; }

        [JsonPropertyName("udp_ip")]
        public string? UdpIp { get; set; }

        [JsonPropertyName("udp_port")]
        public int UdpPort { get; set; }

        [JsonPropertyName("capacity")]
        public int Capacity { get; set; }
    }

    private sealed class Registered
    {
        [JsonPropertyName("arena_id")]
        public string? ArenaId { get; set; }
    }

    private sealed class Heartbeat
    {
        [JsonPropertyName("arena_id")]
        public string? ArenaId { get; set; }

        [JsonPropertyName("players")]
        public int Players { get; set; }
    }

    private sealed class TicketCheck
    {
        [JsonPropertyName("ticket")]
        public string? Ticket { get; set; }
    }

    private sealed class TicketHolder
    {
        [JsonPropertyName("user_id")]
        public long UserId { get; set; }

        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("preset")]
        public PresetDataServer? Preset { get; set; }
    }

    private sealed class ScoreReport
    {
        [JsonPropertyName("user_id")]
        public long UserId { get; set; }

        [JsonPropertyName("score")]
        public long Score { get; set; }
    }

    /// <summary>An equipped preset as the backend sends it (head and body ids from 1, colours as palette ids).</summary>
    internal sealed class PresetDataServer
    {
        [JsonPropertyName("head_id")]
        public int HeadId { get; set; }

        [JsonPropertyName("body_id")]
        public int BodyId { get; set; }

        [JsonPropertyName("solid_colors")]
        public int[]? SolidColors { get; set; }

        [JsonPropertyName("segment_colors")]
        public int[]? SegmentColors { get; set; }

        [JsonPropertyName("solid_gradient")]
        public GradientKey[]? SolidGradient { get; set; }

        [JsonPropertyName("segment_gradient")]
        public GradientKey[]? SegmentGradient { get; set; }
    }

    internal sealed class GradientKey
    {
        [JsonPropertyName("color_id")]
        public int ColorId { get; set; }

        [JsonPropertyName("position")]
        public int Position { get; set; }
    }
}
