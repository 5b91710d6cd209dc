using System.Runtime.InteropServices;
using Dadur;
using Dadur.Desktop;
using Dadur.Platform;

// Before the worker threads start, so that they share one C heap instead of making one each.
Dadur.Desktop.NativeMemory.LimitHeaps();

HostOptions options;
try
{
    options = HostOptions.Parse(args, GameSetup.ResourceFolder);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

// One game per data folder: a second one would overwrite the first one's progress with its own.
using InstanceLock instance = InstanceLock.Take(options.DataFolder);
if (instance.HeldByAnother)
{
    Log.Warning("####> the game is already running on " + options.DataFolder + "; this one quits without touching it");
    // A script's notice is kept as a picture, in its output folder only: the data folder stays untouched.
    string? shot = options.AutomationFolder is null || Path.GetFullPath(options.AutomationFolder) == Path.GetFullPath(options.DataFolder)
        ? null
        : Path.Combine(options.AutomationFolder, "already-running.png");
    using var notice = new AlreadyRunningWindow(options.ResourceFolder, options.Automation?.Language, shot, TimeSpan.FromSeconds(options.Automation is null ? 4 : 1));
    notice.Run();
    return 0;
}

// A returning launch reads its pictures back from the raster cache and need not load the vector library.
_ = StartupWarmup.Begin(options.ResourceFolder, warmVectorLibrary: !RasterDiskCache.HasEntries(options.DataFolder));
using var game = new DesktopGame(options);
// A terminate, interrupt, hang-up (the terminal closed) or quit signal closes the window as the
// player would, so the quit work runs and the store is flushed.
PosixSignalRegistration[] signals =
[
    .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT }
        .Select(signal => PosixSignalRegistration.Create(signal, c => { c.Cancel = true; game.RequestClose(); })),
];
try
{
    game.Run();
}
finally
{
    foreach (PosixSignalRegistration signal in signals) signal.Dispose();
}
return game.ExitCode;
