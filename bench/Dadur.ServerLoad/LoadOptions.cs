namespace Dadur.ServerLoad;

/// <summary>Command-line settings, each clamped so that a run stays bounded.</summary>
public sealed record LoadOptions(int Clients, int Seconds, int Repeats, IReadOnlyList<string> Backends)
{
    public static LoadOptions Parse(string[] args)
    {
        var clients = 50;
        var seconds = 5;
        var repeats = 5;
        var backend = "all";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = Math.Clamp(int.Parse(args[i + 1]), 1, 200); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1]), 1, 120); break;
                case "--repeats": repeats = Math.Clamp(int.Parse(args[i + 1]), 1, 50); break;
                case "--backend": backend = args[i + 1]; break;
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
        return new LoadOptions(clients, seconds, repeats, backends);
    }
}
