namespace Dadur.Desktop;

/// <summary>How the desktop host starts: from the command line, for players and for automation.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: Dadur.Desktop [--automation script.json]\n" +
        "  --automation FILE  plays a script of inputs and screenshots, then quits (tests only; see docs/desktop.md)";

    public required string ResourceFolder { get; init; }
    public required string DataFolder { get; init; }
    public AutomationScript? Automation { get; init; }
    public string? AutomationFolder { get; init; }

    /// <summary>The per-user data folder: the local application data folder + "/Dadur".</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Dadur");

    /// <summary>Reads the command line; a bad one raises a <see cref="FormatException"/> with the reason.</summary>
    public static HostOptions Parse(string[] args, string resourceFolder)
    {
        AutomationScript? script = null;
        string? scriptFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--automation":
                    if (i + 1 >= args.Length) throw new FormatException("--automation needs a script file");
                    string file = Path.GetFullPath(args[++i]);
                    script = AutomationScript.Load(file);
                    scriptFolder = Path.GetDirectoryName(file);
                    break;
                default:
                    throw new FormatException("unknown argument: " + args[i]);
            }
        }
        string data = Resolve(script?.DataFolder, scriptFolder) ?? DefaultDataFolder;
        return new HostOptions
        {
            ResourceFolder = resourceFolder,
            DataFolder = data,
            Automation = script,
            AutomationFolder = script is null ? null : Resolve(script.Output, scriptFolder) ?? data,
        };
    }

    /// <summary>A folder named by a script, relative to the script's own folder.</summary>
    private static string? Resolve(string? folder, string? scriptFolder) =>
        string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder, scriptFolder ?? Environment.CurrentDirectory);
}
