using System.Numerics;

namespace Dadur.Platform;

public sealed class HeadlessOptions
{
    /// <summary>The resource folder; by default the "Resources" folder beside the running program.</summary>
    public string? ResourceFolder { get; init; }

    /// <summary>The data folder; by default a new temporary folder, removed when the host is disposed.</summary>
    public string? DataFolder { get; init; }

    public DateTime Now { get; init; } = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);
    public string Language { get; init; } = "en";
    public string DeviceId { get; init; } = "headless-device-0001";
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Registers the game's scenes and templates with the engine.</summary>
    public Action<Engine>? Register { get; init; }
}

/// <summary>
/// Runs the engine frame by frame with no window, no audio device and no network, on a fixed
/// clock. Tests and benchmarks drive it like a player: press a button by name, press back, tap a
/// screen point, step frames or seconds, read texts.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        string data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "dadur-test-" + Guid.NewGuid().ToString("N"));
        _ownsDataFolder = options.DataFolder is null;
        Directory.CreateDirectory(data);
        Clock = new FixedClock(options.Now);
        Device = new HeadlessDevice { SystemLanguage = options.Language, UniqueIdentifier = options.DeviceId };
        Audio = new HeadlessAudioBackend();
        Logs = new MemoryLogSink();
        Log.SetSinks(Logs);
        Engine = new Engine(new EngineOptions
        {
            ResourceFolder = options.ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            DataFolder = data,
            Device = Device,
            Audio = Audio,
            Clock = Clock,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        options.Register?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public FixedClock Clock { get; }
    public HeadlessDevice Device { get; }
    public HeadlessAudioBackend Audio { get; }
    public MemoryLogSink Logs { get; }
    public bool HasQuit { get; private set; }

    /// <summary>Loads the first scene at once.</summary>
    public void Start(string scene) => Engine.LoadSceneNow(scene);

    /// <summary>Runs frames; stops early when the game asked to quit (the quit hooks have then run).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            Engine.Frame();
            if (Engine.QuitRequested) Quit();
        }
    }

    /// <summary>Runs frames for this much real time.</summary>
    public void StepSeconds(double realSeconds) => Step((int)Math.Ceiling(realSeconds / Engine.FrameSeconds - 1e-6));

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the active, interactable button on the object with this name; false when there is none.</summary>
    public bool Press(string objectName)
    {
        UIButton? button = FindButton(objectName);
        if (button is null || !button.Interactable) return false;
        button.Press();
        return true;
    }

    public UIButton? FindButton(string objectName)
    {
        foreach (UIButton b in Engine.FindObjectsOfType<UIButton>())
            if (b.Name == objectName && b.IsActiveAndEnabled) return b;
        return null;
    }

    /// <summary>A press and release at a screen point (pixels, origin lower-left), dispatched in the next frame.</summary>
    public void Tap(Vector2 screen) => Engine.Input.QueueTap(screen);

    /// <summary>A press at the centre of the object's rectangle, as a player's finger would.</summary>
    public bool TapObject(string objectName)
    {
        SceneObject? obj = Engine.FindObject(objectName);
        UIRect? rect = obj?.GetComponent<UIRect>();
        if (rect is null) return false;
        UIRectangle r = rect.ScreenRectangle();
        Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        return true;
    }

    /// <summary>The back key, seen by the game in the next frame.</summary>
    public void PressBack() => Engine.Input.QueueBackKey();

    /// <summary>The text of the first active text element on the object with this name (or below it).</summary>
    public string? ReadText(string objectName) => Engine.FindObject(objectName)?.GetComponentInChildren<UIText>()?.Text;

    public void Pause(bool paused) => Engine.SetApplicationPaused(paused);

    /// <summary>Ends the game as closing the window would: the quit hooks run once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Engine.RunQuitHooks();
    }

    public void Dispose()
    {
        Engine.Dispose();
        PreferenceStore.WaitForBackgroundFlush(Engine);
        Log.SetSinks(new ConsoleLogSink());
        if (_ownsDataFolder)
        {
            try { Directory.Delete(Engine.DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
