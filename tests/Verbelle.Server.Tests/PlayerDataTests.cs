/*
 * Checks over HTTP what a player can do with their own data, and then looks in the database to see
 * what the server really stored or removed. Most tests begin with the same board of four players
 * and pick one by index, so the scores and their order there decide the numbers expected later.
 * Secrets and recovery codes are passed on from one answer to the next request, because a recovery
 * or a renewal voids the code before it. The last test compares stored hashes with ones computed
 * here.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>A player's own data (export, delete) and their way back to it (recovery codes), and codes a database copy does not give back.</summary>
[Collection(ServersCollection.Name)]
public sealed class PlayerDataTests(Servers servers)
{
    /// <summary>
    /// Gives each caller players with all-time bests of 900, 700, 700 and 400, in that order, and
    /// week bests of half as much: 450, 350, 350 and 200. The tie in the middle means that removing
    /// one 700 must leave the other in place.
    /// </summary>
    private async Task<(Client Api, string Database, List<Player> Players)> Board()
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var players = new List<Player>();
        foreach (var score in new[] { 900, 700, 700, 400 })
        {
            var p = await api.Register();
            await api.SubmitBest(p, score);
            await api.SubmitBest(p, score / 2, board: Client.WeekBoard);
            players.Add(p);
        }
        return (api, factory.Database, players);
    }

    [SkippableFact]
    public async Task The_export_holds_everything_stored_about_the_player_and_nothing_secret()
    {
        var (api, _, players) = await Board();
        var p = players[1];
        // The unlock and the link code give the export something to show in those two lists; the
        // board alone fills only the bests.
        await api.Unlock(p);
        await api.LinkCode(p);
        var export = await api.Send(HttpMethod.Get, "/v1/players/me/export", secret: p.Secret);
        Assert.Equal(HttpStatusCode.OK, export.Status);
        var body = export.Body;
        Assert.Equal((p.Id, p.Name), (body.GetProperty("playerId").GetString(), body.GetProperty("name").GetString()));
        Assert.Equal(700, body.GetProperty("bests")[0].GetProperty("best").GetInt32());
        var week = body.GetProperty("weekBests").EnumerateArray().Single();
        // Half of this player's 700, as submitted to the week board.
        Assert.Equal((Client.WeekBoard, 350, true), (week.GetProperty("leaderboardId").GetString(), week.GetProperty("best").GetInt32(), week.GetProperty("onBoard").GetBoolean()));
        Assert.Matches("^[0-9]{4}-W[0-9]{2}$", week.GetProperty("week").GetString());
        Assert.Equal(Client.Achievement, body.GetProperty("unlocks")[0].GetProperty("achievementId").GetString());
        Assert.Equal(1, body.GetProperty("secrets").GetArrayLength());
        Assert.Equal(1, body.GetProperty("linkCodes").GetArrayLength());
        Assert.Equal(JsonValueKind.Object, body.GetProperty("recoveryCode").ValueKind);
        Assert.Equal(3, body.GetProperty("requests").GetArrayLength()); // the two submits and the unlock
        // These fields need only be present, whatever they hold: a player with no flags or audit
        // entries must still see that such data is kept.
        foreach (var field in new[] { "created", "hidden", "banned", "audit", "flags" })
            Assert.True(body.TryGetProperty(field, out _), field);
        // Searching the raw text finds a secret or recovery code under any property name,
        // including ones this test does not know.
        var text = body.GetRawText();
        Assert.DoesNotContain(p.Secret, text);
        Assert.DoesNotContain(p.RecoveryCode!, text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, "/v1/players/me/export")).Status);
    }

    [SkippableFact]
    public async Task A_delete_removes_the_player_whole_leaves_the_board_right_frees_the_name_and_may_be_repeated()
    {
        var (api, database, players) = await Board();
        var gone = players[1];
        await api.Unlock(gone);
        await api.LinkCode(gone);
        // Using the code signs in a second computer with a secret of its own, so the delete,
        // called with the first secret, must also reach one it was not given.
        var linked = await api.Link((await api.LinkCode(gone)).Body.GetProperty("code").GetString()!);
        var second = linked.Body.GetProperty("secret").GetString()!;

        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/players/me", secret: gone.Secret)).Status);
        // Three of the four players remain, and the board as served must agree with the rows left
        // in the database.
        await OperatorTests.AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 3);
        // With one 700 gone, only 900 and the other 700 stand above the 400, which makes its rank
        // 3.
        Assert.Equal(3, (await api.Me(players[3])).Body.GetProperty("bests")[0].GetProperty("rank").GetInt64());
        var id = Guid.Parse(gone.Id);
        // The hidden tables are checked as well as the visible ones, so a row cannot survive by
        // being on the other side of that split.
        foreach (var table in new[] { "bests", "hidden_bests", "week_bests", "hidden_week_bests", "unlocks", "requests", "link_codes", "secrets", "recovery_codes", "flags" })
            Assert.Equal(0L, await Sql.Scalar<long>(database, $"SELECT count(*) FROM {table} WHERE player = $1", id));
        // The id may also stand as text in a stored response, where the search by the player
        // column would not see it.
        Assert.Equal(0L, await Sql.Scalar<long>(database, "SELECT count(*) FROM requests WHERE response = $1", gone.Id));
        Assert.Equal(0L, await Sql.Scalar<long>(database, "SELECT count(*) FROM players WHERE id = $1", id));

        // The second computer's secret is gone too; a repeat from either is harmless; the name is free.
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Me(gone with { Secret = second })).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/players/me", secret: gone.Secret)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/players/me", secret: second)).Status);
        // A well-formed secret that belongs to nobody is refused with 401, while a deleted
        // player's secret still gets 204 on a repeat. The 32 bytes make 44 base64 characters, the
        // last of them padding, so 43 are sent in the URL-safe alphabet.
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Delete, "/v1/players/me", secret: Convert.ToBase64String(new byte[32]).Replace('+', '-').Replace('/', '_').TrimEnd('='))).Status);
        Assert.Equal(HttpStatusCode.Created, (await api.Send(HttpMethod.Post, "/v1/players", new { name = gone.Name })).Status);
        // The new holder of the name has submitted no score, so the board still counts three
        // players.
        await OperatorTests.AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 3);
    }

    [SkippableFact]
    public async Task A_recovery_code_brings_the_player_back_once_with_a_new_code_and_may_sign_out_every_other_computer()
    {
        var (api, _, players) = await Board();
        var p = players[0];
        // Four groups of five characters, 20 in all, without 0, 1, I, L or O, which are easily
        // misread.
        Assert.Matches("^([2-9A-HJKMNP-Z]{5}-){3}[2-9A-HJKMNP-Z]{5}$", p.RecoveryCode);

        // Typed loosely: small letters, spaces for dashes.
        var back = await api.Send(HttpMethod.Post, "/v1/recoveries", new { code = " " + p.RecoveryCode!.ToLowerInvariant().Replace('-', ' ') });
        Assert.Equal(HttpStatusCode.OK, back.Status);
        Assert.Equal((p.Id, p.Name), (back.Body.GetProperty("playerId").GetString(), back.Body.GetProperty("name").GetString()));
        // Recovery hands out both a new secret and a new code; the id and name stay those of the
        // same player.
        var recovered = new Player(p.Id, p.Name, back.Body.GetProperty("secret").GetString()!, back.Body.GetProperty("recoveryCode").GetString());
        Assert.NotEqual(p.RecoveryCode, recovered.RecoveryCode);
        Assert.Equal(900, (await api.Me(recovered)).Body.GetProperty("bests")[0].GetProperty("best").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await api.Me(p)).Status); // not revoked: the old computer stays signed in

        // The used code is void; the new one works once, revoking the others when asked.
        Assert.Equal(("code", 422), await Refusal(api, p.RecoveryCode));
        var again = await api.Send(HttpMethod.Post, "/v1/recoveries", new { code = recovered.RecoveryCode, revokeOtherSecrets = true });
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Me(p)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Me(recovered)).Status);
        // Revoking the others spares the secret issued by that same recovery; otherwise the player
        // would be locked out by their own request.
        Assert.Equal(HttpStatusCode.OK, (await api.Me(p with { Secret = again.Body.GetProperty("secret").GetString()! })).Status);

        // A player can ask for a new code (the one before void).
        var renewed = await api.Send(HttpMethod.Post, "/v1/players/me/recovery-code", secret: again.Body.GetProperty("secret").GetString()!);
        Assert.Equal(HttpStatusCode.Created, renewed.Status);
        Assert.Equal(("code", 422), await Refusal(api, again.Body.GetProperty("recoveryCode").GetString()!));
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "/v1/recoveries", new { code = renewed.Body.GetProperty("code").GetString() })).Status);

        // A string that cannot be a code gets 422, like a wrong code, while a missing value or a
        // wrong type gets 400. The last row sends a real code, so the refusal has to name the
        // other field.
        foreach (var (body, field, status) in new (object, string, int)[]
        {
            (new { code = "ABCDE" }, "code", 422),
            (new { code = 5 }, "code", 400),
            (new { }, "code", 400),
            (new { code = players[1].RecoveryCode, revokeOtherSecrets = "yes" }, "revokeOtherSecrets", 400),
        })
        {
            var a = await api.Send(HttpMethod.Post, "/v1/recoveries", body);
            Assert.Equal((field, status), (a.Field, a.Code));
        }
    }

    [SkippableFact]
    public async Task A_recovery_code_is_locked_for_the_day_after_five_wrong_tries_and_a_sent_again_recovery_gets_a_working_answer()
    {
        var (api, database, players) = await Board();
        var code = players[2].RecoveryCode!;
        // Wrong in its last character: the first six name it, so the tries count against it.
        var last = code[^1] == 'Z' ? 'Y' : 'Z';
        for (var i = 0; i < 5; i++)
            Assert.Equal(("code", 422), await Refusal(api, code[..^1] + last));
        // The right code is now refused with the same answer as a wrong one, so the answer does
        // not reveal that the guess was correct.
        Assert.Equal(("code", 422), await Refusal(api, code));
        // Still 5 after six calls: the try made while locked is not counted.
        Assert.Equal(5L, await Sql.Scalar<long>(database, "SELECT wrong_tries FROM recovery_codes WHERE player = $1", Guid.Parse(players[2].Id)));
        // A day later, the right code works again.
        await Sql.Execute(database, "UPDATE recovery_codes SET first_wrong = now() - interval '25 hours' WHERE player = $1", Guid.Parse(players[2].Id));
        // Both sends carry this id. The first one uses up the code, so without a shared id the
        // second would look like a used code and get 422.
        var request = Guid.NewGuid();
        var first = await api.Send(HttpMethod.Post, "/v1/recoveries", new { code, requestId = request });
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // Its answer lost: sent again, a new secret and a new code that work (the lost ones void).
        var resent = await api.Send(HttpMethod.Post, "/v1/recoveries", new { code, requestId = request });
        Assert.Equal(HttpStatusCode.OK, resent.Status);
        Assert.Equal(players[2].Id, resent.Body.GetProperty("playerId").GetString());
        Assert.Equal(HttpStatusCode.OK, (await api.Me(players[2] with { Secret = resent.Body.GetProperty("secret").GetString()! })).Status);
        // The repeat replaced the code from the first answer, so only the latest one may work; the
        // next call proves that it does.
        Assert.Equal(("code", 422), await Refusal(api, first.Body.GetProperty("recoveryCode").GetString()!));
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "/v1/recoveries", new { code = resent.Body.GetProperty("recoveryCode").GetString() })).Status);
    }

    [SkippableFact]
    public async Task A_copy_of_the_database_gives_back_no_part_of_a_link_or_recovery_code()
    {
        var (api, database, players) = await Board();
        var code = (await api.LinkCode(players[0])).Body.GetProperty("code").GetString()!;
        var lookup = await Sql.Scalar<string>(database, "SELECT lookup FROM link_codes WHERE player = $1", Guid.Parse(players[0].Id));
        // The lookup value is stored in the clear, so it must not contain even the first four
        // characters of the code.
        Assert.DoesNotContain(code[..4], lookup);
        var hash = await Sql.Scalar<string>(database, "SELECT encode(hash, 'hex') FROM link_codes WHERE player = $1", Guid.Parse(players[0].Id));
        // A plain SHA-256 of a short code could be reversed by hashing every possible code, so the
        // stored value must differ from it.
        Assert.NotEqual(Hex(SHA256.HashData(Encoding.ASCII.GetBytes(code))), hash);
        // The hashes are keyed: another key, other hashes; and a server beyond loopback will not start without one.
        var recoveryHash = await Sql.Scalar<string>(database, "SELECT encode(hash, 'hex') FROM recovery_codes WHERE player = $1", Guid.Parse(players[0].Id));
        // The dashes only group the characters for reading, so they are left out before hashing.
        var plain = players[0].RecoveryCode!.Replace("-", "", StringComparison.Ordinal);
        Assert.NotEqual(Hex(SHA256.HashData(Encoding.ASCII.GetBytes(plain))), recoveryHash);
        // Hashes the same code for the same purpose under a key of 32 'k' bytes. A result unlike
        // the stored one shows that the key takes part in the hash.
        var keyed = new Security.CodeKeys(Encoding.UTF8.GetBytes(new string('k', 32)), development: false);
        Assert.NotEqual(Hex(keyed.Hash("recovery", plain)), recoveryHash);
        // An empty configuration names no key, and with onlyLoopback false that must stop the
        // start. The message has to name the option that supplies one.
        var refused = Assert.Throws<Configuration.StartupException>(() => Security.CodeKeys.Read(
            new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(), onlyLoopback: false));
        Assert.Contains("--code-key-file", refused.Message);
    }

    /// <summary>
    /// Lower case matches what PostgreSQL's encode(..., 'hex') returns. With upper case the
    /// NotEqual checks would pass on letter case alone and prove nothing.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Sends the code without a request id, so each call is a fresh try, and returns the field and
    /// status to compare as a pair. If the code were accepted, the call would use it up.
    /// </summary>
    private static async Task<(string? Field, int Status)> Refusal(Client api, string code)
    {
        var a = await api.Send(HttpMethod.Post, "/v1/recoveries", new { code });
        return (a.Field, a.Code);
    }
}
