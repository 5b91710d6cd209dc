using System.Diagnostics;
using Dadur.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using R3;

namespace Dadur.Desktop;

/// <summary>
/// The game in a window: a resizable window titled "Dadur" with the portrait 9:16 view
/// letterboxed in it, the engine ticked once per update at a fixed 60 Hz with vertical sync,
/// the draw list drawn after each update, window input turned into engine input, focus changes
/// as application pauses, and closing as the engine's quit. F12 saves a screenshot.
/// </summary>
public sealed class DesktopGame : Game
{
    public const string Title = "Dadur";

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly InputMapper _input = new();
    private readonly AutomationRunner? _automation;
    private readonly FramePacer _pacer;
    private Engine? _engine;
    private DesktopDevice? _device;
    private DrawListRenderer? _renderer;
    private RollingFileLogSink? _logFile;
    private bool _resizing;
    private bool _screenshotWanted;
    private WindowSettings _window;
    private bool _fullscreen;
    private bool _windowRestored;
    private bool _quitDone;
    private bool _sceneIsNew = true;
    private volatile bool _closeRequested;
    private long _frameAllocations;
    private long _measuredFrames;
    private long _frameStart;
    private long _mainThreadTicks;
    private TimeSpan _jitAtLastDraw;
    private long _jitMethodsAtLastDraw;
    private int _rastersBeforeFirstFrame;
    private int _mainThreadRastersBeforeFirstFrame;
    private double _rasterMsBeforeFirstFrame;
    private int _glyphsDrawnBeforeFirstFrame;
    private readonly CallCountingWatch? _callCounting;

    public DesktopGame(HostOptions options)
    {
        _options = options;
        // The window as the player left it; a script's size wins so its screenshots stay comparable.
        _window = WindowSettings.Load(options.DataFolder);
        if (options.Automation is { } script) _window = _window with { Width = script.Width, Height = script.Height };
        else if (SdlWindow.Displays() is { } displays) _window = _window.FitTo(displays);
        int width = _window.Width, height = _window.Height;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
        };
        if (_window.Fullscreen)
        {
            // Made fullscreen from the start, so no windowed frame shows first.
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
            _fullscreen = true;
        }
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
        if (options.Automation is not null)
        {
            _automation = new AutomationRunner(options.Automation, options.AutomationFolder ?? options.DataFolder);
            InactiveSleepTime = TimeSpan.Zero;
            _callCounting = new CallCountingWatch();
        }
        _pacer = new FramePacer(this);
        Activated += (_, _) => FocusChanged(true);
        Deactivated += (_, _) => FocusChanged(false);
        Window.KeyDown += (_, e) => _input.KeyEvents.KeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.KeyEvents.KeyUp(e.Key);
    }

    /// <summary>The host's input mapping (automation presses keys and a pad through it).</summary>
    public InputMapper InputMapping => _input;

    /// <summary>Whether the window fills its display (borderless, the view letterboxed as in a window).</summary>
    public bool IsFullscreen => _fullscreen;

    public Engine? Engine => _engine;

    /// <summary>Asks the window to close at the next update; callable from any thread.</summary>
    public void RequestClose() => _closeRequested = true;
    public int ExitCode { get; private set; }

    /// <summary>Milliseconds from the process's start to the first frame on screen.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        base.Initialize();
        if (!SdlWindow.TrySetMinimumSize(Window.Handle, WindowSettings.MinWidth, WindowSettings.MinHeight))
            Log.Info("####> window minimum size not set : SDL not reachable");
    }

    /// <summary>Puts the window where the player left it, when that place is still on a display.</summary>
    private void RestoreWindow()
    {
        if (_fullscreen || _window.X is null) return;
        if (SdlWindow.Displays() is { } displays && _window.PositionOnDisplay(displays))
            Window.Position = new Point(_window.X.Value, _window.Y!.Value);
    }

    /// <summary>Borderless fullscreen on the window's display, or back to the window as it was.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        if (on) _window = RememberWindow();
        _fullscreen = on;
        _resizing = true;
        try
        {
            _graphics.HardwareModeSwitch = false;
            if (on)
            {
                DisplayMode mode = GraphicsDevice.Adapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                _graphics.PreferredBackBufferWidth = _window.Width;
                _graphics.PreferredBackBufferHeight = _window.Height;
            }
            _graphics.IsFullScreen = on;
            _graphics.ApplyChanges();
            if (!on && _window.X is int x && _window.Y is int y) Window.Position = new Point(x, y);
        }
        finally { _resizing = false; }
        Log.Info("####> fullscreen : " + (on ? "on" : "off"));
        SaveWindow();
    }

    /// <summary>The window's size and place now (while windowed), with the fullscreen choice.</summary>
    private WindowSettings RememberWindow()
    {
        if (_fullscreen) return _window with { Fullscreen = true };
        Rectangle client = Window.ClientBounds;
        Point at = Window.Position;
        return new WindowSettings { Width = client.Width, Height = client.Height, X = at.X, Y = at.Y }.Sane();
    }

    private void SaveWindow()
    {
        WindowSettings now = RememberWindow() with { Fullscreen = _fullscreen };
        if (_options.Automation is not null) now = now with { Width = _window.Width, Height = _window.Height };
        _window = now;
        now.Save(_options.DataFolder);
    }

    protected override void LoadContent()
    {
        _startup.Mark("window");
        // A data folder that cannot be made or written costs the saving, never the start (the store says so).
        try { Directory.CreateDirectory(_options.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("####> data folder cannot be made : " + _options.DataFolder + " (" + e.Message + ")"); }
        _logFile = new RollingFileLogSink(_options.DataFolder);
        Log.SetSinks(new ConsoleLogSink(), _logFile);

        Letterbox box = CurrentBox();
        _device = new DesktopDevice(_options.DataFolder);
        _engine = new Engine(new EngineOptions
        {
            ResourceFolder = _options.ResourceFolder,
            DataFolder = _options.DataFolder,
            Device = _device,
            Audio = new DesktopAudioBackend(),
            ScreenWidth = box.Width,
            ScreenHeight = box.Height,
        });
        _renderer = new DrawListRenderer(GraphicsDevice, _engine.Resources) { OpaqueOverClear = _options.Automation?.BlendEverything != true };
        _renderer.Textures.Disk = RasterDiskCache.Open(_options.DataFolder);
        _engine.TextMeasurer = _renderer.Text;
        _startup.Mark("engine");

        GameSetup.Register(_engine);
        SmokeScene.Register(_engine);
        _startup.Mark("game registered");
        string scene = FirstScene(_engine, _options.Automation?.Scene);
        Log.Info("####> desktop host : scene " + scene + ", data " + _options.DataFolder);
        // A new scene's textures are made together before its first frame.
        _engine.SceneLoaded.Subscribe(_ => _sceneIsNew = true);
        _engine.LoadSceneNow(scene);
        _startup.Mark("first scene");
    }

    /// <summary>Where the time from the process's start to the first frame went, logged with the first frame.</summary>
    private readonly StartupMarks _startup = new();

    private sealed class StartupMarks
    {
        private readonly List<(string Name, double Ms)> _marks = [];

        public void Mark(string name) => _marks.Add((name, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds));

        public override string ToString()
        {
            var parts = new List<string>();
            double last = 0;
            foreach ((string name, double ms) in _marks)
            {
                parts.Add(name + " " + (ms - last).ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
                last = ms;
            }
            return string.Join(", ", parts) + " ms";
        }
    }

    /// <summary>The script's scene; else the game's first scene, else the play scene, else the smoke scene.</summary>
    public static string FirstScene(Engine engine, string? requested)
    {
        if (requested is not null)
        {
            if (!engine.HasScene(requested)) throw new InvalidOperationException("No scene is registered under the name " + requested + ".");
            return requested;
        }
        if (engine.HasScene(GameSetup.FirstScene)) return GameSetup.FirstScene;
        if (engine.HasScene("PlayScene")) return "PlayScene";
        return SmokeScene.Name;
    }

    private Letterbox CurrentBox()
    {
        PresentationParameters p = GraphicsDevice.PresentationParameters;
        return Letterbox.For(p.BackBufferWidth, p.BackBufferHeight);
    }

    /// <summary>Keeps the back buffer the size of the window after the player resized it.</summary>
    private void FollowWindowSize()
    {
        if (_resizing) return;
        Rectangle client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return;
        if (client.Width == _graphics.PreferredBackBufferWidth && client.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = client.Width;
            _graphics.PreferredBackBufferHeight = client.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    private void FocusChanged(bool active)
    {
        if (!active) _input.KeyEvents.ReleaseAll();
        if (_engine is null) return;
        if (_automation is not null && _options.Automation?.PauseOnFocusLoss != true) return;
        _engine.SetApplicationPaused(!active);
    }

    protected override void Update(GameTime gameTime)
    {
        Engine engine = _engine!;
        Letterbox box = CurrentBox();
        engine.Screen.Resize(box.Width, box.Height);

        // The window is shown by the first update; only then does a move hold.
        if (!_windowRestored)
        {
            _windowRestored = true;
            RestoreWindow();
        }

        long started = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _automation?.BeforeFrame(engine, box, _input);
        _input.Poll(engine.Input, box, IsActive, Platform.Engine.FrameSeconds);
        if (_input.ScreenshotWanted) { _input.ScreenshotWanted = false; _screenshotWanted = true; }
        if (_input.FullscreenWanted) { _input.FullscreenWanted = false; SetFullscreen(!_fullscreen); }
        // The arrow cursor hides while the keys or a pad are in use, and comes back with the mouse.
        if (IsMouseVisible == _input.UsingKeys)
        {
            IsMouseVisible = !_input.UsingKeys;
            Log.Info(IsMouseVisible ? "####> cursor shown" : "####> cursor hidden");
        }
        // A replay watched at double speed runs two frames a tick; play is the same, only sooner.
        for (int i = 0; i < engine.FramesPerTick && !engine.QuitRequested; i++) engine.Frame();
        _device!.UpdateShake(Platform.Engine.FrameSeconds, engine.Drawing.MainCamera);
        _frameStart = allocated;
        _mainThreadTicks += Stopwatch.GetTimestamp() - started;

        if (_closeRequested || engine.QuitRequested || (_automation is { Finished: true, PendingScreenshot: null })) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long started = Stopwatch.GetTimestamp();
        Engine engine = _engine!;
        Letterbox box = CurrentBox();
        engine.Screen.Resize(box.Width, box.Height);
        if (_sceneIsNew)
        {
            _sceneIsNew = false;
            _renderer!.PrepareTextures(engine, box);
        }
        bool shooting = _automation?.PendingScreenshot is not null || _screenshotWanted;
        if (_automation?.PendingScreenshot is string shot)
        {
            _automation.ScreenshotTaken(SaveScreenshot(shot, box));
            // Writing the picture took real time; the fixed step must not make it up with a burst of
            // frames, or a script's waits would not be the frames it says.
            ResetElapsedTime();
        }
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            string file = Path.Combine(_options.DataFolder, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff") + ".png");
            string? error = SaveScreenshot(file, box);
            if (error is null) Log.Info("####> screenshot : " + file);
        }
        // Glyphs of the screens still to come, made in slices of frames whose update was light, before
        // this frame's drawing: changing the atlas after its draws were queued waits for them.
        TextRenderer text = _renderer!.Text;
        text.ViewHeight = box.Height;
        if (text.GlyphsWaiting > 0 && _mainThreadTicks * 1000.0 / Stopwatch.Frequency < GlyphSliceUpdateMs)
            text.MakeGlyphsAhead(GraphicsDevice, GlyphSliceMs);
        _renderer.Draw(engine, box);
        base.Draw(gameTime);
        // Update and draw on the main thread, up to handing the frame to the driver (not its present).
        double mainThreadMs = (_mainThreadTicks + Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency;
        _mainThreadTicks = 0;
        // What the main thread spent compiling code since the last drawn frame (the updates and this draw).
        TimeSpan jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double jitMs = (jit - _jitAtLastDraw).TotalMilliseconds;
        int jitCount = (int)(jitMethods - _jitMethodsAtLastDraw);
        _jitAtLastDraw = jit;
        _jitMethodsAtLastDraw = jitMethods;
        if (engine.FrameCount > WarmUpFrames && _frameStart > 0 && !shooting)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
            _frameAllocations += bytes;
            _measuredFrames++;
            double view = (double)box.Width * box.Height;
            // The device counts from the last present: this frame's drawing, its composites included.
            GraphicsMetrics metrics = GraphicsDevice.Metrics;
            var draws = new DrawCounts((int)metrics.DrawCount, (int)metrics.TextureCount, _renderer.Batches, _renderer.BlendChanges, _renderer.ClipChanges,
                _renderer.OpaquePixels / view);
            _automation?.FrameMeasured(bytes, mainThreadMs, _renderer.DrawnPixels / view, _renderer.GlyphPixels / view, _renderer.DrawnQuads,
                jitMs, jitCount, draws);
        }
    }

    /// <summary>The time a frame spends making glyphs ahead, and the update time above which it makes none.</summary>
    private const double GlyphSliceMs = 2.0, GlyphSliceUpdateMs = 8.0;

    /// <summary>Frames after which textures, glyphs and layouts are made and drawing is steady.</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Bytes allocated on the main thread per update-and-draw after the warm-up.</summary>
    public double? BytesPerFrame => _measuredFrames == 0 ? null : (double)_frameAllocations / _measuredFrames;

    protected override void EndDraw()
    {
        base.EndDraw();
        if (FirstFrameMilliseconds is not null)
        {
            _pacer.AfterPresent();
            return;
        }
        FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        TextureCache textures = _renderer!.Textures;
        _rastersBeforeFirstFrame = textures.MainThreadRasters + textures.PrewarmWaits;
        _mainThreadRastersBeforeFirstFrame = textures.MainThreadRasters;
        _rasterMsBeforeFirstFrame = textures.MainThreadRasterMilliseconds + textures.PrewarmWaitMilliseconds;
        textures.LogMainThreadRasters = true;
        _callCounting?.Start();
        // The screens' pictures and the game's code are made once the first frame is up, so that they do not hold up its own.
        _ = StartupWarmup.CompileAheadAsync();
        _ = StartupWarmup.WarmAudioAsync(_options.ResourceFolder);
        StartupWarmup.PrewarmPictures(_engine!, textures, CurrentBox().Height,
            Path.Combine(AppContext.BaseDirectory, StartupWarmup.PictureManifest), Path.Combine(_options.DataFolder, StartupWarmup.PictureManifest));
        TextRenderer text = _renderer.Text;
        text.ViewHeight = CurrentBox().Height;
        text.Language = _engine!.Device.SystemLanguage;
        _glyphsDrawnBeforeFirstFrame = text.GlyphsMadeDrawing;
        StartupWarmup.QueueGlyphs(text,
            Path.Combine(AppContext.BaseDirectory, TextRenderer.GlyphManifest), Path.Combine(_options.DataFolder, TextRenderer.GlyphManifest));
        Log.Info("####> first frame drawn : " + FirstFrameMilliseconds.Value.ToString("F0") + " ms");
        _startup.Mark("first frame");
        Log.Info("####> start-up : " + _startup);
    }

    /// <summary>Draws the current frame into a picture of the window and writes it as a PNG; the error, or null.</summary>
    private string? SaveScreenshot(string file, Letterbox box)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var target = new RenderTarget2D(GraphicsDevice, box.WindowWidth, box.WindowHeight, false, SurfaceFormat.Color, DepthFormat.None);
            _renderer!.Draw(_engine!, box, target);
            string temp = file + ".tmp";
            using (FileStream stream = File.Create(temp)) target.SaveAsPng(stream, box.WindowWidth, box.WindowHeight);
            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("####> screenshot not saved : " + file + " (" + e.Message + ")");
            return e.Message;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        SaveWindow();
        Quit();
        base.OnExiting(sender, args);
    }

    /// <summary>Runs the quit hooks and the engine's quit work (the preference store's flush) once, and ends the script.</summary>
    private void Quit()
    {
        if (_quitDone || _engine is null) return;
        _quitDone = true;
        _engine.RunQuitHooks();
        if (_renderer is not null)
        {
            StartupWarmup.SavePictures(_renderer.Textures, Path.Combine(_options.DataFolder, StartupWarmup.PictureManifest));
            StartupWarmup.SaveGlyphs(_renderer.Text, Path.Combine(_options.DataFolder, TextRenderer.GlyphManifest));
        }
        if (_renderer?.Textures.Disk is RasterDiskCache disk)
        {
            // Pictures still being made are written as they finish; the tidy-up counts what is on disk then.
            int deleted = disk.Sweep();
            Log.Info("####> raster cache : " + disk.Hits + " read back, " + disk.Misses + " made, " + disk.Writes + " written, " + deleted + " old entries deleted; picture libraries loaded: " + RasterDiskCache.PictureLibrariesLoaded());
        }
        Log.Info("####> frame pacing : " + _pacer);
        if (_automation is not null)
        {
            TextureCache? textures = _renderer?.Textures;
            var pictures = new PictureFigures(
                (textures?.MainThreadRasters ?? 0) + (textures?.PrewarmWaits ?? 0) - _rastersBeforeFirstFrame,
                (textures?.MainThreadRasterMilliseconds ?? 0) + (textures?.PrewarmWaitMilliseconds ?? 0) - _rasterMsBeforeFirstFrame,
                (textures?.MainThreadRasters ?? 0) - _mainThreadRastersBeforeFirstFrame,
                textures?.Count ?? 0, textures?.TextureBytes ?? 0, _renderer?.Composites.Made ?? 0, _renderer?.Composites.Bytes ?? 0);
            TextRenderer? text = _renderer?.Text;
            var glyphs = new GlyphFigures((text?.GlyphsMadeDrawing ?? 0) - _glyphsDrawnBeforeFirstFrame, text?.GlyphsMadeAhead ?? 0, text?.GlyphsWaiting ?? 0);
            var callCounting = new CallCountingFigures(_callCounting?.Passes ?? 0, _callCounting?.LargestPass ?? 0);
            _automation.WriteSummary(_engine, text?.MissingGlyphs ?? [], FirstFrameMilliseconds, BytesPerFrame, pictures, glyphs, callCounting);
            if (_automation.Error is not null) ExitCode = 1;
        }
        Log.Info("####> desktop host closed");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Quit();
            _renderer?.Dispose();
            _engine?.Dispose();
            Log.SetSinks(new ConsoleLogSink());
            _logFile?.Dispose();
            _callCounting?.Dispose();
        }
        base.Dispose(disposing);
    }
}
