/*
 * Checks that request limits are counted across server instances and separately for each kind of
 * call. Two servers with the same settings share one database, and the calls alternate between
 * them so that neither alone reaches a limit. A separate test checks how an address is reduced to
 * the network it is counted under.
 */
using System.Net;
using Verbelle.Server.Api;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The limits on sign-ups, link codes, links and recoveries: a bucket each, per network, holding across instances.</summary>
[Collection(ServersCollection.Name)]
public sealed class SharedLimitTests(Servers servers)
{
    [SkippableFact]
    public async Task Two_instances_behind_one_address_share_one_allowance_and_each_kind_has_its_own()
    {
        var database = servers.Cluster.NewDatabase();
        var limits = new Dictionary<string, string>
        {
            ["RateLimits:SignUpsPerMinute"] = "5",
            ["RateLimits:LinkCodesPerMinute"] = "3",
            ["RateLimits:LinksPerMinute"] = "4",
        };
        using var first = new ServerFactory(database, limits);
        using var second = new ServerFactory(database, limits);
        var (a, b) = (new Client(first.CreateClient()), new Client(second.CreateClient()));

        var signUps = new List<Answer>();
        // Each server gets three of the six calls, below the limit of 5. The sixth is refused only
        // because the two counts are added together.
        for (var i = 0; i < 6; i++)
            signUps.Add(await (i % 2 == 0 ? a : b).Send(HttpMethod.Post, "/v1/players", new { name = Client.UniqueName() }));
        Assert.Equal([201, 201, 201, 201, 201, 429], signUps.Select(s => s.Code));
        var wait = signUps[^1].Response.Headers.RetryAfter!.Delta!.Value;
        Assert.InRange(wait, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
        // The sixth call was refused by the second server; the first must now refuse as well.
        Assert.Equal(429, (await a.Send(HttpMethod.Post, "/v1/players", new { name = Client.UniqueName() })).Code);

        // Sign-ups spent, the same network still makes link codes and links, each up to its own limit.
        var p = new Player(signUps[0].Body.GetProperty("playerId").GetString()!, "", signUps[0].Body.GetProperty("secret").GetString()!);
        var codes = new List<Answer>();
        // Two calls to each server against a limit of 3, so again only a shared count refuses the
        // fourth.
        for (var i = 0; i < 4; i++)
            codes.Add(await (i % 2 == 0 ? a : b).LinkCode(p));
        Assert.Equal([201, 201, 201, 429], codes.Select(c => c.Code));
        var links = new List<int>();
        // The code is not a valid one, and each failed try still uses up allowance: four get 422
        // and the fifth 429.
        for (var i = 0; i < 5; i++)
            links.Add((await (i % 2 == 0 ? b : a).Link("ZZZZZZZZ")).Code);
        Assert.Equal([422, 422, 422, 422, 429], links);
        // Other calls are not these buckets'.
        Assert.Equal(HttpStatusCode.OK, (await b.Me(p)).Status);
    }

    /// <summary>
    /// An IPv6 address is cut to its first four groups, 4 x 16 = 64 bits, so addresses that differ
    /// only after them count as one network, while 1:2 and 1:3 stay apart.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]                     // IPv4 as IPv6 sees it
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]  // a home's /64, whichever address in it
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void A_network_is_an_IPv4_address_or_an_IPv6_64(string address, string network)
        => Assert.Equal(network, Networks.Of(IPAddress.Parse(address)));
}
