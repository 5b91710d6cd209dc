using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;

namespace Dadur;

/// <summary>
/// The swimmer the player steers: it moves sideways, ever faster, until a tap reverses it;
/// passing a gap scores, touching a pillar or a mace crashes, the side walls hold it until the
/// next tap. The first crash of a run offers a revive; otherwise it falls off the screen and
/// the run's result follows.
/// </summary>
public sealed partial class PlayerCharacter : Behaviour
{
    public const string TapEffect = "RemoteResources/UiResources/result/click/click";

    /// <summary>Below this local height the fallen character hands over to the result.</summary>
    public const float FallenBelow = -5f;

    /// <summary>The tap button of the play field; a pointer going down on it turns the character.</summary>
    public UIButton? BtnShoot;

    /// <summary>The acceleration gathered since the last tap, in direction units per frame.</summary>
    public float _accSpeed;

    /// <summary>The sideways direction; only x is ever non-zero. Zero at first, so the character drifts right.</summary>
    public Vector3 _playerDir;

    /// <summary>The character rests at a side wall until the next tap.</summary>
    public bool _isWallConflict;

    /// <summary>This run's revive offer has been made.</summary>
    public bool _isAdPlay;

    public Rigidbody2D? _playerRigid;

    public readonly ObservableValue<int> _score = new(0);

    /// <summary>Set when the player accepts the revive offer; the character sets it back.</summary>
    public readonly ObservableValue<bool> IsAdRevive = new(false);

    public SpriteAnimator? _playerAni;

    /// <summary>The death fall has started; contacts are ignored from then on.</summary>
    public bool isDead;

    /// <summary>The bubble around the model; its width decides where the character stops at a wall.</summary>
    public SpriteRenderer? _bubbleSprite;

    /// <summary>The world point of the screen's lower-left corner.</summary>
    public Vector3 _screenCollider;

    /// <summary>A protection window that nothing in the game grants (kept false).</summary>
    public readonly ObservableValue<bool> _invincibility = new(false);

    public float _invincibilityTimer;

    private readonly Subject<Collider2D> _triggerBegins = new();

    protected override void Awake() => StaticObjects.playerCharacter = this;

    protected override void Start()
    {
        if (StaticObjects.MainCamera is { IsDestroyed: false } camera) _screenCollider = camera.ViewportToWorldPoint(Vector3.Zero);
        _playerAni = SceneObject.GetComponentInChildren<SpriteAnimator>();
        _playerRigid = GetComponent<Rigidbody2D>();

        BtnShoot?.OnPointerDownAsObservable.Subscribe(this, static (p, c) => c.OnTap(p)).AddTo(this);

        this.EveryUpdate()
            .Where(static _ => IsPlayStep)
            .Take(1)
            .Subscribe(this, static (_, c) => c.PlayAnimation("_move"))
            .AddTo(this);

        this.EveryUpdate()
            .Where(this, static (_, c) => IsPlayStep && !c._isWallConflict && !StaticObjects.isStop)
            .Subscribe(this, static (_, c) => c.Move())
            .AddTo(this);

        PlayerCollision();
        CheckAdRevive();
        PlayerDead();
        CheckPlayerInvincibility();
    }

    private static bool IsPlayStep => StaticObjects.MainGame is { IsDestroyed: false } game && game._curStep.Value == MainGame.PlayStep.Step_Play;

    /// <summary>Finds the bubble sprite: the "bubble" child of the character model.</summary>
    public void GetPlayerSpriteRenderer()
    {
        if (Transform.ChildCount == 0) return;
        _bubbleSprite = Transform.GetChild(0).Find("bubble")?.SceneObject.GetComponent<SpriteRenderer>();
    }

    // ---- tap ----

    private void OnTap(Vector2 screenPosition)
    {
        RunReplays.Record(ReplayEventKind.Tap);
        _playerDir = _playerDir.X >= 0 ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
        Vector3 angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Y = (angles.Y + 180f) % 360f };
        _accSpeed = 0;
        _isWallConflict = false;

        if (BtnShoot is not null && Engine.Resources.Load<Template>(TapEffect) is { } effect)
        {
            SceneObject marker = Engine.Instantiate(effect, BtnShoot.Transform);
            marker.GetComponent<UIRect>()?.SetScreenPosition(screenPosition);
            Vector3 p = marker.Transform.LocalPosition;
            marker.Transform.LocalPosition = p with { Z = 0 };
            marker.AddMissingComponent<AutoDestroy>();
        }
        GameSound.Play("effect_dingling");
    }

    /// <summary>A replay's tap: the same turn, its ring drawn where the character is.</summary>
    internal void TapFromReplay()
    {
        Vector3 at = StaticObjects.MainCamera is { IsDestroyed: false } camera ? camera.WorldToScreenPoint(Transform.Position) : Vector3.Zero;
        OnTap(new Vector2(at.X, at.Y));
    }

    // ---- motion ----

    private void Move()
    {
        float dt = Time.DeltaTime;
        bool hard = UserDataManager.Mode == MainGame.PlayMode.Mode_Hard;
        float speed = Tuning.Get(hard ? "player_speed_hard" : "player_speed_normal");
        Transform.Position += _playerDir * (speed * dt);
        _accSpeed += dt / Player.GetCharacterAcc();
        if (dt > 0)
        {
            if (_playerDir.X >= 0) _playerDir.X += _accSpeed;
            else _playerDir.X -= _accSpeed;
        }
    }

    // ---- contacts ----

    protected override void OnTriggerEnter2D(Collider2D other) => _triggerBegins.OnNext(other);

    /// <summary>Subscribes the contact reaction to every trigger contact that begins.</summary>
    public void PlayerCollision() => _triggerBegins.Subscribe(this, static (c, p) => p.OnContact(c)).AddTo(this);

    private void OnContact(Collider2D c)
    {
        if (isDead) return;
        SceneObject other = c.SceneObject;
        // An obstacle already hit in this step is on its way out: its other parts touch nothing more.
        if (IsGoing(other)) return;
        string name = other.Name;
        if (IsObstacleRoot(name))
        {
            _score.Value += 1;
            GameSound.Play("effect_popup");
            ReportScoreFunnel(_score.Value);
        }
        else if (name is "pillar_r" or "pillar_l" or "iron")
        {
            if (!_invincibility.Value) Crash(other);
        }

        if (name == "Boundary") StopAtWall();
    }

    private static bool IsGoing(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.IsDestroyPending) return true;
        return false;
    }

    private static bool IsObstacleRoot(string name) => name is "Obstacle(Clone)" or "Obstacle_hard(Clone)";

    private void Crash(SceneObject hazard)
    {
        if (UserDataManager.instance[UserDataType.IsVibrateion] > 0.0001) Engine.Device.Vibrate();
        PlayAnimation("_die");

        // The obstacle that was hit goes, so that a revived character does not meet it again.
        Transform? parent = hazard.Transform.Parent;
        Transform? grandparent = parent?.Parent;
        SceneObject? obstacle = grandparent is not null ? grandparent.SceneObject : parent?.SceneObject;
        if (obstacle is not null && IsObstacleRoot(obstacle.Name))
        {
            GameSound.Play("crash");
            SceneObject.Destroy(obstacle);
        }

        if (_isAdPlay)
        {
            Jump();
            return;
        }
        _isAdPlay = true;
        ReviveDialog? offer = UIDialogManager.instance.CreateDialog<ReviveDialog>();
        if (offer is null)
        {
            Jump();
            return;
        }
        offer.DialogAction
            .Subscribe((Character: this, Offer: offer), static (action, s) =>
            {
                if (action == DialogAction.Cancel)
                {
                    RunReplays.Record(ReplayEventKind.OfferDeclined);
                    s.Character.Jump();
                    s.Offer.CloseDialog();
                }
                else if (action == DialogAction.Ok)
                {
                    RunReplays.Record(ReplayEventKind.OfferAccepted);
                    TkSoundManager.instance.PuaseBgm();
                    s.Character.IsAdRevive.Value = true;
                    s.Offer.CloseDialog();
                }
            })
            .AddTo(offer);
    }

    private void StopAtWall()
    {
        _isWallConflict = true;
        float h = 0.5f * BubbleWidth * Transform.LocalScale.X;
        Vector3 p = Transform.Position;
        float x = _playerDir.X > 0 ? -_screenCollider.X - h : _screenCollider.X + h;
        Transform.Position = p with { X = x };
        GameSound.Play("effect_whale");
    }

    /// <summary>The bubble picture's width in the model's units (2 for the game's bubble).</summary>
    private float BubbleWidth => _bubbleSprite?.Sprite is { } s ? s.WorldWidth * MathF.Abs(_bubbleSprite.Transform.LocalScale.X) : 0f;

    // ---- revive ----

    /// <summary>Subscribes the revive request to <see cref="IsAdRevive"/>.</summary>
    public void CheckAdRevive() =>
        IsAdRevive.Where(static v => v).Subscribe(this, static (_, c) => c.RequestRevive()).AddTo(this);

    private void RequestRevive()
    {
        IsAdRevive.Value = false;
        LoadingPanel.Show();
        ShowRewardlAd(
            onClosed: earned =>
            {
                RunReplays.Record(earned ? ReplayEventKind.AdRewarded : ReplayEventKind.AdNotRewarded);
                LoadingPanel.Hide();
                if (earned) Revive();
                else Jump();
            },
            onError: _ =>
            {
                RunReplays.Record(ReplayEventKind.AdFailed);
                LoadingPanel.Hide();
                ConfirmDialog? confirm = ConfirmDialog.CreateConfirmDialog("str.load.failed.ad", false);
                if (confirm is null)
                {
                    Jump();
                    return;
                }
                confirm.ConfirmStep
                    .Where(static s => s == Dadur.ConfirmStep.Confirm)
                    .Take(1)
                    .Subscribe((Character: this, Confirm: confirm), static (_, s) =>
                    {
                        RunReplays.Record(ReplayEventKind.AdFailureConfirmed);
                        s.Character.Jump();
                        s.Confirm.CloseDialog();
                    })
                    .AddTo(confirm);
            });
    }

    /// <summary>The rewarded video of the revive offer, through the ad manager (or, in a replay, as the replay says it went).</summary>
    private static void ShowRewardlAd(Action<bool> onClosed, Action<string> onError)
    {
        if (RunReplays.ShowRewardedVideo(onClosed, onError)) return;
        AdManager.instance.ShowRewardlAd(null, onClosed, onError, AdManager.IsEditor);
    }

    /// <summary>Continues the run after a rewarded video: a count-down, then the character swims on as it was.</summary>
    public void Revive()
    {
        // A replay's revive is not the player's.
        if (!RunReplays.IsPlayingBack) UserDataManager.instance.Get(UserDataType.ReviveCount).Value += 1;
        TkSoundManager.instance.ContinueBgm();
        PlayAnimation("_move");
        CountDialog? count = UIDialogManager.instance.CreateDialog<CountDialog>();
        Transform.Position = MainGame.PlayerStart;
        count?.DialogState
            .Where(static s => s == DialogState.OnClosed)
            .Take(1)
            .Subscribe(this, static (_, c) =>
            {
                Time.TimeScale = 1f;
                c._isWallConflict = false;
                c._accSpeed = 0;
            })
            .AddTo(this);
    }

    /// <summary>The death fall: play stops and the character drops off the screen.</summary>
    public void Jump()
    {
        RunReplays.Crash();
        GameSound.Play("falling");
        StaticObjects.isStop = true;
        Time.TimeScale = 1f;
        if (_playerRigid is not null)
        {
            _playerRigid.AddForce(new Vector2(0, 0.05f), ForceMode2D.Force);
            _playerRigid.GravityScale = 3f;
        }
        isDead = true;
    }

    /// <summary>Hands over to the run's result once the fallen character has left the screen.</summary>
    public void PlayerDead()
    {
        this.EveryUpdate()
            .Where(this, static (_, c) => c.Transform.LocalPosition.Y < FallenBelow)
            .Take(1)
            .Subscribe(this, static (_, c) =>
            {
                // A replay ends here: its run is no result of the player's.
                if (RunReplays.EndRun(c)) return;
                c.ShowGameResult();
                c.CheckNextAction();
            })
            .AddTo(this);
    }

    private void CheckPlayerInvincibility()
    {
        this.EveryUpdate()
            .Where(this, static (_, c) => c._invincibility.Value)
            .Subscribe(this, static (_, c) =>
            {
                c._invincibilityTimer += Time.DeltaTime;
                if (c._invincibilityTimer > 2f)
                {
                    c._invincibility.Value = false;
                    c._invincibilityTimer = 0;
                }
            })
            .AddTo(this);
    }

    // ---- analytics ----

    /// <summary>Reports the score milestones of a run: every score up to 4, then every multiple of 5.</summary>
    public void ReportScoreFunnel(int score)
    {
        if (!RunReplays.IsPlayingBack) AnalyticsManager.instance.ProceedScoreFunnel(score);
    }

    private void PlayAnimation(string suffix)
    {
        if (_playerAni is null) return;
        string model = Player.GetCharacterName(RunReplays.SelectedCharacter);
        _playerAni.Play(model + suffix);
    }

    protected override void OnDestroy() => _triggerBegins.Dispose();
}
