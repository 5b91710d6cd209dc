/*
 * Checks picture timelines in two parts: ClipTimeline, which parses JSON and computes a layer's
 * pose at a time, and ClipPlayer, which plays such a clip on a UI object. The pose and refusal
 * tests need no frames; the player test loads the clip as a resource and steps the host past its
 * end.
 */
using R3;

namespace Dadur.Platform.Tests;

public class ClipPlayerTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string Clip = """
        { "duration": 1.0, "background": "#1280BF",
          "layers": [
            { "picture": "Pics/dot",
              "keys": [ { "t": 0.5, "x": 100, "scale": 0 },
                        { "t": 0.75, "x": 200, "scale": 1, "ease": "outCubic" } ] } ] }
        """;

    [Theory]
    [InlineData(0.25f, null, null, null)]
    [InlineData(0.5f, 100f, 0f, 1f)]
    [InlineData(0.625f, 187.5f, 0.875f, 1f)]
    [InlineData(0.9f, 200f, 1f, 1f)]
    public void Layers_run_between_keys_keep_left_out_members_and_hide_before_their_first_key(float t, float? x, float? scale, float? alpha)
    {
        // Worked example for t = 0.625: halfway from 0.5 to 0.75, the arriving key's outCubic
        // gives 1 - 0.5³ = 0.875, so x = 100 + 0.875 × 100 = 187.5. Past the last key its values
        // hold; before the first the pose is null.
        ClipTimeline.Pose? pose = ClipTimeline.Parse(Clip).Layers[0].PoseAt(t);
        Assert.Equal(x, pose?.X);
        Assert.Equal(scale, pose?.Scale);
        Assert.Equal(alpha, pose?.Alpha);
    }

    [Theory]
    [InlineData("{\"duration\": 1, \"layers\": [ { \"picture\": \"a\", \"keys\": [ {\"t\": 0.5}, {\"t\": 0.2} ] } ] }", "out of order")]
    [InlineData("{\"layers\": []}", "duration")]
    [InlineData("not json", "")]
    public void A_broken_timeline_is_refused_with_the_reason(string json, string reason)
    {
        // Assert.Throws wants exactly this type, so a JSON parser's own exception must not escape
        // Parse.
        FormatException e = Assert.Throws<FormatException>(() => ClipTimeline.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_player_ends_once_after_the_clip_length_in_real_time_even_with_the_game_frozen()
    {
        _f.WriteResource("Pics/dot.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"10\" height=\"10\"/></svg>");
        _f.WriteResource("Clips/intro.json", Clip);
        var ui = new SceneObject("ui");
        ui.AddComponent<UIRoot>();
        var obj = new SceneObject("clip");
        obj.Transform.SetParent(ui.Transform);
        obj.AddComponent<UIRect>().Stretch();
        ClipPlayer player = obj.AddComponent<ClipPlayer>();
        player.Clip = _f.Engine.Resources.Load<VideoClip>("Clips/intro");
        int ended = 0;
        player.LoopPointReached.Subscribe(_ => ended++).AddTo(player);
        // With game time stopped, a player driven by scaled time would never reach its end.
        _f.Engine.TimeScale = 0;

        player.Play();
        // 59 frames fall just short of the one-second clip and 61 lie just past it; sixty more
        // would reveal a second ending.
        _f.Host.Step(59);
        Assert.Equal(0, ended);
        _f.Host.Step(2);
        Assert.Equal(1, ended);
        _f.Host.Step(60);
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
    }
}
