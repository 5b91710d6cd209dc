using Dadur.ArtRender;

// ArtRender: renders the game's SVG pictures to PNG, lays out contact sheets,
// checks the picture set, and writes the generated picture families.
//
//   dotnet run --project tools/ArtRender -- render [--out DIR] [--scale F] [--root DIR]
//   dotnet run --project tools/ArtRender -- --check [--root DIR] [--manifest FILE]
//   dotnet run --project tools/ArtRender -- generate [--root DIR]
//   dotnet run --project tools/ArtRender -- icons [--root DIR] [--icons DIR]
//
// --root defaults to src/Game/Resources of the repository that holds the current folder.

try
{
    var options = Options.Parse(args);
    return options.Command switch
    {
        "render" => Renderer.RenderAll(options),
        "check" => Checker.Run(options),
        "generate" => Generator.Run(options),
        "icons" => Icons.Run(options),
        _ => Usage(),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("ArtRender: " + e.Message);
    return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("usage: ArtRender render [--out DIR] [--scale F] [--root DIR]");
    Console.Error.WriteLine("       ArtRender --check [--root DIR] [--manifest FILE]");
    Console.Error.WriteLine("       ArtRender generate [--root DIR]");
    Console.Error.WriteLine("       ArtRender icons [--root DIR] [--icons DIR]");
    return 2;
}
