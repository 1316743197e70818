using Microsoft.AspNetCore.Http;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;

namespace Wyrm.Backend.Api;

/// <summary>The signed-in user of a request, resolved from its bearer token by <see cref="RequireToken"/>.</summary>
internal static class Session
{
    private static readonly object UserIdKey = new();

    public static long UserId(HttpContext context) => (long)context.Items[UserIdKey]!;

    /// <summary>An endpoint filter: answers 401 unless the request carries a live token.</summary>
    public static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var token = BearerTokens.FromHeader(context.Request.Headers.Authorization);
        if (token is not null)
        {
            var services = context.RequestServices.GetService(typeof(BackendServices)) as BackendServices;
            var userId = await services!.Store.FindTokenUserAsync(BearerTokens.Hash(token), services.NowMs, context.RequestAborted).ConfigureAwait(false);
            if (userId is long id)
            {
                context.Items[UserIdKey] = id;
                return await next(invocation).ConfigureAwait(false);
            }
        }
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiResults.Unauthorized();
    }
}
