/*
 * Turns the embedded table into dictionaries keyed by code point, which then answer lookups one
 * code point or pair at a time. The static Instance runs Load on first use: it reads the lines,
 * each tagged by its first field, and afterwards derives the compositions from the canonical
 * decompositions. Nothing in the class writes to the dictionaries after Load, so concurrent
 * readers need no lock.
 */
using System.Globalization;

namespace Verbelle.Players;

/// <summary>
/// The Unicode data that normalisation needs, read once from the embedded UnicodeTables.txt
/// (written by tools/generate-unicode-tables.py). Carried here because the game runs with
/// invariant globalisation, where string.Normalize leaves every string as it is.
/// </summary>
internal sealed class UnicodeTables
{
    /// <summary>
    /// An exception in Load surfaces as a TypeInitializationException, and the type stays unusable
    /// for the life of the process.
    /// </summary>
    public static readonly UnicodeTables Instance = Load();

    public string Version { get; private set; } = "";
    private readonly Dictionary<int, byte> _combiningClass = [];
    private readonly Dictionary<int, int[]> _canonical = [];
    private readonly Dictionary<int, int[]> _compatibility = [];
    private readonly Dictionary<(int, int), int> _compositions = [];
    private readonly Dictionary<int, int[]> _caseFolding = [];

    /// <summary>
    /// A code point absent from the table has class 0.
    /// </summary>
    public int CombiningClass(int cp) => _combiningClass.GetValueOrDefault(cp);

    /// <summary>One step of decomposition (canonical, or compatibility as well), or null.</summary>
    public int[]? Decomposition(int cp, bool compatibility)
        => _canonical.TryGetValue(cp, out var d) ? d
            : compatibility && _compatibility.TryGetValue(cp, out d) ? d : null;

    /// <summary>
    /// The pair is ordered: the base comes first, the following code point second.
    /// </summary>
    public int? Composition(int first, int second)
        => _compositions.TryGetValue((first, second), out var c) ? c : null;

    public int[]? CaseFolding(int cp) => _caseFolding.GetValueOrDefault(cp);

    private static UnicodeTables Load()
    {
        using var stream = typeof(UnicodeTables).Assembly.GetManifestResourceStream("Verbelle.Players.UnicodeTables.txt")
            ?? throw new InvalidOperationException("the Unicode tables are missing from the assembly");
        using var reader = new StreamReader(stream);
        var tables = new UnicodeTables();
        var excluded = new HashSet<int>();
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "v":
                    tables.Version = parts[1];
                    break;
                case "c":
                    var cls = byte.Parse(parts[3], CultureInfo.InvariantCulture);
                    // The range includes both ends: "c 300 302 230" gives class 230 to 0x300,
                    // 0x301 and 0x302. Code points are hexadecimal, the class decimal.
                    for (int cp = Hex(parts[1]), last = Hex(parts[2]); cp <= last; cp++)
                        tables._combiningClass[cp] = cls;
                    break;
                // "d E9 c 65 301" maps 0xE9 to 0x65, 0x301; a third field other than "c" files the
                // mapping as compatibility only.
                case "d":
                    (parts[2] == "c" ? tables._canonical : tables._compatibility)[Hex(parts[1])] = [.. parts.Skip(3).Select(Hex)];
                    break;
                case "x":
                    excluded.Add(Hex(parts[1]));
                    break;
                case "f":
                    tables._caseFolding[Hex(parts[1])] = [.. parts.Skip(2).Select(Hex)];
                    break;
            }
        }
        // This waits for the whole table, since an exclusion may come after the decomposition it
        // concerns. Single code point mappings have no pair to compose, so they stay one-way.
        foreach (var (cp, d) in tables._canonical)
        {
            if (d.Length == 2 && !excluded.Contains(cp))
                tables._compositions[(d[0], d[1])] = cp;
        }
        return tables;
    }

    private static int Hex(string s) => int.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
