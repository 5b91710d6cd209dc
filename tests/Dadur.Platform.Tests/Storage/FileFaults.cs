using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Dadur.Platform.Tests.Storage;

/// <summary>
/// Runs code as an ordinary user, for whom file modes count. An ordinary user running the tests
/// is that user already; root (CI) is not stopped by file modes, so there the code runs on a
/// thread of its own whose file-system identity is "nobody" (Linux keeps that identity per
/// thread, and dropping it drops root's file capabilities with it). Files the ordinary user must
/// own are handed to it with <see cref="Own"/>.
/// </summary>
[UnsupportedOSPlatform("windows")]
public static class OrdinaryUser
{
    private const int Nobody = 65534;

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static T Run<T>(Func<T> work)
    {
        if (!IsRoot) return work();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            setfsgid(Nobody);
            setfsuid(Nobody);
            try { result = work(); }
            catch (Exception e) { failure = e; }
            finally
            {
                setfsuid(0);
                setfsgid(0);
            }
        }, 16 << 20);
        thread.Start();
        thread.Join();
        if (failure is not null) throw new AggregateException("failed as an ordinary user", failure);
        return result;
    }

    public static void Run(Action work) => Run(() => { work(); return 0; });

    /// <summary>Makes the ordinary user the owner of a file or folder (and, recursively, of what a folder holds).</summary>
    public static void Own(string path)
    {
        if (!IsRoot) return;
        Check(chown(path, Nobody, Nobody), path);
        if (!Directory.Exists(path)) return;
        foreach (string entry in Directory.EnumerateFileSystemEntries(path, "*", SearchOption.AllDirectories))
            Check(chown(entry, Nobody, Nobody), entry);
    }

    /// <summary>
    /// A file the ordinary user cannot write: owned by another account (root) where the tests run
    /// as root, read-only to its owner otherwise.
    /// </summary>
    public static void MakeForeign(string file)
    {
        if (IsRoot) Check(chown(file, 0, 0), file);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>A folder the ordinary user can read but not change.</summary>
    public static void MakeReadOnlyFolder(string folder) =>
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

    /// <summary>Makes a file or folder the owner's to write again.</summary>
    public static void MakeWritable(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        UnixFileMode mode = File.GetUnixFileMode(path) | UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (Directory.Exists(path)) mode |= UnixFileMode.UserExecute;
        File.SetUnixFileMode(path, mode);
        Own(path);
    }

    private static void Check(int result, string path)
    {
        if (result != 0) throw new IOException("chown failed for " + path + " (errno " + Marshal.GetLastPInvokeError() + ")");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setfsuid(int uid);

    [DllImport("libc", SetLastError = true)]
    private static extern int setfsgid(int gid);

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);
}

/// <summary>
/// A small disk of its own: a tmpfs of a few hundred KiB mounted on a temporary folder, which
/// the test fills to the last byte. Mounting needs root on Linux (as on CI); elsewhere the
/// tests that need it are skipped with <see cref="UnavailableReason"/>.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly List<string> _filler = [];

    public SmallDisk(int kibibytes = 512)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dadur-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes + "k,mode=0777", "tmpfs", Path);
    }

    public string Path { get; }

    public static string? UnavailableReason =>
        !OperatingSystem.IsLinux() ? "a small disk needs a Linux tmpfs"
        : !OrdinaryUser.IsRoot ? "a small disk needs root to mount a tmpfs (CI runs as root)"
        : null;

    /// <summary>Writes filler files until the disk has no byte left.</summary>
    public void Fill()
    {
        byte[] block = new byte[4096];
        for (int n = 0; ; n++)
        {
            string file = System.IO.Path.Combine(Path, "filler-" + n);
            _filler.Add(file);
            try
            {
                using var stream = new FileStream(file, FileMode.CreateNew);
                while (true) stream.Write(block);
            }
            catch (IOException)
            {
                if (n > 0 && new FileInfo(file).Length == 0) return;
            }
        }
    }

    /// <summary>Makes the whole disk read-only, which stops root as well.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Frees the space the filler took.</summary>
    public void Free()
    {
        foreach (string file in _filler) File.Delete(file);
        _filler.Clear();
    }

    public void Dispose()
    {
        try { Run("umount", "-l", Path); }
        catch (InvalidOperationException) { }
        finally
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed: " + error);
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>: skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.UnavailableReason is { } reason) Skip = reason;
    }
}
