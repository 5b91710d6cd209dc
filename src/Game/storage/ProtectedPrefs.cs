using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// Protected entries of the preference store, for the user-data slots. The stored key is a
/// keyed digest (HMAC-SHA256, 32 lower-case hexadecimal characters) of the key and the salt; the
/// stored value is the text followed by its digest, enciphered with AES-GCM under a fresh nonce
/// for every write (bound to the stored key) and written as Base64 text. An entry altered outside
/// the game, truncated or not Base64 reads as absent. A plain entry left under the key itself by
/// an earlier version is moved into protected form on its first read. Writes do not flush.
/// </summary>
public static class ProtectedPrefs
{
    public const int DigestLength = 32;

    private const int NonceLength = 12;
    private const int TagLength = 16;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static PreferenceStore Store => PreferenceStore.Of(Engine.Current);
    private static ProtectedPrefsKeys Keys => ProtectedPrefsKeys.Of(Engine.Current);

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ProtectedPrefsKeys keys = Keys;
        string storedKey = StoredKey(keys, key);
        Store.SetString(storedKey, Encipher(keys, storedKey, value ?? string.Empty));
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        MigratePlain(key, PreferenceKind.Int, ref defaultValue);
        return int.TryParse(Read(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        MigratePlain(key, PreferenceKind.Float, ref defaultValue);
        return float.TryParse(Read(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        MigratePlain(key, PreferenceKind.Text, ref defaultValue);
        string value = Read(key);
        return value.Length == 0 ? defaultValue : value;
    }

    /// <summary>
    /// Flushes the store on its flush worker, so that a frame does not wait for the disk; the
    /// worker commits at once and in order, and quitting waits for it.
    /// </summary>
    public static void Save() => Store.FlushInBackground();

    /// <summary>The key under which the protected entry of a key is stored.</summary>
    internal static string GetStoredKey(string key) => StoredKey(Keys, key);

    private static string StoredKey(ProtectedPrefsKeys keys, string key) => Digest(keys, key + keys.Salt);

    private static string Digest(ProtectedPrefsKeys keys, string text)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(keys.DigestKey, Encoding.UTF8.GetBytes(text), mac);
        return Convert.ToHexStringLower(mac[..(DigestLength / 2)]);
    }

    private static string Encipher(ProtectedPrefsKeys keys, string storedKey, string text)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text + Digest(keys, text));
        byte[] sealedBytes = new byte[NonceLength + plain.Length + TagLength];
        Span<byte> nonce = sealedBytes.AsSpan(0, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(keys.CipherKey, TagLength);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceLength, plain.Length), sealedBytes.AsSpan(NonceLength + plain.Length), Encoding.UTF8.GetBytes(storedKey));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The text of the protected entry of a key; empty when there is none or it does not hold up.</summary>
    private static string Read(string key)
    {
        ProtectedPrefsKeys keys = Keys;
        string storedKey = StoredKey(keys, key);
        string stored = Store.GetString(storedKey, string.Empty);
        if (stored.Length == 0) return string.Empty;
        string? text = Decipher(keys, storedKey, stored);
        if (text is null)
        {
            Log.Warning("####> protected entry unreadable, read as absent : " + key);
            return string.Empty;
        }
        return text;
    }

    private static string? Decipher(ProtectedPrefsKeys keys, string storedKey, string stored)
    {
        byte[] sealedBytes = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, sealedBytes, out int length) || length < NonceLength + TagLength) return null;
        int cipherLength = length - NonceLength - TagLength;
        byte[] plain = new byte[cipherLength];
        string p;
        try
        {
            using var aes = new AesGcm(keys.CipherKey, TagLength);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceLength), sealedBytes.AsSpan(NonceLength, cipherLength),
                sealedBytes.AsSpan(NonceLength + cipherLength, TagLength), plain, Encoding.UTF8.GetBytes(storedKey));
            p = StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
        if (p.Length < DigestLength) return null;
        string value = p[..^DigestLength];
        byte[] check = Encoding.ASCII.GetBytes(p[^DigestLength..]);
        byte[] expected = Encoding.ASCII.GetBytes(Digest(keys, value));
        return CryptographicOperations.FixedTimeEquals(check, expected) ? value : null;
    }

    /// <summary>
    /// Moves a plain entry under the key itself into protected form: its value, read as the
    /// requested kind (0 or empty when it cannot be read so), is written protected, the plain
    /// entry deleted, and the value becomes the default of this read.
    /// </summary>
    private static void MigratePlain<T>(string key, PreferenceKind kind, ref T defaultValue)
    {
        PreferenceStore store = Store;
        if (!store.TryGetEntry(key, out PreferenceEntry plain)) return;
        string? text = ConvertPlain(plain, kind);
        if (text is null)
        {
            Log.Warning("####> plain entry could not be read as " + kind + ", moved as " + (kind == PreferenceKind.Text ? "empty" : "0") + " : " + key);
            text = kind == PreferenceKind.Text ? string.Empty : "0";
        }
        SetString(key, text);
        store.DeleteKey(key);
        object converted = kind switch
        {
            PreferenceKind.Int => int.Parse(text, CultureInfo.InvariantCulture),
            PreferenceKind.Float => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => text,
        };
        defaultValue = (T)converted;
    }

    /// <summary>The plain entry's value as the text of the requested kind; none when it is no such value. Integers take a number's whole part.</summary>
    private static string? ConvertPlain(PreferenceEntry plain, PreferenceKind kind)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return (kind, plain.Kind) switch
        {
            (PreferenceKind.Int, PreferenceKind.Int) => plain.Int.ToString(inv),
            (PreferenceKind.Int, PreferenceKind.Float) => WholePart(plain.Float),
            (PreferenceKind.Int, PreferenceKind.Text) => double.TryParse(plain.Text, NumberStyles.Float, inv, out double d) ? WholePart(d) : null,
            (PreferenceKind.Float, PreferenceKind.Float) => plain.Float.ToString("R", inv),
            (PreferenceKind.Float, PreferenceKind.Int) => ((float)plain.Int).ToString("R", inv),
            (PreferenceKind.Float, PreferenceKind.Text) => float.TryParse(plain.Text, NumberStyles.Float, inv, out float f) && float.IsFinite(f) ? f.ToString("R", inv) : null,
            (PreferenceKind.Text, PreferenceKind.Text) => plain.Text ?? string.Empty,
            (PreferenceKind.Text, PreferenceKind.Int) => plain.Int.ToString(inv),
            (PreferenceKind.Text, PreferenceKind.Float) => plain.Float.ToString("R", inv),
            _ => null,
        };
    }

    private static string? WholePart(double value) =>
        double.IsFinite(value) && value > int.MinValue - 1d && value < int.MaxValue + 1d
            ? ((int)Math.Truncate(value)).ToString(CultureInfo.InvariantCulture)
            : null;
}
