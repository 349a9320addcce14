/*
 * Checks what the summary makes of a record of missed pairs and a save: which misses stay listed,
 * in what order and under which kind, and how solved counts and answer percentages are split
 * between synonyms and antonyms.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

public class MissedPairsSummaryTests
{
    [Fact]
    public void The_list_is_the_misses_newest_first_with_their_kind_less_those_solved_since_and_the_figures_count_each_kind_apart()
    {
        var misses = new MissedPairs();
        // The four answers carry the same time, so newest first rests on the order of these calls.
        misses.Answered(2, isSynonym: true, right: false, DateTimeOffset.UnixEpoch); // honest – candid
        misses.Answered(999, isSynonym: false, right: false, DateTimeOffset.UnixEpoch);
        misses.Answered(7, isSynonym: true, right: false, DateTimeOffset.UnixEpoch);
        // Never missed, so not listed, but still counted: with pairs 2 and 7 it makes three
        // synonym answers, one right, hence 33 %.
        misses.Answered(5, isSynonym: true, right: true, DateTimeOffset.UnixEpoch);
        // Pair 7 was solved on another path (the save says so): it is not listed.
        var store = TestGame.StoreWithSolved([5, 7]);

        var lines = MissedPairsSummary.Unsolved(misses, store);
        Assert.Equal([999, 2], lines.Select(l => l.Pair));
        Assert.Equal(new MissedPairsSummary.Line(2, "honest – candid", "synonyms"), lines[1]);
        Assert.Equal("antonyms", lines[0].Kind);

        Assert.Equal(
            [
                "Pairs solved: 2 of 1000",
                "Synonyms: 2 of 524 solved, 3 answers, 33 % right",
                "Antonyms: 0 of 476 solved, 1 answer, 0 % right",
            ],
            MissedPairsSummary.Stats(misses, store));
        // With no answers to divide by, the line leaves the percentage out.
        Assert.Equal("Antonyms: 0 of 476 solved, 0 answers", MissedPairsSummary.Stats(new MissedPairs(), new MemoryIntStore())[2]);
    }
}
