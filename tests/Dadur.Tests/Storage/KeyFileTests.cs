using Dadur.Platform;
using Dadur.Tests.Services;
using Dadur.Tests.Support;

namespace Dadur.Tests.Storage;

/// <summary>
/// The key file of the protected entries between two launches: whether the next launch knows its
/// protected entries are out of reach (<see cref="ProtectedPrefsKeys.KeyLost"/>), what becomes of
/// the file, whether the store may save, and what the launch after that finds.
/// </summary>
public sealed class KeyFileTests : IDisposable
{
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
    }

    public enum KeyFault
    {
        /// <summary>Nothing happens to it.</summary>
        Intact,
        /// <summary>Deleted, the store kept.</summary>
        Deleted,
        /// <summary>Deleted from a store made before the key check, by a launch that got past the sign-in.</summary>
        DeletedFromAnOlderStore,
        /// <summary>Deleted together with the store: a clean new installation.</summary>
        DeletedWithTheStore,
        /// <summary>Overwritten with noise.</summary>
        Damaged,
        /// <summary>Another installation's valid key file put in its place.</summary>
        Replaced,
        /// <summary>There but unreadable (another user's).</summary>
        Unreadable,
        /// <summary>A folder in its place.</summary>
        Folder,
    }

    /// <summary>fault, KeyLost at the next launch, the entry read back then, the store can save, the error line's start (or null)</summary>
    public static TheoryData<KeyFault, bool, float, bool, string?> Cases => new()
    {
        { KeyFault.Intact, false, 42, true, null },
        { KeyFault.Deleted, true, -1, true, "####> protected key file missing" },
        { KeyFault.DeletedFromAnOlderStore, true, -1, true, "####> protected key file missing" },
        { KeyFault.DeletedWithTheStore, false, -1, true, null },
        { KeyFault.Damaged, true, -1, true, "####> protected key file damaged" },
        { KeyFault.Replaced, true, -1, true, "####> protected key file replaced" },
        { KeyFault.Unreadable, true, -1, false, "####> preference store cannot save this launch" },
        { KeyFault.Folder, true, -1, false, "####> preference store cannot save this launch" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_launch_knows_what_its_key_file_left_it(KeyFault fault, bool keyLost, float readBack, bool canSave, string? error)
    {
        var first = new GameTestHost();
        string keyFile = Path.Combine(first.DataFolder, ProtectedPrefsKeys.FileName);
        ProtectedPrefs.SetFloat("BestScoreInNormalMode", 42);
        ProtectedPrefs.Save();
        first.Host.Quit();
        byte[] key = File.ReadAllBytes(keyFile);
        Damage(fault, first.DataFolder, keyFile);

        GameTestHost second = first.Restart();
        GameTestHost? third = null;
        try
        {
            // As in the game, the analytics check marks its funnel event before the keys are first used.
            PreferenceStore.Of(second.Engine).SetInt("funnel_runapp", 1);
            ProtectedPrefsKeys keys = ProtectedPrefsKeys.Of(second.Engine);
            Assert.Equal(keyLost, keys.KeyLost);
            Assert.Equal(readBack, ProtectedPrefs.GetFloat("BestScoreInNormalMode", -1));
            Assert.Equal(readBack, ProtectedPrefs.GetFloat("BestScoreInNormalMode", -1));
            Assert.Equal(canSave, PreferenceStore.Of(second.Engine).CanSave);
            string[] errors = [.. second.Logs.Errors];
            if (error is null) Assert.Empty(errors);
            else Assert.Single(errors, e => e.StartsWith(error, StringComparison.Ordinal));
            // A file that cannot be read is left as it was; only a damaged one is moved aside.
            if (fault == KeyFault.Unreadable) Assert.Equal(key, ReadAsOwner(keyFile));
            if (fault == KeyFault.Folder) Assert.True(Directory.Exists(keyFile));
            Assert.Equal(fault == KeyFault.Damaged, Directory.GetFiles(second.DataFolder, ProtectedPrefsKeys.FileName + ".broken-*").Length == 1);

            // The entries this launch writes are there at the next one, which has nothing lost.
            ProtectedPrefs.SetFloat("TotalScore", 7);
            second.Host.Quit();
            Dispose();
            _cleanup.Clear();
            third = second.Restart();
            Assert.False(ProtectedPrefsKeys.Of(third.Engine).KeyLost);
            Assert.Empty(third.Logs.Errors);
            Assert.Equal(canSave ? 7 : -1, ProtectedPrefs.GetFloat("TotalScore", -1));
            // The launch that could not read its key saved nothing over what the key still opens.
            Assert.Equal(canSave ? readBack : 42, ProtectedPrefs.GetFloat("BestScoreInNormalMode", -1));
        }
        finally { (third ?? second).Dispose(); }
    }

    private void Damage(KeyFault fault, string folder, string keyFile)
    {
        switch (fault)
        {
            case KeyFault.Deleted:
                File.Delete(keyFile);
                break;
            case KeyFault.DeletedFromAnOlderStore:
                File.Delete(keyFile);
                PreferenceStore older = PreferenceStore.Open(folder);
                older.DeleteKey(ProtectedPrefsKeys.CheckEntryKey);
                older.SetInt("funnel_login", 1);
                older.Flush();
                break;
            case KeyFault.DeletedWithTheStore:
                File.Delete(keyFile);
                foreach (string file in Directory.GetFiles(folder, PreferenceStore.DefaultFileName + "*")) File.Delete(file);
                break;
            case KeyFault.Damaged:
                File.WriteAllBytes(keyFile, new byte[77]);
                break;
            case KeyFault.Replaced:
                using (var other = new TestFolder("dadur-keys"))
                {
                    ProtectedPrefsKeys.LoadOrCreate(other.Path);
                    File.Copy(Path.Combine(other.Path, ProtectedPrefsKeys.FileName), keyFile, overwrite: true);
                }
                break;
            case KeyFault.Unreadable:
                _cleanup.Add(UnreadableKeyFile.Make(keyFile));
                break;
            case KeyFault.Folder:
                byte[] key = File.ReadAllBytes(keyFile);
                File.Delete(keyFile);
                Directory.CreateDirectory(keyFile);
                _cleanup.Add(new Undo(() =>
                {
                    Directory.Delete(keyFile);
                    File.WriteAllBytes(keyFile, key);
                }));
                break;
        }
    }

    private byte[] ReadAsOwner(string keyFile)
    {
        Dispose();
        _cleanup.Clear();
        return File.ReadAllBytes(keyFile);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
