using System.Numerics;
using Dadur.Tests.Gameplay;

namespace Dadur.Tests.Replay;

/// <summary>What the player does when the revive offer opens in a recorded run.</summary>
public enum OfferAnswer
{
    /// <summary>Accepts; the rewarded video rewards at once (a developer build) and the run goes on after the count-down.</summary>
    Accept,
    Decline,
    /// <summary>Lets the offer run out.</summary>
    RunOut,
    /// <summary>Accepts, but no video loads (no ad service): the failure message, confirmed.</summary>
    AcceptNoVideo,
}

/// <summary>An in-game pause during a run: how the menu opens at a frame of play, and how the player leaves it half a second later.</summary>
public readonly record struct MenuPlan(int AtFrame, ReplayEventKind Open, ReplayEventKind Resume)
{
    public override string ToString() => Open + "/" + Resume + "@" + AtFrame;
}

/// <summary>A recorded run: the replay's bytes and what the game showed.</summary>
public sealed record RecordedRun(byte[] Bytes, int Score, int Taps);

/// <summary>
/// Plays runs on the headless play scene to their very end (the fallen character off the screen)
/// and hands over the replay the game recorded.
/// </summary>
public static class ReplayRecording
{
    public const int MaxFrames = 60 * 60 * 8;

    /// <summary>
    /// One run from a retry's tap prompt: <paramref name="tap"/> decides before each frame of play
    /// (the character not yet fallen, below <paramref name="cap"/>), the offer is answered as told,
    /// and the in-game menu is opened and left as <paramref name="menu"/> says.
    /// </summary>
    public static RecordedRun Record(MainGame.PlayMode mode, int seed, Func<PlayHost, bool> tap, OfferAnswer answer,
        int character = 0, int cap = int.MaxValue, MenuPlan? menu = null, (int Width, int Height)? screen = null)
    {
        using var play = new PlayHost(mode, seed: seed, character: character);
        // Without an ad service every rewarded video fails after its wait.
        if (answer == OfferAnswer.AcceptNoVideo) GameSettings.Current = new GameSettings { AdMode = AdMode.None, PlayerServerBaseUrl = GameSettings.Current.PlayerServerBaseUrl };
        if (screen is { } size)
        {
            // A window of another shape: the scene loads again on a view of that size.
            play.Engine.Screen.Resize(size.Width, size.Height);
            UserDataManager.Retry = true;
            play.Engine.LoadSceneNow(PlaySceneModule.SceneName);
        }
        byte[]? recorded = null;
        Action<byte[], Dadur.Replay> onRun = (bytes, _) => recorded = bytes;
        RunReplays.RunRecorded += onRun;
        try
        {
            play.StartPlay();
            PlayerCharacter c = play.Character;
            var centre = new Vector2(play.Engine.Screen.Width / 2f, play.Engine.Screen.Height / 2f);
            bool answered = false;
            int taps = 0, menuFrames = 0;
            for (int f = 0; f < MaxFrames && recorded is null; f++)
            {
                if (!answered && play.Dialog<ReviveDialog>() is not null)
                {
                    answered = true;
                    if (answer is OfferAnswer.Accept or OfferAnswer.AcceptNoVideo) Assert.True(play.Host.Press("ReviveBtn"));
                    else if (answer == OfferAnswer.Decline) Assert.True(play.Host.Press("CancelBtn"));
                }
                else if (play.Dialog<ConfirmDialog>() is not null)
                {
                    Assert.True(play.Host.Press("YesBtn"), "no OK on the failure message");
                }
                else if (menu is { } m && f == m.AtFrame)
                {
                    if (m.Open == ReplayEventKind.MenuByButton) Assert.True(play.Host.Press("PauseBtn"), "no pause button");
                    else if (m.Open == ReplayEventKind.MenuByBackKey) play.Host.PressBack();
                    else
                    {
                        play.Host.Pause(true);
                        play.Host.Pause(false);
                    }
                }
                else if (play.Dialog<IngameOptionDialog>() is not null)
                {
                    // The menu stays open half a second, then the player leaves it.
                    if (++menuFrames == 30)
                    {
                        if (menu?.Resume == ReplayEventKind.ResumeByContinue) Assert.True(play.Host.Press("ContinueBtn"), "no continue button");
                        else if (menu?.Resume == ReplayEventKind.ResumeByDark) Assert.True(play.Host.Press("DarkBtn"), "no dark area");
                        else play.Host.PressBack();
                    }
                }
                else if (!c.isDead && c._score.Value < cap && tap(play))
                {
                    play.Host.Tap(centre);
                    taps++;
                }
                play.Step();
            }
            Assert.True(recorded is not null, "the run did not end within " + MaxFrames + " frames (score " + c._score.Value + ")\n" + play.LogText);
            Assert.Equal(0, play.Engine.ExceptionCount);
            return new RecordedRun(recorded!, c._score.Value, taps);
        }
        finally
        {
            RunReplays.RunRecorded -= onRun;
        }
    }
}
