/*
 * Checks how automation scripts are read from JSON and how HostOptions takes one from the command
 * line, with no window opened. Good and bad scripts go straight to AutomationScript.Parse as text;
 * the folder test needs a real file, because relative folders are resolved against the script's
 * own location.
 */
namespace Dadur.Desktop.Tests;

public sealed class AutomationScriptTests
{
    [Fact]
    public void AScriptReadsWithItsStepsAndDefaults()
    {
        AutomationScript s = AutomationScript.Parse("""
            { "scene": "DesktopSmoke", // comments are fine
              "steps": [ {"wait": 3}, {"tap": [360, 640]}, {"tapObject": "BtnStart"}, {"press": "BtnRetry"},
                         {"back": true}, {"untilFrame": 120}, {"screenshot": "lobby.png"}, {"quit": true} ] }
            """);
        Assert.Equal("DesktopSmoke", s.Scene);
        // The script names no size, so these are the parser's defaults.
        Assert.Equal((540, 960), (s.Width, s.Height));
        Assert.Equal(8, s.Steps.Count);
        // Steps counts from 0, so index 1 is the tap and index 6 the screenshot, whereas the
        // refusal messages below count from 1.
        Assert.Equal([360f, 640f], s.Steps[1].Tap!);
        Assert.Equal("lobby.png", s.Steps[6].Screenshot);
    }

    [Theory]
    [InlineData("""{"steps": [{"wait": 1, "back": true}]}""", "step 1: a step has exactly one")]
    [InlineData("""{"steps": [{}]}""", "step 1: a step has exactly one")]
    [InlineData("""{"steps": [{"wait": 1}, {"tap": [1]}]}""", "step 2: tap takes two numbers")]
    [InlineData("""{"steps": [{"screenshot": "../x.png"}]}""", "screenshot takes a file name")]
    [InlineData("""{"steps": [{"screenshot": "x.jpg"}]}""", "screenshot takes a file name")]
    [InlineData("""{"steps": [{"wait": -1}]}""", "wait must not be negative")]
    [InlineData("""{"steps": [{"tapp": [1, 2]}]}""", "not valid")]
    [InlineData("""{"width": 10}""", "width and height")]
    [InlineData("""[1, 2]""", "not valid")]
    public void BadScriptsAreRefusedWithTheReason(string json, string reason)
    {
        // Throws accepts only the exact type, so a JsonException let out of the parser would fail
        // the "not valid" rows.
        FormatException e = Assert.Throws<FormatException>(() => AutomationScript.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void FoldersOfAScriptAreRelativeToIt()
    {
        string folder = Directory.CreateTempSubdirectory("dadur-script-").FullName;
        try
        {
            string file = Path.Combine(folder, "s.json");
            File.WriteAllText(file, """{"dataFolder": "data", "steps": []}""");
            HostOptions o = HostOptions.Parse(["--automation", file], "res");
            Assert.Equal(Path.Combine(folder, "data"), o.DataFolder);
            // With no "output" in the script, the automation folder falls back to the data folder.
            Assert.Equal(o.DataFolder, o.AutomationFolder);
            Assert.Throws<FormatException>(() => HostOptions.Parse(["--automation"], "res"));
            Assert.Throws<FormatException>(() => HostOptions.Parse(["--fullscreen"], "res"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
