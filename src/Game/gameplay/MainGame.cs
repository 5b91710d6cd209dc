using System.Globalization;
using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;

namespace Dadur;

/// <summary>
/// The controller of the play scene: its play step (start-up, lobby, tap to start, play), the
/// character's creation, the rising bubbles, the obstacle spawner, the score labels and the
/// run's music. One controller lives for one lobby visit or one run.
/// </summary>
public sealed partial class MainGame : Behaviour
{
    public const float BubbleBurstSeconds = 2.5f;
    public const int BubblesPerBurst = 3;

    /// <summary>Where the character swims, and its size on screen.</summary>
    public static readonly Vector3 PlayerStart = new(0, -2, 0);
    public const float PlayerScale = 0.55f;

    private PlayMode _gameMode;

    /// <summary>The mode of this scene's run, kept equal to the user data manager's mode.</summary>
    public PlayMode GameMode
    {
        get => _gameMode;
        set => _gameMode = value;
    }

    /// <summary>Seconds of game time since the last bubble burst.</summary>
    public float _bubbleTimer;

    /// <summary>Seconds of play since the last obstacle spawn.</summary>
    public float _obstacleTimer;

    /// <summary>Seconds between two obstacle spawns, set when play starts.</summary>
    public float _obstacleRespawnTime;

    public UIText? BestScore;
    public UIText? CurScore;
    public UIButton? TapBtn;

    /// <summary>The object that carries the character; inactive until a character is created.</summary>
    public SceneObject? PlayerObject;

    /// <summary>The character templates, one per character index.</summary>
    public List<Template> _Characters = [];

    public readonly ObservableValue<PlayStep> _curStep = new(PlayStep.Step_Main);

    /// <summary>This load is a retry: the lobby and the start-up are skipped.</summary>
    private bool _isRetry;

    public bool IsRetry => _isRetry;

    protected override void Awake()
    {
        StaticObjects.MainGame = this;
        StaticObjects.MainCamera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (UserDataManager.Retry)
        {
            // A retry is for this load only; the result screen's back and the menu's home return to the lobby.
            UserDataManager.Retry = false;
            _isRetry = true;
            GameMode = UserDataManager.Mode;
            _curStep.Value = PlayStep.Step_Start;
        }
        else
        {
            UserDataManager.Mode = PlayMode.Mode_Noraml;
            GameMode = PlayMode.Mode_Noraml;
        }
    }

    protected override void Start()
    {
        CurScore?.SceneObject.SetActive(false);
        this.EveryUpdate()
            .Select(this, static (_, g) => g._curStep.Value)
            .Distinct()
            .Subscribe(this, static (step, g) => g.OnStep(step))
            .AddTo(this);
        CreateBubbles();
        CreateObstacles();
    }

    private void OnStep(PlayStep step)
    {
        switch (step)
        {
            case PlayStep.Step_Main:
                StartCoroutine(InitializeGame());
                break;
            case PlayStep.Step_Ready:
                OpenLobby();
                break;
            case PlayStep.Step_Start:
                OpenTapPrompt();
                break;
            case PlayStep.Step_Play:
                StaticObjects.isStop = false;
                UIDialogManager.instance.CreateDialog<PauseDialog>();
                GameSound.Music(UserDataManager.Mode == PlayMode.Mode_Hard ? "hardmode" : "bgm_lobby4");
                break;
        }
    }

    private void OpenLobby()
    {
        GameReadyDialog? lobby = UIDialogManager.instance.CreateDialog<GameReadyDialog>();
        lobby?.DialogState
            .Where(static s => s == DialogState.OnClosed)
            .Take(1)
            .Subscribe(this, static (_, g) =>
            {
                g.PlayerObject?.SetActive(true);
                g.CreatePlayer();
                g._curStep.Value = PlayStep.Step_Start;
            })
            .AddTo(this);
    }

    private void OpenTapPrompt()
    {
        bool watching = ReplayWatch.Begin(this);
        if (_isRetry)
        {
            PlayerObject?.SetActive(true);
            CreatePlayer();
        }
        TapDialog? tap = UIDialogManager.instance.CreateDialog<TapDialog>();
        tap?.DialogState
            .Where(static s => s == DialogState.OnClosed)
            .Take(1)
            .Subscribe(this, static (_, g) => g.BeginPlay())
            .AddTo(this);
        if (watching)
        {
            // A watched replay starts by itself, without the tutorial.
            tap?.OnClick();
            return;
        }
        if ((int)UserDataManager.instance[UserDataType.IsTutoSkip] == 0) UIDialogManager.instance.CreateDialog<TutoDialog>();
    }

    private void BeginPlay()
    {
        RunReplays.BeginRun(this);
        // Play stands still until the step reaction below lets it go in the next frame. Without
        // this the swimmer would already move in this frame or not, as the order in which its
        // motion and the tap prompt subscribed to the frame happened to be, and a run could not
        // be played again exactly.
        StaticObjects.isStop = true;
        PlayerObject?.GetComponent<PlayerCharacter>()?.GetPlayerSpriteRenderer();
        SetUI();
        SetScore();
        GameSettingByMode();
        _curStep.Value = PlayStep.Step_Play;
    }

    /// <summary>Creates the selected character's model under <see cref="PlayerObject"/> and places the character.</summary>
    public void CreatePlayer()
    {
        if (PlayerObject is null) return;
        int index = RunReplays.SelectedCharacter;
        if (string.IsNullOrEmpty(Player.GetCharacterPath(index))) Log.Info("####> PlayerPrefab Path Error");
        if ((uint)index < (uint)_Characters.Count)
            Engine.Instantiate(_Characters[index], PlayerObject.Transform, worldPositionStays: true);
        else
            Log.Error("####> character template none : " + index);
        Transform t = PlayerObject.Transform;
        t.Position = PlayerStart;
        t.LocalScale = new Vector3(PlayerScale, PlayerScale, PlayerScale);
        t.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>Three bubbles (stars in hard mode) rise from below the screen every 2.5 seconds of game time.</summary>
    public void CreateBubbles()
    {
        this.EveryUpdate()
            .Subscribe(this, static (_, g) =>
            {
                g._bubbleTimer += Time.DeltaTime;
                if (g._bubbleTimer <= BubbleBurstSeconds) return;
                for (int i = 0; i < BubblesPerBurst; i++) g.CreateBubble();
                g._bubbleTimer = 0;
            })
            .AddTo(this);
    }

    private void CreateBubble()
    {
        int a = GameRandom.Range(0, 100);
        int b = GameRandom.Range(20, 50);
        float c = a / 100f;
        Camera? camera = StaticObjects.MainCamera;
        if (camera is null || camera.IsDestroyed) return;
        Vector3 p = camera.ViewportToWorldPoint(new Vector3(c, -0.1f, 0));
        SceneObject? obj = TkResourceManager.instance.InstanceTemplate(UserDataManager.Mode == PlayMode.Mode_Hard ? "Star" : "bubble", null);
        if (obj is null) return;
        obj.GetComponent<bubble>()?.SetBubbleSpeed(b);
        obj.Transform.Position = new Vector3(p.X, p.Y, 0);
        obj.Transform.LocalScale = new Vector3(c, c, 0);
    }

    /// <summary>Spawns an obstacle every <see cref="_obstacleRespawnTime"/> seconds of unstopped play.</summary>
    public void CreateObstacles()
    {
        this.EveryUpdate()
            .Where(this, static (_, g) => g._curStep.Value == PlayStep.Step_Play && !StaticObjects.isStop)
            .Subscribe(this, static (_, g) => g.SpawnTick())
            .AddTo(this);
    }

    private void SpawnTick()
    {
        _obstacleTimer += Time.DeltaTime;
        if (!(_obstacleTimer > _obstacleRespawnTime)) return;
        TkResourceManager.instance.InstanceTemplate(ChooseObstacle(), null);
        _obstacleTimer = 0;
    }

    /// <summary>The template of the next obstacle: in hard mode the long bar by its chance, else the swinging pillars.</summary>
    internal string ChooseObstacle()
    {
        if (UserDataManager.Mode != PlayMode.Mode_Hard) return "Obstacle";
        int r = GameRandom.Range(0, 101);
        return Tuning.Get("prop_long_hard") - r >= 0 ? "Obstacle_Hard" : "Obstacle";
    }

    public void GameSettingByMode()
    {
        if (UserDataManager.Mode == PlayMode.Mode_Hard) SetHardMode();
        else SetNormalMode();
    }

    public void SetNormalMode() => _obstacleRespawnTime = Tuning.Get("obstacle_timer_normal");

    public void SetHardMode() => _obstacleRespawnTime = Tuning.Get("obstacle_timer_hard");

    /// <summary>The score label follows the character's score.</summary>
    public void SetScore()
    {
        PlayerCharacter? character = PlayerObject?.GetComponent<PlayerCharacter>() ?? StaticObjects.playerCharacter;
        if (character is null || character.IsDestroyed) return;
        character._score
            .Subscribe(this, static (score, g) =>
            {
                if (g.CurScore is not null) g.CurScore.Text = ScoreText(score);
            })
            .AddTo(this);
    }

    /// <summary>Shows the labels and the tap button, and the mode's best score, once the run is about to start.</summary>
    public void SetUI()
    {
        _curStep
            .Where(static s => s == PlayStep.Step_Start)
            .Subscribe(this, static (_, g) =>
            {
                g.CurScore?.SceneObject.SetActive(true);
                g.TapBtn?.SceneObject.SetActive(true);
                g.BestScore?.SceneObject.SetActive(true);
                UserDataType slot = UserDataManager.Mode == PlayMode.Mode_Hard ? UserDataType.BestScoreInHardMode : UserDataType.BestScoreInNormalMode;
                if (g.BestScore is not null) g.BestScore.Text = ScoreText((int)UserDataManager.instance[slot]);
            })
            .AddTo(this);
    }

    /// <summary>Reloads every UI text of the scene in the chosen language, and the lobby's logo.</summary>
    public void RefreshLanguage()
    {
        foreach (StringSetter setter in SceneObject.GetComponentsInChildren<StringSetter>())
            if (setter.IsActiveAndEnabled) setter.ReLoad();
        UIDialogManager.instance.Find<GameReadyDialog>()?.ChangeLogoByLanguage();
    }

    private static readonly string[] SmallScores = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>A score as a decimal integer, without allocating for the usual ones.</summary>
    internal static string ScoreText(int score) =>
        (uint)score < (uint)SmallScores.Length ? SmallScores[score] : score.ToString(CultureInfo.InvariantCulture);
}
