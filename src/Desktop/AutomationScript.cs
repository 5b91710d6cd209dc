using System.Text.Json;
using Dadur.Platform;
using System.Text.Json.Serialization;

namespace Dadur.Desktop;

/// <summary>
/// A script of inputs for tests and tools (never for players): which scene to start, where the
/// data goes, and steps run one after another from the first frame. See docs/desktop.md.
/// </summary>
public sealed class AutomationScript
{
    /// <summary>The scene to start in instead of the game's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The data folder (preference store, logs) instead of the player's own.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where screenshots and the summary go; the data folder when not given.</summary>
    public string? Output { get; init; }

    /// <summary>The window's size at start.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The script fails when it has not ended after this many frames.</summary>
    public int MaxFrames { get; init; } = 60 * 60 * 5;

    /// <summary>Whether losing focus pauses the game during the script (off: a test window may never get focus).</summary>
    public bool PauseOnFocusLoss { get; init; }

    /// <summary>The system language the game sees ("ko", "en"), whatever the environment's culture; the environment's when not given.</summary>
    public string? Language { get; init; }

    /// <summary>Seeds the play field's random numbers at start, so that runs repeat.</summary>
    public int? Seed { get; init; }

    /// <summary>The player server's base URL for this run, in place of the one in settings.json (a test's own server).</summary>
    public string? PlayerServer { get; init; }

    /// <summary>Draws every picture blended, also those that lie over nothing but the clear colour (to compare the two drawings).</summary>
    public bool BlendEverything { get; init; }

    public List<AutomationStep> Steps { get; init; } = [];

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a script; a bad one raises a <see cref="FormatException"/> that says what is wrong.</summary>
    public static AutomationScript Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException e) { throw new FormatException("automation script unreadable: " + file + " (" + e.Message + ")", e); }
        return Parse(text);
    }

    public static AutomationScript Parse(string json)
    {
        AutomationScript? script;
        try { script = JsonSerializer.Deserialize<AutomationScript>(json, Json); }
        catch (JsonException e)
        {
            throw new FormatException("automation script is not valid: " + e.Message, e);
        }
        if (script is null) throw new FormatException("automation script is empty");
        script.Check();
        return script;
    }

    private void Check()
    {
        if (Width < 64 || Height < 64 || Width > 8192 || Height > 8192) throw new FormatException("automation script: width and height must lie between 64 and 8192");
        if (MaxFrames < 1) throw new FormatException("automation script: maxFrames must be at least 1");
        if (Language is not null && (Language.Length != 2 || !Language.All(char.IsAsciiLetterLower)))
            throw new FormatException("automation script: language takes a two-letter code such as \"ko\" or \"en\"");
        for (int i = 0; i < Steps.Count; i++)
        {
            string? problem = Steps[i].Problem();
            if (problem is not null) throw new FormatException("automation script: step " + (i + 1) + ": " + problem);
        }
    }
}

/// <summary>One step of a script: exactly one action.</summary>
public sealed class AutomationStep
{
    /// <summary>Lets this many frames run.</summary>
    public int? Wait { get; init; }

    /// <summary>Lets frames run until the engine's frame count reaches this number.</summary>
    public int? UntilFrame { get; init; }

    /// <summary>A tap at a point in reference pixels (720 x 1280, origin lower-left, y up).</summary>
    public float[]? Tap { get; init; }

    /// <summary>A tap at the centre of the named object (a user-interface rectangle or a world object).</summary>
    public string? TapObject { get; init; }

    /// <summary>Presses the named button as a player's click would.</summary>
    public string? Press { get; init; }

    /// <summary>Presses and releases a key (a name of MonoGame's keys: "Enter", "Left", "F11") through the window's key mapping.</summary>
    public string? Key { get; init; }

    /// <summary>Holds a key down (until a keyUp step lets it go), through the window's key mapping.</summary>
    public string? KeyDown { get; init; }

    public string? KeyUp { get; init; }

    /// <summary>Presses a pad button ("A", "B", "Start", "Up", "LeftShoulder", ...) for one frame through the pad mapping.</summary>
    public string? Pad { get; init; }

    /// <summary>The back key.</summary>
    public bool? Back { get; init; }

    /// <summary>Writes a PNG of the window after the current frame is drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Ends the script and closes the window (it also ends after its last step).</summary>
    public bool? Quit { get; init; }

    /// <summary>Lets the game's autoplayer steer for this many frames, tapping the centre of the play field when it says so.</summary>
    public int? Autoplay { get; init; }

    /// <summary>With autoplay: ends the step early once the run's score has reached this.</summary>
    public int? UntilScore { get; init; }

    /// <summary>Taps the centre of the play field at random for this many frames (one chance in 20 a frame).</summary>
    public int? RandomTaps { get; init; }

    /// <summary>With randomTaps: the seed of the taps, so that they repeat.</summary>
    public int? Seed { get; init; }

    /// <summary>Lets frames run until an active object of this name exists.</summary>
    public string? WaitFor { get; init; }

    /// <summary>With waitFor: the step fails when the object has not come within this many frames.</summary>
    public int? Within { get; init; }

    /// <summary>The keys of a key step, in the order they go down; null when one is no key name.</summary>
    public static Microsoft.Xna.Framework.Input.Keys[]? ParseKeys(string text)
    {
        string[] names = text.Split('+', StringSplitOptions.TrimEntries);
        var keys = new Microsoft.Xna.Framework.Input.Keys[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (int.TryParse(names[i], out _) || !Enum.TryParse(names[i], ignoreCase: true, out keys[i]) || keys[i] == Microsoft.Xna.Framework.Input.Keys.None
                || !Enum.IsDefined(keys[i]))
                return null;
        }
        return keys;
    }

    internal string? Problem()
    {
        int actions = (Wait is null ? 0 : 1) + (UntilFrame is null ? 0 : 1) + (Tap is null ? 0 : 1) + (TapObject is null ? 0 : 1)
            + (Press is null ? 0 : 1) + (Back is true ? 1 : 0) + (Screenshot is null ? 0 : 1) + (Quit is true ? 1 : 0)
            + (Autoplay is null ? 0 : 1) + (RandomTaps is null ? 0 : 1) + (WaitFor is null ? 0 : 1)
            + (Key is null ? 0 : 1) + (Pad is null ? 0 : 1) + (KeyDown is null ? 0 : 1) + (KeyUp is null ? 0 : 1);
        if (actions != 1) return "a step has exactly one of wait, untilFrame, tap, tapObject, press, key, keyDown, keyUp, pad, back, screenshot, quit, autoplay, randomTaps, waitFor";
        if ((KeyDown is not null && ParseKeys(KeyDown) is not { Length: 1 }) || (KeyUp is not null && ParseKeys(KeyUp) is not { Length: 1 }))
            return "keyDown and keyUp take one key name such as \"Enter\"";
        if (Key is not null && ParseKeys(Key) is null)
            return "key takes a key name such as \"Enter\", \"Space\", \"Left\" or \"F11\", or keys joined by + (\"LeftAlt+Enter\")";
        if (Pad is not null && (!Enum.TryParse(Pad, ignoreCase: true, out PadButtons b) || b == PadButtons.None || int.TryParse(Pad, out _) || (b & (b - 1)) != 0))
            return "pad takes one button: A, B, Start, Up, Down, Left, Right, LeftShoulder or RightShoulder";
        if (Wait < 0) return "wait must not be negative";
        if (UntilFrame < 0) return "untilFrame must not be negative";
        if (Autoplay < 0 || RandomTaps < 0) return "autoplay and randomTaps take a number of frames, not negative";
        if (UntilScore is not null && Autoplay is null) return "untilScore goes with autoplay";
        if (Seed is not null && RandomTaps is null) return "seed goes with randomTaps";
        if (Within is not null && WaitFor is null) return "within goes with waitFor";
        if (Within < 1) return "within must be at least 1";
        if (WaitFor is { Length: 0 }) return "an object name must not be empty";
        if (Tap is not null && (Tap.Length != 2 || Tap.Any(v => !float.IsFinite(v)))) return "tap takes two numbers [x, y]";
        if (TapObject is { Length: 0 } || Press is { Length: 0 }) return "an object name must not be empty";
        if (Screenshot is not null)
        {
            if (Screenshot.Length == 0 || Path.GetFileName(Screenshot) != Screenshot || !Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return "screenshot takes a file name ending in .png, without folders";
        }
        return null;
    }
}
