using System.Collections.Concurrent;
using System.Numerics;
using Dadur.Platform;

namespace Dadur.PlayerServer.Tests;

/// <summary>A run as the game recorded it: the replay's bytes and the score it reached.</summary>
public sealed record RecordedRun(byte[] Bytes, int Score)
{
    public Replay Replay => ReplayCodec.Read(Bytes);

    /// <summary>The replay as the game sends it: unpadded base64url text.</summary>
    public string Text => System.Buffers.Text.Base64Url.EncodeToString(Bytes);

    /// <summary>The same replay with some of its parts changed, written out again with a valid check.</summary>
    public byte[] Edited(Func<List<ReplayEvent>, List<ReplayEvent>>? events = null, byte[]? hash = null, int? score = null,
        int? endFrame = null)
    {
        return ReplayCodec.Write(Replay with
        {
            BuildHash = hash ?? Replay.BuildHash,
            Events = events is null ? Replay.Events : events([.. Replay.Events]),
            EndFrame = endFrame ?? Replay.EndFrame,
            Score = score ?? Replay.Score,
        });
    }
}

/// <summary>
/// Real runs for the leaderboard: the game's play scene on a headless host, the autoplayer tapping until
/// the score reaches a cap, then the swimmer left to crash and the revive declined, recorded to the end.
/// Each run is played once per process. Recording runs an engine, which a verification in the same process
/// cannot run beside, so runs are recorded before they are submitted.
/// </summary>
public static class RecordedRuns
{
    private static readonly ConcurrentDictionary<(MainGame.PlayMode, int, int, bool), RecordedRun> Played = new();
    private static readonly Lock Gate = new();

    public static RecordedRun Normal(int scoreCap, int seed = 1) => Get(MainGame.PlayMode.Mode_Noraml, scoreCap, seed);

    public static RecordedRun Hard(int scoreCap, int seed = 1) => Get(MainGame.PlayMode.Mode_Hard, scoreCap, seed);

    /// <summary>
    /// A run as above; with <paramref name="revive"/> the first crash's offer is accepted and the rewarded
    /// video rewards at once (a developer build's ad service), so the run goes on to a second crash.
    /// </summary>
    public static RecordedRun Get(MainGame.PlayMode mode, int scoreCap, int seed, bool revive = false)
    {
        lock (Gate)
            return Played.GetOrAdd((mode, scoreCap, seed, revive), key => Record(key.Item1, key.Item2, key.Item3, key.Item4));
    }

    private static RecordedRun Record(MainGame.PlayMode mode, int scoreCap, int seed, bool revive)
    {
        var data = Directory.CreateTempSubdirectory("dadur-record-").FullName;
        var settings = GameSettings.Current;
        GameSettings.Current = new GameSettings { AdMode = revive ? AdMode.Immediate : AdMode.None, PlayerServerBaseUrl = "http://127.0.0.1:9" };
        var sinks = Log.Sinks;
        RecordedRun? recorded = null;
        Action<byte[], Replay> onRun = (bytes, replay) => recorded = new RecordedRun(bytes, replay.Score);
        RunReplays.RunRecorded += onRun;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ResourceFolder = GameSetup.ResourceFolder,
                DataFolder = data,
                Register = GameSetup.Register,
            });
            var engine = host.Engine;
            GameRandom.Seed(seed);
            if (!HeadlessPlay.StartRetry(host, mode))
                throw new InvalidOperationException("the play scene opened no tap prompt");
            host.Step(2);
            var bot = new AutoPlayer();
            var centre = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
            var character = StaticObjects.playerCharacter ?? throw new InvalidOperationException("no character");
            for (var frame = 0; frame < 60 * 60 * 10 && recorded is null; frame++)
            {
                if (revive && host.FindButton("ReviveBtn") is not null)
                {
                    host.Press("ReviveBtn");
                    revive = false;
                }
                else if (host.FindButton("CancelBtn") is not null)
                    host.Press("CancelBtn");
                else if (character._score.Value < scoreCap && bot.Decide(engine))
                    host.Tap(centre);
                host.Step();
            }
            if (engine.ExceptionCount > 0)
                throw new InvalidOperationException("the recorded run raised an error in a hook");
            return recorded ?? throw new InvalidOperationException("the run did not end");
        }
        finally
        {
            RunReplays.RunRecorded -= onRun;
            GameSettings.Current = settings;
            Log.SetSinks(sinks);
            UserDataManager.Retry = false;
            UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
