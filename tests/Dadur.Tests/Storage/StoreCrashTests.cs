using System.Diagnostics;
using System.Globalization;
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Storage;

/// <summary>Kills a child process in the middle of its flushes and checks that the store it leaves holds.</summary>
public class StoreCrashTests
{
    private const int KeysPerBurst = 200;
    private static readonly string Padding = new('x', 300);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_process_killed_while_it_flushes_leaves_every_entry_with_its_old_or_new_value(bool background)
    {
        using var folder = new TestFolder("dadur-crash");
        var random = new Random(4711);
        int lastSeen = 0;
        for (int round = 0; round < 6; round++)
        {
            int acknowledged = RunAndKill(folder.Path, bursts: random.Next(2, 8), extraMilliseconds: random.Next(0, 40), background);
            Assert.True(acknowledged > lastSeen, "the child made no progress in round " + round);

            var logs = new MemoryLogSink();
            Log.SetSinks(logs);
            try
            {
                PreferenceStore store = PreferenceStore.Open(folder.Path);
                int burst = store.GetInt("burst", 0);
                // Everything acknowledged is there; the burst under way at the kill is all there or not at all,
                // or, handed key by key to the flush worker, there up to some key and not after it.
                Assert.InRange(burst, acknowledged, acknowledged + 1);
                int previous = burst;
                for (int k = 0; k < KeysPerBurst; k++)
                {
                    string key = "k" + k.ToString(CultureInfo.InvariantCulture);
                    int value = store.GetInt(key + ".int", -1);
                    Assert.True(background ? value == previous || value == previous - 1 && value >= acknowledged : value == burst,
                        "key " + k + " holds burst " + value + " after burst " + previous + " (acknowledged " + acknowledged + ")");
                    Assert.Equal(value + 0.5f, store.GetFloat(key + ".float", -1f));
                    Assert.Equal(value.ToString(CultureInfo.InvariantCulture) + Padding, store.GetString(key + ".text", "missing"));
                    previous = value;
                }
                Assert.Empty(logs.Lines);
                lastSeen = burst;
            }
            finally
            {
                Log.SetSinks(new ConsoleLogSink());
            }
        }
    }

    /// <summary>Runs the child until it has acknowledged some bursts, kills it a moment later and returns the last acknowledged burst.</summary>
    private static int RunAndKill(string folder, int bursts, int extraMilliseconds, bool background)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll());
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(KeysPerBurst.ToString(CultureInfo.InvariantCulture));
        if (background) start.ArgumentList.Add("background");

        int acknowledged = 0;
        int seen = 0;
        using var enough = new ManualResetEventSlim();
        using Process child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.StartsWith("flushed ", StringComparison.Ordinal)) return;
            Volatile.Write(ref acknowledged, int.Parse(e.Data["flushed ".Length..], CultureInfo.InvariantCulture));
            if (Interlocked.Increment(ref seen) >= bursts) enough.Set();
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(60)), "the child did not flush in time");
            Thread.Sleep(extraMilliseconds);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines printed before the kill may still be on their way through the pipe.
        child.WaitForExit(1000);
        return Volatile.Read(ref acknowledged);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The child program, built beside this test project's output (and built now when it is not).</summary>
    private static string ChildDll()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        DirectoryInfo configuration = tfm.Parent!;
        DirectoryInfo tests = configuration.Parent!.Parent!.Parent!;
        string project = Path.Combine(tests.FullName, "Dadur.StoreCrash");
        string dll = Path.Combine(project, "bin", configuration.Name, tfm.Name, "Dadur.StoreCrash.dll");
        if (File.Exists(dll)) return dll;

        var build = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string arg in new[] { "build", Path.Combine(project, "Dadur.StoreCrash.csproj"), "-c", configuration.Name }) build.ArgumentList.Add(arg);
        using Process builder = Process.Start(build)!;
        string output = builder.StandardOutput.ReadToEnd();
        builder.WaitForExit();
        Assert.True(builder.ExitCode == 0 && File.Exists(dll), "could not build the store-crash child:\n" + output);
        return dll;
    }
}
