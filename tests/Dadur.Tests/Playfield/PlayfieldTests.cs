/*
 * Runs the play scene without a window and checks obstacles, pillars, maces, scenery, walls and
 * the colour parser. Scene tests build a PlayHost, start it where needed, set the score or tuning,
 * create objects, then step frames and read the objects' fields. Order matters: tuning and score
 * have to be in place before an obstacle is created, because its gap is worked out then. Mode, the
 * stop flag and the score are shared state that the scene's objects read, so tests change them
 * directly between steps. Frame counts assume sixty steps to the second.
 */
using System.Numerics;
using Dadur.Platform;
using Dadur.Tests.Gameplay;

namespace Dadur.Tests.Playfield;

public sealed class PlayfieldTests
{
    /// <summary>
    /// Round numbers for the gap rule: start at 4, take off 0.2 per ten points with fractions
    /// counted, and go no lower than 2.5. Separately, k is the score divided by the hard reduce
    /// count, whole part only; when k is a positive multiple of 3, 0.5 is added after the lower
    /// bound. Score 90 gives 4 - 1.8 = 2.2, raised to 2.5, and k = 9 makes it 3.0.
    /// </summary>
    private static readonly (string, float)[] WorkedExample =
    [
        ("reduce_count_noraml", 10), ("max_interval_noraml", 4), ("reduce_interval_noraml", 0.2f), ("min_interval_noraml", 2.5f),
        ("reduce_count_hard", 10), ("relax_interval_count_normal", 3), ("normal_relax_interval", 0.5f),
    ];

    /// <summary>
    /// The score is set first because the obstacle reads it once, when created. The result is the
    /// distance from the obstacle's centre to either side piece, so the full opening is twice as
    /// wide.
    /// </summary>
    private static float HalfGap(PlayHost play, int score)
    {
        play.Character._score.Value = score;
        SceneObject obj = play.Obstacle("Obstacle", new Vector3(0, 20, 0));
        return obj.GetComponent<Obstacle>()!._curInterval;
    }

    [Theory]
    [InlineData(0, 4f)]     // below the reduce count: no narrowing, k = 0
    [InlineData(9, 4f)]     // still below; k = 0
    [InlineData(25, 3.5f)]  // 4 - 2.5 x 0.2, k = 2: no relax
    [InlineData(30, 3.9f)]  // 4 - 3 x 0.2 = 3.4, k = 3: relax + 0.5
    [InlineData(80, 2.5f)]  // bound by the min interval, k = 8
    [InlineData(90, 3.0f)]  // min 2.5 and a relax on top, k = 9
    public void The_gap_narrows_with_the_score_at_creation_and_relaxes_every_third_step(int score, float expected)
    {
        using var play = new PlayHost();
        using var tuning = new TuningOverride(WorkedExample);
        play.StartQuiet(stopped: true);
        Assert.Equal(expected, HalfGap(play, score), 4);
    }

    [Fact]
    public void The_relax_step_divides_by_the_hard_reduce_count_and_a_relax_count_of_zero_turns_it_off()
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: true);
        // The spread puts the second reduce_count_hard after the one in WorkedExample, and the
        // expected values rely on the later entry winning. Narrowing still divides by the normal
        // count of 10, so 25 points give 4 - 0.5 = 3.5.
        using (new TuningOverride([.. WorkedExample, ("reduce_count_hard", 5)]))
            Assert.Equal(3.5f, HalfGap(play, 25), 4); // k = 25 / 5 = 5: not a multiple of 3
        using (new TuningOverride([.. WorkedExample, ("reduce_count_hard", 5), ("relax_interval_count_normal", 5)]))
            Assert.Equal(3.5f + 0.5f, HalfGap(play, 25), 4); // k = 5 (by the hard count, not the normal one): relax
        // With the hard count back at 10, score 30 gives k = 3, which would relax the gap to 3.9
        // under the worked example. A count of zero has to skip the relax step, leaving 3.4, and
        // must not cause a division by zero.
        using (new TuningOverride([.. WorkedExample, ("relax_interval_count_normal", 0)]))
            Assert.Equal(3.4f, HalfGap(play, 30), 4);
    }

    [Fact]
    public void An_obstacle_keeps_its_gap_falls_while_play_runs_and_goes_after_ten_seconds_of_unstopped_play()
    {
        using var play = new PlayHost();
        play.StartQuiet(stopped: true);
        play.Character._score.Value = 24;
        // A null position lets the obstacle choose its own place: a random X and the fixed spawn
        // height, both checked below.
        SceneObject obj = play.Obstacle("Obstacle", null);
        Obstacle o = obj.GetComponent<Obstacle>()!;
        float gap = o._curInterval;
        Assert.InRange(obj.Transform.Position.X, -1.0f, 0.9f);
        Assert.Equal(PlayfieldLayout.SpawnY, obj.Transform.Position.Y);
        Assert.Equal(new Vector3(-gap, 0, 0), o._leftObstacle!.Transform.LocalPosition);
        Assert.Equal(new Vector3(gap, 0, 0), o._rightObstacle!.Transform.LocalPosition);
        obj.Transform.Position = new Vector3(0, 20, 0);
        // Raising the score from 24 to 60 after creation would show up as another gap if the
        // obstacle worked it out again. The thirty frames also run with play stopped, so neither
        // the height nor the timer may move.
        play.Character._score.Value = 60;
        play.Step(30);
        Assert.Equal(gap, o._curInterval);
        Assert.Equal(20f, obj.Transform.Position.Y);
        Assert.Equal(0f, o._timer);

        StaticObjects.isStop = false;
        play.Step(60);
        // Sixty frames make one second, so the fall equals the speed in units per second, and the
        // timer reads 1.
        Assert.Equal(20f - o._speed, obj.Transform.Position.Y, 3);
        Assert.Equal(1f, o._timer, 3);
        // Together with the sixty frames above this makes 601, just over ten seconds. The extra
        // frame is needed because removal comes when the timer has passed ten. Removal may still
        // be pending when the step returns, so either state counts.
        play.Step(9 * 60 + 1);
        Assert.True(obj.IsDestroyed || obj.IsDestroyPending, "removed once its timer passed ten seconds");
    }

    [Fact]
    public void Offsets_come_in_tenths_the_pillars_never_at_one_the_long_bar_from_minus_one_point_one_to_one()
    {
        using var play = new PlayHost(MainGame.PlayMode.Mode_Hard);
        play.StartQuiet(stopped: true);
        var pillars = new HashSet<int>();
        var bars = new HashSet<int>();
        // Both sets are compared for equality, so every possible offset has to turn up at least
        // once in the 150 draws. Fewer rounds would make a missing value likelier.
        for (int i = 0; i < 150; i++)
        {
            SceneObject a = play.Obstacle("Obstacle", null);
            SceneObject b = play.Obstacle("Obstacle_Hard", null);
            // Rounding comes before the cast because the cast cuts off the fraction: a stored 0.3
            // that multiplies out to 2.9999 would otherwise be counted as 2.
            pillars.Add((int)MathF.Round(a.Transform.Position.X * 10));
            bars.Add((int)MathF.Round(b.Transform.Position.X * 10));
            SceneObject.Destroy(a);
            SceneObject.Destroy(b);
        }
        // The second argument of Range is a count, not an end: 20 values from -10 stop at 9
        // (offset 0.9), and 22 values from -11 stop at 10 (offset 1.0).
        Assert.Equal(Enumerable.Range(-10, 20).ToHashSet(), pillars);
        Assert.Equal(Enumerable.Range(-11, 22).ToHashSet(), bars);
    }

    [Theory]
    [InlineData(true, -5.9f, false)]  // right end at -2.9: less the clearance, still left of the edge (-2.8125)
    [InlineData(true, -5.7f, true)]   // right end at -2.7 reaches 0.11 into the screen
    [InlineData(false, 5.9f, false)]
    [InlineData(false, 5.7f, true)]
    public void A_pillar_wholly_outside_the_screen_hides(bool isLeft, float x, bool visible)
    {
        using var play = new PlayHost();
        var obj = new SceneObject(play.Engine, isLeft ? "pillar_l" : "pillar_r");
        // The pillar reaches 3 units from its centre towards the middle of the screen. On the
        // right side, 5.9 puts the inner end at 2.9, beyond the edge at 2.8125, while 5.7 puts it
        // at 2.7, inside.
        obj.Transform.Position = new Vector3(x, 0, 0);
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = play.Engine.Resources.Load<Sprite>(PlayfieldTemplates.PillarSprite);
        Pillar pillar = obj.AddComponent<Pillar>();
        // Side and renderer are set before the first step, since that step is when the pillar
        // decides whether to hide.
        pillar.IsLeft = isLeft;
        pillar.spriteRenderer = renderer;
        play.Step();
        Assert.Equal(visible, obj.ActiveSelf);
    }

    [Fact]
    public void Maces_rest_until_the_score_passes_the_start_score_then_swing_between_the_bounds()
    {
        using var play = new PlayHost();
        using var tuning = new TuningOverride(("start_mace_rotation_score_normal", 10), ("mace_rotation_speed_normal", 120), ("mace_ratation_max_normal", 30));
        play.StartQuiet(stopped: true);
        // A score equal to the start score must not start the swing; only 11 and above does.
        play.Character._score.Value = 10;
        SceneObject obj = play.Obstacle("Obstacle", new Vector3(0, 20, 0));
        List<IronMace> maces = obj.GetComponentsInChildren<IronMace>();
        Assert.Equal(2, maces.Count);
        play.Step(30);
        Assert.All(maces, m => Assert.Equal(0f, m.WorldAngle));
        Assert.All(maces, m => Assert.True(m._right)); // both start forward in normal mode

        play.Character._score.Value = 11;
        play.Step();
        Assert.Equal(2f, maces[0].WorldAngle, 3); // 120 degrees a second, one frame
        float min = 0, max = 0;
        // 240 frames are four seconds, or 480 degrees of travel. A full swing from one bound to
        // the other and back is about 120 degrees, so both bounds are reached several times.
        for (int i = 0; i < 240; i++)
        {
            play.Step();
            min = MathF.Min(min, maces[0].WorldAngle);
            max = MathF.Max(max, maces[0].WorldAngle);
        }
        // One frame turns the mace by 2 degrees, so it can overshoot the bound of 30 by at most
        // that much before it turns back.
        Assert.InRange(max, 30f, 32f); // the frame that passes the bound is not corrected
        Assert.InRange(min, -32f, -30f);
        Assert.Equal(maces[0].WorldAngle, maces[1].WorldAngle, 3);

        // A time scale of zero makes frames pass without game time, so the angle must stay exactly
        // the same, not merely close.
        play.Engine.TimeScale = 0;
        float frozen = maces[0].WorldAngle;
        play.Step(10);
        Assert.Equal(frozen, maces[0].WorldAngle);
        play.Engine.TimeScale = 1;
    }

    [Fact]
    public void A_hard_mode_mace_swings_past_the_hard_start_score_and_rests_in_frames_where_the_mode_is_not_hard()
    {
        using var play = new PlayHost(MainGame.PlayMode.Mode_Hard);
        // The normal start score is set to 0 so that a score of 11 passes it as well. When the
        // mode is switched below, the mace therefore rests because of the mode and not because the
        // score is too low.
        using var tuning = new TuningOverride(("start_mace_rotation_score", 10), ("mace_rotation_speed", 120), ("mace_ratation_max", 30),
            ("start_mace_rotation_score_normal", 0));
        play.StartQuiet(stopped: true);
        play.Character._score.Value = 11;
        IronMace mace = play.Obstacle("Obstacle", new Vector3(0, 20, 0)).GetComponentsInChildren<IronMace>()[0];
        float before = mace.WorldAngle;
        play.Step();
        // The direction is drawn at random in hard mode, so only the size of the turn is known:
        // 120 / 60 = 2 degrees.
        Assert.Equal(2f, MathF.Abs(mace.WorldAngle - before), 3);

        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        float resting = mace.WorldAngle;
        play.Step(10);
        Assert.Equal(resting, mace.WorldAngle);
    }

    [Fact]
    public void Hard_mode_uses_the_night_pictures_and_each_mace_draws_its_own_direction()
    {
        using var play = new PlayHost(MainGame.PlayMode.Mode_Hard);
        play.StartQuiet(stopped: true);
        var directions = new HashSet<bool>();
        for (int i = 0; i < 12; i++)
        {
            Obstacle o = play.Obstacle("Obstacle", new Vector3(0, 20, 0)).GetComponent<Obstacle>()!;
            Assert.Equal(Obstacle.HardPillarSprite, o.LeftPiller!.Sprite!.Path);
            Assert.Equal(Obstacle.HardIronSprite, o.RightIron!.Sprite!.Path);
            Assert.Equal(Tk.SettingData.Get("obstacle_speed_hard")!.value, o._speed);
            foreach (IronMace m in o.SceneObject.GetComponentsInChildren<IronMace>()) directions.Add(m._right);
        }
        // The set holds two entries only if both true and false were drawn. Twelve obstacles give
        // enough draws to make a one-sided result very unlikely.
        Assert.Equal(2, directions.Count);
        Assert.Equal(GroundSetter.HardPicture, play.Engine.FindObjectOfType<GroundSetter>()!.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal(HexToColor.HexToRgbColor("#123b5d"), StaticObjects.MainCamera!.BackgroundColor);
        Assert.All(play.Engine.FindObjectsOfType<BgSetter>(), t => Assert.Equal(GroundSetter.HardBand, t.Band!.Sprite!.Path));
    }

    /// <summary>
    /// The prefix may be #, 0x or absent, and letters may be of either case. Six digits mean full
    /// opacity; with eight, the last pair is the alpha, so 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("#00acb1", 0, 172, 177, 255)]
    [InlineData("0x1280BF", 18, 128, 191, 255)]
    [InlineData("#9478b280", 148, 120, 178, 128)]
    [InlineData("123b5d", 18, 59, 93, 255)]
    public void The_colour_parser_reads_six_or_eight_digits(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), HexToColor.HexToRgbColor(hex));
    }

    /// <summary>
    /// One text has too few digits, the other has the right length but letters outside hex.
    /// Assert.Throws wants exactly ArgumentException, so a FormatException escaping from number
    /// parsing would fail the test.
    /// </summary>
    [Theory]
    [InlineData("#12")]
    [InlineData("#zz80bf")]
    public void A_text_that_is_no_colour_is_refused_clearly(string hex) =>
        Assert.Throws<ArgumentException>(() => HexToColor.HexToRgbColor(hex));

    [Fact]
    public void The_scenery_scrolls_and_the_starting_picture_sinks_away_once_play_starts()
    {
        using var play = new PlayHost();
        // Fetched before play starts, because the object is destroyed later and could no longer be
        // found. The reference still allows its fields to be read afterwards.
        GroundSetter ground = play.Engine.FindObjectOfType<GroundSetter>()!;
        play.Step();
        Assert.InRange(ground.PictureNumber, 1, 3);
        Assert.Equal(HexToColor.HexToRgbColor(GroundSetter.NormalColors[ground.PictureNumber - 1]), StaticObjects.MainCamera!.BackgroundColor);
        play.Step(60);
        Assert.Equal(0f, ground.Transform.LocalPosition.Y); // still before play

        List<BgSetter> tiles = play.Engine.FindObjectsOfType<BgSetter>();
        float y0 = tiles[0].Transform.Position.Y;
        play.StartPlay();
        // Puts the next obstacle out of reach, so that the 25 seconds of scrolling run without
        // any.
        play.Game._obstacleRespawnTime = float.MaxValue;
        // Every point of the screen stays under two tiles while they scroll and jump.
        for (int f = 0; f < 60 * 25; f++)
        {
            play.Step();
            // Checks one frame in seven to keep the test short; the frames between are still
            // stepped.
            if (f % 7 != 0) continue;
            for (float y = -4.93f; y <= 5f; y += 0.61f)
            {
                // A point within 0.01 of a tile's edge is skipped, since rounding there could
                // count the tile as either in or out.
                if (tiles.Any(t => MathF.Abs(MathF.Abs(t.Transform.Position.Y - y) - t.Height / 2f) < 0.01f)) continue; // on a seam
                Assert.Equal(2, tiles.Count(t => MathF.Abs(t.Transform.Position.Y - y) < t.Height / 2f));
                // What is drawn of the background covers every point once: one band, no tile.
                Assert.Equal(1, BackgroundDrawnOver(play.Engine, y));
            }
        }
        // Guards the loop above: tiles that never moved could pass its coverage checks too.
        Assert.True(tiles[0].Transform.Position.Y != y0);
        Assert.True(ground.IsDestroyed && ground._isDown, "the starting scenery has left and gone with its parent");
        Assert.Null(play.Engine.FindObject("StartScenery"));
    }

    /// <summary>How many background pictures the draw list draws over the world height y.</summary>
    private static int BackgroundDrawnOver(Engine engine, float y) =>
        engine.Drawing.VisibleRenderers().OfType<SpriteRenderer>().Count(r =>
        {
            if (r.SortingOrder != PlaySceneModule.BackgroundOrder || r.Sprite is null) return false;
            // The pivot is a fraction of the height measured from the bottom. A picture 10 high at
            // y = 2 with pivot 0.5 covers -3 to 7. The absolute scale keeps the height positive
            // for a flipped picture, and the strict comparison leaves a point exactly on an edge
            // uncounted.
            float h = r.Sprite.WorldHeight * MathF.Abs(r.Transform.LossyScale.Y);
            float bottom = r.Transform.Position.Y - r.Pivot.Y * h;
            return y > bottom && y < bottom + h;
        });

    [Fact]
    public void The_walls_run_along_the_screen_edges_from_the_world_origin()
    {
        using var play = new PlayHost();
        play.Step();
        SceneObject walls = play.Engine.FindObject("Boundary")!;
        Assert.Equal(Vector3.Zero, walls.Transform.Position);
        Boundary b = walls.GetComponent<Boundary>()!;
        // The view is 10 units high and 9:16 in shape, so half its width is 5 x 9 / 16 = 2.8125.
        // The points can be read as world positions only because the parent sits at the origin.
        Assert.Equal([new Vector2(-2.8125f, -5f), new Vector2(-2.8125f, 5f)], b.leftCollider2D!.Points);
        Assert.Equal([new Vector2(2.8125f, -5f), new Vector2(2.8125f, 5f)], b.rightCollider2D!.Points);
    }
}
