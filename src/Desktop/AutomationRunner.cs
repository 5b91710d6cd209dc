using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dadur.Platform;

namespace Dadur.Desktop;

/// <summary>
/// Plays an automation script against the running game: before each frame it carries out the
/// steps that are due (taps, presses, the back key), lets frames run for waits, steers the run
/// with the autoplayer or random taps, and asks the host for screenshots, which are taken after
/// the frame is drawn. At the end it writes "automation-summary.json" into the output folder and
/// asks the host to close.
/// </summary>
public sealed class AutomationRunner
{
    public const string SummaryFile = "automation-summary.json";

    private readonly AutomationScript _script;
    private readonly List<string> _shots = [];
    private int _next;
    private int _waitLeft;
    private long _untilFrame = -1;

    // The running steer step: frames left, and the autoplayer or the random taps.
    private int _steerLeft;
    private int? _untilScore;
    private AutoPlayer? _autoPlayer;
    private Random? _randomTaps;
    private string? _waitFor;
    private int _waitForLeft;
    private bool _steering;

    // What the benchmarks read: the frame each waitFor was met at, and the quads drawn per frame of play.
    private readonly List<WaitMet> _waitsMet = [];
    private long _playSprites;
    private int _playSpritesMax;
    private DrawTotals _playDraws;

    // Steady play: the frames of a steer step after its first SteadyAfterFrames, and what they allocated.
    private int _steerFrame;
    private bool _frameIsSteady;
    private long _steadyFrames;
    private long _steadyBytes;

    // Main-thread time of every measured frame once the first waitFor was met (the lobby, in the
    // benchmarks' scripts), and the view screens drawn per frame of play.
    private readonly float[] _frameMs;
    private int _timedFrames;
    private double _screens;
    private double _playScreens;
    private double _playGlyphScreens;
    private double _glyphScreens;
    private long _playScreenFrames;

    // The slowest of the timed frames (main-thread ms, frame number, the main thread's compilation in it), kept sorted, fastest first.
    private readonly (float Ms, long Frame, float JitMs, int JitMethods)[] _slowest = new (float, long, float, int)[SlowFramesKept];
    // The main thread's compilation in the timed frames.
    private double _timedJitMs;
    private long _timedJitMethods;
    private int _slowCount;
    private long _frameNumber;

    /// <summary>How many of the slowest timed frames (those once the first waitFor was met) the summary names.</summary>
    public const int SlowFramesKept = 8;

    /// <summary>Frames of a steer step left out of the steady allocation: the run's first obstacles, glyphs, textures and sounds.</summary>
    public const int SteadyAfterFrames = 600;

    /// <summary>One chance in this many that random taps tap in a frame (about three taps a second).</summary>
    public const int RandomTapChance = 20;

    /// <summary>Made before the engine and its device: the script's language becomes the culture the device reads, its seed the play field's.</summary>
    public AutomationRunner(AutomationScript script, string outputFolder)
    {
        _script = script;
        _frameMs = new float[Math.Clamp(script.MaxFrames, 1, 1 << 20)];
        OutputFolder = outputFolder;
        if (script.Language is string language)
        {
            var culture = CultureInfo.GetCultureInfo(language);
            CultureInfo.CurrentUICulture = culture;
            CultureInfo.DefaultThreadCurrentUICulture = culture;
        }
        if (script.Seed is int seed) GameRandom.Seed(seed);
        if (script.PlayerServer is string server) GameSettings.Current = GameSettings.Current.WithPlayerServer(server);
    }

    public string OutputFolder { get; }
    public bool Finished { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The file of a screenshot that the next drawn frame must be written to.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>Carries out what is due before the engine's next frame.</summary>
    public void BeforeFrame(Engine engine, Letterbox box, InputMapper? input = null)
    {
        _frameIsSteady = false;
        // A pad button a step pressed is released in the next frame.
        if (input?.FakePad is PadButtons held && held != PadButtons.None) input.FakePad = PadButtons.None;
        _frameNumber = engine.FrameCount + 1;
        if (Finished || PendingScreenshot is not null) return;
        if (engine.FrameCount >= _script.MaxFrames)
        {
            Fail("the script did not end within " + _script.MaxFrames + " frames");
            return;
        }
        while (true)
        {
            if (_waitLeft > 0) { _waitLeft--; return; }
            if (_steerLeft > 0)
            {
                if (_untilScore is int target && (StaticObjects.playerCharacter?._score.Value ?? 0) >= target) _steerLeft = 0;
                else
                {
                    _steerLeft--;
                    _frameIsSteady = ++_steerFrame > SteadyAfterFrames;
                    bool tap = _autoPlayer is not null ? _autoPlayer.Decide(engine) : _randomTaps!.Next(RandomTapChance) == 0;
                    if (tap) engine.Input.QueueTap(new Vector2(box.Width / 2f, box.Height / 2f));
                    return;
                }
            }
            if (_steering)
            {
                _steering = false;
                Log.Info("####> automation play ends : frame " + engine.FrameCount + ", score " + (StaticObjects.playerCharacter?._score.Value ?? 0));
            }
            if (_waitFor is string name)
            {
                if (engine.FindObject(name) is not { ActiveInHierarchy: true })
                {
                    if (--_waitForLeft < 0) Fail("step " + _next + ": no active object named " + name + " came in time");
                    return;
                }
                _waitFor = null;
                // The object was there when the last frame was drawn, so it has been on screen since that frame.
                _waitsMet.Add(new WaitMet(_next, name, engine.FrameCount));
                Log.Info("####> automation waitFor met : " + name + " at frame " + engine.FrameCount);
            }
            if (_untilFrame >= 0)
            {
                if (engine.FrameCount + 1 < _untilFrame) return;
                _untilFrame = -1;
            }
            if (_next >= _script.Steps.Count) { Finish(); return; }
            AutomationStep step = _script.Steps[_next++];
            if (step.Wait is int wait) { _waitLeft = wait; continue; }
            if (step.UntilFrame is int frame) { _untilFrame = frame; continue; }
            if (step.Autoplay is int play)
            {
                _steerLeft = play;
                _untilScore = step.UntilScore;
                _autoPlayer ??= new AutoPlayer();
                _randomTaps = null;
                BeginSteering(engine, "autoplay");
                continue;
            }
            if (step.RandomTaps is int taps)
            {
                _steerLeft = taps;
                _untilScore = null;
                _autoPlayer = null;
                _randomTaps = step.Seed is int s ? new Random(s) : new Random();
                BeginSteering(engine, "randomTaps");
                continue;
            }
            if (step.WaitFor is string wanted)
            {
                _waitFor = wanted;
                _waitForLeft = step.Within ?? int.MaxValue;
                continue;
            }
            if (step.Quit is true) { Finish(); return; }
            if (step.Screenshot is string shot)
            {
                PendingScreenshot = Path.Combine(OutputFolder, shot);
                return;
            }
            string? problem = Act(engine, box, step, input);
            if (problem is not null)
            {
                Fail("step " + _next + ": " + problem);
                return;
            }
        }
    }

    private void BeginSteering(Engine engine, string kind)
    {
        _steering = true;
        _steerFrame = 0;
        Log.Info("####> automation play begins : " + kind + " " + _steerLeft + " frames at frame " + engine.FrameCount);
    }

    private static string? Act(Engine engine, Letterbox box, AutomationStep step, InputMapper? input)
    {
        if (step.Key is string key)
        {
            if (input is null) return "no window input to press " + key + " on";
            // Down and up before the next update: the shortest press a player can make. Keys joined
            // by "+" are held in order and let go in reverse ("LeftAlt+Enter").
            Microsoft.Xna.Framework.Input.Keys[] keys = AutomationStep.ParseKeys(key)!;
            foreach (Microsoft.Xna.Framework.Input.Keys k in keys) input.KeyEvents.KeyDown(k);
            for (int i = keys.Length - 1; i >= 0; i--) input.KeyEvents.KeyUp(keys[i]);
            return null;
        }
        if ((step.KeyDown ?? step.KeyUp) is string held)
        {
            if (input is null) return "no window input to press " + held + " on";
            Microsoft.Xna.Framework.Input.Keys k = AutomationStep.ParseKeys(held)![0];
            if (step.KeyDown is not null) input.KeyEvents.KeyDown(k); else input.KeyEvents.KeyUp(k);
            return null;
        }
        if (step.Pad is string pad)
        {
            if (input is null) return "no window input to press " + pad + " on";
            input.FakePad = Enum.Parse<PadButtons>(pad, ignoreCase: true);
            return null;
        }
        if (step.Back is true)
        {
            engine.Input.QueueBackKey();
            return null;
        }
        if (step.Tap is float[] point)
        {
            engine.Input.QueueTap(new Vector2(point[0], point[1]) * (box.Width / 720f));
            return null;
        }
        if (step.TapObject is string name)
        {
            Vector2? at = ObjectScreenPoint(engine, name);
            if (at is null) return "no active object named " + name + " to tap";
            engine.Input.QueueTap(at.Value);
            return null;
        }
        if (step.Press is string button)
        {
            foreach (UIButton b in engine.FindObjectsOfType<UIButton>())
            {
                if (b.Name != button || !b.IsActiveAndEnabled || !b.Interactable) continue;
                b.Press();
                return null;
            }
            return "no active, interactable button named " + button;
        }
        return "nothing to do";
    }

    /// <summary>The centre of a user-interface object's rectangle, or a world object's position through the main camera.</summary>
    public static Vector2? ObjectScreenPoint(Engine engine, string name)
    {
        SceneObject? obj = engine.FindObject(name);
        if (obj is null || !obj.ActiveInHierarchy) return null;
        UIRect? rect = obj.GetComponent<UIRect>();
        if (rect is not null)
        {
            UIRectangle r = rect.ScreenRectangle();
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        Camera? camera = engine.Drawing.MainCamera;
        if (camera is null) return null;
        Vector3 s = camera.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Called by the host after each drawn frame without a screenshot (after its warm-up) with what
    /// the main thread allocated for it (update and draw; counted when the frame belongs to steady
    /// play), the main thread's time for it, the views of pixels its quads covered (text glyphs
    /// included), the glyphs' part of them, the quads it drew, and the time and methods the main
    /// thread spent compiling code in it.
    /// </summary>
    public void FrameMeasured(long bytes, double mainThreadMs = 0, double screensDrawn = 0, double glyphScreens = 0, int quads = 0,
        double jitMs = 0, int jitMethods = 0, DrawCounts draws = default)
    {
        if (_waitsMet.Count > 0 && _timedFrames < _frameMs.Length)
        {
            _frameMs[_timedFrames++] = (float)mainThreadMs;
            _timedJitMs += jitMs;
            _timedJitMethods += jitMethods;
            NoteSlowFrame(mainThreadMs, jitMs, jitMethods);
        }
        _screens += screensDrawn;
        _glyphScreens += glyphScreens;
        if (_steering)
        {
            _playScreens += screensDrawn;
            _playGlyphScreens += glyphScreens;
            _playScreenFrames++;
            _playSprites += quads;
            if (quads > _playSpritesMax) _playSpritesMax = quads;
            _playDraws.Add(draws);
        }
        if (!_frameIsSteady) return;
        _steadyFrames++;
        _steadyBytes += bytes;
    }

    private void NoteSlowFrame(double ms, double jitMs, int jitMethods)
    {
        var entry = ((float)ms, _frameNumber, (float)jitMs, jitMethods);
        if (_slowCount < SlowFramesKept) _slowest[_slowCount++] = entry;
        else if (ms > _slowest[0].Ms) _slowest[0] = entry;
        else return;
        // Insertion into a handful of entries: the smallest stays first.
        for (int i = _slowCount - 1; i > 0; i--)
            if (_slowest[i].Ms < _slowest[i - 1].Ms) (_slowest[i], _slowest[i - 1]) = (_slowest[i - 1], _slowest[i]);
        for (int i = 0; i + 1 < _slowCount; i++)
            if (_slowest[i].Ms > _slowest[i + 1].Ms) (_slowest[i], _slowest[i + 1]) = (_slowest[i + 1], _slowest[i]);
    }

    private double? PerPlayFrame(double total, int digits) => _playScreenFrames == 0 ? null : Math.Round(total / _playScreenFrames, digits);

    /// <summary>Sums of a run's draw counts over frames.</summary>
    private struct DrawTotals
    {
        public double DrawCalls, TexturesBound, Batches, BlendChanges, ClipChanges, OpaqueScreens;

        public void Add(in DrawCounts c)
        {
            DrawCalls += c.DrawCalls;
            TexturesBound += c.TexturesBound;
            Batches += c.Batches;
            BlendChanges += c.BlendChanges;
            ClipChanges += c.ClipChanges;
            OpaqueScreens += c.OpaqueScreens;
        }
    }

    /// <summary>Bytes allocated per frame of steady play (steer frames after the first <see cref="SteadyAfterFrames"/>), or null without such frames.</summary>
    public double? BytesPerSteadyFrame => _steadyFrames == 0 ? null : (double)_steadyBytes / _steadyFrames;

    /// <summary>Called by the host after it wrote (or failed to write) the pending screenshot.</summary>
    public void ScreenshotTaken(string? error)
    {
        if (PendingScreenshot is null) return;
        if (error is null) _shots.Add(Path.GetFileName(PendingScreenshot));
        else Fail("screenshot " + Path.GetFileName(PendingScreenshot) + ": " + error);
        PendingScreenshot = null;
    }

    private void Fail(string error)
    {
        Error ??= error;
        Log.Error("####> automation failed : " + error);
        Finish();
    }

    private void Finish() => Finished = true;

    private readonly record struct WaitMet(int Step, string Name, long Frame);

    /// <summary>The nearest-rank percentile of sorted times, or null without any.</summary>
    public static double? Percentile(float[] sorted, double p) =>
        sorted.Length == 0 ? null : Math.Round(sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)], 3);

    /// <summary>Writes the summary of the run: whether it passed, frames, exceptions, screenshots, missing glyphs, start-up time, steady allocation, the frames waits were met at and the sprites drawn per frame of play.</summary>
    public void WriteSummary(Engine engine, IReadOnlyList<int> missingGlyphs, double? firstFrameMilliseconds, double? bytesPerFrame, PictureFigures pictures = default, GlyphFigures glyphs = default,
        CallCountingFigures callCounting = default)
    {
        float[] times = _frameMs[.._timedFrames];
        Array.Sort(times);
        if (!Finished) Error ??= "the window closed before the script ended";
        var summary = new Dictionary<string, object?>
        {
            ["ok"] = Error is null,
            ["error"] = Error,
            ["frames"] = engine.FrameCount,
            ["exceptions"] = engine.ExceptionCount,
            ["scene"] = engine.ActiveSceneName,
            ["screenshots"] = _shots,
            ["missingGlyphs"] = missingGlyphs.Select(c => "U+" + c.ToString("X4")).ToList(),
            ["firstFrameMs"] = firstFrameMilliseconds,
            ["bytesPerFrame"] = bytesPerFrame,
            ["bytesPerFrameSteady"] = BytesPerSteadyFrame is double steady ? Math.Round(steady, 1) : null,
            ["steadyFrames"] = _steadyFrames,
            ["waitsMet"] = _waitsMet.Select(w => new Dictionary<string, object> { ["step"] = w.Step, ["name"] = w.Name, ["frame"] = w.Frame }).ToList(),
            ["playFrames"] = _playScreenFrames,
            ["spritesPerPlayFrame"] = _playScreenFrames == 0 ? null : Math.Round((double)_playSprites / _playScreenFrames, 1),
            ["spritesPerPlayFrameMax"] = _playScreenFrames == 0 ? null : _playSpritesMax,
            ["screensPerPlayFrame"] = _playScreenFrames == 0 ? null : Math.Round(_playScreens / _playScreenFrames, 3),
            ["glyphScreensPerPlayFrame"] = _playScreenFrames == 0 ? null : Math.Round(_playGlyphScreens / _playScreenFrames, 3),
            ["opaqueScreensPerPlayFrame"] = PerPlayFrame(_playDraws.OpaqueScreens, 3),
            ["drawCallsPerPlayFrame"] = PerPlayFrame(_playDraws.DrawCalls, 1),
            ["texturesBoundPerPlayFrame"] = PerPlayFrame(_playDraws.TexturesBound, 1),
            ["batchesPerPlayFrame"] = PerPlayFrame(_playDraws.Batches, 1),
            ["blendChangesPerPlayFrame"] = PerPlayFrame(_playDraws.BlendChanges, 1),
            ["clipChangesPerPlayFrame"] = PerPlayFrame(_playDraws.ClipChanges, 1),
            ["screensPerFrame"] = times.Length == 0 ? null : Math.Round(_screens / times.Length, 3),
            ["glyphScreensPerFrame"] = times.Length == 0 ? null : Math.Round(_glyphScreens / times.Length, 4),
            ["timedFrames"] = times.Length,
            ["mainThreadMsP50"] = Percentile(times, 0.50),
            ["mainThreadMsP99"] = Percentile(times, 0.99),
            ["mainThreadMsMax"] = times.Length == 0 ? null : Math.Round(times[^1], 3),
            ["framesOver16_7Ms"] = times.Count(t => t > 1000f / 60f),
            ["slowestFrames"] = _slowest[.._slowCount].OrderByDescending(f => f.Ms).Select(f => new Dictionary<string, object>
            {
                ["frame"] = f.Frame, ["afterFirstWait"] = f.Frame - _waitsMet[0].Frame,
                ["ms"] = Math.Round(f.Ms, 2), ["jitMs"] = Math.Round(f.JitMs, 2), ["jitMethods"] = f.JitMethods,
            }).ToList(),
            ["mainThreadJitMs"] = Math.Round(_timedJitMs, 1),
            ["mainThreadJitMethods"] = _timedJitMethods,
            ["rastersAfterFirstFrame"] = pictures.RastersAfterFirstFrame,
            ["picturesMadeOnMainThread"] = pictures.MadeOnMainThread,
            ["rasterMsAfterFirstFrame"] = Math.Round(pictures.RasterMillisecondsAfterFirstFrame, 1),
            ["glyphsMadeWhileDrawingAfterFirstFrame"] = glyphs.MadeWhileDrawingAfterFirstFrame,
            ["glyphsMadeAhead"] = glyphs.MadeAhead,
            ["glyphsLeftToMakeAhead"] = glyphs.Waiting,
            ["callCountingPassesAfterFirstFrame"] = callCounting.PassesAfterFirstFrame,
            ["callCountingLargestPass"] = callCounting.LargestPass,
            ["textures"] = pictures.Textures,
            ["textureBytes"] = pictures.TextureBytes,
            ["overClearCompositesMade"] = pictures.CompositesMade,
            ["overClearCompositeBytes"] = pictures.CompositeBytes,
            ["managedHeapBytes"] = GC.GetGCMemoryInfo().HeapSizeBytes,
            ["managedCommittedBytes"] = GC.GetGCMemoryInfo().TotalCommittedBytes,
            ["managedLiveBytes"] = GC.GetTotalMemory(forceFullCollection: true),
            ["peakWorkingSetBytes"] = Process.GetCurrentProcess().PeakWorkingSet64,
        };
        Directory.CreateDirectory(OutputFolder);
        File.WriteAllText(Path.Combine(OutputFolder, SummaryFile), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>
/// What the host's pictures cost and hold: pictures the main thread rasterised (or waited for)
/// after the first frame and the time that took, the textures kept with their bytes, and the
/// composites over the clear colour made since start and the bytes of those held.
/// </summary>
/// <summary>
/// Pictures after the first frame: every one the main thread waited for (made there, or still being
/// made by a worker when a screen wanted it), their time, and those made on the main thread because
/// no prewarm list named them.
/// </summary>
public readonly record struct PictureFigures(int RastersAfterFirstFrame, double RasterMillisecondsAfterFirstFrame, int MadeOnMainThread, int Textures, long TextureBytes,
    int CompositesMade = 0, long CompositeBytes = 0);

/// <summary>
/// What one drawn frame asked of the driver: its draw calls and texture binds (the graphics
/// device's own counts since the last present), the renderer's sprite batches and the changes of
/// blending and clip between them, and the views of pixels drawn with blending off.
/// </summary>
public readonly record struct DrawCounts(int DrawCalls, int TexturesBound, int Batches, int BlendChanges, int ClipChanges, double OpaqueScreens);

/// <summary>
/// The runtime's passes that installed call counters, after the first frame, for the methods first
/// called during a start-up delay of its tiered compilation, and the most methods one pass took:
/// the main thread waits for such a pass when it calls into the runtime meanwhile.
/// </summary>
public readonly record struct CallCountingFigures(int PassesAfterFirstFrame, long LargestPass);

/// <summary>
/// Text glyphs after the first frame: those a text made in the atlas while it was drawn, those made
/// ahead from the glyph lists in idle slices of frames, and those still waiting to be made ahead.
/// </summary>
public readonly record struct GlyphFigures(int MadeWhileDrawingAfterFirstFrame, int MadeAhead, int Waiting);
