/*
 * Packs words greedily into lines by the caller's measure; a word too wide for a line of its own
 * is cut piece by piece through Fit, and its remainder stays open for the next word.
 */
namespace Verbelle.Platform;

/// <summary>Breaks text into lines no wider than a width: at spaces, and inside a long word (a path) after a slash or anywhere.</summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
                lines.Add(line);
            line = word;
            while (line.Length > 1 && measure(line) > width)
            {
                var cut = Fit(line, width, measure);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        // Empty text leaves nothing here, so it gives an empty list.
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }

    private static int Fit(string word, float width, Func<string, float> measure)
    {
        // Starting at one makes the loop in Lines shrink the word even when no character fits.
        var cut = 1;
        while (cut < word.Length && measure(word[..(cut + 1)]) <= width)
            cut++;
        // With room for six characters, "src/quiz" has cut 6 and slash 3, so "src/" is taken; a
        // slash at index 0 is passed over, as it would stand alone.
        var slash = word.LastIndexOf('/', cut - 1);
        return slash > 0 ? slash + 1 : cut;
    }
}
