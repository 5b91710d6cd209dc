using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The key material of the protected preference entries of one installation: an AES-256 key, a
/// digest key and the key salt. Made at random on first use and kept in "prefs.key" in the data
/// folder, readable by its owner only; never written in code and never logged.
/// The store keeps a check of the keys that made its protected entries (a keyed digest of a fixed
/// text, "protected_key_check"), so that a launch can tell when those keys are gone.
/// </summary>
internal sealed class ProtectedPrefsKeys
{
    public const string FileName = "prefs.key";

    /// <summary>The plain store entry that names the keys which made the store's protected entries.</summary>
    public const string CheckEntryKey = "protected_key_check";

    /// <summary>The plain mark of the login funnel event, sent once the first start-up has signed in.</summary>
    private static readonly string LoginMarkKey = nameof(FunnelEvent.FUNNEL_Login).ToLowerInvariant();

    private const int CipherKeyLength = 32;
    private const int DigestKeyLength = 32;
    private const int SaltLength = 16;
    private static readonly byte[] Magic = "DPK1"u8.ToArray();
    private static readonly int FileLength = Magic.Length + CipherKeyLength + DigestKeyLength + SaltLength;

    private static readonly ConditionalWeakTable<Engine, ProtectedPrefsKeys> PerEngine = new();

    /// <summary>Why the keys of this launch live in memory only (the file and the cause); empty otherwise.</summary>
    private string _reason = string.Empty;

    /// <summary>How the key file is read; tests put an open failure here that file modes cannot give them as root.</summary>
    internal static Func<string, byte[]> ReadKeyFile = File.ReadAllBytes;

    private ProtectedPrefsKeys(byte[] cipherKey, byte[] digestKey, string salt, KeySource source)
    {
        CipherKey = cipherKey;
        DigestKey = digestKey;
        Salt = salt;
        Source = source;
    }

    public byte[] CipherKey { get; }
    public byte[] DigestKey { get; }

    /// <summary>The key salt, as text, mixed into every stored key.</summary>
    public string Salt { get; }

    /// <summary>Where the keys of this launch came from.</summary>
    public KeySource Source { get; }

    /// <summary>
    /// True when protected entries exist in the store but the keys of this launch cannot read
    /// them (the key file that made them was missing, damaged, replaced or unreadable), so they
    /// read as absent: the local progress is out of reach and the server copy is the only one left.
    /// </summary>
    public bool KeyLost { get; private set; }

    /// <summary>The keys of an engine's data folder, checked against its store on first use.</summary>
    public static ProtectedPrefsKeys Of(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out ProtectedPrefsKeys? keys)) return keys;
        keys = LoadOrCreate(engine.DataFolder);
        keys.CheckAgainst(PreferenceStore.Of(engine));
        PerEngine.Add(engine, keys);
        return keys;
    }

    /// <summary>
    /// The keys kept in the folder, made first when there are none. A damaged file is moved aside
    /// and new keys made. A file that is there but cannot be read (another user's, a folder in its
    /// place) is left alone: the keys of this launch then live in memory only.
    /// </summary>
    public static ProtectedPrefsKeys LoadOrCreate(string folder)
    {
        string file = Path.Combine(folder, FileName);
        if (Directory.Exists(file)) return InMemory(KeySource.Unreadable, file, "a folder stands in place of the key file");
        bool replaced = false;
        if (File.Exists(file))
        {
            byte[] bytes;
            try { bytes = ReadKeyFile(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return InMemory(KeySource.Unreadable, file, e.Message);
            }
            if (IsKeyFile(bytes))
            {
                RestrictToOwner(file);
                return FromBytes(bytes, KeySource.File);
            }
            string aside = file + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(file, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return InMemory(KeySource.Unreadable, file, "the damaged key file cannot be moved aside: " + e.Message);
            }
            Log.Warning("####> protected key file damaged, moved aside as " + Path.GetFileName(aside));
            replaced = true;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return Create(file, replaced ? KeySource.Replaced : KeySource.Made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(KeySource.Unwritable, file, e.Message);
        }
    }

    /// <summary>
    /// Compares the keys with the check the store holds. Protected entries made with other keys
    /// read as absent from now on; that is logged once and <see cref="KeyLost"/> says so. Keys
    /// that live in memory only stop the store from saving for this launch, so that nothing is
    /// written with keys that the next launch will not have.
    /// </summary>
    private void CheckAgainst(PreferenceStore store)
    {
        string check = Check();
        string stored = store.GetString(CheckEntryKey, string.Empty);
        // A store from before the check: one that went through a sign-in (its login mark is there)
        // had made its keys and protected entries by then.
        KeyLost = stored.Length > 0 ? stored != check : Source != KeySource.File && store.HasKey(LoginMarkKey);
        if (Source == KeySource.Unreadable)
        {
            // The key is still there; it only cannot be read now. Nothing is written, so that the
            // next launch that can read it finds everything as it was.
            store.StopSaving("the protected key file cannot be read: " + _reason);
            return;
        }
        if (KeyLost)
        {
            string how = Source switch { KeySource.Replaced => "damaged", KeySource.File => "replaced", _ => "missing" };
            Log.Error("####> protected key file " + how + " : the protected entries of this store read as absent; "
                + "the server copy is read again before anything is uploaded");
        }
        if (Source == KeySource.Unwritable)
        {
            store.StopSaving("the protected key file cannot be written: " + _reason);
            return;
        }
        if (stored != check) store.SetString(CheckEntryKey, check);
    }

    /// <summary>A keyed digest of a fixed text: names these keys without giving anything of them away.</summary>
    private string Check()
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(DigestKey, Encoding.UTF8.GetBytes("protected key check " + Salt), mac);
        return Convert.ToHexStringLower(mac[..16]);
    }

    private static ProtectedPrefsKeys InMemory(KeySource source, string file, string reason)
    {
        byte[] bytes = NewKeyBytes();
        ProtectedPrefsKeys keys = FromBytes(bytes, source);
        keys._reason = file + " (" + reason + ")";
        return keys;
    }

    private static bool IsKeyFile(byte[] bytes) => bytes.Length == FileLength && bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic);

    private static ProtectedPrefsKeys FromBytes(byte[] bytes, KeySource source)
    {
        int at = Magic.Length;
        byte[] cipherKey = bytes[at..(at += CipherKeyLength)];
        byte[] digestKey = bytes[at..(at += DigestKeyLength)];
        string salt = Convert.ToHexStringLower(bytes, at, SaltLength);
        return new ProtectedPrefsKeys(cipherKey, digestKey, salt, source);
    }

    private static byte[] NewKeyBytes()
    {
        byte[] bytes = new byte[FileLength];
        Magic.CopyTo(bytes, 0);
        RandomNumberGenerator.Fill(bytes.AsSpan(Magic.Length));
        return bytes;
    }

    private static ProtectedPrefsKeys Create(string file, KeySource source)
    {
        byte[] bytes = NewKeyBytes();

        // Written whole to a side file first, so that a crash never leaves half a key behind.
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process of this installation made the keys first: use those.
            File.Delete(temporary);
            byte[] theirs = ReadKeyFile(file);
            if (!IsKeyFile(theirs)) throw new IOException("the protected key file " + file + " is unreadable");
            return FromBytes(theirs, KeySource.File);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return FromBytes(bytes, source);
    }

    private static void RestrictToOwner(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if ((File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Readable but not ours to change (another user's file): the keys still serve.
            Log.Warning("####> protected key file mode left as it is : " + e.Message);
        }
    }
}

/// <summary>Where the protected keys of a launch came from.</summary>
internal enum KeySource
{
    /// <summary>Read from the key file.</summary>
    File,
    /// <summary>No key file: new keys made and kept.</summary>
    Made,
    /// <summary>A damaged key file moved aside: new keys made and kept.</summary>
    Replaced,
    /// <summary>A key file that is there but cannot be read: left in place, keys in memory only.</summary>
    Unreadable,
    /// <summary>No key file and none can be made: keys in memory only.</summary>
    Unwritable,
}
