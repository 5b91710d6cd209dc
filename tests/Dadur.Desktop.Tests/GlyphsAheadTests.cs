using System.Text.Json;
using Dadur.Desktop.Tests.EndToEnd;
using Dadur.Platform;

namespace Dadur.Desktop.Tests;

/// <summary>
/// The glyphs a launch draws are noted per font, size and outline, written as a list, and made
/// ahead from such a list at the next launch, so that a screen opening for the first time makes none.
/// </summary>
public sealed class GlyphListTests
{
    private static TextRenderer Renderer(HeadlessHost host, string language) =>
        new(host.Engine.Resources) { ViewHeight = 960, Language = language };

    private static UIText Text(HeadlessHost host, string s, bool outlined)
    {
        UIText text = new SceneObject(host.Engine, s).AddComponent<UIText>();
        text.Font = "Font/210_R";
        text.FontSize = 40;
        text.Text = s;
        if (outlined) text.OutlineColor = new Color(0, 0, 0, 1);
        return text;
    }

    [Fact]
    public void The_noted_glyphs_of_a_launch_are_queued_once_at_the_next_in_the_same_language_only()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = GameSetup.ResourceFolder });
        using TextRenderer drawn = Renderer(host, "en");
        drawn.LayoutFor(Text(host, "Best 7", outlined: true), 400, 100, 0.75f);
        drawn.LayoutFor(Text(host, "Hi", outlined: false), 400, 100, 0.75f);
        List<string> lines = drawn.GlyphManifestLines().ToList();

        using TextRenderer next = Renderer(host, "en");
        // Outlined: "Best", the space and all ten digits for the 7; plain: the same and "Hi".
        Assert.Equal(15 + 17, next.QueueGlyphsAhead(lines));
        Assert.Equal(0, next.QueueGlyphsAhead(lines));
        Assert.Equal(32, next.GlyphsWaiting);

        using TextRenderer korean = Renderer(host, "ko");
        Assert.Equal(0, korean.QueueGlyphsAhead(lines));
    }

    public static TheoryData<string, int> Lines => new()
    {
        { "Font/210_R\t0.03\tNone\t0\ten\tab", 2 },
        { "Font/210_R\t0.03\tStroked\t0.003\ten\tab\u0001", 2 },
        { "Font/210_R\t0.03\tNone\t0\tko\tab", 0 },
        { "Font/210_R\t0.03\tShiny\t0\ten\tab", 0 },
        { "Font/210_R\t-0.03\tNone\t0\ten\tab", 0 },
        { "Font/210_R\tbig\tNone\t0\ten\tab", 0 },
        { "Font/210_R\t0.03\tNone\t-1\ten\tab", 0 },
        { "Font/210_R\t0.03\tNone\t0\ten", 0 },
        { "Font/210_R\t0.03\tNone\t0\ten\tab\textra", 0 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_list_line_queues_its_glyphs_or_is_left_out_when_it_is_not_of_this_language_or_malformed(string line, int queued)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourceFolder = GameSetup.ResourceFolder });
        using TextRenderer text = Renderer(host, "en");
        Assert.Equal(queued, text.QueueGlyphsAhead([line]));
    }
}

/// <summary>The real window on the shipped glyph list: once the intro has played, no screen of a run makes a glyph as it draws.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GlyphsAheadTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-glyphs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_screens_of_a_run_find_their_glyphs_made_ahead(string language)
    {
        object[] steps =
        [
            // The intro plays (about three seconds): time enough to make the whole list ahead.
            new { waitFor = "GameReadyDialog(Clone)", within = 60 * 15 }, new { wait = 30 },
            // A device set to Korean is shown the app-permission notice once, over the lobby.
            .. (language == "ko" ? new object[] { new { waitFor = "permissionDlg", within = 60 * 5 }, new { wait = 10 }, new { press = "PermissionOk" }, new { wait = 20 } } : []),
            new { tapObject = "OptionBtn" }, new { waitFor = "OptionDialog(Clone)", within = 60 * 2 }, new { wait = 30 }, new { back = true }, new { wait = 20 },
            new { press = "NormalBtn" },
            new { waitFor = "TutoDialog(Clone)", within = 60 * 5 }, new { back = true },
            new { waitFor = "TapDialog(Clone)", within = 60 * 5 }, new { wait = 10 }, new { tap = new[] { 360, 640 } },
            new { autoplay = 60 * 60, untilScore = 3 },
            new { waitFor = "ReviveDialog(Clone)", within = 60 * 60 }, new { press = "CancelBtn" },
            new { waitFor = "GameResultDialog(Clone)", within = 60 * 20 }, new { wait = 60 }, new { quit = true },
        ];
        string file = Path.Combine(_folder, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new { dataFolder = "data", output = "out", language, seed = 1, maxFrames = 60 * 180, steps }));
        HostRun run = DesktopHostProcess.Run(display.Display, file, TimeSpan.FromMinutes(3), i => i.Environment["ALSOFT_DRIVERS"] = "null");
        using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "out", AutomationRunner.SummaryFile)));
        JsonElement root = summary.RootElement;
        Assert.True(root.GetProperty("ok").GetBoolean(), root.GetProperty("error").ToString());
        Assert.Equal(0, run.Exit);
        Assert.True(root.GetProperty("glyphsMadeAhead").GetInt32() > 100, "made ahead: " + root.GetProperty("glyphsMadeAhead"));
        Assert.Equal(0, root.GetProperty("glyphsLeftToMakeAhead").GetInt32());
        Assert.Equal(0, root.GetProperty("glyphsMadeWhileDrawingAfterFirstFrame").GetInt32());

        // The launch left the list of what it drew, in its language, for the next one.
        string[] list = File.ReadAllLines(Path.Combine(_folder, "data", TextRenderer.GlyphManifest));
        Assert.NotEmpty(list);
        Assert.All(list, l => Assert.Equal(language, l.Split('\t')[4]));
    }
}
