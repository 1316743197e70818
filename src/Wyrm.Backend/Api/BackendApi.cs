using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

/// <summary>
/// Every path of the backend under one base URL. The client's paths (sign-in, profile, presets,
/// content, shop, games) and the arenas' paths ("arena/..."), each with its verbs and JSON records.
/// </summary>
public static partial class BackendApi
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        MapSignIn(routes);
        var signedIn = routes.MapGroup("").AddEndpointFilter(Session.RequireToken).RequireRateLimiting(Hosting.RateLimits.TokenPolicy);
        MapProfile(signedIn);
        MapPresets(signedIn);
        MapShop(signedIn);
        MapGames(signedIn);
        MapArenas(routes);
    }

    private static RouteHandlerBuilder Documented(this RouteHandlerBuilder route, string tag, string summary, string? description = null)
    {
        route.WithTags(tag).WithSummary(summary);
        if (description is not null)
            route.WithDescription(description);
        return route;
    }

    private static RouteHandlerBuilder Errors(this RouteHandlerBuilder route, params int[] statuses)
    {
        foreach (var status in statuses)
            route.Produces<ApiError>(status, "application/json");
        return route;
    }

    private static RouteHandlerBuilder FormBody(this RouteHandlerBuilder route)
        => route.Accepts<Dictionary<string, string>>("application/json", "application/x-www-form-urlencoded");
}
