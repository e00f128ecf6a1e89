using System.Security.Cryptography;
using System.Text;

namespace Tarvolen.Leaderboard;

/// <summary>
/// Keeps the players' signing keys encrypted at rest (AES-256-GCM under the server key, bound to the player id), so a
/// copy of the database alone signs nothing.
/// </summary>
public sealed class KeyProtector
{
    public const int KEY_BYTES = 32;
    private const int NONCE_BYTES = 12;
    private const int TAG_BYTES = 16;

    private readonly byte[] m_serverKey;

    public KeyProtector(byte[] serverKey)
    {
        if (serverKey.Length != KEY_BYTES) throw new ArgumentException($"The server key must be {KEY_BYTES} bytes.", nameof(serverKey));
        m_serverKey = serverKey;
    }

    public byte[] Protect(string playerId, byte[] key)
    {
        var sealedKey = new byte[NONCE_BYTES + TAG_BYTES + key.Length];
        var nonce = sealedKey.AsSpan(0, NONCE_BYTES);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(m_serverKey, TAG_BYTES);
        aes.Encrypt(nonce, key, sealedKey.AsSpan(NONCE_BYTES + TAG_BYTES), sealedKey.AsSpan(NONCE_BYTES, TAG_BYTES), Encoding.UTF8.GetBytes(playerId));
        return sealedKey;
    }

    /// <summary>The player's key, or null when the stored value does not open under this server key.</summary>
    public byte[]? Unprotect(string playerId, byte[] sealedKey)
    {
        if (sealedKey.Length <= NONCE_BYTES + TAG_BYTES) return null;
        var key = new byte[sealedKey.Length - NONCE_BYTES - TAG_BYTES];
        try
        {
            using var aes = new AesGcm(m_serverKey, TAG_BYTES);
            aes.Decrypt(sealedKey.AsSpan(0, NONCE_BYTES), sealedKey.AsSpan(NONCE_BYTES + TAG_BYTES), sealedKey.AsSpan(NONCE_BYTES, TAG_BYTES), key, Encoding.UTF8.GetBytes(playerId));
            return key;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    /// <summary>
    /// The server key from the setting (base64 of 32 bytes), else from the key file, which is made (readable by the
    /// server's user only) with a fresh random key when it does not exist.
    /// </summary>
    public static byte[] LoadServerKey(string? setting, string keyFile, Action<string> generated)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            byte[] fromSetting;
            try
            {
                fromSetting = Convert.FromBase64String(setting.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("Leaderboard:ServerKey is not base64.");
            }

            if (fromSetting.Length != KEY_BYTES) throw new InvalidOperationException($"Leaderboard:ServerKey must hold {KEY_BYTES} bytes.");
            return fromSetting;
        }

        if (!File.Exists(keyFile))
        {
            var fresh = RandomNumberGenerator.GetBytes(KEY_BYTES);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(keyFile, options))
                {
                    stream.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
                    stream.Flush(true);
                }

                generated(keyFile);
                return fresh;
            }
            catch (IOException) when (File.Exists(keyFile))
            {
                // Another instance made it first: use that one.
            }
        }

        var text = File.ReadAllText(keyFile).Trim();
        var key = Convert.FromBase64String(text);
        if (key.Length != KEY_BYTES) throw new InvalidOperationException($"The server key file {keyFile} does not hold {KEY_BYTES} bytes.");
        return key;
    }
}
