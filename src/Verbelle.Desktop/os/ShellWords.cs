using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// A command line split into words as a POSIX shell splits them, quotes and backslashes included,
/// without running a shell: nothing in it is expanded or executed.
/// </summary>
internal static class ShellWords
{
    /// <summary>The words, or null when a quote is left open or a backslash ends the text.</summary>
    public static List<string>? Split(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case ' ' or '\t' or '\n':
                    if (inWord)
                        words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                    continue;
                case '\'':
                    var close = text.IndexOf('\'', i + 1);
                    if (close < 0)
                        return null;
                    word.Append(text, i + 1, close - i - 1);
                    i = close;
                    break;
                case '"':
                    for (i++; i < text.Length && text[i] != '"'; i++)
                    {
                        // Within double quotes a backslash keeps its meaning only before these.
                        if (text[i] == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '\\' or '$' or '`')
                            i++;
                        word.Append(text[i]);
                    }
                    if (i >= text.Length)
                        return null;
                    break;
                case '\\':
                    if (++i >= text.Length)
                        return null;
                    word.Append(text[i]);
                    break;
                default:
                    word.Append(c);
                    break;
            }
            inWord = true;
        }
        if (inWord)
            words.Add(word.ToString());
        return words;
    }
}
