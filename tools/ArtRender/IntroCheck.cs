/*
 * Validates the intro timeline and returns its faults as lines of text, an empty list meaning
 * none. Run opens and parses the file, then hands the root element to Check, which walks the
 * layers and their keys and adds to the same list. Checker.Run merges the result into the whole
 * art check, so a single line from here is enough to fail it.
 */
using System.Globalization;
using System.Text.Json;

namespace Dadur.ArtRender;

/// <summary>
/// Checks the intro clip (Intro/intro.json): a duration, a "#RRGGBB" background, and layers whose
/// pictures exist and whose keys run forward in time inside the clip with known easings.
/// </summary>
public static class IntroCheck
{
    /// <summary>
    /// Keep in step with IntroPreview.Ease, whose default arm treats a name it does not know as
    /// linear; there a misspelt ease shows only as a different motion.
    /// </summary>
    static readonly HashSet<string> Eases = new(StringComparer.Ordinal) { "linear", "outBack", "outCubic", "inCubic" };
    static readonly HashSet<string> KeyMembers = new(StringComparer.Ordinal) { "t", "x", "y", "scale", "alpha", "rotation", "ease" };

    public static List<string> Run(string root)
    {
        var problems = new List<string>();
        var file = Path.Combine(root, "Intro", "intro.json");
        if (!File.Exists(file))
        {
            problems.Add("Intro/intro.json is missing");
            return problems;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Check adds to the list passed in, so problems found before a wrong-kind member
            // throws are still reported along with it.
            Check(doc.RootElement, root, problems);
        }
        catch (JsonException e)
        {
            problems.Add("Intro/intro.json is not valid JSON: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            problems.Add("Intro/intro.json has a member of the wrong kind: " + e.Message);
        }
        return problems;
    }

    static void Check(JsonElement clip, string root, List<string> problems)
    {
        var duration = clip.GetProperty("duration").GetDouble();
        if (duration <= 0)
        {
            problems.Add("intro: duration must be positive");
        }
        var bg = clip.GetProperty("background").GetString() ?? "";
        // Testing the length first keeps bg[0] in range for an empty string and rejects short
        // forms such as "#FFF", which would parse as hex.
        if (bg.Length != 7 || bg[0] != '#' || !int.TryParse(bg[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
        {
            problems.Add($"intro: background '{bg}' is not #RRGGBB");
        }
        var index = 0;
        foreach (var layer in clip.GetProperty("layers").EnumerateArray())
        {
            var name = $"intro layer {index++}";
            var picture = layer.GetProperty("picture").GetString() ?? "";
            if (!File.Exists(Path.Combine(root, picture + ".svg")))
            {
                problems.Add($"{name}: picture '{picture}' has no SVG");
            }
            var last = double.NegativeInfinity;
            var keys = 0;
            foreach (var key in layer.GetProperty("keys").EnumerateArray())
            {
                keys++;
                foreach (var member in key.EnumerateObject())
                {
                    if (!KeyMembers.Contains(member.Name))
                    {
                        problems.Add($"{name}: unknown key member '{member.Name}'");
                    }
                }
                var t = key.GetProperty("t").GetDouble();
                // Equal times pass, so two keys may share a moment. Since last moves on even after
                // a bad key, times 0, 0.8, 0.5, 0.6 report only 0.5.
                if (t < last || t < 0 || t > duration)
                {
                    problems.Add($"{name}: key time {t} is out of order or outside 0..{duration}");
                }
                last = t;
                if (key.TryGetProperty("ease", out var ease) && !Eases.Contains(ease.GetString() ?? ""))
                {
                    problems.Add($"{name}: unknown ease '{ease}'");
                }
            }
            if (keys == 0)
            {
                problems.Add($"{name}: no keys");
            }
        }
        if (index == 0)
        {
            problems.Add("intro: no layers");
        }
    }
}
