using System.Numerics;
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Gameplay;

/// <summary>
/// The play scene on a headless host, driven as a player would: loaded as a lobby visit or a
/// retry in a mode, the tap prompt closed, taps on the play field, frames stepped. The random
/// numbers of the play field are seeded so every run repeats.
/// </summary>
public sealed class PlayHost : IDisposable
{
    private readonly GameTestHost _game;
    private readonly GameSettings _settings;

    public PlayHost(MainGame.PlayMode mode = MainGame.PlayMode.Mode_Noraml, bool retry = true, int seed = 7, int character = 0)
    {
        _settings = GameSettings.Current;
        // Rewarded videos reward at once, as in a developer build.
        GameSettings.Current = new GameSettings { AdMode = AdMode.Immediate, PlayerServerBaseUrl = Support.NetworkDriving.StoppedServerUrl() };
        _game = new GameTestHost();
        GameRandom.Seed(seed);
        UserDataManager manager = UserDataManager.instance;
        manager.Get(UserDataType.IsTutoSkip).Value = 1;
        manager.Get(UserDataType.SelectedCharacter).Value = character;
        manager.Get(UserDataType.IsVibrateion).Value = 1;
        UserDataManager.Mode = mode;
        UserDataManager.Retry = retry;
        StaticObjects.isStop = false;
        Engine.TimeScale = 1;
        Engine.LoadSceneNow(PlaySceneModule.SceneName);
    }

    public HeadlessHost Host => _game.Host;
    public Engine Engine => _game.Engine;
    public MainGame Game => StaticObjects.MainGame!;
    public PlayerCharacter Character => Game.PlayerObject!.GetComponent<PlayerCharacter>()!;
    public List<string> Sounds => Host.Audio.Started;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, letting requests in flight (the start-up's registration with the stopped server) answer before each frame, so a busy machine's slow answer does not use up the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 30) => Host.StepUntil(condition, maxFrames, TimeSpan.FromSeconds(10));

    /// <summary>From a retry load: the tap prompt opens, a tap closes it and play begins.</summary>
    public void StartPlay()
    {
        Assert.True(StepUntil(() => Host.FindButton("TapDialog(Clone)") is not null, 120), "no tap prompt");
        Assert.True(Host.Press("TapDialog(Clone)"));
        Assert.True(StepUntil(() => Game._curStep.Value == MainGame.PlayStep.Step_Play, 240), "play did not start");
        Step();
    }

    /// <summary>Play begins with no obstacle spawning; with <paramref name="stopped"/> the play also stands still.</summary>
    public void StartQuiet(bool stopped)
    {
        StartPlay();
        Game._obstacleRespawnTime = float.MaxValue;
        StaticObjects.isStop = stopped;
    }

    /// <summary>A swinging-pillar obstacle (half-gap 4) whose left pillar's tip reaches the character's centre.</summary>
    public SceneObject PillarAtCharacter()
    {
        Vector3 at = Character.Transform.Position;
        SceneObject obstacle = Obstacle("Obstacle", new Vector3(0, 10, 0), interval: 4f);
        float tip = -4f + PlayfieldLayout.PillarCentreInHalf + PlayfieldLayout.PillarBarLength / 2f;
        obstacle.Transform.Position = new Vector3(at.X - tip, at.Y, 0);
        return obstacle;
    }

    /// <summary>A tap on the middle of the play field, seen by the game in the next frame (which runs).</summary>
    public void Tap()
    {
        Host.Tap(new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f));
        Step();
    }

    /// <summary>An obstacle from its template after its own set-up, then (when given) with its root moved to the point and its half-gap set.</summary>
    public SceneObject Obstacle(string template, Vector3? at, float? interval = null)
    {
        SceneObject obj = TkResourceManager.instance.InstanceTemplate(template, null)!;
        Step();
        if (interval is { } i && obj.GetComponent<Dadur.Obstacle>() is { } o)
        {
            o._curInterval = i;
            o._leftObstacle!.Transform.LocalPosition = new Vector3(-i, 0, 0);
            o._rightObstacle!.Transform.LocalPosition = new Vector3(i, 0, 0);
        }
        if (at is { } p) obj.Transform.Position = p;
        return obj;
    }

    /// <summary>A run of the autoplayer from the tap prompt to <paramref name="cap"/>, the revive declined, up to the result screen.</summary>
    public void PlayToResult(int cap)
    {
        StartPlay();
        Func<PlayHost, bool> bot = AutoRun.Bot();
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        Assert.True(StepUntil(() =>
        {
            if (Host.FindButton("CancelBtn") is not null) Host.Press("CancelBtn");
            else if (StaticObjects.playerCharacter is { isDead: false } c && c._score.Value < cap && bot(this)) Host.Tap(centre);
            return Dialog<GameResultDialog>() is not null;
        }, 60 * 60 * 2), "no result screen\n" + LogText);
    }

    /// <summary>The log so far, for the message of a failed check.</summary>
    public string LogText => string.Join("\n", Host.Logs.Lines.Select(l => l.Level + " " + l.Line));

    public T? Dialog<T>() where T : UIDialog => UIDialogManager.instance.Find<T>();

    public void Dispose()
    {
        UserDataManager.Retry = false;
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        StaticObjects.isStop = false;
        _game.Dispose();
        GameSettings.Current = _settings;
    }
}

/// <summary>Sets tuning values for one test (once a host has loaded the tables) and puts the shipped ones back afterwards.</summary>
public sealed class TuningOverride : IDisposable
{
    private readonly List<(Tk.Setting Row, float Value)> _saved = [];

    public TuningOverride(params (string Key, float Value)[] values)
    {
        foreach ((string key, float value) in values)
        {
            Tk.Setting row = Tk.SettingData.Get(key) ?? throw new InvalidOperationException("no setting " + key);
            _saved.Add((row, row.value));
            row.value = value;
        }
    }

    public void Dispose()
    {
        for (int i = _saved.Count - 1; i >= 0; i--) _saved[i].Row.value = _saved[i].Value;
    }
}
