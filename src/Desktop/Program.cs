using Dadur;
using Dadur.Desktop;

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

_ = StartupWarmup.Begin(options.ResourceFolder);
using var game = new DesktopGame(options);
// A terminate or interrupt signal closes the window as the player would, so the quit work runs.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; game.RequestClose(); });
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; game.RequestClose(); });
game.Run();
return game.ExitCode;
