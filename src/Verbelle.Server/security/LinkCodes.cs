using System.Security.Cryptography;

namespace Verbelle.Server.Security;

/// <summary>
/// One-time link codes: 8 characters from an alphabet without look-alikes (no 0/O, 1/I/L).
/// The first four name the code, so a wrong try can be counted against it; both the four and the
/// whole code are kept only as keyed hashes (see <see cref="CodeKeys"/>).
/// </summary>
public static class LinkCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 8;
    public const int LookupLength = 4;
    public static readonly TimeSpan Life = TimeSpan.FromMinutes(10);

    public static string Make()
    {
        var chars = new char[Length];
        for (var i = 0; i < Length; i++)
            chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>A typed code made canonical (trimmed, upper case), or null when it cannot be a code.</summary>
    public static string? Canonical(string typed)
    {
        var code = typed.Trim().ToUpperInvariant();
        return code.Length == Length && code.All(c => Alphabet.Contains(c, StringComparison.Ordinal)) ? code : null;
    }

    public static string Lookup(CodeKeys keys, string code) => Convert.ToHexString(keys.Hash("link-lookup", code[..LookupLength]));

    public static byte[] Hash(CodeKeys keys, string code) => keys.Hash("link", code);
}
