using System.Globalization;

namespace Verbelle.Players;

/// <summary>
/// The confusable skeletons and scripts that look-alike names are told by, read once from the
/// embedded LookAlikeTables.txt (written by tools/generate-look-alike-tables.py from ICU's and
/// Unicode's data).
/// </summary>
internal sealed class LookAlikeTables
{
    public static readonly LookAlikeTables Instance = Load();

    private readonly Dictionary<int, int[]> _skeletons = [];
    private readonly List<(int First, int Last, string[] Scripts)> _scripts = [];
    private readonly List<(int First, int Last, string[] Scripts)> _extensions = [];

    public string Version { get; private set; } = "";

    /// <summary>What a code point (one that decomposes to itself) is drawn like, or null when it is its own prototype.</summary>
    public int[]? Skeleton(int cp) => _skeletons.GetValueOrDefault(cp);

    /// <summary>The scripts a code point is written in (several where it is shared); empty for those of any script (Common, Inherited).</summary>
    public string[] Scripts(int cp) => Find(_extensions, cp) ?? Find(_scripts, cp) ?? [];

    private static string[]? Find(List<(int First, int Last, string[] Scripts)> ranges, int cp)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (first, last, scripts) = ranges[mid];
            if (cp < first)
                hi = mid - 1;
            else if (cp > last)
                lo = mid + 1;
            else
                return scripts;
        }
        return null;
    }

    private static LookAlikeTables Load()
    {
        using var stream = typeof(LookAlikeTables).Assembly.GetManifestResourceStream("Verbelle.Players.LookAlikeTables.txt")
            ?? throw new InvalidOperationException("the look-alike tables are missing from the assembly");
        using var reader = new StreamReader(stream);
        var tables = new LookAlikeTables();
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "v":
                    tables.Version = $"ICU {parts[1]}, Unicode {parts[2]}";
                    break;
                case "m":
                    tables._skeletons[Hex(parts[1])] = [.. parts.Skip(2).Select(Hex)];
                    break;
                case "s":
                    tables._scripts.Add((Hex(parts[1]), Hex(parts[2]), [parts[3]]));
                    break;
                case "x":
                    tables._extensions.Add((Hex(parts[1]), Hex(parts[2]), [.. parts.Skip(3)]));
                    break;
            }
        }
        tables._scripts.Sort((a, b) => a.First.CompareTo(b.First));
        tables._extensions.Sort((a, b) => a.First.CompareTo(b.First));
        return tables;
    }

    private static int Hex(string s) => int.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
