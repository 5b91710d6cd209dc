using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Dadur.Desktop.Tests;

/// <summary>What one run of the desktop host printed: its exit code, all its output and its error lines.</summary>
public sealed record HostRun(int Exit, string Output, List<string> Errors);

/// <summary>Starts the built desktop host on a display with an automation script and waits for it to end.</summary>
public static class DesktopHostProcess
{
    public static HostRun Run(string display, string scriptFile, TimeSpan timeout, Action<ProcessStartInfo>? environment = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dadur.Desktop.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "--automation", scriptFile }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        environment?.Invoke(info);
        using Process p = Process.Start(info)!;
        var output = new StringBuilder();
        var errors = new List<string>();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
                if (e.Data is { Length: > 0 }) errors.Add(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            string text;
            lock (output) text = output.ToString();
            throw new TimeoutException("the desktop host did not end within " + timeout.TotalSeconds + " s:\n" + (text.Length > 4000 ? text[^4000..] : text));
        }
        p.WaitForExit();
        lock (output) return new HostRun(p.ExitCode, output.ToString(), [.. errors]);
    }
}

/// <summary>Reading screenshots: loading, counting pixels, telling a blank picture.</summary>
public static class Pixels
{
    public static SKBitmap Load(string file)
    {
        Assert.True(File.Exists(file), "no screenshot " + Path.GetFileName(file));
        return SKBitmap.Decode(file);
    }

    public static int Count(SKBitmap b, SKRectI r, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (test(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The number of colours in the rectangle (the whole picture by default), sampled every other pixel.</summary>
    public static int DistinctColours(SKBitmap b, SKRectI? view = null)
    {
        SKRectI r = view ?? new SKRectI(0, 0, b.Width, b.Height);
        var seen = new HashSet<uint>();
        for (int y = r.Top; y < r.Bottom; y += 2)
            for (int x = r.Left; x < r.Right; x += 2)
                seen.Add((uint)b.GetPixel(x, y));
        return seen.Count;
    }
}
