using System.Numerics;
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Soak;

/// <summary>How one soak run is played: who taps, in which mode, with which character, and what the player does at each offer.</summary>
public readonly record struct SoakPlan(bool Bot, MainGame.PlayMode Mode, int Character, ReviveChoice Revive, bool Retry, int ScoreCap, int Seed);

public enum ReviveChoice
{
    /// <summary>Declines the offer: the death fall at once.</summary>
    Cancel,
    /// <summary>Accepts and watches the house ad to its end: the count-down and a second life.</summary>
    Watch,
    /// <summary>Accepts and closes the ad early: no reward, the death fall.</summary>
    CloseEarly,
}

/// <summary>
/// What a reload left behind, read once the screen it leads to has settled. The user-data
/// manager watches each slot once, from its first use on, for the whole launch: those
/// subscriptions are counted apart (they may only grow up to the number of slots).
/// </summary>
public readonly record struct SceneCounts(int Objects, int Subscriptions, int FrameSubscribers, int Tasks, int Voices, int SlotWatches)
{
    public static SceneCounts Of(HeadlessHost host)
    {
        Engine e = host.Engine;
        int slots = UserDataManager.instance.SubscriptionCount;
        return new(e.ObjectCount, e.SubscriptionCount - slots, e.FrameProvider.RegisteredCount, e.Tasks.Count, host.Audio.Voices.Count, slots);
    }

    public bool SameSceneAs(SceneCounts other) =>
        Objects == other.Objects && Subscriptions == other.Subscriptions && FrameSubscribers == other.FrameSubscribers
        && Tasks == other.Tasks && Voices == other.Voices;
}

/// <summary>
/// Plays runs on the headless game as a player would: picks the character in the lobby with the
/// arrows, starts a mode, closes the tap prompt, taps (the autoplayer, which stops tapping past
/// a score so the run ends, or a random tapper), answers the revive offer, lets the house ads
/// play or closes them, and leaves the result screen by its retry or back button.
/// </summary>
public sealed class SoakPlayer(GameTestHost game)
{
    /// <summary>Frames one run may take before the soak calls it stuck.</summary>
    public const int MaxRunFrames = 60 * 120;

    /// <summary>Frames a reloaded screen is left alone before the counts are read.</summary>
    public const int SettleFrames = 10;

    private readonly AutoPlayer _bot = new();

    /// <summary>Whether a reloaded screen waits for the player server's answers (off for a server that stalls).</summary>
    public bool WaitForServer { get; init; } = true;

    public HeadlessHost Host => game.Host;
    public Engine Engine => game.Engine;
    public int Frames { get; private set; }

    private MainGame Main => StaticObjects.MainGame ?? throw new InvalidOperationException("no play scene");

    private T? Dialog<T>() where T : UIDialog => UIDialogManager.HasInstance ? UIDialogManager.instance.Find<T>() : null;

    private void Step()
    {
        Host.Step();
        Frames++;
    }

    private void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new SoakStuckException(what, Engine);
    }

    public bool LobbyOpen => StaticObjects.MainGame is { IsDestroyed: false } main
        && main._curStep.Value == MainGame.PlayStep.Step_Ready && Dialog<GameReadyDialog>() is not null;

    public bool TapPromptOpen => StaticObjects.MainGame is { IsDestroyed: false } main
        && main._curStep.Value == MainGame.PlayStep.Step_Start && Host.FindButton("TapDialog(Clone)") is not null;

    /// <summary>One plain run: from the lobby in normal mode to the result screen and back to the lobby.</summary>
    public static void PlayOneRun(GameTestHost game, bool waitForServer = true)
    {
        var player = new SoakPlayer(game) { WaitForServer = waitForServer };
        var plan = new SoakPlan(Bot: false, MainGame.PlayMode.Mode_Noraml, Character: 0, ReviveChoice.Cancel, Retry: false, ScoreCap: 0, Seed: 5);
        player.StartFromLobby(plan);
        player.PlayRun(plan);
        player.LeaveResult(retry: false);
    }

    /// <summary>In the lobby: browses to the character with the arrows and presses the mode's start button.</summary>
    public void StartFromLobby(SoakPlan plan)
    {
        StepUntil(() => LobbyOpen, 60 * 10, "the lobby did not open");
        for (int presses = 0; presses < 12 && (int)UserDataManager.instance[UserDataType.SelectedCharacter] != plan.Character; presses++)
        {
            string arrow = (int)UserDataManager.instance[UserDataType.SelectedCharacter] < plan.Character ? "NextBtn" : "PrevBtn";
            if (!Host.Press(arrow)) throw new SoakStuckException("no " + arrow + " in the lobby", Engine);
            // The scroller settles on the page, which then becomes the selected character.
            for (int f = 0; f < 40; f++) Step();
        }
        if ((int)UserDataManager.instance[UserDataType.SelectedCharacter] != plan.Character)
            throw new SoakStuckException("the lobby's arrows did not reach character " + plan.Character, Engine);
        string start = plan.Mode == MainGame.PlayMode.Mode_Hard ? "HardBtn" : "NormalBtn";
        if (!Host.Press(start)) throw new SoakStuckException("no " + start + " in the lobby", Engine);
        Step();
    }

    /// <summary>From the tap prompt to the result screen; returns the score shown there.</summary>
    public int PlayRun(SoakPlan plan)
    {
        StepUntil(() => TapPromptOpen, 60 * 10, "no tap prompt");
        if (!Host.Press("TapDialog(Clone)")) throw new SoakStuckException("the tap prompt took no tap", Engine);
        StepUntil(() => Main._curStep.Value == MainGame.PlayStep.Step_Play, 60 * 5, "play did not start");

        var random = new Random(plan.Seed);
        var centre = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        bool offerAnswered = false;
        int adFrames = 0;
        for (int f = 0; f < MaxRunFrames; f++)
        {
            if (Dialog<GameResultDialog>() is not null)
            {
                CloseResultPopUps();
                return StaticObjects.playerCharacter?._score.Value ?? -1;
            }
            PlayerCharacter? c = StaticObjects.playerCharacter;
            if (Dialog<ReviveDialog>() is not null && !offerAnswered)
            {
                offerAnswered = true;
                if (!Host.Press(plan.Revive == ReviveChoice.Cancel ? "CancelBtn" : "ReviveBtn"))
                    throw new SoakStuckException("the revive offer has no buttons", Engine);
            }
            else if (Engine.FindObject(HouseAdService.RootName) is not null)
            {
                // A rewarded video closed early, or an interstitial closed after a second.
                adFrames++;
                bool rewarded = c is { isDead: false };
                int closeAfter = rewarded ? (plan.Revive == ReviveChoice.CloseEarly ? 90 : int.MaxValue) : (plan.Seed % 2 == 0 ? 60 : int.MaxValue);
                if (adFrames >= closeAfter) Host.Press(HouseAdService.CloseButtonName);
            }
            else
            {
                adFrames = 0;
                if (Dialog<ConfirmDialog>() is not null) Host.Press("YesBtn");
                else if (c is { isDead: false } && !StaticObjects.isStop && Engine.TimeScale > 0 && Main._curStep.Value == MainGame.PlayStep.Step_Play)
                {
                    bool tap = plan.Bot
                        ? c._score.Value < plan.ScoreCap && _bot.Decide(Engine)
                        : random.Next(12) == 0;
                    if (tap) Host.Tap(centre);
                }
            }
            Step();
        }
        throw new SoakStuckException("the run did not reach the result screen within " + MaxRunFrames + " frames", Engine);
    }

    /// <summary>The review request and unlock announcements that can sit over the result screen.</summary>
    private void CloseResultPopUps()
    {
        for (int i = 0; i < 10; i++)
        {
            if (Dialog<AppReviewDialog>() is not null) Host.Press("LaterBtn");
            else if (Dialog<CharacterUnLockDialog>() is not null) Host.PressBack();
            else return;
            Step();
            Step();
        }
    }

    /// <summary>The result screen's retry or back button; the scene reloads.</summary>
    public void LeaveResult(bool retry)
    {
        string button = retry ? "RetryBtn" : "BackBtn";
        StepUntil(() => Host.FindButton(button) is { Interactable: true }, 60 * 5, "no " + button + " on the result screen");
        Host.Press(button);
        StepUntil(() => retry ? TapPromptOpen : LobbyOpen, 60 * 10, retry ? "the retry did not lead to the tap prompt" : "back did not lead to the lobby");
        // Let the upload that the result screen's writes scheduled go out and its answers come
        // back, so that the counts are read at rest and not with a request in flight.
        // An upload asked for while another was under way follows that one's answer: wait for it too.
        for (int i = 0; i < SettleFrames; i++) Step();
        for (int round = 0; round < 4; round++)
        {
            if (WaitForServer && !PlayerApi.WaitForAnswers(TimeSpan.FromSeconds(10))) throw new SoakStuckException("the player server did not answer within 10 s", Engine);
            Step();
            Step();
            if (!WaitForServer || PlayerApi.InFlight == 0) break;
        }
    }
}

public sealed class SoakStuckException(string what, Engine engine)
    : Exception(what + " (frame " + engine.FrameCount + ", scene " + engine.ActiveSceneName + ", step "
        + (StaticObjects.MainGame is { IsDestroyed: false } m ? m._curStep.Value.ToString() : "none") + ")");
