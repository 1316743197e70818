using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Hosting;

/// <summary>
/// Request rate limits, as token buckets: the sign-in paths per client address (guessing passwords and
/// making accounts by the thousand cost time), and the signed-in paths per bearer token (one leaked or
/// scripted token cannot flood the database). The buckets are large enough for a player, a household behind
/// one address, and the test suites; a refused request gets 429 with a JSON error and "Retry-After".
/// </summary>
internal static class RateLimits
{
    public const string SignInPolicy = "sign-in";
    public const string TokenPolicy = "token";

    public static void Add(IServiceCollection services, BackendOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = RejectAsync;
            limiter.AddPolicy(SignInPolicy, context => Bucket(
                "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown"), options.SignInRequestsPerMinute, TimeSpan.FromMinutes(1)));
            limiter.AddPolicy(TokenPolicy, context => Bucket(
                "token:" + context.Request.Headers.Authorization.ToString(), options.TokenRequestsPerSecond, TimeSpan.FromSeconds(1)));
        });
    }

    /// <summary>A bucket of <paramref name="permits"/> refilled evenly over <paramref name="period"/>; none when 0.</summary>
    private static RateLimitPartition<string> Bucket(string key, int permits, TimeSpan period)
    {
        if (permits <= 0)
        {
            return RateLimitPartition.GetNoLimiter(key);
        }

        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = permits,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period / permits,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    private static async ValueTask RejectAsync(OnRejectedContext rejected, CancellationToken ct)
    {
        var response = rejected.HttpContext.Response;
        var seconds = 1;
        if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        }

        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        response.ContentType = "application/json";
        var error = new ApiError { Error = "too_many_requests", Message = $"Too many requests; try again in {seconds} s." };
        await JsonSerializer.SerializeAsync(response.Body, error, BackendJsonContext.Wire.ApiError, ct).ConfigureAwait(false);
    }
}
