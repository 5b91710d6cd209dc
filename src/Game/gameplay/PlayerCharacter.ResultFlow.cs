using System.Collections;
using Dadur.Platform;
using R3;
using Tk;
using Flag = Dadur.PlayingGameManager.GameResultActionFlag;

namespace Dadur;

/// <summary>
/// What follows a lost run until the result screen is open: an interstitial after every so many
/// games, then the hand-over of the score to the result screen. The steps are chained through
/// the bits of the play scene's result-action status, so each runs once however often the
/// status is published.
/// </summary>
public sealed partial class PlayerCharacter
{
    public const string InterstitialSettingKey = "interstitial_gameover_cnt";
    public const string AdFailedTextKey = "str.load.failed.ad";

    /// <summary>Clears the status and subscribes the two reactions that chain the interstitial and the result screen.</summary>
    public void ShowGameResult()
    {
        ObservableValue<int> status = PlayingGameManager.instance.ReactiveStatus;
        status.Value = 0;

        status.Where(static v => IsOn(v, Flag.ShowAdInterstitial) && !IsOn(v, Flag.EndAdInterstitial))
            .Subscribe(this, static (_, c) =>
            {
                ExtensionPlayerData.SetStat(Flag.EndAdInterstitial);
                c.ShowInterstitial(static () => ExtensionPlayerData.SetStat(Flag.NextAction));
            })
            .AddTo(this);

        status.Where(static v => IsOn(v, Flag.NextAction) && !IsOn(v, Flag.Done))
            .Subscribe(this, static (_, c) =>
            {
                ExtensionPlayerData.SetStat(Flag.Done);
                c.StartCoroutine(c.ShowResultDialog());
            })
            .AddTo(this);
    }

    private static bool IsOn(int status, Flag flag) => (status & (1 << ((int)flag & 31))) != 0;

    /// <summary>An interstitial when one is due (the first reaction takes over), otherwise the result screen at once.</summary>
    public void CheckNextAction()
    {
        if (CheckInterstitialAd()) ExtensionPlayerData.SetStat(Flag.ShowAdInterstitial);
        else StartCoroutine(ShowResultDialog());
    }

    /// <summary>Due when the games since the last interstitial reach the setting (truncated); never without the setting.</summary>
    public bool CheckInterstitialAd()
    {
        Setting? setting = SettingData.Get(InterstitialSettingKey);
        if (setting is null) return false;
        return UserDataManager.instance[UserDataType.PlayGameCount] >= (int)setting.value;
    }

    /// <summary>
    /// Shows an interstitial behind the busy indicator. Closed: the game count starts again and
    /// the final action runs. Failed: a confirmation, after which the flow goes on with the count kept.
    /// </summary>
    public void ShowInterstitial(Action? finalAction)
    {
        LoadingPanel.Show();
        AdManager.instance.ShowInterstitialAd(
            onAdClosed: _ =>
            {
                LoadingPanel.Hide();
                UserDataManager.instance.Set(UserDataType.PlayGameCount, 0, false);
                if (!IsDestroyed) finalAction?.Invoke();
            },
            onAdError: _ =>
            {
                LoadingPanel.Hide();
                if (IsDestroyed) return;
                ConfirmDialog? confirm = ConfirmDialog.CreateConfirmDialog(AdFailedTextKey, false);
                if (confirm is null)
                {
                    // Without its confirmation the run must still reach its result.
                    ExtensionPlayerData.SetStat(Flag.NextAction);
                    return;
                }
                confirm.ConfirmStep
                    .Where(static s => s == ConfirmStep.Confirm)
                    .Take(1)
                    .Subscribe(confirm, static (_, d) =>
                    {
                        ExtensionPlayerData.SetStat(Flag.NextAction);
                        d.CloseDialog();
                    })
                    .AddTo(confirm);
            },
            isEditor: AdManager.IsEditor);
    }

    /// <summary>Opens the result screen two physics steps later and hands it the run's score.</summary>
    public IEnumerator ShowResultDialog()
    {
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;

        GameResultDialog? result = UIDialogManager.instance.CreateDialog<GameResultDialog>();
        if (result is null) yield break;
        int score = _score.Value;
        result.SetData(score);
        result.SetMedal(score);
        result.SerPercent(score);
        result.CreateNewCharPopUp(score);

        if (StaticObjects.MainGame is { IsDestroyed: false } game)
        {
            game.CurScore?.SceneObject.SetActive(false);
            game.BestScore?.SceneObject.SetActive(false);
        }
    }
}
