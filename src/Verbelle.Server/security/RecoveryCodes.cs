using System.Security.Cryptography;

namespace Verbelle.Server.Security;

/// <summary>
/// A player's way back when their computer is lost: 20 characters of the link codes' alphabet
/// (about 99 bits) in four groups of five. The first six name the code, so that wrong tries are
/// counted against it; both the six and the whole are kept only as keyed hashes.
/// </summary>
public static class RecoveryCodes
{
    public const int Length = 20;
    public const int GroupLength = 5;
    public const int LookupLength = 6;
    public const int WrongTriesPerDay = 5;

    public static string Make()
    {
        var chars = new char[Length];
        for (var i = 0; i < Length; i++)
            chars[i] = LinkCodes.Alphabet[RandomNumberGenerator.GetInt32(LinkCodes.Alphabet.Length)];
        return Shown(new string(chars));
    }

    /// <summary>A typed code made canonical (spaces and dashes dropped, upper case), or null when it cannot be one.</summary>
    public static string? Canonical(string typed)
    {
        var code = new string([.. typed.Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant)]);
        return code.Length == Length && code.All(c => LinkCodes.Alphabet.Contains(c, StringComparison.Ordinal)) ? code : null;
    }

    /// <summary>The keyed hashes the database keeps: of the naming part, and of the whole.</summary>
    public static (byte[] Lookup, byte[] Hash) Hashes(CodeKeys keys, string code)
    {
        var canonical = Canonical(code) ?? throw new ArgumentException("not a recovery code", nameof(code));
        return (keys.Hash("recovery-lookup", canonical[..LookupLength]), keys.Hash("recovery", canonical));
    }

    private static string Shown(string code) => string.Join('-', code.Chunk(GroupLength).Select(g => new string(g)));
}
