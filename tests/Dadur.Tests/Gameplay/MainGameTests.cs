/*
 * Drives the play scene through PlayHost and checks the order of its steps, from start-up through
 * lobby and tap prompt to play, and what each step shows, hides or plays. Further tests cover the
 * hard-mode look and music, the obstacle timer, the choice of obstacle and the bubbles. Many set
 * fields such as _curStep or _obstacleTimer directly and then step frames, since the scene reacts
 * only as frames run. Time is counted in frames of a sixtieth of a second.
 */
using Dadur.Platform;

namespace Dadur.Tests.Gameplay;

public sealed class MainGameTests
{
    /// <summary>
    /// Counts both kinds, so a spawn is noticed whichever obstacle the game picks.
    /// </summary>
    private static int Obstacles(PlayHost play) =>
        play.Engine.FindObjectsOfType<Obstacle>().Count + play.Engine.FindObjectsOfType<Obstacle_Hard>().Count;

    [Fact]
    public void A_lobby_visit_runs_start_up_lobby_tap_prompt_and_play_with_a_character_for_every_table_row()
    {
        using var play = new PlayHost(retry: false);
        MainGame game = play.Game;
        Assert.False(game.PlayerObject!.ActiveSelf);
        Assert.Equal(Tk.PlayerData._players.Count, game._Characters.Count);
        // Position in the list serves as the character index, so the list must keep the order of
        // the table.
        for (int i = 0; i < game._Characters.Count; i++)
            Assert.Equal(Tk.Player.GetCharacterPath(i), game._Characters[i].Path);
        // Allows 40 seconds of frames for start-up; the log goes into the message because a
        // timeout alone would not tell which step hung.
        Assert.True(play.StepUntil(() => play.Dialog<GameReadyDialog>() is not null, 60 * 40), "no lobby\n" + play.LogText);
        Assert.Equal(MainGame.PlayStep.Step_Ready, game._curStep.Value);

        // Setting the lobby's step again does not open a second lobby.
        game._curStep.Value = MainGame.PlayStep.Step_Ready;
        play.Step(3);
        Assert.Single(UIDialogManager.instance.dialogs, d => d is GameReadyDialog);

        Assert.True(play.Host.Press("NormalBtn"));
        Assert.True(play.StepUntil(() => play.Host.FindButton("TapDialog(Clone)") is not null, 60));
        Assert.True(game.PlayerObject.ActiveSelf);
        Assert.Equal(MainGame.PlayerStart, game.PlayerObject.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(0, 180, 0), game.PlayerObject.Transform.LocalEulerAngles);
        Assert.Equal("fish(Clone)", game.PlayerObject.Transform.GetChild(0).SceneObject.Name);
        // The tap button and the score exist but stay hidden during the prompt; StartPlay is what
        // brings them up.
        Assert.False(game.TapBtn!.SceneObject.ActiveSelf);
        Assert.False(game.CurScore!.SceneObject.ActiveSelf);
        play.StartPlay();
        Assert.True(game.TapBtn.SceneObject.ActiveSelf);
        Assert.True(game.CurScore.SceneObject.ActiveSelf);
        Assert.NotNull(play.Dialog<PauseDialog>());
        Assert.Contains("bgm_lobby4", play.Sounds);
        Assert.NotNull(play.Character._bubbleSprite);
    }

    [Fact]
    public void A_retry_in_hard_mode_starts_at_the_tap_prompt_with_the_hard_music_and_the_best_score_and_consumes_the_retry()
    {
        using var play = new PlayHost(MainGame.PlayMode.Mode_Hard, retry: true);
        // Written after the scene was created and before play starts, so the 12 expected below
        // shows that a value set this late still reaches the label.
        UserDataManager.instance.Get(UserDataType.BestScoreInHardMode).Value = 12;
        Assert.Equal(MainGame.PlayStep.Step_Start, play.Game._curStep.Value);
        // The flag is already cleared here, so this retry cannot carry over to the next scene.
        Assert.False(UserDataManager.Retry);
        Assert.Equal(MainGame.PlayMode.Mode_Hard, play.Game.GameMode);
        play.StartPlay();
        Assert.Null(play.Dialog<GameReadyDialog>());
        Assert.Contains("hardmode", play.Sounds);
        Assert.DoesNotContain("bgm_lobby4", play.Sounds);
        Assert.Equal("12", play.Game.BestScore!.Text);
        Assert.Equal(Tk.SettingData.Get("obstacle_timer_hard")!.value, play.Game._obstacleRespawnTime);
    }

    [Fact]
    public void A_hard_start_from_the_lobby_turns_the_starting_scenery_to_the_night()
    {
        using var play = new PlayHost(retry: false);
        // Marks hard mode as playable before the lobby opens, because HardBtn is pressed there.
        UserDataManager.instance[UserDataType.CanPlayHardMode] = 1;
        Assert.True(play.StepUntil(() => play.Dialog<GameReadyDialog>() is not null, 60 * 40), "no lobby\n" + play.LogText);
        GroundSetter ground = play.Engine.FindObjectOfType<GroundSetter>()!;
        // The day look is checked first, so that the night look found later can only come from the
        // press.
        Assert.NotEqual(GroundSetter.HardPicture, ground.GetComponent<SpriteRenderer>()!.Sprite!.Path);

        Assert.All(play.Engine.FindObjectsOfType<BgSetter>(), t => Assert.Equal(GroundSetter.NormalBand, t.Band!.Sprite!.Path));
        Assert.True(play.Host.Press("HardBtn"));
        play.Step();
        Assert.Equal(GroundSetter.HardPicture, ground.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal(HexToColor.HexToRgbColor(GroundSetter.HardColor), StaticObjects.MainCamera!.BackgroundColor);
        // The night tiles and the bands drawn from them.
        Assert.All(play.Engine.FindObjectsOfType<BgSetter>(), t =>
        {
            Assert.Equal(GroundSetter.HardTile, t.GetComponent<SpriteRenderer>()!.Sprite!.Path);
            Assert.Equal(GroundSetter.HardBand, t.Band!.Sprite!.Path);
        });
    }

    [Fact]
    public void Setting_an_earlier_step_again_during_play_opens_nothing_a_second_time()
    {
        using var play = new PlayHost();
        play.StartPlay();
        MainGame game = play.Game;
        // Both earlier steps are set again, each with three frames to react. A repeated entry
        // would show as a second tap prompt, a second pause dialog or a second child under the
        // player object.
        game._curStep.Value = MainGame.PlayStep.Step_Start;
        play.Step(3);
        game._curStep.Value = MainGame.PlayStep.Step_Play;
        play.Step(3);

        Assert.Null(play.Dialog<TapDialog>());
        Assert.Single(UIDialogManager.instance.dialogs.OfType<PauseDialog>());
        Assert.Equal(1, game.PlayerObject!.Transform.ChildCount);
    }

    [Fact]
    public void The_spawner_waits_for_strictly_more_than_the_interval_and_stands_still_while_stopped()
    {
        using var play = new PlayHost();
        // The override is in place before StartPlay, after which _obstacleRespawnTime holds the
        // 0.5.
        using var tuning = new TuningOverride(("obstacle_timer_normal", 0.5f));
        play.StartPlay();
        MainGame game = play.Game;
        Assert.Equal(0.5f, game._obstacleRespawnTime);
        // Obstacles already present are removed and the timer set to zero, so the step before the
        // count is far too short to spawn and the baseline is steady.
        foreach (Obstacle o in play.Engine.FindObjectsOfType<Obstacle>()) SceneObject.Destroy(o.SceneObject);
        game._obstacleTimer = 0;
        play.Step();
        int before = Obstacles(play);

        game._obstacleTimer = 0.5f - 1f / 60f; // the next frame brings it to exactly the interval: no spawn
        play.Step();
        Assert.Equal(before, Obstacles(play));
        // This frame takes the timer past 0.5, so one obstacle appears. The timer then restarts at
        // exactly 0 and does not carry the excess over.
        play.Step();
        Assert.Equal(before + 1, Obstacles(play));
        Assert.Equal(0f, game._obstacleTimer);

        StaticObjects.isStop = true;
        game._obstacleTimer = 0.4f;
        // 120 frames are two seconds, enough for several spawns at this interval, yet the timer
        // must not move. After the stop, one frame takes it from 0.4 to about 0.417, still short
        // of a spawn.
        play.Step(120);
        Assert.Equal(0.4f, game._obstacleTimer);
        Assert.Equal(before + 1, Obstacles(play));
        StaticObjects.isStop = false;
        play.Step();
        Assert.True(game._obstacleTimer > 0.4f, "resumes where it stood");
    }

    /// <summary>
    /// At 100 every draw gives the long bar. A chance of 0 must still give a few, from 1 to 25 in
    /// 1010 draws, and it takes the negative value to rule them out.
    /// </summary>
    [Theory]
    [InlineData(100f, 1010, 1010)]
    [InlineData(0f, 1, 25)]
    [InlineData(-1f, 0, 0)]
    public void The_long_bar_chance_follows_its_setting(float chance, int atLeast, int atMost)
    {
        using var play = new PlayHost(MainGame.PlayMode.Mode_Hard);
        using var tuning = new TuningOverride(("prop_long_hard", chance));
        int longBars = 0;
        for (int i = 0; i < 1010; i++)
            if (play.Game.ChooseObstacle() == "Obstacle_Hard") longBars++;
        Assert.InRange(longBars, atLeast, atMost);
    }

    [Fact]
    public void Normal_mode_never_spawns_the_long_bar()
    {
        using var play = new PlayHost();
        // At 100 hard mode would choose the long bar on every draw, so here only the mode can be
        // holding it back.
        using var tuning = new TuningOverride(("prop_long_hard", 100f));
        for (int i = 0; i < 200; i++) Assert.Equal("Obstacle", play.Game.ChooseObstacle());
    }

    [Fact]
    public void Bubbles_burst_in_threes_in_every_step_and_not_while_game_time_is_frozen()
    {
        using var play = new PlayHost(retry: false);
        int Count() => play.Engine.FindObjectsOfType<bubble>().Count;
        // 152 frames: the 2.5 seconds up to the first burst and two to spare, too few for a second
        // one.
        play.Step((int)(2.5 * 60) + 2);
        Assert.Equal(3, Count());
        // World x of the left screen edge. The view is taken as centred on 0, so its width is -2
        // times this value: with an edge at -3, a bubble at 1.5 has the fraction 4.5 / 6 = 0.75.
        float left = StaticObjects.MainCamera!.ViewportToWorldPoint(System.Numerics.Vector3.Zero).X;
        var across = new HashSet<float>();
        foreach (bubble b in play.Engine.FindObjectsOfType<bubble>())
        {
            Assert.InRange(b._speed, 20, 49);
            Assert.True(b.Transform.Position.Y < -5f + 1f);
            // Each rises at its own place across the screen, as large as the fraction of the width it sits at.
            float fraction = (b.Transform.Position.X - left) / (-2f * left);
            Assert.InRange(fraction, 0f, 0.99f);
            Assert.Equal(fraction, b.Transform.LocalScale.X, 3);
            Assert.Equal(b.Transform.LocalScale.X, b.Transform.LocalScale.Y);
            // The set keeps distinct values, so three bubbles at one place would leave a single
            // entry.
            across.Add(fraction);
        }
        Assert.True(across.Count > 1, "the bubbles of a burst come up at different places");
        play.Engine.TimeScale = 0;
        float y = play.Engine.FindObjectsOfType<bubble>()[0].Transform.Position.Y;
        // Twelve seconds would bring several more bursts if game time ran. The rise continues at a
        // time scale of 0, so it does not depend on scaled time.
        play.Step(60 * 12);
        Assert.Equal(3, Count()); // no bursts, and the bubbles do not age
        Assert.True(play.Engine.FindObjectsOfType<bubble>()[0].Transform.Position.Y > y + 10, "they keep rising");
        play.Engine.TimeScale = 1;
    }
}
