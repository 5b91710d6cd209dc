using System.Numerics;
using Dadur.Platform;
using Dadur.Tests.Ads;
using Dadur.Tests.Gameplay;

namespace Dadur.Tests.ResultFlow;

/// <summary>
/// A run in the play scene on the headless host with the desktop's house ad as the ad service,
/// started as the start-up sequence would start it. The test crashes the character into a
/// pillar, lets it fall, and watches or closes the ads on screen as a player would.
/// </summary>
public sealed class RunHost : IDisposable
{
    private readonly AdSettingsScope _settings;

    public RunHost(double playGameCount = 1, AdMode adMode = AdMode.House)
    {
        Play = new PlayHost();
        // After the play host's own settings: this run has the house ad (or no ads at all), not the immediate reward.
        _settings = new AdSettingsScope(adMode);
        UserDataManager.instance.Get(UserDataType.PlayGameCount).Value = playGameCount;
        AdManager.instance.InitAdManager();
        if (AdManager.instance.Service is HouseAdService house) house.InterstitialOpened += () => InterstitialsShown++;
        Play.StartPlay();
        Play.Game._obstacleRespawnTime = float.MaxValue;
    }

    public PlayHost Play { get; }
    public HeadlessHost Host => Play.Host;
    public Engine Engine => Play.Engine;
    public PlayerCharacter Character => Play.Character;
    public HouseAdService Ads => Assert.IsType<HouseAdService>(AdManager.instance.Service);
    public int InterstitialsShown { get; private set; }
    public double PlayGameCount => UserDataManager.instance[UserDataType.PlayGameCount];
    public SceneObject? Card => Engine.FindObject(HouseAdService.RootName);
    public int ResultScreens => Engine.FindObjectsOfType<GameResultDialog>().Count;

    public void Step(int frames = 1) => Play.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 30) => Play.StepUntil(condition, maxFrames);

    /// <summary>Puts a pillar's tip on the character: the crash happens in the next frame, which runs.</summary>
    public void Crash()
    {
        PlayerCharacter c = Character;
        bool wasStopped = StaticObjects.isStop;
        StaticObjects.isStop = true;
        Vector3 at = c.Transform.Position;
        SceneObject obstacle = Play.Obstacle("Obstacle", new Vector3(0, 10, 0), interval: 4f);
        float tip = -4f + PlayfieldLayout.PillarCentreInHalf + PlayfieldLayout.PillarBarLength / 2f;
        obstacle.Transform.Position = new Vector3(at.X - tip, at.Y, 0);
        StaticObjects.isStop = wasStopped;
        Step();
    }

    /// <summary>A crash into the revive offer, accepted: the ad manager is asked for the rewarded video.</summary>
    public void CrashAndAcceptRevive()
    {
        Crash();
        Assert.NotNull(Play.Dialog<ReviveDialog>());
        Assert.True(Host.Press("ReviveBtn"));
        Step();
    }

    /// <summary>A crash after the run's offer was used: the death fall at once.</summary>
    public void CrashToDeath()
    {
        Character._isAdPlay = true;
        Crash();
        Assert.True(Character.isDead);
    }

    /// <summary>Steps until the fallen character has handed over (it is below the screen); false when it never did.</summary>
    public bool StepUntilFallen() => StepUntil(() => Character.Transform.LocalPosition.Y < PlayerCharacter.FallenBelow, 600);

    /// <summary>The result screen's retry: the play scene loads again as a retry and the next run starts.</summary>
    public void Retry()
    {
        Assert.True(Host.Press("RetryBtn"));
        Step(2);
        Play.StartPlay();
        Play.Game._obstacleRespawnTime = float.MaxValue;
    }

    public void Dispose()
    {
        _settings.Dispose();
        Play.Dispose();
    }
}

/// <summary>Takes one row out of the settings table for a test and puts the table back as it was afterwards.</summary>
public sealed class SettingRowRemoved : IDisposable
{
    private readonly List<Tk.Setting> _rows;

    public SettingRowRemoved(string key)
    {
        _rows = Tk.SettingData._settings.EnumerateList();
        Tk.SettingData._settings.Clear();
        foreach (Tk.Setting row in _rows)
            if (row.uid != key) Tk.SettingData._settings.Add(row.uid, row);
    }

    public void Dispose()
    {
        Tk.SettingData._settings.Clear();
        foreach (Tk.Setting row in _rows) Tk.SettingData._settings.Add(row.uid, row);
    }
}
