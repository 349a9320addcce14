namespace Verbelle.Tests.Support;

/// <summary>The game's log file as its lines say them, each without the time it starts with.</summary>
public static class LogFile
{
    public static string[] Lines(string dataFolder)
        => File.ReadAllLines(Path.Combine(dataFolder, "verbelle.log")).Select(WithoutTime).ToArray();

    /// <summary>The lines so far, read while the game still writes the file.</summary>
    public static IEnumerable<string> SharedLines(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "verbelle.log");
        if (!File.Exists(path))
            return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(WithoutTime).ToList();
    }

    /// <summary>A line of the file less its leading time ("2026-12-24T05:50:01.123Z ").</summary>
    public static string WithoutTime(string line)
        => line.Length > 25 && line[4] == '-' && line[10] == 'T' && line[23] == 'Z' && line[24] == ' ' ? line[25..] : line;
}
