namespace Dadur.ArtRender;

/// <summary>
/// Writes the generated picture families (swimmers, medals, toggles, icon buttons, lettering,
/// tap effect) under the resource root. Hand-drawn pictures are not touched.
/// </summary>
public static class Generator
{
    public static IEnumerable<(string Path, string Svg)> Pictures()
        => Characters.All().Concat(UiArt.All());

    public static int Run(Options o)
    {
        var count = 0;
        foreach (var (path, svg) in Pictures())
        {
            var file = Path.Combine(o.Root, path + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, svg);
            count++;
        }
        Console.WriteLine($"generated {count} pictures under {o.Root}");
        return 0;
    }
}
