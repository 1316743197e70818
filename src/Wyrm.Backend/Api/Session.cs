using Microsoft.AspNetCore.Http;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

/// <summary>The signed-in user of a request, resolved from its bearer token by <see cref="RequireToken"/>.</summary>
internal static class Session
{
    private static readonly object UserKey = new();

    public static long UserId(HttpContext context) => User(context).Id;

    /// <summary>The user's profile as it was when the request's token was checked.</summary>
    public static UserDataServer User(HttpContext context) => (UserDataServer)context.Items[UserKey]!;

    /// <summary>An endpoint filter: answers 401 unless the request carries a live token.</summary>
    public static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var token = BearerTokens.FromHeader(context.Request.Headers.Authorization);
        if (token is not null)
        {
            var services = context.RequestServices.GetService(typeof(BackendServices)) as BackendServices;
            var user = await services!.Store.FindTokenUserAsync(BearerTokens.Hash(token), services.NowMs, context.RequestAborted).ConfigureAwait(false);
            if (user is not null)
            {
                context.Items[UserKey] = user;
                return await next(invocation).ConfigureAwait(false);
            }
        }
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiResults.Unauthorized();
    }
}
