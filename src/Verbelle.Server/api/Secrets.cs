using System.Buffers.Text;
using System.Security.Cryptography;

namespace Verbelle.Server.Api;

/// <summary>
/// A player's secret: 32 random bytes, handed out once in base64url. Only its SHA-256 is kept:
/// with that much randomness a fast hash is enough, and the database alone lets nobody sign in.
/// </summary>
public static class Secrets
{
    public const int Bytes = 32;

    public static (string Secret, byte[] Hash) Make()
    {
        var bytes = RandomNumberGenerator.GetBytes(Bytes);
        return (Base64Url.EncodeToString(bytes), SHA256.HashData(bytes));
    }

    private static readonly object HashKey = new();

    /// <summary>The hash of the request's secret, worked out once per request (the rate limiter and the route both ask).</summary>
    public static byte[]? FromRequest(HttpContext context)
    {
        if (context.Items.TryGetValue(HashKey, out var known))
            return (byte[]?)known;
        var hash = HashFromHeader(context.Request.Headers.Authorization);
        context.Items[HashKey] = hash;
        return hash;
    }

    /// <summary>The hash of the secret in an Authorization header, or null when the header holds none of the right form.</summary>
    public static byte[]? HashFromHeader(string? header)
    {
        const string Scheme = "Bearer ";
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var text = header.AsSpan(Scheme.Length).Trim();
        Span<byte> bytes = stackalloc byte[Bytes + 3];
        if (text.Length != Base64Url.GetEncodedLength(Bytes)
            || Base64Url.DecodeFromChars(text, bytes, out var consumed, out var written) != System.Buffers.OperationStatus.Done
            || consumed != text.Length || written != Bytes)
            return null;
        return SHA256.HashData(bytes[..Bytes]);
    }
}
