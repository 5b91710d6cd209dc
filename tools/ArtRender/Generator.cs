namespace Dadur.ArtRender;

/// <summary>
/// Writes the generated picture families (swimmers, medals, toggles, icon buttons, lettering,
/// tap effect, background bands) under the resource root. Hand-drawn pictures are not touched; the
/// background bands are made from the hand-drawn tiles.
/// </summary>
public static class Generator
{
    public static IEnumerable<(string Path, string Svg)> Pictures(string root)
        => Characters.All().Concat(UiArt.All()).Concat(Backgrounds.All(root));

    public static int Run(Options o)
    {
        var count = 0;
        foreach (var (path, svg) in Pictures(o.Root))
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
