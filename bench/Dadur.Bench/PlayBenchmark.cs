using System.Diagnostics;
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Bench;

public readonly record struct PlayResult(
    string Mode, int SteerUntil, int Frames, int Score, double FramesPerSecond, double MeanFrameMicroseconds,
    double BytesPerFrame, double BytesPerQuietFrame, int QuietFrames, double BytesPerSpawnFrame, long MaxSpawnFrameBytes, long MaxWarmSpawnFrameBytes, int SpawnFrames,
    double BytesPerSteadyFrame, int SteadyFrames, double BytesPerSilentFrame, int SilentFrames);

/// <summary>
/// A full run of the real play scene on the headless host: the game's resources and tables, the
/// autoplayer tapping, from the tap prompt to the first crash or the score cap. The autoplayer
/// steers until a score drawn from the seed (between half the cap and the cap) and then stops
/// tapping, so the character drifts into an obstacle: each seed plays a run of its own length on
/// a field of its own. The frame of the crash (time freezes for the revive offer) is not counted. Only the engine's
/// frames are timed and counted (the autoplayer's look-ahead is left out). Allocation is read on
/// the main thread for every frame after the warm-up, and split into frames in which new objects
/// came (obstacles, bubbles, effects, the ring of every tap) and frames in which none did ("quiet"). An object made late
/// in a frame (by a frame stream) has its before-first-frame hooks and its first physics body in
/// the next frame, so part of its cost lands in a quiet frame; "steady" frames are the quiet ones
/// that do not follow a spawn, the frames of pure steady play; "silent" steady frames are those
/// of them that started no sound. Beside the mean of the spawn frames it keeps the largest one, over all counted
/// frames and from <see cref="WarmFrames"/> on, once the first obstacles have left the screen and
/// given their bodies and lists back to the engine (before that the engine's kept ones still grow).
/// </summary>
public static class PlayBenchmark
{
    private const int WarmUpFrames = 300;

    /// <summary>Frames after which the engine's kept bodies, lists and work items no longer grow.</summary>
    public const int WarmFrames = 1200;

    public static PlayResult Run(MainGame.PlayMode mode, int seed, int scoreCap, int maxFrames = 60 * 60 * 10)
    {
        string data = Directory.CreateTempSubdirectory("dadur-bench-data-").FullName;
        GameSettings previous = GameSettings.Current;
        // No ads and a server address where nothing listens: the run touches no network.
        GameSettings.Current = new GameSettings { AdMode = AdMode.None, AdAppKeyDesktop = "0a1b2c3d", PlayerServerBaseUrl = "http://127.0.0.1:9" };
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ResourceFolder = GameSetup.ResourceFolder,
                DataFolder = data,
                Register = GameSetup.Register,
            });
            Engine engine = host.Engine;
            GameRandom.Seed(seed);
            if (!HeadlessPlay.StartRetry(host, mode)) throw new InvalidOperationException("no tap prompt");
            host.Step(2);
            // The headless host's record of started clips is bookkeeping of tests and benchmarks: room up front.
            host.Audio.Started.Capacity = 1 << 14;

            var bot = new AutoPlayer();
            int steerUntil = scoreCap / 2 + new Random(seed).Next(scoreCap / 2 + 1);
            var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
            PlayerCharacter c = StaticObjects.playerCharacter ?? throw new InvalidOperationException("no character");
            long ticks = 0, bytes = 0, quietBytes = 0, spawnBytes = 0, maxSpawnBytes = 0, maxWarmSpawnBytes = 0, steadyBytes = 0, silentBytes = 0;
            int frames = 0, quiet = 0, spawn = 0, steady = 0, silent = 0;
            bool spawnedBefore = false;
            var clock = new Stopwatch();
            for (int f = 0; f < maxFrames && !c.isDead && engine.TimeScale > 0 && c._score.Value < scoreCap; f++)
            {
                bool tapped = c._score.Value < steerUntil && bot.Decide(engine);
                if (tapped) host.Tap(centre);
                long made = engine.ObjectsMade;
                int sounds = host.Audio.Started.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.Step();
                clock.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The crash's frame opens the revive offer: the end of the run, not play.
                if (c.isDead || engine.TimeScale == 0) break;
                // A tap makes its ring; objects are counted as made, so one that comes while another ends is seen.
                bool spawned = tapped || engine.ObjectsMade > made, followsSpawn = spawnedBefore;
                spawnedBefore = spawned;
                if (f < WarmUpFrames) continue;
                frames++;
                ticks += clock.ElapsedTicks;
                bytes += allocated;
                if (spawned)
                {
                    spawn++;
                    spawnBytes += allocated;
                    maxSpawnBytes = Math.Max(maxSpawnBytes, allocated);
                    if (f >= WarmFrames) maxWarmSpawnBytes = Math.Max(maxWarmSpawnBytes, allocated);
                }
                else
                {
                    quiet++;
                    quietBytes += allocated;
                    if (!followsSpawn)
                    {
                        steady++;
                        steadyBytes += allocated;
                        if (host.Audio.Started.Count == sounds) { silent++; silentBytes += allocated; }
                    }
                }
            }
            if (engine.ExceptionCount != 0) throw new InvalidOperationException(engine.ExceptionCount + " exceptions in the run");
            double seconds = (double)ticks / Stopwatch.Frequency;
            return new PlayResult(mode == MainGame.PlayMode.Mode_Hard ? "hard" : "normal", steerUntil, frames, c._score.Value,
                frames / seconds, seconds * 1e6 / frames,
                (double)bytes / frames, PerFrame(quietBytes, quiet), quiet, PerFrame(spawnBytes, spawn), maxSpawnBytes, maxWarmSpawnBytes, spawn, PerFrame(steadyBytes, steady), steady, PerFrame(silentBytes, silent), silent);
        }
        finally
        {
            GameSettings.Current = previous;
            UserDataManager.Retry = false;
            UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double PerFrame(long bytes, int frames) => frames == 0 ? 0 : (double)bytes / frames;
}
