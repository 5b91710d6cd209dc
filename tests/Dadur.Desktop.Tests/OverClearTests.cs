using System.Text.Json;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;

namespace Dadur.Desktop.Tests;

/// <summary>
/// Which of a frame's first pictures lie over nothing but the clear colour and so may be drawn
/// opaque, composited over it: only untinted ones, only while nothing before them shares a pixel,
/// and none after something the plan cannot follow.
/// </summary>
public sealed class OverClearPlanTests
{
    private static PixelBox Box(float x0, float y0, float x1, float y1) => PixelBox.Of(x0, y0, x1, y1, 0, 0, 540, 960);

    public static TheoryData<string, float, float, float, float, int, int, int, int> Boxes => new()
    {
        { "whole pixels", 0f, 0f, 540f, 480f, 0, 0, 540, 480 },
        // A pixel is covered when its centre is; one within the slack of an edge counts as covered.
        { "edges through pixel centres", 10.5f, 20.5f, 30.5f, 40.5f, 10, 20, 31, 41 },
        { "edges short of the centres", 10.6f, 20.6f, 30.4f, 40.4f, 11, 21, 30, 40 },
        { "clipped to the view", -100f, -5f, 600f, 1000f, 0, 0, 540, 960 },
        { "outside the view", -100f, 0f, -1f, 100f, 0, 0, -1, 100 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_holds_the_pixels_whose_centres_it_covers(string what, float x0, float y0, float x1, float y1, int left, int top, int right, int bottom)
    {
        PixelBox b = Box(x0, y0, x1, y1);
        Assert.True((left, top, right, bottom) == (b.Left, b.Top, b.Right, b.Bottom), what + ": " + b);
    }

    public static TheoryData<string, float[][], bool[], bool[]> Frames => new()
    {
        // The play field's three bands, each half a view high, edge to edge: all over the clear colour.
        { "bands edge to edge", [[0, -480, 540, 0], [0, 0, 540, 480], [0, 480, 540, 960]], [true, true, true], [false, true, true] },
        // A second band over a row of the first would hide it if drawn opaque: it blends.
        { "a band over a row of the one before", [[0, 0, 540, 480], [0, 479, 540, 960]], [true, true], [true, false] },
        { "a picture on the seam of two bands", [[0, 0, 540, 480], [0, 480, 540, 960], [100, 470, 140, 490]], [true, true, true], [true, true, false] },
        // A tinted picture is not its composite; it still lies under what comes after it.
        { "tinted first, then one over it", [[0, 0, 540, 480], [0, 400, 540, 960]], [false, true], [false, false] },
        { "apart from a tinted one", [[0, 0, 540, 480], [0, 480, 540, 960]], [false, true], [false, true] },
        // Nothing covered: nothing drawn, nothing under the next one.
        { "one outside the view", [[-200, 0, -100, 960], [0, 0, 540, 960]], [true, true], [false, true] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_untinted_pictures_over_nothing_drawn_before_them_go_opaque(string what, float[][] boxes, bool[] untinted, bool[] opaque)
    {
        var plan = new OverClearPlan();
        plan.Reset();
        bool[] got = boxes.Select((b, i) => plan.Next(Box(b[0], b[1], b[2], b[3]), untinted[i])).ToArray();
        Assert.True(opaque.SequenceEqual(got), what + ": " + string.Join(", ", got));
    }

    [Fact]
    public void Nothing_after_a_turned_picture_or_past_the_plans_room_goes_opaque_until_the_next_frame()
    {
        var plan = new OverClearPlan();
        plan.Reset();
        Assert.True(plan.Next(Box(0, 0, 540, 100), true));
        plan.Close();
        Assert.False(plan.Next(Box(0, 500, 540, 600), true));

        plan.Reset();
        for (int i = 0; i < OverClearPlan.MaxPictures; i++) Assert.True(plan.Next(Box(0, i * 10, 10, i * 10 + 10), true), "picture " + i);
        // One more than it keeps: it could not tell what lies under the pictures after.
        Assert.False(plan.Next(Box(0, 500, 10, 510), true));
        Assert.False(plan.IsOpen);
    }
}

/// <summary>
/// The real game in the real window, drawn twice from the same script: once with the pictures
/// over the clear colour drawn opaque (the play field's background bands), once with every
/// picture blended. The screenshots of the lobby and of a run must be the same picture.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class OverClearWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-overclear-").FullName;
    private static readonly string[] Shots = ["lobby.png", "run.png"];

    private string Script(string name, bool blendEverything)
    {
        // Every shot at a fixed frame, so that both launches show the same moment.
        var script = new
        {
            dataFolder = "data", output = "out", language = "en", seed = 1, maxFrames = 60 * 60, blendEverything,
            steps = new object[]
            {
                new { wait = 1 }, new { tap = new[] { 360, 640 } },
                new { waitFor = "GameReadyDialog(Clone)", within = 60 * 15 }, new { untilFrame = 150 }, new { screenshot = "lobby.png" },
                new { press = "NormalBtn" },
                new { waitFor = "TutoDialog(Clone)", within = 60 * 5 }, new { untilFrame = 200 }, new { back = true },
                new { waitFor = "TapDialog(Clone)", within = 60 * 5 }, new { untilFrame = 240 }, new { tap = new[] { 360, 640 } },
                new { autoplay = 600 }, new { untilFrame = 900 }, new { screenshot = "run.png" },
                new { quit = true },
            },
        };
        string dir = Path.Combine(_folder, name);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "script.json");
        File.WriteAllText(file, JsonSerializer.Serialize(script));
        return file;
    }

    [DisplayFact]
    public void The_background_drawn_opaque_over_the_clear_colour_is_the_picture_drawn_blended()
    {
        string opaque = Script("opaque", blendEverything: false), blended = Script("blended", blendEverything: true);
        Task<HostRun>[] runs = [Task.Run(() => DesktopHostProcess.Run(display.Display, opaque, TimeSpan.FromSeconds(90))),
            Task.Run(() => DesktopHostProcess.Run(display.Display, blended, TimeSpan.FromSeconds(90)))];
        Task.WaitAll(runs);
        double[] opaqueScreens = new double[2];
        for (int i = 0; i < 2; i++)
        {
            string output = runs[i].Result.Output;
            string file = Path.Combine(Path.GetDirectoryName(i == 0 ? opaque : blended)!, "out", AutomationRunner.SummaryFile);
            Assert.True(File.Exists(file), "no summary; the host said:\n" + output);
            using JsonDocument summary = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement s = summary.RootElement;
            Assert.True(s.GetProperty("ok").GetBoolean(), "the script failed: " + s.GetProperty("error") + "\n" + output);
            Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
            opaqueScreens[i] = s.GetProperty("opaqueScreensPerPlayFrame").GetDouble();
            Assert.True(s.GetProperty("drawCallsPerPlayFrame").GetDouble() >= s.GetProperty("batchesPerPlayFrame").GetDouble(),
                "fewer draw calls than batches: the device's counts are not this frame's");
        }
        // The bands cover the whole view once; blended, nothing is opaque.
        Assert.InRange(opaqueScreens[0], 0.97, 1.01);
        Assert.Equal(0, opaqueScreens[1]);

        foreach (string shot in Shots)
        {
            using SKBitmap a = Load(Path.Combine(Path.GetDirectoryName(opaque)!, "out", shot));
            using SKBitmap b = Load(Path.Combine(Path.GetDirectoryName(blended)!, "out", shot));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int largest = 0, differing = 0, beyondRounding = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                    int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                    largest = Math.Max(largest, d);
                    if (d > 0) differing++;
                    if (d > 2) beyondRounding++;
                }
            // Rounding of the composite's blend against the frame's, and no more. The lobby is the
            // same from launch to launch; in a run two launches now and then put one moving thing a
            // little apart (about 0.2 % of the pixels), where a wrong background would differ almost everywhere.
            double share = (double)beyondRounding / (a.Width * a.Height);
            if (shot == "lobby.png") Assert.True(largest <= 2, $"{shot}: a pixel differs by {largest} levels ({differing} pixels differ)");
            else Assert.True(share < 0.005, $"{shot}: {beyondRounding} pixels differ by more than 2 levels, up to {largest}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
