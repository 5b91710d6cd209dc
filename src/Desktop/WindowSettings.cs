using System.Text.Json;
using System.Text.Json.Serialization;
using Dadur.Platform;

namespace Dadur.Desktop;

/// <summary>
/// The window as the player left it: size, position and fullscreen, kept in "window.json" in the
/// data folder. A missing or broken file gives the defaults (and a log line for a broken one);
/// saving writes a temporary file and moves it over, so the file is never half written.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    /// <summary>The smallest window that keeps the 9:16 view readable.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The window's top-left corner on the desktop; none until the player has moved or closed it once.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static WindowSettings Load(string dataFolder)
    {
        string file = Path.Combine(dataFolder, FileName);
        if (!File.Exists(file)) return new WindowSettings();
        try
        {
            WindowSettings? s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(file), Json);
            return (s ?? new WindowSettings()).Sane();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("####> window settings unreadable, defaults used : " + file + " (" + e.Message + ")");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the file; false (and a log line) when the folder does not take it.</summary>
    public bool Save(string dataFolder)
    {
        string file = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            string temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("####> window settings not saved : " + file + " (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Sizes kept between the minimum and a size no display has (a file edited by hand).</summary>
    public WindowSettings Sane() => this with
    {
        Width = Math.Clamp(Width, MinWidth, 16384),
        Height = Math.Clamp(Height, MinHeight, 16384),
    };

    /// <summary>A size no larger than the largest connected display (a window saved on a bigger screen than this one has).</summary>
    public WindowSettings FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> displays)
    {
        if (displays.Count == 0) return this;
        int w = 0, h = 0;
        foreach ((_, _, int dw, int dh) in displays) { w = Math.Max(w, dw); h = Math.Max(h, dh); }
        return this with { Width = Math.Max(MinWidth, Math.Min(Width, w)), Height = Math.Max(MinHeight, Math.Min(Height, h)) };
    }

    /// <summary>
    /// Whether the saved position still lies on a connected display: a good part of the window's
    /// title bar (its top 32 pixels, at least 64 wide) is on one of them.
    /// </summary>
    public bool PositionOnDisplay(IReadOnlyList<(int X, int Y, int Width, int Height)> displays)
    {
        if (X is not int x || Y is not int y) return false;
        foreach ((int dx, int dy, int dw, int dh) in displays)
        {
            int left = Math.Max(x, dx), right = Math.Min(x + Width, dx + dw);
            int top = Math.Max(y, dy), bottom = Math.Min(y + 32, dy + dh);
            if (right - left >= 64 && bottom - top >= 16) return true;
        }
        return false;
    }
}
