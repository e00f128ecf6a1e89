using System.Security.Cryptography;

namespace Tarvolen.Leaderboard;

/// <summary>
/// The server's side of the request signature (<see cref="RequestSigning"/>): checking it, the timestamp window and
/// the forms of ids and nonces.
/// </summary>
public static class Signatures
{
    /// <summary>Seconds a request's timestamp may be away from the server's clock.</summary>
    public const int MAX_SKEW_SECONDS = 300;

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
