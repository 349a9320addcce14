using System.Security.Cryptography;
using System.Text;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Security;

/// <summary>
/// The server's key for link and recovery codes: a code is kept only as an HMAC-SHA256 under it,
/// so a copy of the database without the key gives no code back, however short. The operator
/// gives it with --code-key-file FILE or VERBELLE_CODE_KEY; a server that listens on loopback
/// alone may go without and uses a development key (and says so).
/// </summary>
public sealed class CodeKeys(byte[] key, bool development)
{
    public const int MinKeyLength = 32;

    // A development server's key: public, so its codes are no safer than plain hashes.
    private static readonly byte[] DevelopmentKey = Encoding.UTF8.GetBytes("verbelle development key: never for a public server");

    public bool Development { get; } = development;

    /// <summary>The keyed hash of a code (or part of one) for one purpose, so a link code's hash never serves as a recovery code's.</summary>
    public byte[] Hash(string purpose, string code) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(purpose + "\u001F" + code));

    public static CodeKeys Read(IConfiguration config, bool onlyLoopback)
    {
        string? text = null;
        if (config["code-key-file"] is { Length: > 0 } file)
        {
            try
            {
                text = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot read the code key from {file}: {e.Message}");
            }
        }
        else if (config["CODE_KEY"] is { Length: > 0 } given)
        {
            text = given.Trim();
        }
        if (text is null)
        {
            return onlyLoopback
                ? new CodeKeys(DevelopmentKey, development: true)
                : throw new StartupException("a server beyond loopback keeps link and recovery codes hashed under a key of its own: give --code-key-file FILE "
                    + "or VERBELLE_CODE_KEY (make one with: openssl rand -base64 32), the same on every instance, and keep it out of the database's backups");
        }
        if (text.Length < MinKeyLength)
            throw new StartupException($"the code key must be at least {MinKeyLength} characters (make one with: openssl rand -base64 32)");
        return new CodeKeys(Encoding.UTF8.GetBytes(text), development: false);
    }
}
