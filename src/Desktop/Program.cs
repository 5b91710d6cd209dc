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

using var game = new DesktopGame(options);
game.Run();
return game.ExitCode;
