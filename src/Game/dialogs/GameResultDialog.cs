using System.Globalization;
using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;

namespace Dadur;

/// <summary>
/// The result screen: the run's score and the best of its mode, a medal, the ranking balloon and
/// a badge for a new best. It books the score into the progress, reports it, and its two buttons
/// reload the play scene (back to the lobby, or straight into a new run).
/// </summary>
public sealed class GameResultDialog : UIDialog
{
    public const string MedalTemplate = "RemoteResources/UiResources/result/ani/Image";
    public const string BestPicture = "RemoteResources/UiResources/result/dadur_result_best";

    public UIText? Score;
    public UIText? MaxScore;
    public SceneObject? NewBadge;
    public SceneObject? Balloon;
    public UIText? BalloonText;
    public UIImage? Characterimg;
    public SceneObject? MedalBg;

    /// <summary>Beside the balloon: the player's real standing on the mode's leaderboard, shown only with a verified best.</summary>
    public UIText? LeaderboardText;

    /// <summary>Set by the retry button: only a retry makes the next load restart a run.</summary>
    private bool _retry;

    private static bool IsHard => UserDataManager.Mode == MainGame.PlayMode.Mode_Hard;

    protected override void Start()
    {
        GameSound.Music("bgm_gameover");
        UIDialogManager.instance.Find<PauseDialog>()?.HidePauseButton();
        base.Start();
        AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_Result, 0);
    }

    /// <summary>Shows the score, books it into the progress of the mode played and reports it.</summary>
    public void SetData(int score)
    {
        if (Score is not null) Score.Text = score.ToString(CultureInfo.InvariantCulture);
        AnalyticsManager analytics = AnalyticsManager.instance;
        if (IsHard)
        {
            EncReactiveData<double> total = UserDataType.TotalScoreInHardMode.Get();
            total.Value += score;
            EncReactiveData<double> best = UserDataType.BestScoreInHardMode.Get();
            if (best.Value < score)
            {
                NewBest(best, UserDataType.BestRankCountHard, score);
                analytics.PushBestScoreHard(score);
                analytics.PushBestScoreCountHard((int)UserDataType.BestRankCountHard.Get().Value);
                Celebrate();
            }
            else GameSound.Play(score >= 10 ? "gameovergood" : "gameoverbad");
            ShowBest(best.Value);
            analytics.PushScoreHard(score);
            analytics.PushAvgScoreHard((int)total.Value / 5);
        }
        else
        {
            EncReactiveData<double> total = UserDataType.TotalScore.Get();
            total.Value += score;
            EncReactiveData<double> best = UserDataType.BestScoreInNormalMode.Get();
            if (best.Value < score)
            {
                NewBest(best, UserDataType.BestRankCount, score);
                analytics.PushBestScore(score);
                analytics.PushBestScoreCount((int)UserDataType.BestRankCount.Get().Value);
                Celebrate();
            }
            else GameSound.Play(score >= 10 ? "gameovergood" : "gameoverbad");
            ShowBest(best.Value);
            Setting? open = SettingData.Get("open_hardmode_score");
            if (UserDataManager.instance[UserDataType.CanPlayHardMode] < 1 && open is not null && open.value <= score)
            {
                UserDataManager.instance[UserDataType.CanPlayHardMode] = 1;
                AnnounceHardMode();
            }
            analytics.PushScore(score);
            analytics.PushAvgScore((int)total.Value);
        }
        // The booked result goes to disk now, before the screen shows it, so a kill or a closed
        // terminal from here on keeps the new best; on a worker thread, as a commit waits for the disk.
        PreferenceStore.Of(Engine).FlushInBackground();
    }

    public const string HardOpenedKey = "str.hard.opened";

    /// <summary>Tells the player that this run opened hard mode; the notice closes on OK.</summary>
    private static void AnnounceHardMode() => GameReadyDialog.Notice(HardOpenedKey);

    private void NewBest(EncReactiveData<double> best, UserDataType count, int score)
    {
        GameSound.Play("newrecord");
        best.Value = score;
        NewBadge?.SetActive(true);
        count.Get().Value += 1;
        VetraLib.VetraOndoGameCenter.instance.SetLeaderboardScore(LeaderboardApi.LeaderboardId(UserDataManager.Mode), score);
    }

    private void Celebrate()
    {
        SceneObject? effect = TkResourceManager.instance.LoadEffect(EffectTemplates.Fireworks, null, true, false);
        if (effect is not null) effect.Transform.LocalPosition += new Vector3(0, 2, 0);
        ConsiderReview();
    }

    private void ShowBest(double best)
    {
        if (MaxScore is not null) MaxScore.Text = ((long)best).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After a new best: the review request, unless answered, put off today, or too early.</summary>
    private void ConsiderReview()
    {
        int today = Engine.Clock.Now.Day;
        if (UserDataType.IsConfirmReiviewDialog.Get().Value == 0
            && UserDataType.PlayCount.Get().Value > 5
            && (int)UserDataType.Day.Get().Value != today)
            UIDialogManager.instance.CreateDialog<AppReviewDialog>();
    }

    /// <summary>The medal of the score, with fireworks; nothing when the score earns none.</summary>
    public void SetMedal(int score)
    {
        string path = Medal.GetMedalPath(score, UserDataManager.Mode);
        if (string.IsNullOrEmpty(path)) return;
        Template? template = Engine.Resources.Load<Template>(MedalTemplate);
        if (template is null)
        {
            Log.Error("template none : " + MedalTemplate);
            return;
        }
        SceneObject medal = Engine.Instantiate(template, MedalBg?.Transform);
        UIImage? image = medal.GetComponentInChildren<UIImage>(includeInactive: true);
        if (image is not null) image.Sprite = Engine.Resources.Load<Sprite>(path);
        TkResourceManager.instance.LoadEffect(EffectTemplates.Fireworks, null, true, false);
    }

    /// <summary>The ranking balloon: the grade of the score, hidden when there is none.</summary>
    public void SerPercent(int score)
    {
        ShowStanding();
        float grade = Grade.GetGrade(score, UserDataManager.Mode);
        if (grade == 0)
        {
            Balloon?.SetActive(false);
            BalloonText?.SceneObject.SetActive(false);
            return;
        }
        Balloon?.SetActive(true);
        if (BalloonText is not null)
        {
            BalloonText.SceneObject.SetActive(true);
            BalloonText.Text = string.Format(CultureInfo.InvariantCulture, StringSetter.LoadTextFromKey("str.ranking"), grade);
        }
        if (Characterimg is not null)
        {
            Characterimg.Sprite = Engine.Resources.Load<Sprite>(BestPicture);
            Characterimg.Color = Color.White;
        }
    }

    /// <summary>The verified best's standing beside the balloon, kept up to date while the screen shows (a submission answers later).</summary>
    private void ShowStanding()
    {
        if (LeaderboardText is null) return;
        MainGame.PlayMode mode = UserDataManager.Mode;
        LeaderboardStanding? standing = VerifiedScores.Standing(mode);
        LeaderboardText.SceneObject.SetActive(standing is not null);
        if (standing is not null) LeaderboardText.Text = LeaderboardDialog.StandingText(standing);
        if (_standingWatched) return;
        _standingWatched = true;
        VerifiedScores.StandingChanged.Where(m => m == mode).Subscribe(this, static (_, d) => d.ShowStanding()).AddTo(this);
    }

    private bool _standingWatched;

    /// <summary>One announcement per character this score unlocked (the last on top), and the lobby's markers.</summary>
    public void CreateNewCharPopUp(int score)
    {
        List<string> unlocked = Player.CheckUnLockPlayer(score);
        if (unlocked.Count == 0) return;
        foreach (string key in unlocked)
            UIDialogManager.instance.CreateDialog<CharacterUnLockDialog>()?.SetData(key);
        UserDataType.RedDot_Min.Get().Value = int.Parse(unlocked[0], CultureInfo.InvariantCulture);
        UserDataType.RedDot_Max.Get().Value = int.Parse(unlocked[^1], CultureInfo.InvariantCulture);
    }

    public void OnBtnBack()
    {
        GameSound.Play("effect_button");
        ClearResultFlags();
        CloseDialog();
    }

    public void OnBtnRetry()
    {
        UserDataType.PlayCount.Get().Value += 1;
        UserDataType.GameCountPerSession.Get().Value += 1;
        GameSound.Play("effect_button");
        UserDataManager.instance[UserDataType.PlayGameCount] += 1;
        ClearResultFlags();
        _retry = true;
        CloseDialog();
    }

    private static void ClearResultFlags() => ServiceHooks.ClearResultActions();

    /// <summary>Every way out of the result screen (also the back key) reloads the play scene.</summary>
    public override void CloseDialog()
    {
        // A retry restarts the next load; the back button and the back key lead to the lobby, also after an earlier retry.
        UserDataManager.Retry = _retry;
        base.CloseDialog();
        SceneManager.LoadScene("PlayScene");
        Time.TimeScale = 1;
    }
}

/// <summary>Asks for a store review after a new best.</summary>
public sealed class AppReviewDialog : UIDialog
{
    public void OnBtnConfirm()
    {
        UserDataType.IsConfirmReiviewDialog.Get().Value = 1;
        // Closed first, so a notice about an address that did not open is not closed with it.
        CloseDialog();
        AddressNotice.Open(Engine, GameSettings.Current.StorePage(Engine.Device.Platform));
    }

    public void OnBtnCancel()
    {
        UserDataType.IsConfirmReiviewDialog.Get().Value = 1;
        CloseDialog();
    }

    /// <summary>Puts the request off for the rest of the day (only the day of the month is kept).</summary>
    public void OnBtnLater()
    {
        UserDataType.Day.Get().Value = Engine.Clock.Now.Day;
        CloseDialog();
    }
}

/// <summary>Announces a character the run unlocked: its icon and its name.</summary>
public sealed class CharacterUnLockDialog : UIDialog
{
    public UIImage? _PlayerIcon;
    public UIText? _NuvoName;

    public void SetData(string index)
    {
        string icon = Player.GetIconPath(index);
        if (string.IsNullOrEmpty(icon)) return;
        if (_PlayerIcon is not null)
        {
            _PlayerIcon.Sprite = Engine.Resources.Load<Sprite>(icon);
            _PlayerIcon.Color = Color.White;
        }
        string name = Player.GetNuvoName(index);
        if (string.IsNullOrEmpty(name)) return;
        if (_NuvoName is not null) _NuvoName.Text = StringSetter.LoadTextFromKey(name);
    }
}
