using System.Security.Cryptography;
using System.Text;

namespace Tarvolen.Leaderboard;

/// <summary>
/// The request signature: lowercase hex HMAC-SHA256 of the exact body bytes, keyed with SHA-256 of the secret's
/// UTF-8 bytes. The client derives the key from its secret; the server only ever holds the derived key.
/// </summary>
public static class Signatures
{
    public const string HEADER = "X-Tarvolen-Signature";

    /// <summary>Seconds a request's timestamp may be away from the server's clock.</summary>
    public const int MAX_SKEW_SECONDS = 300;

    public static byte[] DeriveKey(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>Whether <paramref name="header"/> is the body's signature, compared in constant time.</summary>
    public static bool Verify(byte[] key, ReadOnlySpan<byte> body, string? header)
    {
        if (header is not { Length: 64 }) return false;
        Span<byte> given = stackalloc byte[32];
        if (Convert.FromHexString(header, given, out _, out int written) != System.Buffers.OperationStatus.Done || written != 32) return false;
        // Uppercase hex would decode the same; the wire form is lowercase only.
        foreach (char c in header)
        {
            if (c is >= 'A' and <= 'F') return false;
        }

        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(key, body, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>A fresh random nonce in the wire form (22 characters of base64url).</summary>
    public static string NewNonce() => Base64Url(RandomNumberGenerator.GetBytes(16));

    public static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    /// <summary>16 to 64 characters of A-Z, a-z, 0-9, '_' and '-'.</summary>
    public static bool IsNonce(string nonce) => nonce.Length is >= 16 and <= 64 && IsToken(nonce);

    /// <summary>A player id as the server hands them out: base64url, at most 64 characters.</summary>
    public static bool IsPlayerId(string id) => id.Length is >= 1 and <= 64 && IsToken(id);

    private static bool IsToken(string text)
    {
        foreach (char c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        }

        return true;
    }
}
