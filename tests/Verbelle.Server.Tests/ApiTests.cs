/*
 * Runs the table of cases in ApiCases.All in two ways: each case by name against the shared
 * server, and the whole table in sequence against a fresh one. The second run gathers the secrets
 * and codes its cases received, then searches each captured log line for them.
 */
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

[Collection(ServersCollection.Name)]
public sealed class ApiTests(Servers servers)
{
    public static TheoryData<string> Cases => [.. ApiCases.All.Keys];

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_API_answers_each_case_as_it_should(string name)
        => await ApiCases.All[name](new CaseContext(servers, servers.Shared));

    [SkippableFact]
    public async Task No_secret_or_link_code_handed_out_appears_anywhere_in_the_log()
    {
        var context = new CaseContext(servers, servers.New());
        foreach (var run in ApiCases.All.Values)
            await run(context);
        var handedOut = context.HandedOut.Distinct().ToList();
        // Keeps the search from passing on nothing: with few or no values collected, the loops
        // below would prove little.
        Assert.True(handedOut.Count > 50, $"only {handedOut.Count} secrets and codes were handed out");
        var lines = context.Logs.SelectMany(l => l.Lines).ToList();
        Assert.Contains(lines, l => l.Contains("/v1/links", StringComparison.Ordinal)); // the log did see the requests
        foreach (var line in lines)
        {
            foreach (var secret in handedOut)
                Assert.False(line.Contains(secret, StringComparison.OrdinalIgnoreCase), $"the log holds a secret or code: {line}");
            Assert.DoesNotContain("Password", line, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Host=127.0.0.1", line, StringComparison.Ordinal);
        }
    }
}
