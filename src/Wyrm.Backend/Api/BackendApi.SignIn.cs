/*
 * Maps the sign-in paths and handles the two that work here: one creates a guest account with
 * random credentials, the other trades a login and password for a bearer token. Creating an
 * account issues no token, so a client posts the returned pair to the login path next. The store
 * is handed hashes of passwords and tokens, not the plain values. The token hash saved at login is
 * what Session.RequireToken looks up on the signed-in paths.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Hosting;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Api;

public static partial class BackendApi
{
    // Verified when the login is unknown, so that a wrong login costs as long as a wrong password.
    private static readonly Lazy<string> DecoyHash = new(() => new PasswordHasher<object>().HashPassword(new object(), "decoy"));

    /// <summary>
    /// Map passes the root builder here, not the token-checked group, since a caller has no token
    /// yet. That group's rate limit does not apply either, so each route names its own policy.
    /// </summary>
    private static void MapSignIn(IEndpointRouteBuilder routes)
    {
        routes.MapGet("user/generate", GenerateAsync)
            .Documented("Sign-in", "Creates a guest account", "A random login and password, a generated display name, the starting balance and a first preset.")
            .Produces<GeneratedAccount>().Errors(429).RequireRateLimiting(RateLimits.SignInPolicy);
        routes.MapPost("auth/login", LoginAsync)
            .Documented("Sign-in", "Signs in with a login and password", "Form members \"username\" and \"password\"; answers the bearer token.")
            .FormBody().Produces<AccessTokenAnswer>().Errors(400, 401, 429).RequireRateLimiting(RateLimits.SignInPolicy);
        // The loop variables are fresh in each pass, so each handler keeps its own provider name:
        // "auth/google" answers for "Google".
        foreach (var (path, provider) in new[] { ("auth/google", "Google"), ("auth/facebook", "Facebook"), ("auth/apple", "Apple"), ("auth/user/email", "E-mail") })
        {
            routes.MapPost(path, () => ApiResults.NotAvailable(provider))
                .Documented("Sign-in", $"{provider} sign-in: not available on this server").Errors(429, 501).RequireRateLimiting(RateLimits.SignInPolicy);
        }
    }

    private static async Task<IResult> GenerateAsync(BackendServices services, HttpContext context)
    {
        var login = GuestNames.NewLogin();
        var password = GuestNames.NewPassword();
        var hash = services.Passwords.HashPassword(new object(), password);
        await services.Store.CreateUserAsync(login, hash, GuestNames.NewDisplayName(), Catalogue.FirstPreset(), services.NowMs, context.RequestAborted).ConfigureAwait(false);
        services.Logger.LogInformation("Guest account {Login} created", login);
        // The one time the plain password is told: the store has only its hash, and the log line
        // above names only the login.
        return Results.Json(new GeneratedAccount { Username = login, Password = password }, BackendJsonContext.Wire.GeneratedAccount);
    }

    private static async Task<IResult> LoginAsync(BackendServices services, HttpContext context)
    {
        var (form, error) = await RequestBodies.ReadFormAsync(context, "username", "password").ConfigureAwait(false);
        // A null form comes with an error from ReadFormAsync, which has also refused members other
        // than these two.
        if (form is null)
            return error!;
        // Members may still be absent here. The length cap comes before the store lookup and the
        // deliberately slow hash, so 257 characters cost neither.
        if (!form.TryGetValue("username", out var username) || !form.TryGetValue("password", out var password) || username.Length > 256 || password.Length > 256)
            return ApiResults.BadRequest("missing_field", "The form needs \"username\" and \"password\".");
        var ct = context.RequestAborted;
        var login = await services.Store.FindLoginAsync(username, ct).ConfigureAwait(false);
        var verdict = services.Passwords.VerifyHashedPassword(new object(), login?.PasswordHash ?? DecoyHash.Value, password);
        // Both tests are needed: the decoy hash can verify too, and then there is still no
        // account. One answer for both cases does not tell which part was wrong.
        if (login is not { } account || verdict == PasswordVerificationResult.Failed)
            return ApiResults.Error(StatusCodes.Status401Unauthorized, "invalid_credentials", "The login or the password is wrong.");
        // The password was right but its hash uses older settings; it can be renewed only now,
        // while the plain password is at hand.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await services.Store.UpdatePasswordHashAsync(account.UserId, services.Passwords.HashPassword(new object(), password), ct).ConfigureAwait(false);
        var token = BearerTokens.NewToken();
        var now = services.NowMs;
        // The store takes the expiry in milliseconds, on the same clock as NowMs, while the answer
        // gives the lifetime in seconds.
        await services.Store.AddTokenAsync(BearerTokens.Hash(token), account.UserId, now + (long)BearerTokens.Lifetime.TotalMilliseconds, now, ct).ConfigureAwait(false);
        return Results.Json(new AccessTokenAnswer { AccessToken = token, ExpiresIn = (long)BearerTokens.Lifetime.TotalSeconds }, BackendJsonContext.Wire.AccessTokenAnswer);
    }
}
