using System.Diagnostics;

namespace Dadur.Desktop.Tests;

/// <summary>
/// An X display for tests that open the real window: the one in DISPLAY, or a virtual screen
/// (Xvfb) started on a free display number for the test run and stopped after it.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private Process? _xvfb;
    private string? _display;
    private string? _problem;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasDisplayVariable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? UnavailableReason =>
        OperatingSystem.IsLinux() && !HasDisplayVariable && XvfbPath is null
            ? "no display: DISPLAY is unset and Xvfb is not installed (apt-get install -y xvfb)"
            : null;

    /// <summary>The display to use, starting Xvfb on first use when DISPLAY is unset.</summary>
    public string Display
    {
        get
        {
            if (_display is not null) return _display;
            if (_problem is not null) throw new InvalidOperationException(_problem);
            string? set = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(set) || !OperatingSystem.IsLinux()) return _display = set ?? "";
            try { _display = StartXvfb(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                _problem = e.Message;
                throw new InvalidOperationException(_problem, e);
            }
            return _display;
        }
    }

    private string StartXvfb()
    {
        string xvfb = XvfbPath ?? throw new InvalidOperationException(UnavailableReason ?? "Xvfb is not installed");
        for (int n = 90 + Random.Shared.Next(300), tries = 0; tries < 20; n++, tries++)
        {
            if (File.Exists("/tmp/.X" + n + "-lock") || File.Exists("/tmp/.X11-unix/X" + n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { ":" + n, "-screen", "0", "1280x2048x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process p = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists("/tmp/.X11-unix/X" + n)) Thread.Sleep(50);
            if (!p.HasExited && File.Exists("/tmp/.X11-unix/X" + n))
            {
                _xvfb = p;
                return ":" + n;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not start on a free display");
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                // A terminate signal lets Xvfb remove its lock and socket files; a kill would leave them.
                using (Process? kill = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", _xvfb.Id.ToString() } }))
                    kill?.WaitForExit(2000);
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}

/// <summary>
/// A test that needs a display: skipped with the reason where none can be had, except under CI
/// (CI=true), where it runs and fails instead.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        string? reason = DisplayServer.UnavailableReason;
        if (reason is not null && !DisplayServer.IsCi) Skip = reason;
    }
}

/// <summary>A table of cases that needs a display, skipped or failed as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        string? reason = DisplayServer.UnavailableReason;
        if (reason is not null && !DisplayServer.IsCi) Skip = reason;
    }
}

/// <summary>
/// A test that needs a display and X tools (xwininfo, xprop, xdotool): skipped with the reason
/// where either is missing, except under CI, where .ci/run installs them and a missing one fails.
/// </summary>
public sealed class DisplayToolFactAttribute : FactAttribute
{
    public DisplayToolFactAttribute(params string[] tools)
    {
        string? reason = DisplayServer.UnavailableReason
            ?? tools.Where(t => !OnPath(t)).Select(t => t + " is not installed (apt-get install -y x11-utils xdotool)").FirstOrDefault();
        if (reason is not null && !DisplayServer.IsCi) Skip = reason;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, tool)));
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayServer>
{
    public const string Name = "display";
}
