using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The content hash of what decides how a run plays: the code (the game, the engine, the physics
/// library and the observables library, each by its module version id, which a deterministic
/// build derives from its content) and the resources that play reads (the tuning and character
/// tables, the pictures whose sizes place pillars and walls). A replay carries it; a replay of
/// another build is refused rather than played wrong. UI texts, sounds and the other pictures
/// are left out, so a translation fix keeps every replay valid.
/// </summary>
public static class GameBuild
{
    /// <summary>Resources that play reads, by path without extension (every file of that name), or folders taken whole.</summary>
    public static readonly string[] PlayResources =
    [
        "RemoteResources/SpreadResources/SettingData",
        "RemoteResources/SpreadResources/PlayerData",
        "RemoteResources/ingame",
        "RemoteResources/character/bubble",
    ];

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, byte[]> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The hash of this build with the game's own resource folder.</summary>
    public static byte[] Hash => HashFor(GameSetup.ResourceFolder);

    /// <summary>The hash of this build with the resources the engine plays from.</summary>
    public static byte[] Of(Engine engine) => HashFor(engine.Options.ResourceFolder);

    /// <summary>Works the engine's hash out on a worker thread, so the end of the first run reads no file.</summary>
    public static void Warm(Engine engine)
    {
        string folder = Path.GetFullPath(engine.Options.ResourceFolder);
        lock (Gate)
            if (ByFolder.ContainsKey(folder)) return;
        _ = Task.Run(() => HashFor(folder));
    }

    public static string HashText => Convert.ToHexStringLower(Hash);

    /// <summary>The build's hash with the resources of <paramref name="resourceFolder"/> (worked out once per folder).</summary>
    public static byte[] HashFor(string resourceFolder)
    {
        string key = Path.GetFullPath(resourceFolder);
        lock (Gate)
        {
            if (!ByFolder.TryGetValue(key, out byte[]? hash))
            {
                hash = Compute(key);
                ByFolder[key] = hash;
            }
            return hash;
        }
    }

    private static byte[] Compute(string resourceFolder)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Text(sha, "dadur build 1");
        Assembly[] code = [typeof(MainGame).Assembly, typeof(Engine).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(R3.Observable).Assembly];
        foreach (Assembly a in code)
        {
            Text(sha, a.GetName().Name ?? "?");
            sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
        }
        foreach (string entry in PlayResources)
        {
            string path = Path.Combine(resourceFolder, entry);
            string[] files = Directory.Exists(path)
                ? [.. Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)]
                : Directory.Exists(Path.GetDirectoryName(path))
                    ? [.. Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*").Order(StringComparer.Ordinal)]
                    : [];
            if (files.Length == 0) Text(sha, entry + " (missing)");
            foreach (string file in files)
            {
                Text(sha, Path.GetRelativePath(resourceFolder, file).Replace('\\', '/'));
                sha.AppendData(File.ReadAllBytes(file));
            }
        }
        return sha.GetHashAndReset()[..ReplayCodec.BuildHashLength];
    }

    private static void Text(IncrementalHash sha, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        sha.AppendData(BitConverter.GetBytes(bytes.Length));
        sha.AppendData(bytes);
    }
}
