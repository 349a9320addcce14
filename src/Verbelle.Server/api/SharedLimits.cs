using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Api;

/// <summary>
/// The limits on what a network may start: sign-ups, link codes, links and recoveries, each a
/// bucket of its own (a school's one address signing up a class can still link a computer),
/// counted per network (an IPv4 address, an IPv6 /64) in the database, so that the stated limit
/// holds however many instances serve. The per-call guard against floods stays in each instance.
/// </summary>
public sealed class SharedLimits(RequestDelegate next, NpgsqlDataSource dataSource, ServerOptions options)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>The bucket of each limited endpoint, by its name.</summary>
    public static string? Bucket(string? endpoint) => endpoint switch
    {
        "Register" => "sign-ups",
        "MakeLinkCode" => "link-codes",
        "Link" => "links",
        "Recover" => "recoveries",
        _ => null,
    };

    public async Task InvokeAsync(HttpContext context)
    {
        var name = context.GetEndpoint()?.Metadata.GetMetadata<IEndpointNameMetadata>()?.EndpointName;
        if (Bucket(name) is { } bucket)
        {
            var limits = options.RateLimits;
            var limit = bucket switch
            {
                "sign-ups" => limits.SignUpsPerMinute,
                "link-codes" => limits.LinkCodesPerMinute,
                "links" => limits.LinksPerMinute,
                _ => limits.RecoveriesPerMinute,
            };
            await using var cmd = dataSource.CreateCommand("SELECT take_rate($1, $2, $3, $4)");
            cmd.Parameters.Add(new NpgsqlParameter { Value = bucket, NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = Networks.Of(context), NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = limit, NpgsqlDbType = NpgsqlDbType.Integer });
            cmd.Parameters.Add(new NpgsqlParameter { Value = Window, NpgsqlDbType = NpgsqlDbType.Interval });
            var wait = (int)(await cmd.ExecuteScalarAsync(context.RequestAborted))!;
            if (wait > 0)
            {
                context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                await Results.Problem($"Too many requests of this kind from your network: try again in {wait} s.",
                    statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests").ExecuteAsync(context);
                return;
            }
        }
        await next(context);
    }
}
