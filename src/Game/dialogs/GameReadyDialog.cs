using System.Numerics;
using Dadur.Platform;
using VetraLib;
using R3;
using Tk;

namespace Dadur;

/// <summary>
/// The lobby: the logo, one page per character in a snapping scroller, markers pointing to newly
/// unlocked characters, the hard-mode lock, the options and the two start buttons. Starting a run
/// closes it; the back key asks whether to quit.
/// </summary>
public sealed partial class GameReadyDialog : UIDialog
{
    public const string LogoEnglish = "RemoteResources/UiResources/lobby/dadur_logo";
    public const string LogoKorean = "RemoteResources/UiResources/lobby/dadur_logo_kr";

    /// <summary>Name of the child that holds the scroller; its first child is the page container.</summary>
    public const string ScrollerName = "CharacterScroll";

    public SceneObject? HardModeLock;
    public SceneObject? GameCenterBtn;
    public UIImage? LogoSprite;
    public SceneObject? leftReddot;
    public SceneObject? rightReddot;
    public UIPageScroller? _ScrooSnap;
    public Transform? _scrollContents;
    public SceneObject? permissionDlg;
    public UIRect? _adBannerBg;
    private int _savedIndex;

    protected override void Awake()
    {
        permissionDlg = Transform.Find("permissionDlg")?.SceneObject;
        permissionDlg?.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        // Hidden as a game-service button; shown where it opens the player server's leaderboards.
        GameCenterBtn?.SetActive(LeaderboardDialog.IsOffered);
        GameSound.Music("bgm_lobby3");
        if (UserDataType.CanPlayHardMode.Get().Value >= 1) HardModeLock?.SetActive(false);
        AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_InLobby, 0);
        SetBannerHeight();
        ChangeLogoByLanguage();

        int selected = (int)UserDataType.SelectedCharacter.Get().Value;
        SceneObject? scroller = Transform.Find(ScrollerName)?.SceneObject;
        _ScrooSnap ??= scroller?.GetComponent<UIPageScroller>();
        if (scroller is not null && scroller.Transform.ChildCount > 0) _scrollContents = scroller.Transform.GetChild(0);
        if (_ScrooSnap is not null) _ScrooSnap.StartingPage = selected;
        if (_scrollContents is not null)
            for (int i = 0; i < _scrollContents.ChildCount; i++)
                _scrollContents.GetChild(i).SceneObject.SetActive(i == selected);

        ShowMarkers();
        // Browsing stores the shown character at once, so the markers follow it.
        _ScrooSnap?.CurrentPage.Skip(1).Subscribe(this, static (_, d) => d.CheckOnEnableChar()).AddTo(this);

        if (!VetraOndoGameProperty.instance.GetBool("permission") && IsKorean(Engine.Device.SystemLanguage))
            permissionDlg?.SetActive(true);
    }

    private static bool IsKorean(string language) => language.StartsWith("ko", StringComparison.OrdinalIgnoreCase);

    private void SetBannerHeight()
    {
        if (_adBannerBg is not null) _adBannerBg.SizeDelta = new Vector2(_adBannerBg.SizeDelta.X, 10);
    }

    /// <summary>The logo in the chosen language.</summary>
    public void ChangeLogoByLanguage()
    {
        if (LogoSprite is null) return;
        string path = UserDataType.Language.Get().Value > 0.0001 ? LogoEnglish : LogoKorean;
        LogoSprite.Sprite = Engine.Resources.Load<Sprite>(path);
    }

    private void ShowMarkers()
    {
        _savedIndex = (int)UserDataType.SelectedCharacter.Get().Value;
        double max = UserDataType.RedDot_Max.Get().Value;
        double min = UserDataType.RedDot_Min.Get().Value;
        if (max > _savedIndex && max > 0) rightReddot?.SetActive(true);
        else if (min < _savedIndex && min > 0) leftReddot?.SetActive(true);

        UserDataType.SelectedCharacter.Get().Subscribe(this, static (v, d) => d.OnSelected((int)v)).AddTo(this);
    }

    private void OnSelected(int index)
    {
        EncReactiveData<double> max = UserDataType.RedDot_Max.Get();
        if (index == (int)max.Value)
        {
            rightReddot?.SetActive(false);
            max.Value = 0;
        }
        EncReactiveData<double> min = UserDataType.RedDot_Min.Get();
        if (index == (int)min.Value)
        {
            leftReddot?.SetActive(false);
            min.Value = 0;
        }
    }

    /// <summary>
    /// Stores the character of the page the scroller shows or is sliding to as the selected one,
    /// so a start mid-slide starts the character the player chose. Without a running scroller,
    /// the first page that is shown.
    /// </summary>
    public void CheckOnEnableChar()
    {
        if (_ScrooSnap is { IsDestroyed: false, PageCount: > 0 } scroller)
        {
            UserDataType.SelectedCharacter.Get().Value = scroller.TargetPage;
            return;
        }
        if (_scrollContents is null) return;
        for (int i = 0; i < _scrollContents.ChildCount; i++)
        {
            if (!_scrollContents.GetChild(i).SceneObject.ActiveInHierarchy) continue;
            UserDataType.SelectedCharacter.Get().Value = i;
            return;
        }
    }

    public void OnBtnNormal()
    {
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        if (StaticObjects.MainGame is { IsDestroyed: false } game) game.GameMode = MainGame.PlayMode.Mode_Noraml;
        GameStart();
    }

    public void OnBtnHard()
    {
        UserDataManager.Mode = MainGame.PlayMode.Mode_Hard;
        if (StaticObjects.MainGame is { IsDestroyed: false } game) game.GameMode = MainGame.PlayMode.Mode_Hard;
        GameStart();
    }

    private void GameStart()
    {
        CheckOnEnableChar();
        int selected = (int)UserDataType.SelectedCharacter.Get().Value;
        if (Player.IsCanPlayGame(selected))
        {
            UserDataType.PlayCount.Get().Value += 1;
            UserDataType.GameCountPerSession.Get().Value += 1;
            AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_GamePlay, 0);
            StaticObjects.isStop = false;
            if (UserDataManager.Mode == MainGame.PlayMode.Mode_Hard)
            {
                UserDataManager.instance[UserDataType.PlayCountInHardMode] += 1;
                SceneObject.FindObjectOfType<GroundSetter>()?.ChangeBgForHardMode();
            }
            else UserDataManager.instance[UserDataType.PlayCountInNoramlMode] += 1;
            UserDataManager.instance[UserDataType.PlayGameCount] += 1;
            CloseDialog();
        }
        else Notice("str.cant.play.character");
        GameSound.Play("effect_button");
    }

    /// <summary>A tap on the lock over the hard-mode button says how to open it.</summary>
    public void OnBtnDark() => Notice("str.hard.open");

    /// <summary>A notice with only OK, closed when confirmed.</summary>
    internal static void Notice(string key) => ConfirmDialog.ShowNotice(key);

    public void OnBtnOption()
    {
        GameSound.Play("effect_popup");
        UIDialogManager.instance.CreateDialog<OptionDialog>();
    }

    public void PermissionconfirmationButton()
    {
        permissionDlg?.SetActive(false);
        VetraOndoGameProperty.instance.SetBool("permission", true);
    }

    /// <summary>The back key with nothing above the lobby asks whether to quit.</summary>
    public override void DoBackButton()
    {
        if (!ReferenceEquals(UIDialogManager.instance.GetLastDialog(), this)) return;
        ConfirmDialog? quit = ConfirmDialog.CreateConfirmDialog("str.quit", true);
        quit?.ConfirmStep.Where(static s => s == ConfirmStep.Confirm).Take(1)
            .Subscribe(quit, static (_, q) => q.Engine.RequestQuit()).AddTo(quit);
    }
}

/// <summary>A character page of the lobby: the picture, and for a locked character the lock and how to unlock it.</summary>
public sealed class ScrollContents : Behaviour
{
    public UIImage? _PlayerImg;
    public UIText? _UnlockCondition;
    public SceneObject? _LockImg;

    protected override void Start()
    {
        if (!Player.IsLockedCharacter(Transform.GetSiblingIndex())) return;
        _UnlockCondition?.SceneObject.SetActive(true);
        _LockImg?.SetActive(true);
    }
}
