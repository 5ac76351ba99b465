using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Overprint.Platform.Security;

/// <summary>
/// A code and the secret it unlocks, kept so that neither can be read back without the code: a salted,
/// slow derivation of the code to check it, and the secret sealed (AES-GCM) under a key derived from it.
/// One entry is the text "pbkdf2-sha256:ITERATIONS:SALT:CHECK:NONCE:SEALED" (base64 parts; SEALED ends
/// with the 16-byte tag).
/// </summary>
public static class SealedCode
{
    /// <summary>
    /// About 5 ms on a desktop core and a few times that on a phone, so that checking a handful of
    /// entries on a key press stays well under a tenth of a second.
    /// </summary>
    public const int DefaultIterations = 20_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltSize = 16;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Most iterations an entry may ask for: ten times what the builder writes. Each entry is derived on every
    /// submit, so an entry asking for millions would hold the padlock for seconds per try.
    /// </summary>
    public const int MaxIterations = 10 * DefaultIterations;
    private static readonly byte[] CheckLabel = "overprint code check"u8.ToArray();
    private static readonly byte[] SealLabel = "overprint code seal"u8.ToArray();

    /// <summary>
    /// Seals <paramref name="secret"/> under <paramref name="code"/>. The salt must differ per entry; the
    /// nonce is fixed because each derived key seals exactly one secret.
    /// </summary>
    public static string Seal(string code, string secret, ReadOnlySpan<byte> salt, int iterations = DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(secret);
        if (salt.Length != SaltSize)
        {
            throw new ArgumentException($"The salt must be {SaltSize} bytes.", nameof(salt));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iterations, MaxIterations);
        var (check, key) = Derive(code, salt, iterations);
        var nonce = new byte[NonceSize];
        var plain = Encoding.UTF8.GetBytes(secret);
        var sealedBytes = new byte[plain.Length + TagSize];
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(0, plain.Length), sealedBytes.AsSpan(plain.Length));
        }

        return string.Join(':', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt),
            Convert.ToBase64String(check), Convert.ToBase64String(nonce), Convert.ToBase64String(sealedBytes));
    }

    /// <summary>
    /// Whether <paramref name="code"/> opens <paramref name="entry"/>, and if so its secret. A malformed or
    /// tampered entry opens for no code; it never throws.
    /// </summary>
    public static bool TryOpen(string code, string? entry, out string secret)
    {
        secret = "";
        if (code is null || !TryParse(entry, out var iterations, out var salt, out var check, out var nonce, out var sealedBytes))
        {
            return false;
        }

        var (expected, key) = Derive(code, salt, iterations);
        if (!CryptographicOperations.FixedTimeEquals(expected, check))
        {
            return false;
        }

        var plain = new byte[sealedBytes.Length - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, sealedBytes.AsSpan(0, plain.Length), sealedBytes.AsSpan(plain.Length), plain);
            secret = new UTF8Encoding(false, true).GetString(plain);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why <paramref name="entry"/> cannot be used because of the work it asks for (more than
    /// <see cref="MaxIterations"/>), or null; entries of another shape are judged by <see cref="IsWellFormed"/>.
    /// </summary>
    public static string? CostProblem(string? entry)
    {
        var parts = entry?.Split(':', 3);
        if (parts is not { Length: 3 } || parts[0] != Scheme || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
        {
            return null;
        }

        return iterations > MaxIterations
            ? string.Create(CultureInfo.InvariantCulture, $"a sealed code asks for {iterations:N0} iterations; at most {MaxIterations:N0} are accepted (`overprint bundle` writes {DefaultIterations:N0})")
            : null;
    }

    /// <summary>Whether <paramref name="entry"/> has the shape of a sealed entry (says nothing of its code).</summary>
    public static bool IsWellFormed(string? entry) => TryParse(entry, out _, out _, out _, out _, out _);

    private static (byte[] Check, byte[] Key) Derive(string code, ReadOnlySpan<byte> salt, int iterations)
    {
        var master = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, iterations, HashAlgorithmName.SHA256, KeySize);
        try
        {
            // Two keys from one slow derivation, so checking costs the same as guessing.
            return (HMACSHA256.HashData(master, CheckLabel), HMACSHA256.HashData(master, SealLabel));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(master);
        }
    }

    private static bool TryParse(string? entry, out int iterations, out byte[] salt, out byte[] check, out byte[] nonce, out byte[] sealedBytes)
    {
        iterations = 0;
        salt = check = nonce = sealedBytes = [];
        var parts = entry?.Split(':');
        if (parts is not { Length: 6 } || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < 1 || iterations > MaxIterations)
        {
            return false;
        }

        return TryBase64(parts[2], out salt) && salt.Length == SaltSize
            && TryBase64(parts[3], out check) && check.Length == KeySize
            && TryBase64(parts[4], out nonce) && nonce.Length == NonceSize
            && TryBase64(parts[5], out sealedBytes) && sealedBytes.Length >= TagSize;
    }

    private static bool TryBase64(string text, out byte[] bytes)
    {
        bytes = new byte[(text.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            bytes = [];
            return false;
        }

        bytes = bytes[..written];
        return true;
    }
}
