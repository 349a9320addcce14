using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Verbelle.Server.Operators;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>Look-alike names on the server: refused at sign-up, and names kept from before the rule brought to it without losing anyone.</summary>
[Collection(ServersCollection.Name)]
public sealed class LookAlikeNameTests(Servers servers)
{
    public static TheoryData<string, int> SignUps => new()
    {
        { "\u0410lice", 422 },                                      // Cyrillic А with Latin: mixed in one word
        { "P\u0430ypal", 422 },
        { "\u0410\u04CF\u0456\u0441\u0435", 409 },                  // all Cyrillic, drawn as Alice
        { "\U0001D400\U0001D425\U0001D422\U0001D41C\U0001D41E", 409 }, // mathematical bold
        { "\uFF21\uFF4C\uFF49\uFF43\uFF45", 409 },                  // full-width
        { "\u0391\u039B\u0399\u0421\u0395", 422 },                  // Greek with a Cyrillic С
        { "ALICE", 409 },
        { "Alicia", 201 },
    };

    [SkippableTheory]
    [MemberData(nameof(SignUps))]
    public async Task A_sign_up_that_looks_like_a_taken_name_is_refused(string name, int status)
    {
        var factory = servers.Shared;
        var api = new Client(factory.CreateClient());
        var stem = Client.UniqueName("x");
        await api.Send(HttpMethod.Post, "/v1/players", new { name = "Alice " + stem });
        await api.Send(HttpMethod.Post, "/v1/players", new { name = "Paypal " + stem });
        var a = await api.Send(HttpMethod.Post, "/v1/players", new { name = name + " " + stem });
        Assert.True(status == a.Code, $"{name}: {a.Code} {a.Body}");
        if (status != 201)
            Assert.Equal("name", a.Field);
    }

    [SkippableFact]
    public async Task Names_kept_from_before_that_now_collide_both_stay_and_a_new_sign_up_against_either_is_refused()
    {
        var factory = servers.New(OperatorTests.WithOperator);
        var api = new Client(factory.CreateClient());
        var ada = await api.Register("Ada");
        var other = await api.Register("Olga");
        await api.SubmitBest(ada, 500);
        await api.SubmitBest(other, 300);
        // As an earlier server kept them: "Оlga" in Cyrillic with its key of the time, beside "Olga";
        // the keys go back to the old rule's, and the rule's version is forgotten.
        await Sql.Execute(factory.Database, "UPDATE players SET name = 'Ada', name_key = 'ada' WHERE id = $1", Guid.Parse(ada.Id));
        await Sql.Execute(factory.Database, "UPDATE players SET name = $1, name_key = $2 WHERE id = $3", "\u041Elga", "\u043Elga", Guid.Parse(other.Id));
        await Sql.Execute(factory.Database, "INSERT INTO players (id, name, name_key, created) VALUES ($1, 'Olga', 'olga', now())", Guid.NewGuid());
        await Sql.Execute(factory.Database, "DELETE FROM name_key_versions");

        var (changed, shared) = await Data.NameKeys.Refresh(factory.Services.GetRequiredService<Npgsql.NpgsqlDataSource>());
        Assert.Equal(1, shared);
        Assert.True(changed >= 2);
        Assert.Equal((0, 0), await Data.NameKeys.Refresh(factory.Services.GetRequiredService<Npgsql.NpgsqlDataSource>())); // once per version

        // Both stay: signed in, on the board, found together by the operator.
        Assert.Equal("\u041Elga", (await api.Me(other)).Body.GetProperty("name").GetString());
        Assert.Equal(2, (await api.Me(other)).Body.GetProperty("bests")[0].GetProperty("rank").GetInt64());
        Assert.Equal(HttpStatusCode.OK, (await api.Me(ada)).Status);
        var admin = new Client(new HttpClient { BaseAddress = factory.Services.GetRequiredService<OperatorListener>().Addresses.Single() });
        var found = await admin.Send(HttpMethod.Get, "/admin/v1/players?name=OLGA", authorization: "Bearer " + OperatorTests.Token);
        Assert.Equal(2, found.Body.GetProperty("players").GetArrayLength());
        // A new sign-up against either is refused; so is a rename onto them.
        foreach (var name in new[] { "Olga", "OLGA", "0lga", "Ada", "ADA" })
            Assert.Equal(HttpStatusCode.Conflict, (await api.Send(HttpMethod.Post, "/v1/players", new { name })).Status);
        var renamed = await admin.Send(HttpMethod.Post, $"/admin/v1/players/{ada.Id}/rename", new { name = "0lga", reason = "test" }, authorization: "Bearer " + OperatorTests.Token);
        Assert.Equal(HttpStatusCode.Conflict, renamed.Status);
        await Sql.AssertConsistent(factory.Database);
    }
}
