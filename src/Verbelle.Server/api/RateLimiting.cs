using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Api;

/// <summary>
/// Per network and per player token buckets on every call: a guard against floods, kept in each
/// instance (behind several, a client gets each instance's allowance). The limits on sign-ups,
/// link codes, links and recoveries hold across instances: see <see cref="SharedLimits"/>.
/// </summary>
public static class RateLimiting
{
    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        // The limits are read with the rest of the configuration, when the services are first asked for.
        services.AddOptions<RateLimiterOptions>().Configure<ServerOptions>((o, options) =>
        {
            var limits = options.RateLimits;
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => Bucket(limits.AddressPerSecond, limits.AddressBurst))),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Secrets.FromRequest(context) is { } hash
                        ? RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(hash), _ => Bucket(limits.PlayerPerSecond, limits.PlayerBurst))
                        : RateLimitPartition.GetNoLimiter("")));
            o.OnRejected = async (rejected, cancel) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await Results.Problem($"Too many requests: try again in {seconds} s.", statusCode: StatusCodes.Status429TooManyRequests,
                    title: "Too many requests").ExecuteAsync(rejected.HttpContext);
            };
        });
    }

    private static string Address(HttpContext context) => Networks.Of(context);

    private static TokenBucketRateLimiterOptions Bucket(double perSecond, int burst)
    {
        // Whole tokens per period: a period of a second above one a second, longer below.
        var (tokens, period) = perSecond >= 1 ? ((int)perSecond, TimeSpan.FromSeconds(1)) : (1, TimeSpan.FromSeconds(1 / perSecond));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }
}
