/*
 * Checks both request limits by setting them low through the options of a backend started for the
 * test and then spending them. One test counts out the sign-in allowance exactly, since its
 * requests are few; the other sends requests until one is refused, because its bucket refills
 * while the loop runs. Both then show that a caller outside the exhausted bucket is still served.
 */
using System.Net;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

/// <summary>Request rate limits: sign-in per client address, signed-in paths per token.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task SignInPaths_ShareOneBucketPerAddress_AndARefusalIs429WithAJsonError()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite, options => options.SignInRequestsPerMinute = 4);
        // Two sign-in requests: the account and its token.
        var player = await backend.NewPlayerAsync();
        // Read straight from the database, so it spends nothing of the sign-in allowance.
        var users = await backend.ScalarAsync("SELECT COUNT(*) FROM users");

        // The third and fourth of the four allowed requests. This one makes an account, which is
        // the + 1 in the count below; the failed login spends its share like a successful one.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.GetAsync("user/generate")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Http.PostAsync("auth/login", Wire.Form(("username", player.Username), ("password", "wrong")))).StatusCode);

        foreach (var (verb, path) in new[] { ("GET", "user/generate"), ("POST", "auth/login"), ("POST", "auth/google") })
        {
            using var request = new HttpRequestMessage(new HttpMethod(verb), path) { Content = Wire.Form(("username", player.Username), ("password", player.Password)) };
            var refused = await backend.Http.SendAsync(request);
            Assert.Equal("too_many_requests", await refused.AssertErrorAsync(429));
            // A missing Retry-After makes the comparison with null false, so this also fails when
            // the header is absent.
            Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }

        // Nothing was made while refused, and the signed-in paths are not held back by the sign-in limit.
        Assert.Equal(Convert.ToInt64(users, System.Globalization.CultureInfo.InvariantCulture) + 1,
            Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(HttpStatusCode.OK, (await player.Client.GetAsync("auth/me")).StatusCode);
    }

    [Fact]
    public async Task ATokenPastItsRate_Gets429_WhileAnotherTokenIsServed()
    {
        const int PerSecond = 10;
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite, options => options.TokenRequestsPerSecond = PerSecond);
        var busy = await backend.NewPlayerAsync();
        var calm = await backend.NewPlayerAsync();

        // The bucket holds a second's worth; it refills a request every 100 ms, so a fast loop drains it.
        var served = 0;
        HttpResponseMessage? refused = null;
        // The bound keeps the test from looping forever if the limit never takes effect; refused
        // then stays null and the assertion after the loop fails.
        for (var i = 0; i < 500 && refused is null; i++)
        {
            var response = await busy.Client.GetAsync("auth/me");
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                refused = response;
            else
                served++;
        }

        Assert.NotNull(refused);
        // At least the full bucket of 10 must be served. More is normal, because requests are
        // added back while the loop runs.
        Assert.InRange(served, PerSecond, 499);
        Assert.Equal("too_many_requests", await refused.AssertErrorAsync(429));
        Assert.Equal(HttpStatusCode.OK, (await calm.Client.GetAsync("auth/me")).StatusCode);
    }
}
