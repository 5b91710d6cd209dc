using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The key material of the protected preference entries of one installation: an AES-256 key, a
/// digest key and the key salt. Made at random on first use and kept in "prefs.key" in the data
/// folder, readable by its owner only; never written in code and never logged.
/// </summary>
internal sealed class ProtectedPrefsKeys
{
    public const string FileName = "prefs.key";

    private const int CipherKeyLength = 32;
    private const int DigestKeyLength = 32;
    private const int SaltLength = 16;
    private static readonly byte[] Magic = "DPK1"u8.ToArray();
    private static readonly int FileLength = Magic.Length + CipherKeyLength + DigestKeyLength + SaltLength;

    private static readonly ConditionalWeakTable<Engine, ProtectedPrefsKeys> PerEngine = new();

    private ProtectedPrefsKeys(byte[] cipherKey, byte[] digestKey, string salt)
    {
        CipherKey = cipherKey;
        DigestKey = digestKey;
        Salt = salt;
    }

    public byte[] CipherKey { get; }
    public byte[] DigestKey { get; }

    /// <summary>The key salt, as text, mixed into every stored key.</summary>
    public string Salt { get; }

    /// <summary>
    /// True when protected entries exist in the store but the key file that made them was
    /// missing or damaged at this launch, so they read as absent: the local progress is lost and
    /// the server copy is the only one left.
    /// </summary>
    public bool KeyLost { get; private set; }

    public static ProtectedPrefsKeys Of(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out ProtectedPrefsKeys? keys)) return keys;
        keys = LoadOrCreate(engine.DataFolder);
        PerEngine.Add(engine, keys);
        return keys;
    }

    /// <summary>The keys kept in the folder, made first when there are none; an unreadable file is moved aside.</summary>
    public static ProtectedPrefsKeys LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, FileName);
        if (File.Exists(file))
        {
            ProtectedPrefsKeys? existing = TryRead(file);
            if (existing is not null) return existing;
            string aside = file + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(file, aside, overwrite: true);
            Log.Error("####> protected key file unreadable, moved aside : " + file + "; protected entries made with it read as absent");
        }
        return Create(file);
    }

    private static ProtectedPrefsKeys? TryRead(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length != FileLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        RestrictToOwner(file);
        return FromBytes(bytes);
    }

    private static ProtectedPrefsKeys FromBytes(byte[] bytes)
    {
        int at = Magic.Length;
        byte[] cipherKey = bytes[at..(at += CipherKeyLength)];
        byte[] digestKey = bytes[at..(at += DigestKeyLength)];
        string salt = Convert.ToHexStringLower(bytes, at, SaltLength);
        return new ProtectedPrefsKeys(cipherKey, digestKey, salt);
    }

    private static ProtectedPrefsKeys Create(string file)
    {
        byte[] bytes = new byte[FileLength];
        Magic.CopyTo(bytes, 0);
        RandomNumberGenerator.Fill(bytes.AsSpan(Magic.Length));

        // Written whole to a side file first, so that a crash never leaves half a key behind.
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process of this installation made the keys first: use those.
            File.Delete(temporary);
            return TryRead(file) ?? throw new InvalidDataException("the protected key file " + file + " is unreadable");
        }
        return FromBytes(bytes);
    }

    private static void RestrictToOwner(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
    }
}
