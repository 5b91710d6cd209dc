/*
 * Copies the resources twice, edits one file in one copy, and compares the hash of both folders
 * with the hash of the running build.
 */
using Dadur.Tests.Support;

namespace Dadur.Tests.Replay;

/// <summary>The build hash follows what decides play and nothing else.</summary>
public sealed class GameBuildTests
{
    /// <summary>
    /// Files from the same folder appear with both answers, so a hash over whole folders would
    /// fail.
    /// </summary>
    public static TheoryData<string, bool> Edits() => new()
    {
        { "RemoteResources/SpreadResources/SettingData.json", true },
        { "RemoteResources/SpreadResources/PlayerData.json", true },
        { "RemoteResources/ingame/dadur_pillar.svg", true },
        { "RemoteResources/character/bubble.svg", true },
        { "RemoteResources/SpreadResources/StringForUIData.json", false },
        { "RemoteResources/character/bubble_pop_0.svg", false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_changed_resource_changes_the_hash_only_when_play_reads_it(string file, bool changes)
    {
        using var same = new TestFolder("dadur-build");
        using var edited = new TestFolder("dadur-build");
        foreach (TestFolder copy in new[] { same, edited })
            CopyTree(Path.Combine(GameSetup.ResourceFolder, "RemoteResources"), Path.Combine(copy.Path, "RemoteResources"));
        // AppendAllText creates a missing file, so without this check a mistyped path in a false
        // row would pass unnoticed.
        Assert.True(File.Exists(Path.Combine(edited.Path, file)), file);
        File.AppendAllText(Path.Combine(edited.Path, file), "\n");

        // The untouched copy is the control: it shows that the folder's location does not enter
        // the hash.
        Assert.Equal(GameBuild.Hash, GameBuild.HashFor(same.Path));
        Assert.Equal(changes, !GameBuild.HashFor(edited.Path).AsSpan().SequenceEqual(GameBuild.Hash));
    }

    /// <summary>
    /// The target must be empty, because File.Copy throws when the file already exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
