/*
 * Turns the argument array into a filled-in settings object. Parse scans the arguments once, with
 * Value stepping over each option's value, then fills in the paths that were not given. The root
 * is settled first, since the default icon folder and manifest are built from it. An unknown
 * argument, a missing value or an absent command ends in an ArgumentException whose message names
 * the trouble.
 */
using System.Globalization;

namespace Dadur.ArtRender;

/// <summary>Command line of the tool: one command word and a few named options.</summary>
public sealed class Options
{
    public string Command { get; private set; } = "";
    public string Root { get; private set; } = "";
    public string OutDir { get; private set; } = Path.Combine(Path.GetTempPath(), "art");
    public float Scale { get; private set; } = 1f;
    public string Manifest { get; private set; } = "";

    /// <summary>Where the icons go (default: src/Desktop/Icon of the repository).</summary>
    public string IconDir { get; private set; } = "";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "render":
                case "generate":
                case "icons":
                    o.Command = a;
                    break;
                case "--check":
                case "check":
                    // Both spellings store one word, so the mode has a single name from here on.
                    // If several commands are given, the last one wins.
                    o.Command = "check";
                    break;
                case "--root":
                    o.Root = Value(args, ref i);
                    break;
                case "--out":
                    o.OutDir = Value(args, ref i);
                    break;
                case "--manifest":
                    o.Manifest = Value(args, ref i);
                    break;
                case "--icons":
                    o.IconDir = Value(args, ref i);
                    break;
                case "--scale":
                    var text = Value(args, ref i);
                    // Invariant culture with NumberStyles.Float reads "0.5" the same under any
                    // locale and rejects "1,5" instead of taking it as 15.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0f || s > 8f)
                    {
                        throw new ArgumentException($"--scale wants a number above 0 and at most 8, not '{text}'");
                    }
                    o.Scale = s;
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        if (o.Command.Length == 0)
        {
            throw new ArgumentException("no command given");
        }
        if (o.Root.Length == 0)
        {
            // The repository is searched for only when no root was given, so with --root the tool
            // can run from any folder.
            o.Root = Path.Combine(FindRepoRoot(), "src", "Game", "Resources");
        }
        o.Root = Path.GetFullPath(o.Root);
        if (o.IconDir.Length == 0)
        {
            // Beside the resource root: src/Game/Resources -> src/Desktop/Icon.
            o.IconDir = Path.GetFullPath(Path.Combine(o.Root, "..", "..", "Desktop", "Icon"));
        }
        if (o.Manifest.Length == 0)
        {
            o.Manifest = Path.Combine(o.Root, "art-manifest.txt");
        }
        return o;
    }

    /// <summary>
    /// Moves the caller's i onto the value, so Parse's loop does not read it again as an argument.
    /// </summary>
    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }
        i++;
        return args[i];
    }

    static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        // Climbs from the current directory until Parent is null at the top; starting in
        // /r/src/Game, it finds /r/Dadur.sln after two steps up.
        while (dir is not null)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dadur.sln")))
            {
                return dir.FullName;
            }
            dir = dir.Parent;
        }
        throw new ArgumentException("not inside the game's repository; pass --root");
    }
}
