namespace Verbelle.Tests.Support;

/// <summary>The game's log file as its lines say them, each without the time it starts with.</summary>
public static class LogFile
{
    public static string[] Lines(string dataFolder)
        => File.ReadAllLines(Path.Combine(dataFolder, "verbelle.log")).Select(WithoutTime).ToArray();

    /// <summary>A line of the file less its leading time ("2026-12-24T05:50:01.123Z ").</summary>
    public static string WithoutTime(string line)
        => line.Length > 25 && line[4] == '-' && line[10] == 'T' && line[23] == 'Z' && line[24] == ' ' ? line[25..] : line;
}
