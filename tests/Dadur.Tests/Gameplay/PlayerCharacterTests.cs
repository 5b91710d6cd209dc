/*
 * Drives the player character through the real play scene and checks its movement, wall stop,
 * scoring, crash and revive. Each test builds its own PlayHost, begins play with StartPlay or
 * StartQuiet, then taps or places obstacles and steps frames before reading the character's
 * fields. PlayHost changes shared static state such as StaticObjects.isStop and the mode, and sets
 * it back on disposal, so one host has to be disposed before the next starts. Expected distances
 * are worked out at 60 frames per second.
 */
using System.Numerics;
using Dadur.Platform;

namespace Dadur.Tests.Gameplay;

public sealed class PlayerCharacterTests
{
    /// <summary>
    /// Reads the tuning table, which a host must have loaded first; a missing key ends in a null
    /// reference here. A mode other than Mode_Hard takes the normal speed.
    /// </summary>
    private static float Speed(MainGame.PlayMode mode) =>
        Tk.SettingData.Get(mode == MainGame.PlayMode.Mode_Hard ? "player_speed_hard" : "player_speed_normal")!.value;

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml)]
    [InlineData(MainGame.PlayMode.Mode_Hard)]
    public void Before_the_first_tap_it_drifts_right_ever_faster_and_a_tap_sends_it_left_at_the_mode_speed(MainGame.PlayMode mode)
    {
        using var play = new PlayHost(mode);
        // The prompt is awaited for up to 120 frames, two seconds, but not pressed, so the 30
        // frames below run in the state before play. StartPlay then finds the same prompt open and
        // closes it.
        Assert.True(play.StepUntil(() => play.Host.FindButton("TapDialog(Clone)") is not null, 120));
        PlayerCharacter c = play.Character;
        play.Step(30);
        Assert.Equal(Vector3.Zero, c._playerDir); // still until play begins
        Assert.Equal(MainGame.PlayerStart, c.Transform.Position);
        play.StartPlay();
        // An obstacle in the way would crash the character and spoil the positions measured below.
        play.Game._obstacleRespawnTime = float.MaxValue;
        Assert.InRange(c._playerDir.X, 1e-4f, 0.05f); // from standstill, to the right
        float x1 = c.Transform.Position.X;
        play.Step();
        float x2 = c.Transform.Position.X;
        play.Step();
        float x3 = c.Transform.Position.X;
        // The steps must grow, not just the positions: the second frame has to cover more ground
        // than the first, which a constant speed would fail.
        Assert.True(x1 >= 0 && x2 > x1 && x3 - x2 > x2 - x1, "drifts right, ever faster");

        float before = c.Transform.LocalEulerAngles.Y;
        play.Tap();
        Assert.Equal(-1f - (1f / 60f) / Tk.Player.GetCharacterAcc(), c._playerDir.X, 4); // the tap's frame already moved and grew once
        // A tap throws away the acceleration gathered while drifting: this is one frame's step
        // counted from 0, not the old sum plus a step.
        Assert.Equal((1f / 60f) / Tk.Player.GetCharacterAcc(), c._accSpeed, 5);
        // The turn is half a circle about Y; the remainder brings 180 + 180 to 0 rather than 360.
        Assert.Equal((before + 180f) % 360f, c.Transform.LocalEulerAngles.Y, 3);
        float after = c.Transform.Position.X;
        // The move uses the direction before its growth, exactly -1, so the distance has no
        // acceleration term.
        Assert.Equal(x3 - Speed(mode) / 60f, after, 4); // one frame left at the setting's speed

        play.Step(10);
        // The growth itself grows: the tap's frame and ten more add 1 + 2 + ... + 11 = 66 steps,
        // so the direction is near -1 - 66 / 60 / GetCharacterAcc().
        Assert.True(c._playerDir.X < -1.05f, "the speed grows again frame by frame");
        play.Tap();
        Assert.True(c._playerDir.X > 0, "a second tap turns it right");
        Assert.Contains("effect_dingling", play.Sounds);
        Assert.Contains(play.Engine.FindObjectsOfType<AutoDestroy>(), a => a.SceneObject.Name == "click(Clone)");
    }

    [Fact]
    public void At_the_right_wall_it_stops_at_the_bubble_edge_until_a_tap_releases_it_in_the_same_frame()
    {
        using var play = new PlayHost();
        play.StartPlay();
        play.Game._obstacleRespawnTime = float.MaxValue;
        PlayerCharacter c = play.Character;
        Assert.True(play.StepUntil(() => c._isWallConflict, 600), "never reached the wall");
        float edge = 5.625f / 2f;
        // The half width is 2.8125 and 0.5 * 2 * PlayerScale comes to PlayerScale, so the centre
        // halts at 2.8125 - PlayerScale with the bubble's rim on the edge.
        float stop = edge - 0.5f * 2f * MainGame.PlayerScale;
        Assert.Equal(stop, c.Transform.Position.X, 4);
        Assert.Contains("effect_whale", play.Sounds);
        // Twenty more frames against the wall must not move it: the stop holds and is neither a
        // bounce nor a slow slide.
        play.Step(20);
        Assert.Equal(stop, c.Transform.Position.X, 4);

        play.Tap();
        Assert.False(c._isWallConflict);
        Assert.True(c.Transform.Position.X < stop, "moves off the wall in the frame of the tap");
        // The flag must stay clear after the release too; a contact picked up again would stop the
        // character with its direction already reversed.
        play.Step(5);
        Assert.False(c._isWallConflict);
        Assert.True(c._playerDir.X < 0);

        // With no further tap it swims on to the other side, where the stop is the same distance
        // with the sign changed.
        Assert.True(play.StepUntil(() => c._isWallConflict, 600), "never reached the left wall");
        Assert.Equal(-stop, c.Transform.Position.X, 4);
    }

    [Fact]
    public void Passing_the_scoring_line_scores_once_and_two_lines_in_one_frame_score_two()
    {
        using var play = new PlayHost();
        play.StartPlay();
        var events = new Dadur.Tests.Dialogs.RecordingAnalytics();
        // Swapped in after play has begun, so the recorder holds only what is sent from here on.
        Analytics.Use(play.Engine, events);
        StaticObjects.isStop = true;
        PlayerCharacter c = play.Character;
        Vector3 at = c.Transform.Position;
        // Root height at which the scoring line lies 0.8 below the character's centre, out of
        // reach. Moving the root to at.Y - ScoreLineY later lifts the line onto the centre.
        float lineBelow = at.Y - PlayfieldLayout.ScoreLineY - 0.8f;
        // Obstacles are stopped with the play: place them so the character sits between their pillars' line and the scoring line.
        SceneObject first = play.Obstacle("Obstacle", new Vector3(0, lineBelow, 0), interval: 4.5f);
        play.Step(2);
        Assert.Equal(0, c._score.Value);
        first.Transform.Position = new Vector3(0, at.Y - PlayfieldLayout.ScoreLineY, 0);
        play.Step(2);
        // Two frames with the line on the character give one point, so the score counts entering
        // the line and not the frames spent in it.
        Assert.Equal(1, c._score.Value);
        Assert.Equal("1", play.Game.CurScore!.Text);
        Assert.Contains("effect_popup", play.Sounds);

        // Turning inside the scoring line keeps the contact: no second point.
        play.Tap();
        play.Step(2);
        Assert.Equal(1, c._score.Value);

        SceneObject a = play.Obstacle("Obstacle", new Vector3(0, lineBelow, 0), interval: 4.5f);
        SceneObject b = play.Obstacle("Obstacle_Hard", new Vector3(0, lineBelow - 0.3f, 0));
        Assert.Equal("Obstacle_hard(Clone)", b.Name);
        play.Step(2);
        a.Transform.Position = new Vector3(0, at.Y - PlayfieldLayout.ScoreLineY, 0);
        b.Transform.Position = new Vector3(0, at.Y - PlayfieldLayout.ScoreLineY, 0);
        // The first obstacle leaves in the same frame as the two arrive, so the rise from 1 to 3
        // comes from a and b alone.
        first.Transform.Position = new Vector3(0, 20, 0);
        play.Step();
        Assert.Equal(3, c._score.Value);
        // Every point reaches the score funnel of the analytics, the two of one frame each.
        Assert.Equal(["FUNNEL_REACH1", "FUNNEL_REACH2", "FUNNEL_REACH3"], events.Sent.Select(e => e.Name).Where(n => n.StartsWith("FUNNEL_REACH")));
    }

    [Fact]
    public void A_crash_removes_its_obstacle_before_the_revive_offer_and_a_second_crash_falls_at_once()
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: true);
        PlayerCharacter c = play.Character;
        SceneObject obstacle = play.PillarAtCharacter();
        // Taken before the frame that detects the contact, so the one vibration more belongs to
        // the crash.
        int vibrations = play.Host.Device.VibrateCount;
        play.Step();
        Assert.True(obstacle.IsDestroyed, "the obstacle goes in the frame of the crash");
        Assert.NotNull(play.Dialog<ReviveDialog>());
        Assert.Contains("crash", play.Sounds);
        Assert.Equal(vibrations + 1, play.Host.Device.VibrateCount);
        Assert.Equal("fish_die", c._playerAni!.CurrentStateName);
        // While the offer is open the crash is undecided: isDead stays false and game time is
        // frozen. The offer has to run on real time, or it could not run out at TimeScale 0.
        Assert.False(c.isDead);
        Assert.Equal(0, play.Engine.TimeScale);

        // The offer runs out (about 3.3 s of real time): the death fall.
        Assert.True(play.StepUntil(() => c.isDead, 400));
        Assert.True(StaticObjects.isStop);
        Assert.Contains("falling", play.Sounds);
        // Game time must run again for the fall, although isStop still holds the play field.
        Assert.Equal(1, play.Engine.TimeScale);
        Assert.True(play.StepUntil(() => play.Dialog<GameResultDialog>() is not null, 240), "no result after the fall");
        Assert.True(c.Transform.LocalPosition.Y < PlayerCharacter.FallenBelow);
    }

    [Fact]
    public void After_the_offer_was_used_a_crash_starts_the_fall_without_a_second_offer()
    {
        using var play = new PlayHost();
        play.StartPlay();
        StaticObjects.isStop = true;
        PlayerCharacter c = play.Character;
        // Marks the revive as spent, which sends the crash straight to isDead with no dialog.
        c._isAdPlay = true;
        Vector3 at = c.Transform.Position;
        SceneObject obstacle = play.Obstacle("Obstacle_Hard", new Vector3(0, 10, 0));
        float tip = PlayfieldLayout.LongBarHalfGap;
        // The root goes right of the character by the half gap, so the point at root.X -
        // LongBarHalfGap falls on the character's centre.
        obstacle.Transform.Position = new Vector3(at.X + tip, at.Y, 0);
        play.Step();
        Assert.True(c.isDead);
        Assert.True(obstacle.IsDestroyed, "a bar directly under the long bar's root removes it");
        Assert.Null(play.Dialog<ReviveDialog>());

        // Once falling, contacts do nothing: no score, no wall.
        int score = c._score.Value;
        SceneObject line = play.Obstacle("Obstacle", new Vector3(0, 10, 0), interval: 4.5f);
        line.Transform.Position = new Vector3(0, c.Transform.Position.Y - PlayfieldLayout.ScoreLineY, 0);
        play.Step();
        Assert.Equal(score, c._score.Value);
        Assert.True(play.StepUntil(() => c.Transform.LocalPosition.Y < PlayerCharacter.FallenBelow, 120));
    }

    [Fact]
    public void Accepting_the_offer_revives_after_the_count_down_going_on_as_it_was()
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: false);
        PlayerCharacter c = play.Character;
        // Twelve frames of drift give the character a direction to the right, which the revive has
        // to keep.
        play.Step(12);
        // Stopped before the pillar is placed: PillarAtCharacter reads the position and then runs
        // a set-up frame, in which a moving character would leave the spot aimed at.
        StaticObjects.isStop = true;
        play.PillarAtCharacter();
        play.Step();
        float dir = c._playerDir.X;
        double revives = UserDataManager.instance[UserDataType.ReviveCount];
        Assert.True(play.Host.Press("ReviveBtn"));
        Assert.True(play.StepUntil(() => play.Dialog<CountDialog>() is not null, 60), play.LogText);
        Assert.Equal(MainGame.PlayerStart, c.Transform.Position);
        Assert.Equal(revives + 1, UserDataManager.instance[UserDataType.ReviveCount]);
        Assert.Equal("fish_move", c._playerAni!.CurrentStateName);
        Assert.True(play.StepUntil(() => play.Dialog<CountDialog>() is null, 200));
        play.Step();
        Assert.False(StaticObjects.isStop);
        // Compared to one decimal, as the frames since the count-down may already have added a
        // small step.
        Assert.Equal(0f, c._accSpeed, 1);
        Assert.Equal(MathF.Sign(dir), MathF.Sign(c._playerDir.X));
        Assert.False(c.isDead);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void After_the_revive_count_down_it_swims_on_in_its_direction_at_its_speed_building_up_as_after_a_tap(bool atTheWall, bool pausedDuringCount)
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: false);
        PlayerCharacter c = play.Character;
        if (atTheWall) Assert.True(play.StepUntil(() => c._isWallConflict, 600), "never reached the wall");
        else
        {
            play.Tap();
            play.Step(30); // well under way to the left, and far from its wall
        }
        StaticObjects.isStop = true;
        play.PillarAtCharacter();
        play.Step();
        Assert.NotNull(play.Dialog<ReviveDialog>());
        float crashDir = c._playerDir.X;
        // Guards the set-up: the wall case must crash heading right, the tapped one heading left.
        Assert.Equal(atTheWall, crashDir > 0);

        Assert.True(play.Host.Press("ReviveBtn"));
        Assert.True(play.StepUntil(() => play.Dialog<CountDialog>() is not null, 60));
        if (pausedDuringCount)
        {
            // Paused half-way, the revive's count-down is cancelled; the menu's continue counts afresh.
            play.Step(30);
            Assert.True(play.Host.Press("PauseBtn"));
            play.Step(60);
            Assert.True(play.Host.Press("ContinueBtn"));
            play.Step();
            Assert.NotNull(play.Dialog<CountDialog>());
        }
        Assert.True(play.StepUntil(() => play.Dialog<CountDialog>() is null, 200));
        float x0 = c.Transform.Position.X;
        const int frames = 20;
        play.Step(frames);

        // From the crash's speed, growing frame by frame as it does right after a tap.
        float dt = 1f / 60f, acc = dt / Tk.Player.GetCharacterAcc(), grown = 0, expected = 0;
        for (int k = 0; k < frames; k++)
        {
            // A frame moves at the speed held before its growth. The extra runs 0, 1, 3, 6 and so
            // on times acc, so 20 frames sum to 20 * |crashDir| + 1330 * acc.
            expected += MathF.Abs(crashDir) + grown;
            grown += acc * (k + 1);
        }
        expected *= Speed(MainGame.PlayMode.Mode_Noraml) * dt * MathF.Sign(crashDir);
        Assert.Equal(expected, c.Transform.Position.X - x0, 3);
    }
}
