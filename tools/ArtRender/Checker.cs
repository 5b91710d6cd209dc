using System.Xml;

namespace Dadur.ArtRender;

/// <summary>
/// The --check mode: every SVG parses, has a viewBox, uses only what the game's renderer draws
/// (no text, no embedded or external images, no scripts) and does not render fully transparent;
/// the manifest and the files agree both ways.
/// </summary>
public static class Checker
{
    static readonly HashSet<string> ForbiddenElements = new(StringComparer.Ordinal)
    {
        "text", "tspan", "textPath", "image", "foreignObject", "script", "iframe", "video", "audio",
    };

    public static int Run(Options o)
    {
        var problems = new List<string>();
        var files = SvgRaster.FindSvgFiles(o.Root);
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var path = SvgRaster.ResourcePathOf(o.Root, file);
            present.Add(path);
            problems.AddRange(CheckPicture(file).Select(p => $"{path}: {p}"));
        }
        problems.AddRange(CheckManifest(o.Manifest, present));
        problems.AddRange(IntroCheck.Run(o.Root));
        problems.AddRange(CheckGenerated(o.Root));
        if (Directory.Exists(Path.GetDirectoryName(o.IconDir))) problems.AddRange(Icons.Check(o.IconDir));
        foreach (var p in problems)
        {
            Console.Error.WriteLine(p);
        }
        Console.WriteLine(problems.Count == 0
            ? $"art check passed: {files.Count} pictures"
            : $"art check failed: {problems.Count} problems in {files.Count} pictures");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The problems of one picture file; empty when it is fine.</summary>
    public static List<string> CheckPicture(string file)
    {
        var problems = new List<string>();
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            doc.Load(file);
        }
        catch (XmlException e)
        {
            problems.Add("not well-formed XML: " + e.Message);
            return problems;
        }
        foreach (XmlElement el in doc.GetElementsByTagName("*"))
        {
            if (ForbiddenElements.Contains(el.LocalName))
            {
                problems.Add($"<{el.LocalName}> is not drawn by the game's renderer");
            }
            foreach (XmlAttribute attr in el.Attributes)
            {
                if (attr.LocalName == "href" && !attr.Value.StartsWith('#'))
                {
                    problems.Add($"<{el.LocalName}> refers outside the file: {attr.Value}");
                }
                if (attr.Value.Contains("url(", StringComparison.Ordinal) && !attr.Value.Replace(" ", "").Contains("url(#", StringComparison.Ordinal))
                {
                    problems.Add($"<{el.LocalName} {attr.LocalName}> refers outside the file: {attr.Value}");
                }
            }
        }
        try
        {
            using var bitmap = SvgRaster.Render(file, 0.5f);
            if (SvgRaster.CoveredShare(bitmap) <= 0)
            {
                problems.Add("renders fully transparent");
            }
        }
        catch (FormatException e)
        {
            problems.Add(e.Message);
        }
        return problems;
    }

    /// <summary>Generated pictures must be what the generator writes now (run "generate" after changing it).</summary>
    public static List<string> CheckGenerated(string root)
    {
        var problems = new List<string>();
        foreach (var (path, svg) in Generator.Pictures(root))
        {
            var file = Path.Combine(root, path + ".svg");
            if (File.Exists(file) && File.ReadAllText(file) != svg)
            {
                problems.Add($"{path}: differs from what the generator writes; run 'ArtRender generate' and do not edit generated files by hand");
            }
        }
        return problems;
    }

    /// <summary>Manifest lines are resource paths without extension; '#' starts a comment line.</summary>
    public static List<string> CheckManifest(string manifest, IReadOnlySet<string> present)
    {
        var problems = new List<string>();
        if (!File.Exists(manifest))
        {
            problems.Add($"manifest {manifest} is missing");
            return problems;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in File.ReadLines(manifest))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (line.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || line.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || line.Contains('\\'))
            {
                problems.Add($"manifest line {lineNo}: '{line}' must be a resource path without extension, with '/'");
                continue;
            }
            if (!listed.Add(line))
            {
                problems.Add($"manifest line {lineNo}: '{line}' is listed twice");
                continue;
            }
            if (!present.Contains(line))
            {
                problems.Add($"manifest line {lineNo}: '{line}' has no picture ({line}.svg)");
            }
        }
        foreach (var path in present.Where(p => !listed.Contains(p)).Order(StringComparer.Ordinal))
        {
            problems.Add($"{path}: the picture is not listed in the manifest");
        }
        return problems;
    }
}
