/*
 * Serves the arena servers, which announce themselves, report player counts, have join tickets
 * checked and deliver scores. The paths share a route group whose filter checks the backend key
 * before a handler runs. A handler reads its JSON body, passes on the reader's error if that
 * failed, checks the values and then asks the store. Registration comes first, because its answer
 * carries the id that heartbeats must repeat. The tickets checked here are the ones
 * ServerAddressAsync issues to players.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    /// <summary>The header an arena server presents the shared key in.</summary>
    public const string ArenaKeyHeader = "X-Arena-Key";

    private static void MapArenas(IEndpointRouteBuilder routes)
    {
        // The key check hangs on the group, so a path mapped on "arenas" gets it by itself, while
        // one mapped directly on "routes" would be open without the key.
        var arenas = routes.MapGroup("arena").AddEndpointFilter(RequireArenaKey);
        arenas.MapPost("register", RegisterArenaAsync)
            .Documented("Arena", "An arena server announces itself",
                $"Header {ArenaKeyHeader}. Body: \"ws_url\" (ws:// or wss://), \"udp_ip\", \"udp_port\", \"capacity\". Registering the same \"ws_url\" again refreshes it. "
                + "Answers the \"arena_id\" for heartbeats and their pace.")
            .Accepts<ArenaRegistration>("application/json").Produces<ArenaRegistered>().Errors(400, 401);
        arenas.MapPost("heartbeat", HeartbeatAsync)
            .Documented("Arena", "An arena's heartbeat with its player count",
                "Every 2 s: \"arena_id\" and \"players\". An arena silent for longer than the silence limit (10 s) is no longer handed out; 404 asks it to register again.")
            .Accepts<ArenaHeartbeat>("application/json").Produces<ArenaHeartbeat>().Errors(400, 401, 404);
        arenas.MapPost("ticket", CheckTicketAsync)
            .Documented("Arena", "Checks a join ticket", "Body {\"ticket\"}. Answers the user's id, display name and equipped preset; 403 for a forged or expired ticket.")
            .Accepts<TicketCheck>("application/json").Produces<TicketHolder>().Errors(400, 401, 403);
        arenas.MapPost("score", ReportScoreAsync)
            .Documented("Arena", "Reports a finished game's score", "Body {\"user_id\", \"score\"}. The user's best score is kept for \"user/leaderboard\".")
            .Accepts<ScoreReport>("application/json").Produces<ScoreAnswer>().Errors(400, 401, 404);
    }

    /// <summary>
    /// Answering without calling next ends the request here: the handler does not run and the body
    /// is not read by it. A missing header arrives as an empty string, so IsArenaKey decides that
    /// case too.
    /// </summary>
    private static ValueTask<object?> RequireArenaKey(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        // A filter gets no injected parameters as the handlers do, so the services come from the
        // request's container, where BackendServices has to be registered.
        var services = (BackendServices)context.RequestServices.GetService(typeof(BackendServices))!;
        if (services.IsArenaKey(context.Request.Headers[ArenaKeyHeader].ToString()))
            return next(invocation);
        return ValueTask.FromResult<object?>(ApiResults.Error(StatusCodes.Status401Unauthorized, "unauthorized", $"Arena paths need the backend key in {ArenaKeyHeader}."));
    }

    private static async Task<IResult> RegisterArenaAsync(BackendServices services, HttpContext context)
    {
        var (arena, error) = await RequestBodies.ReadJsonAsync(context, BackendJsonContext.Wire.ArenaRegistration).ConfigureAwait(false);
        // The reader answers a pair of value and error; a null value means the error is set, which
        // is what the "!" relies on here and in the other handlers.
        if (arena is null)
            return error!;
        if (arena.WsUrl is not { Length: <= 512 } || !Uri.TryCreate(arena.WsUrl, UriKind.Absolute, out var url) || url.Scheme is not ("ws" or "wss"))
            return ApiResults.BadRequest("invalid_arena", "\"ws_url\" is an absolute ws:// or wss:// URL.");
        // The bounds are inclusive: UDP port 0 and capacity 1 pass, capacity 0 does not. A missing
        // "udp_ip" counts as length 0 and is allowed, because ServerAddressAsync then uses the
        // host of the WebSocket URL.
        if (arena.UdpPort is < 0 or > 65535 || arena.Capacity is < 1 or > 100_000 || (arena.UdpIp?.Length ?? 0) > 255)
            return ApiResults.BadRequest("invalid_arena", "\"udp_port\" is 0 to 65535, \"capacity\" 1 to 100000, \"udp_ip\" at most 255 characters.");
        // The new GUID is only a proposal. The id the store returns is the one logged and
        // answered, so a repeated registration can be given a different id from the one proposed.
        // The "N" format has 32 characters, within the 64 a heartbeat accepts.
        var id = await services.Store.RegisterArenaAsync(Guid.NewGuid().ToString("N"), arena, services.NowMs, context.RequestAborted).ConfigureAwait(false);
        services.Logger.LogInformation("Arena {Id} registered at {Url} for {Capacity} players", id, arena.WsUrl, arena.Capacity);
        return Results.Json(new ArenaRegistered
        {
            ArenaId = id,
            HeartbeatSeconds = services.Options.ArenaHeartbeat.TotalSeconds,
            SilenceSeconds = services.Options.ArenaSilence.TotalSeconds,
        }, BackendJsonContext.Wire.ArenaRegistered);
    }

    private static async Task<IResult> HeartbeatAsync(BackendServices services, HttpContext context)
    {
        var (beat, error) = await RequestBodies.ReadJsonAsync(context, BackendJsonContext.Wire.ArenaHeartbeat).ConfigureAwait(false);
        if (beat is null)
            return error!;
        // A null or empty id fails the pattern; 0 players is a valid beat from an empty arena.
        if (beat.ArenaId is not { Length: > 0 and <= 64 } || beat.Players < 0)
            return ApiResults.BadRequest("invalid_heartbeat", "A heartbeat has the \"arena_id\" of its registration and \"players\" ≥ 0.");
        // False from the store means it does not know the id, and the 404 tells the arena to
        // register again. On success the beat is simply echoed.
        return await services.Store.ArenaHeartbeatAsync(beat.ArenaId, beat.Players, services.NowMs, context.RequestAborted).ConfigureAwait(false)
            ? Results.Json(beat, BackendJsonContext.Wire.ArenaHeartbeat)
            : ApiResults.NotFound("unknown_arena", "This arena is not registered; register again.");
    }

    private static async Task<IResult> CheckTicketAsync(BackendServices services, HttpContext context)
    {
        var (check, error) = await RequestBodies.ReadJsonAsync(context, BackendJsonContext.Wire.TicketCheck).ConfigureAwait(false);
        if (check is null)
            return error!;
        var ct = context.RequestAborted;
        // The ticket is checked first, so the store is asked only for an id that came out of an
        // accepted ticket. A good ticket whose user cannot be found ends in the same 403.
        if (services.Tickets.Check(check.Ticket) is not long userId || await services.Store.GetUserAsync(userId, ct).ConfigureAwait(false) is not { } user)
            return ApiResults.Error(StatusCodes.Status403Forbidden, "invalid_ticket", "The ticket is forged, damaged or expired.");
        // The ticket is issued for a user id alone, so the preset is looked up now: a change of
        // equipment between joining and this check is seen by the arena.
        var preset = await services.Store.GetEquippedPresetAsync(userId, ct).ConfigureAwait(false);
        return Results.Json(new TicketHolder { UserId = userId, Name = user.Name, Preset = preset }, BackendJsonContext.Wire.TicketHolder);
    }

    private static async Task<IResult> ReportScoreAsync(BackendServices services, HttpContext context)
    {
        var (report, error) = await RequestBodies.ReadJsonAsync(context, BackendJsonContext.Wire.ScoreReport).ConfigureAwait(false);
        if (report is null)
            return error!;
        // A score of 0 is accepted, a user id of 0 is not.
        if (report.UserId <= 0 || report.Score < 0)
            return ApiResults.BadRequest("invalid_score", "\"user_id\" is a user's id and \"score\" ≥ 0.");
        var best = await services.Store.ReportScoreAsync(report.UserId, report.Score, services.NowMs, context.RequestAborted).ConfigureAwait(false);
        // Null means there is no such user. Otherwise the answer carries the value the store
        // returned, not the reported one, so the two can differ when an earlier score was better.
        return best is long kept
            ? Results.Json(new ScoreAnswer { UserId = report.UserId, Best = kept }, BackendJsonContext.Wire.ScoreAnswer)
            : ApiResults.NotFound("unknown_user", $"There is no user {report.UserId}.");
    }
}
