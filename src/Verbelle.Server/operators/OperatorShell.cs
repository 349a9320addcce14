/*
 * Runs one operator command from the command line and turns its outcome into an exit code. Run
 * splits options from the command's words, builds the configuration, brings the database up to
 * date and hands the words to Command. Command checks how many there are, calls the matching
 * method of OperatorCalls and prints the result as JSON, or a plain line after a delete. Results
 * go to output; errors go to the other writer, so that output can be piped. Refusals reach Run as
 * ApiProblem and end in code 3.
 */
using System.Globalization;
using System.Text.Json;
using Npgsql;
using Verbelle.Server.Api;
using Verbelle.Server.Configuration;
using Verbelle.Server.Data;

namespace Verbelle.Server.Operators;

/// <summary>
/// verbelle-server admin …: the operator's calls from a shell on a machine that reaches the
/// database, through the same checks and database functions as the listener, printing the same JSON.
/// </summary>
public static class OperatorShell
{
    public const string Usage = """
        usage: verbelle-server admin [--database CONNECTION] COMMAND
          players NAME                       the players of that name (or a look-alike of it)
          hide|unhide|ban|unban ID REASON    take a player off the boards, put them back, ban, unban
          rename ID NAME REASON              a new name, under the rules of a sign-up
          delete ID [REASON]                 everything stored about the player; the name is free again
          audit [LIMIT]                      the latest actions, newest first
          flags [LIMIT]                      records for review, newest first
        The database comes from --database or VERBELLE_DATABASE, as for the server.
        Exit: 0 done, 1 the database or the configuration failed, 2 usage, 3 refused (the message says why).
        """;

    public static async Task<int> Run(string[] args, TextWriter output, TextWriter errors)
    {
        var rest = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option takes the next argument as its value, wherever it stands among the words.
            // One at the very end has no value to take and stays in rest, which is how a lone
            // --help reaches the test below.
            if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && !args[i].Contains('=', StringComparison.Ordinal))
            {
                settings.Add(args[i]);
                settings.Add(args[++i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        // Asking for help is a success on output; giving no command is a usage error, with the
        // same text on errors and code 2.
        if (rest.Count == 0 || rest[0] is "-h" or "--help" or "help")
        {
            (rest.Count == 0 ? errors : output).WriteLine(Usage);
            return rest.Count == 0 ? 2 : 0;
        }
        // A later source overrides an earlier one: --database beats VERBELLE_DATABASE, which beats
        // the JSON file. The prefix is cut off, so VERBELLE_DATABASE is read as the key DATABASE,
        // and keys ignore case.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("VERBELLE_")
            .AddCommandLine([.. settings])
            .Build();
        try
        {
            var options = ServerOptions.Read(config);
            await using var dataSource = Database.Create(options);
            // The schema has to be current before the name keys are refreshed and before a command
            // runs, since a shell may be the first to reach this database.
            await Migrations.Apply(dataSource);
            await NameKeys.Refresh(dataSource);
            var calls = new OperatorCalls(new Moderation(dataSource), options);
            return await Command(calls, rest, output, errors);
        }
        catch (StartupException e)
        {
            errors.WriteLine($"verbelle-server admin: {e.Message}");
            return 1;
        }
        catch (ApiProblem problem)
        {
            errors.WriteLine($"verbelle-server admin: {problem.Message}");
            return 3;
        }
        catch (Exception e) when (Database.IsUnavailable(e) || e is NpgsqlException)
        {
            errors.WriteLine($"verbelle-server admin: the database is not answering ({e.Message}); nothing was changed");
            return 1;
        }
    }

    private static async Task<int> Command(OperatorCalls calls, List<string> a, TextWriter output, TextWriter errors)
    {
        string? At(int i) => i < a.Count ? a[i] : null;
        // NumberStyles.None takes digits alone, so "-5", "+5" and a number too large for an int
        // are refused as a bad request, which ends in exit code 3 and not 2. A limit left out
        // stays null and is passed on as such.
        int? Limit(int i) => At(i) is { } s
            ? int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw ApiProblem.BadRequest("limit", "LIMIT must be a whole number")
            : null;
        // The counts include the command itself: "ban ID REASON" is 3, and delete may have 2 or 3
        // because its reason is optional. An unknown command gets -1, which the test below tells
        // apart from a wrong count.
        var (most, least) = a[0] switch
        {
            "players" => (2, 2),
            "hide" or "unhide" or "ban" or "unban" => (3, 3),
            "rename" => (4, 4),
            "delete" => (3, 2),
            "audit" or "flags" => (2, 1),
            _ => (-1, -1),
        };
        if (most < 0 || a.Count > most || a.Count < least)
        {
            errors.WriteLine(most < 0 ? $"verbelle-server admin: no command '{a[0]}'" : $"verbelle-server admin: wrong number of values for '{a[0]}'");
            errors.WriteLine(Usage);
            return 2;
        }
        var cancel = CancellationToken.None;
        switch (a[0])
        {
            case "players":
                Print(output, await calls.Find(a[1], cancel), OperatorJson.Default.OperatorPlayers);
                break;
            case "rename":
                Print(output, await calls.Rename(a[1], a[2], a[3], Moderation.ByShell, cancel), OperatorJson.Default.OperatorPlayer);
                break;
            case "delete":
                // Without a reason At(2) is null and is passed on as it is, where the other
                // actions must have one.
                await calls.Act(a[1], "delete", At(2), Moderation.ByShell, cancel);
                output.WriteLine($"deleted {a[1]}");
                break;
            case "audit":
                Print(output, await calls.Audit(Limit(1), cancel), OperatorJson.Default.AuditList);
                break;
            case "flags":
                Print(output, await calls.Flags(Limit(1), cancel), OperatorJson.Default.FlagList);
                break;
            default:
                // Only hide, unhide, ban and unban get here, since other words were refused by the
                // count check; the command's own word is the action.
                Print(output, (await calls.Act(a[1], a[0], a[2], Moderation.ByShell, cancel))!, OperatorJson.Default.OperatorPlayer);
                break;
        }
        return 0;
    }

    private static void Print<T>(TextWriter output, T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        => output.WriteLine(JsonSerializer.Serialize(value, type));
}
