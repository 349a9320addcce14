/*
 * Checks what the SQLite misses file carries from one run to the next: missed pairs and their
 * order, answer counts, practice boxes and the times of solves. Each test works in blocks that
 * open the record, act on it and dispose it, so the next block sees what reached the disk and not
 * what was in memory. Between blocks a test may alter the file with plain SQL, to get an older set
 * of tables or counts near their limit. The solve test opens the save beside the record, because
 * the order of writes to the two decides what counts.
 */
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class MissedPairsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts in its own empty folder and
    /// Dispose removes it with all databases in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-misses-").FullName;
    private readonly RecordingLog _log = new();
    private string FilePath => Path.Combine(_dir, MissedPairsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Sql(params string[] statements)
    {
        // Without pooling, disposing the connection really closes the file, so it holds no handle
        // when the record is reopened or the folder is deleted.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={FilePath};Pooling=False");
        c.Open();
        foreach (var statement in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = statement;
            cmd.ExecuteNonQuery();
        }
    }

    [Fact]
    public void Each_pair_s_box_due_time_and_misses_persist_a_list_kept_before_practice_starts_it_in_the_first_box_and_the_wipe_clears_it()
    {
        var at = new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);
        using (var record = (MissedPairs)Open())
        {
            record.Answered(7, isSynonym: true, right: false, at);
            record.Practised(7, right: true, at);
            record.Answered(8, isSynonym: false, right: false, at);
            record.Answered(8, isSynonym: false, right: true, at); // solved in the quiz: off the list, still practised
        }
        using (var record = (MissedPairs)Open())
        {
            // A miss puts pair 7 in box 1, due at once; the right answer in practice moves it to
            // box 2, due ten minutes later. Pair 8 was solved in the quiz, not in practice, so it
            // stays in box 1 with its one miss.
            Assert.Equal(new PairSchedule(7, 2, at.AddMinutes(10).ToUnixTimeMilliseconds(), 1), record.Schedule[7]);
            Assert.Equal(new PairSchedule(8, 1, at.ToUnixTimeMilliseconds(), 1), record.Schedule[8]);
            Assert.Equal([7], record.NewestFirst);
        }

        // A file from before practice: its misses come in, due at once, and the table is added.
        Sql("DROP TABLE practice", "INSERT INTO misses (pair, missed) VALUES (9, 5)");
        using (var record = (MissedPairs)Open())
        {
            Assert.Null(record.Problem);
            Assert.Equal([7, 9], record.Schedule.Keys.Order());
            // Pair 9 came in through SQL with no practice row. The time asked about is a day
            // before the clock Open passes in, so a due time taken from that clock would fail
            // here.
            Assert.True(record.Schedule[9].IsDue(at));
            record.Practised(9, right: true, at);
        }
        using (var record = (MissedPairs)Open())
        {
            Assert.Equal(2, record.Schedule[9].Box);
            record.Wipe(new MemoryIntStore(), DateTimeOffset.UnixEpoch);
        }
        using (var record = (MissedPairs)Open())
            Assert.Empty(record.Schedule);
    }

    // The save and the times of solves are two files: the time goes first, in the answer's step,
    // and a pair counts only where the save holds it. Here the game stops between the two writes.
    [Fact]
    public void A_solve_kept_in_the_misses_file_but_not_in_the_save_counts_in_no_week_until_the_pair_is_solved_again()
    {
        var savePath = Path.Combine(_dir, "progress.db");
        var monday = new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero);
        var week = BoardWeek.Of(monday);
        using (var record = (MissedPairs)Open())
        using (var save = SqliteIntStore.Open(savePath))
        {
            record.Answered(4, isSynonym: true, right: true, monday.AddHours(1), solves: true);
            save.Write(SaveKeys.Pair(4), 5);
            record.Answered(5, isSynonym: true, right: true, monday.AddHours(2), solves: true);
            // The process ends here, before the save's write of pair 5.
        }
        using (var record = (MissedPairs)Open())
        using (var save = SqliteIntStore.Open(savePath))
        {
            Assert.Equal([4, 5], record.Solved.Keys.Order());
            // Pair 5 has the later time, two hours into the week, but the save lacks it: neither
            // the 5 points nor the time of the last counted solve may show it.
            Assert.Equal(new WeekPoints(5, monday.AddHours(1)), WeekPoints.Of(record.Solved, save, week));
            // Drawn again as unsolved, and solved the next week: it counts there alone.
            record.Answered(5, isSynonym: true, right: true, monday.AddDays(7), solves: save.Read(SaveKeys.Pair(5)) != 5);
            // The solves argument above is worked out before this write, while the save still
            // lacks pair 5. That makes the answer a solve, and its new time replaces the one from
            // the week before.
            save.Write(SaveKeys.Pair(5), 5);
        }
        using (var record = (MissedPairs)Open())
        using (var save = SqliteIntStore.Open(savePath))
        {
            Assert.Equal(5, WeekPoints.Of(record.Solved, save, week).Points);
            Assert.Equal(new WeekPoints(5, monday.AddDays(7)), WeekPoints.Of(record.Solved, save, week.Next));
            // Stopped again between the writes, on pair 6; then the reset wipes the misses, and the save.
            record.Answered(6, isSynonym: true, right: true, monday.AddDays(7).AddHours(1), solves: true);
            // The wipe has to come before DeleteAll: it looks in the save to tell which solves to
            // keep, and an emptied save would leave none.
            record.Wipe(save, monday.AddDays(8));
            save.DeleteAll();
        }
        using (var record = (MissedPairs)Open())
        using (var save = SqliteIntStore.Open(savePath))
        {
            // The week's record stays: what the save held, never pair 6.
            Assert.Empty(record.Solved);
            Assert.Equal([KeyValuePair.Create(4, monday.AddHours(1).ToUnixTimeMilliseconds()), KeyValuePair.Create(5, monday.AddDays(7).ToUnixTimeMilliseconds())], record.KeptSolves);
            // The save is empty by now, so the points can come only from the kept solves passed
            // last. Pair 4 belongs to the week before, which leaves pair 5 and its 5 points.
            Assert.Equal(new WeekPoints(5, monday.AddDays(7)), WeekPoints.Of(record.Solved, save, week.Next, record.KeptSolves));
        }

        // A file kept before the times of solves gets the tables, empty.
        Sql("DROP TABLE solved", "DROP TABLE kept_solves");
        using (var record = (MissedPairs)Open())
        {
            Assert.Null(record.Problem);
            // Answering after the reopen shows that the added table can be written, not just that
            // opening raised no problem.
            record.Answered(6, isSynonym: false, right: true, monday, solves: true);
        }
        using (var record = (MissedPairs)Open())
        {
            Assert.Equal([6], record.Solved.Keys);
            Assert.Empty(record.KeptSolves);
        }
    }

    /// <summary>
    /// The tests cast the result to MissedPairs, so an open that gave back another implementation
    /// would fail at the cast. The fixed clock keeps the outcome independent of the day the tests
    /// run.
    /// </summary>
    private IMissedPairs Open() => MissedPairsStore.Open(FilePath, _log, () => new DateTime(2026, 12, 24, 6, 0, 0));

    [Fact]
    public void Misses_their_order_and_the_counts_persist_across_a_reopen_and_the_wipe_reaches_the_file()
    {
        using (var record = (MissedPairs)Open())
        {
            Assert.Null(record.Problem);
            record.Answered(7, isSynonym: true, right: false, DateTimeOffset.UnixEpoch);
            record.Answered(999, isSynonym: false, right: false, DateTimeOffset.UnixEpoch);
            record.Answered(0, isSynonym: false, right: false, DateTimeOffset.UnixEpoch);
            record.Answered(7, isSynonym: true, right: false, DateTimeOffset.UnixEpoch); // missed again: newest now
            record.Answered(999, isSynonym: false, right: true, DateTimeOffset.UnixEpoch); // solved: off the list
        }
        using (var record = (MissedPairs)Open())
        {
            // Misses came as 7, 999, 0, 7: the second miss moves 7 to the front instead of listing
            // it twice, and solving 999 takes it out.
            Assert.Equal([7, 0], record.NewestFirst);
            Assert.Equal(new AnswerCount(2, 0), record.Synonyms);
            // Two misses and one right answer: 1 of 3 is 33.3 %, given as 33. Solving 999 takes it
            // off the list but not out of the counts.
            Assert.Equal(new AnswerCount(3, 1), record.Antonyms);
            Assert.Equal(33, record.Antonyms.RightPercent);
            record.Answered(0, isSynonym: false, right: false, DateTimeOffset.UnixEpoch); // newer than anything read
        }
        using (var record = (MissedPairs)Open())
        {
            Assert.Equal([0, 7], record.NewestFirst);
            record.Wipe(new MemoryIntStore(), DateTimeOffset.UnixEpoch);
        }
        using (var record = (MissedPairs)Open())
        {
            Assert.Empty(record.NewestFirst);
            Assert.Equal(default, record.Synonyms);
            // With no answers there is no percentage to give, so the result is null and not 0.
            Assert.Null(record.Synonyms.RightPercent);
        }
    }

    // Counts at the most the file holds stay there instead of wrapping below zero, which the next
    // start would call damage; the right answers never pass the answers given.
    [Fact]
    public void Counts_that_reach_the_most_a_file_holds_stay_there_and_the_file_still_reads()
    {
        // In turn: both numbers rise; a wrong answer at the limit changes nothing; a right one
        // there still raises the right answers, 3 to 4; with both at the limit, neither moves.
        Assert.Equal(new AnswerCount(int.MaxValue, 6), new AnswerCount(int.MaxValue - 1, 5).Add(right: true));
        Assert.Equal(new AnswerCount(int.MaxValue, 3), new AnswerCount(int.MaxValue, 3).Add(right: false));
        Assert.Equal(new AnswerCount(int.MaxValue, 4), new AnswerCount(int.MaxValue, 3).Add(right: true));
        Assert.Equal(new AnswerCount(int.MaxValue, int.MaxValue), new AnswerCount(int.MaxValue, int.MaxValue).Add(right: true));

        using (var record = (MissedPairs)Open())
            record.Answered(7, isSynonym: true, right: false, DateTimeOffset.UnixEpoch);
        using (var file = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={FilePath};Pooling=False"))
        {
            file.Open();
            using var cmd = file.CreateCommand();
            cmd.CommandText = "UPDATE answers SET given = 2147483647, right = 2147483646 WHERE kind = 'synonym'";
            // One row changed proves the synonym row exists, so the test cannot pass on counts
            // that were never set.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        using (var record = (MissedPairs)Open())
        {
            record.Answered(8, isSynonym: true, right: true, DateTimeOffset.UnixEpoch);
            record.Answered(9, isSynonym: true, right: true, DateTimeOffset.UnixEpoch);
        }
        using (var record = (MissedPairs)Open())
        {
            Assert.Null(record.Problem);
            // The first right answer takes right from 2147483646 to 2147483647 while given stays
            // put; the second finds both at the limit.
            Assert.Equal(new AnswerCount(int.MaxValue, int.MaxValue), record.Synonyms);
        }
    }
}
