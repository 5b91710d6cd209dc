/*
 * Turns the command line into the settings of a load run. Parse starts from defaults, reads the
 * arguments as pairs of name and value, and throws on an unknown name or an unsupported choice, so
 * a bad command line ends the run before any server starts.
 */
namespace Dadur.ServerLoad;

/// <summary>Command-line settings, each clamped so that a run stays bounded.</summary>
public sealed record LoadOptions(int Clients, int Seconds, int Repeats, IReadOnlyList<string> Backends,
    IReadOnlyList<string> Operations)
{
    /// <summary>
    /// The order here is the order in which the phases run. Each name is also a path segment in
    /// LoadRun.RunPhaseAsync and a key of the targets table in Program, whose lookup throws for a
    /// name it lacks.
    /// </summary>
    public static readonly string[] AllOperations = ["set_meta", "get_meta", "leaderboard"];

    public static LoadOptions Parse(string[] args)
    {
        var clients = 50;
        var seconds = 5;
        var repeats = 5;
        var backend = "all";
        IReadOnlyList<string> operations = AllOperations;
        // Stops before a last name without a value, which the length check below rejects. A
        // repeated option keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                // Out-of-range numbers are pulled in, not refused: 500 clients become 200 and 0
                // becomes 1. Text that is no integer makes int.Parse throw.
                case "--clients": clients = Math.Clamp(int.Parse(args[i + 1]), 1, 200); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1]), 1, 120); break;
                case "--repeats": repeats = Math.Clamp(int.Parse(args[i + 1]), 1, 50); break;
                case "--backend": backend = args[i + 1]; break;
                case "--operations": operations = ParseOperations(args[i + 1]); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (args.Length % 2 != 0)
            throw new ArgumentException($"option {args[^1]} has no value");
        IReadOnlyList<string> backends = backend switch
        {
            "all" => ["sqlite", "postgres"],
            "sqlite" or "postgres" => [backend],
            _ => throw new ArgumentException($"--backend takes all, sqlite or postgres, not {backend}"),
        };
        return new LoadOptions(clients, seconds, repeats, backends, operations);
    }

    /// <summary>A comma-separated subset of the operations, run in their usual order.</summary>
    private static string[] ParseOperations(string list)
    {
        var named = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (named.Length == 0 || named.Any(name => !AllOperations.Contains(name)))
            throw new ArgumentException($"--operations takes a comma-separated list of {string.Join(", ", AllOperations)}, not {list}");
        // Filtering the full list, not the given one, fixes the order and drops duplicates:
        // "leaderboard,set_meta,set_meta" gives set_meta, leaderboard.
        return [.. AllOperations.Where(named.Contains)];
    }
}
