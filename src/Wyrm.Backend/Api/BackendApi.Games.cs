/*
 * Gives a signed-in player an arena to join, and the leaderboard. Joining asks the store for a
 * seat on a live arena, falls back to the configured fixed arena and answers 503 when there is
 * neither. The address sent out carries a ticket for the session's user, which an arena can have
 * checked through "arena/ticket".
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    public const int LeaderboardSize = 100;

    private static void MapGames(RouteGroupBuilder routes)
    {
        routes.MapGet("user/server/addr", ServerAddressAsync)
            .Documented("Games", "The arena to join",
                "The least loaded arena that sent a heartbeat within the silence limit and has room; \"sdl\" is its WebSocket URL with a join ticket (\"?ticket=...\"). 503 when no arena is available.")
            .Produces<ServerAddrData>().Errors(401, 503);
        routes.MapGet("user/leaderboard", LeaderboardAsync)
            .Documented("Games", "The best scores", $"The top {LeaderboardSize} users by their best reported score; \"position\" counts from 0.")
            .Produces<LeaderboardMainMenuData[]>().Errors(401);
    }

    private static async Task<IResult> ServerAddressAsync(BackendServices services, HttpContext context)
    {
        // The oldest heartbeat that still counts as live: with a silence limit of 10 s and a clock
        // of 100000 ms this is 90000.
        var liveSince = services.NowMs - (long)services.Options.ArenaSilence.TotalMilliseconds;
        var arena = await services.Store.TakeArenaSeatAsync(liveSince, context.RequestAborted).ConfigureAwait(false);
        // The fixed arena is used only when the store has none to give. A fixed URL that is not
        // absolute is passed over and leads to the 503 below. Without a UDP port of its own it
        // takes the URL's port.
        if (arena is null && services.Options.FixedArenaUrl is { } fixedUrl && Uri.TryCreate(fixedUrl, UriKind.Absolute, out var fixedUri))
            arena = new ArenaRegistration { WsUrl = fixedUrl, UdpIp = fixedUri.Host, UdpPort = services.Options.FixedArenaUdpPort ?? fixedUri.Port };
        if (arena is null)
            return ApiResults.Error(StatusCodes.Status503ServiceUnavailable, "no_arena", "No game server is available right now; try again in a moment.");
        var url = new Uri(arena.WsUrl!);
        var ticket = services.Tickets.Issue(Session.UserId(context));
        var sdl = arena.WsUrl + (url.Query.Length > 0 ? "&" : "?") + "ticket=" + ticket;
        return Results.Json(new ServerAddrData
        {
            Ip = string.IsNullOrEmpty(arena.UdpIp) ? url.Host : arena.UdpIp,
            WsPort = url.Port.ToString(CultureInfo.InvariantCulture),
            UdpPort = arena.UdpPort.ToString(CultureInfo.InvariantCulture),
            Sdl = sdl,
        }, BackendJsonContext.Wire.ServerAddrData);
    }

    private static async Task<IResult> LeaderboardAsync(BackendServices services, HttpContext context)
        => Results.Json(await services.Store.GetLeaderboardAsync(LeaderboardSize, context.RequestAborted).ConfigureAwait(false),
            BackendJsonContext.Wire.LeaderboardMainMenuDataArray);
}
