using System.Globalization;
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Scene;

/// <summary>What the missed-pairs screen says: the misses not yet solved, each with its kind, and how the player is doing.</summary>
public static class MissedPairsSummary
{
    /// <summary>One missed pair as listed: its two words in the table's order, what they are, and where it stands in practice.</summary>
    public readonly record struct Line(int Pair, string Words, string Kind, string Standing = "");

    /// <summary>The record's misses, newest first, less those solved since (the save says which are).</summary>
    public static List<Line> Unsolved(IMissedPairs misses, IIntStore store, DateTimeOffset? now = null)
    {
        var lines = new List<Line>();
        foreach (var pair in misses.NewestFirst)
        {
            if (pair is >= 0 and < WordPairRows.Count && store.Read(SaveKeys.Pair(pair)) != 5)
            {
                var standing = now is { } at && misses.Schedule.TryGetValue(pair, out var entry)
                    ? (entry.IsHard ? "hard, " : "") + PracticeText.Short(entry, at) : "";
                lines.Add(new Line(pair, $"{Cell(pair, 0)} – {Cell(pair, 1)}", IsSynonym(pair) ? "synonyms" : "antonyms", standing));
            }
        }
        return lines;
    }

    /// <summary>Why the misses file cannot be used, as the screens over the quiz say it.</summary>
    public static string ProblemLine(MissedPairsProblem problem)
        => $"The list in {problem.Path} can't be used: {problem.Reason}. It has not been changed; misses are kept for this run only.";

    /// <summary>Pairs solved of the 1000, then answers given and right for synonyms and antonyms apart.</summary>
    public static string[] Stats(IMissedPairs misses, IIntStore store)
    {
        int solved = 0, synonymsSolved = 0, synonyms = 0;
        for (var i = 0; i < WordPairRows.Count; i++)
        {
            var synonym = IsSynonym(i);
            synonyms += synonym ? 1 : 0;
            if (store.Read(SaveKeys.Pair(i)) == 5)
            {
                solved++;
                synonymsSolved += synonym ? 1 : 0;
            }
        }
        return
        [
            Invariant($"Pairs solved: {solved} of {WordPairRows.Count}"),
            Kind("Synonyms", synonymsSolved, synonyms, misses.Synonyms),
            Kind("Antonyms", solved - synonymsSolved, WordPairRows.Count - synonyms, misses.Antonyms),
        ];
    }

    private static string Kind(string name, int solved, int of, AnswerCount answers)
    {
        var given = answers.Given == 1 ? "1 answer" : Invariant($"{answers.Given} answers");
        var right = answers.RightPercent is { } percent ? Invariant($", {percent} % right") : "";
        return Invariant($"{name}: {solved} of {of} solved, {given}{right}");
    }

    private static string Cell(int pair, int column) => WordPairRows.Cells[(pair * 3) + column];

    private static bool IsSynonym(int pair) => Cell(pair, 2) == wordsPics.SynonymTag;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
