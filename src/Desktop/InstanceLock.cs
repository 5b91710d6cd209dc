using Dadur.Platform;

namespace Dadur.Desktop;

/// <summary>
/// One game per data folder: "instance.lock" in the folder, held open with an exclusive lock of
/// the operating system for as long as the game runs. The system lets the lock go when the
/// process ends in any way (a kill, a crash), so a stale lock file never keeps the game out.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream? _stream;

    private InstanceLock(FileStream? stream, bool heldByAnother)
    {
        _stream = stream;
        HeldByAnother = heldByAnother;
    }

    /// <summary>True when another game holds the folder: this one must not touch it.</summary>
    public bool HeldByAnother { get; }

    /// <summary>
    /// Takes the lock of a data folder. A folder where no lock can be made (read-only, not
    /// makeable) cannot be saved to by any game either, so the game goes on without the lock.
    /// </summary>
    public static InstanceLock Take(string dataFolder)
    {
        string file = Path.Combine(dataFolder, FileName);
        Exception failure;
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new InstanceLock(OpenExclusive(file, FileAccess.ReadWrite), heldByAnother: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsHeld(e)) return new InstanceLock(null, heldByAnother: true);
            failure = e;
        }
        // A lock file that cannot be written (another account's, a read-only folder): a read handle locks as well.
        if (File.Exists(file))
        {
            try { return new InstanceLock(OpenExclusive(file, FileAccess.Read), heldByAnother: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (IsHeld(e)) return new InstanceLock(null, heldByAnother: true);
                failure = e;
            }
        }
        return WithoutLock(file, failure);
    }

    // FileShare.None is an exclusive lock of the whole file (flock on Linux and macOS).
    private static FileStream OpenExclusive(string file, FileAccess access) =>
        new(file, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);

    /// <summary>
    /// The failure is the lock of another process, not a fault of the folder: a sharing violation
    /// on Windows, the lock's "would block" (the error number) elsewhere.
    /// </summary>
    private static bool IsHeld(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == SharingViolation : e.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock));

    private const int SharingViolation = 32;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private static InstanceLock WithoutLock(string file, Exception e)
    {
        Log.Warning("####> instance lock not taken : " + file + " (" + e.Message + "); nothing can be saved in this folder either");
        return new InstanceLock(null, heldByAnother: false);
    }

    public void Dispose() => _stream?.Dispose();
}
