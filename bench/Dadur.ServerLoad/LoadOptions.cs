namespace Dadur.ServerLoad;

/// <summary>Command-line settings, each clamped so that a run stays small and short.</summary>
public sealed record LoadOptions(int Clients, int RequestsPerClient, int Seconds, IReadOnlyList<string> Backends)
{
    public static LoadOptions Parse(string[] args)
    {
        var clients = 50;
        var requests = 200;
        var seconds = 60;
        var backend = "all";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = Math.Clamp(int.Parse(args[i + 1]), 1, 200); break;
                case "--requests": requests = Math.Clamp(int.Parse(args[i + 1]), 1, 10_000); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(args[i + 1]), 1, 300); break;
                case "--backend": backend = args[i + 1]; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        IReadOnlyList<string> backends = backend switch
        {
            "all" => ["sqlite", "postgres"],
            "sqlite" or "postgres" => [backend],
            _ => throw new ArgumentException($"--backend takes all, sqlite or postgres, not {backend}"),
        };
        return new LoadOptions(clients, requests, seconds, backends);
    }
}
