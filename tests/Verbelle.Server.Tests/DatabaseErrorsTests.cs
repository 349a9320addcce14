/*
 * Checks which PostgreSQL failures count as the database being unavailable, first by classifying
 * SQLSTATE codes directly, then by making a running server meet two such conditions. The second
 * test plants a trigger that raises the chosen condition on inserts into bests, submits a score
 * through the API, and then judges the answer, the log and what the player's record holds. The
 * trigger has to go in after the player is registered and before the score is sent.
 */
using Npgsql;
using Verbelle.Server.Data;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

[Collection(ServersCollection.Name)]
public sealed class DatabaseErrorsTests(Servers servers)
{
    [Theory]
    [InlineData("53100", true)] // disk full
    [InlineData("53200", true)] // out of memory
    [InlineData("53300", true)] // too many connections
    [InlineData("57P01", true)] // shutting down
    [InlineData("08006", true)] // connection failure
    [InlineData("23505", false)] // a unique key: our fault, not the database's state
    [InlineData("42883", false)] // no such function
    [InlineData("22P02", false)] // a bad value
    public void What_the_database_is_short_of_is_unavailability_and_what_we_sent_wrong_is_not(string sqlState, bool unavailable)
    {
        var e = new PostgresException("…", "ERROR", "ERROR", sqlState);
        Assert.Equal(unavailable, Database.IsUnavailable(e));
        // The code must also be found when the PostgreSQL error is only the inner exception, so
        // the outer type alone cannot decide the answer.
        Assert.Equal(unavailable, Database.IsUnavailable(new InvalidOperationException("wrapped", e)));
    }

    [SkippableTheory]
    [InlineData("disk_full")]
    [InlineData("too_many_connections")]
    public async Task A_database_out_of_room_answers_503_with_Retry_After_and_logs_one_line_without_a_stack(string condition)
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var player = await api.Register();
        // Every write to the board fails as PostgreSQL does when it is out of room.
        await Sql.Execute(factory.Database, $$"""
            CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'out of room' USING ERRCODE = '{{condition}}'; END $$;
            CREATE TRIGGER refuse BEFORE INSERT ON bests FOR EACH ROW EXECUTE FUNCTION refuse();
            """);
        // Start-up and registration have logged already; skipping that many lines leaves only what
        // the submission caused.
        var before = factory.Log.Lines.Count;
        var answer = await api.SubmitBest(player, 100);
        Assert.Equal(503, answer.Code);
        Assert.True(answer.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal("application/problem+json", answer.Response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("out of room", answer.Body.ToString(), StringComparison.Ordinal);
        var logged = factory.Log.Lines.Skip(before).Where(l => !l.StartsWith("Trace", StringComparison.Ordinal) && !l.StartsWith("Debug", StringComparison.Ordinal)
            && !l.Contains("RequestLog", StringComparison.Ordinal) && !l.StartsWith("Information Microsoft", StringComparison.Ordinal)).ToList();
        Assert.Single(logged);
        Assert.DoesNotContain("   at ", logged[0], StringComparison.Ordinal);
        // The trigger blocks inserts only, so this read still works and shows that the refused
        // best was not kept.
        Assert.Empty((await api.Me(player)).Body.GetProperty("bests").EnumerateArray());
    }
}
