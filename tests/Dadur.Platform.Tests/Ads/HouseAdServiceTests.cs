/*
 * Drives a house ad service inside a headless engine and checks the order of its notifications,
 * its timing and its effect on the running game. The fixture builds a scene with one full-screen
 * button, creates the service on that engine, subscribes to it and, unless told not to, starts it
 * and steps a frame. Tests then call the service directly, move time on through the host, and
 * compare the journal, the card object or the engine's state. Start-up notifications land in the
 * journal too, so tests that compare the whole journal after a normal start clear it first.
 */
using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur.Platform.Tests.Ads;

/// <summary>
/// A headless engine with a play scene that has a full-screen game button under where the ad
/// draws, and a house ad service whose every notification is written into a journal.
/// </summary>
public sealed class HouseAdFixture : IDisposable
{
    /// <summary>
    /// Eight characters from 0-9 and a-f; the refused keys further down each break this form.
    /// </summary>
    public const string ValidKey = "0a1b2c3d";

    private readonly EngineFixture _engine;

    public HouseAdFixture(HouseAdOptions? options = null, bool start = true)
    {
        _engine = new EngineFixture(e =>
        {
            e.RegisterScene("Play", en =>
            {
                var root = new SceneObject(en, "GameCanvas");
                // The ad's root has to come out above this sort order, which the scene-load test
                // checks.
                root.AddComponent<UIRoot>().SortOrder = 100;
                var button = new SceneObject(en, "GameButton");
                button.Transform.SetParent(root.Transform, false);
                button.AddComponent<UIRect>().Stretch();
                button.AddComponent<UIImage>();
                // The fixture is passed as state, so the static lambda captures nothing. The count
                // shows whether a tap got through to the game.
                button.AddComponent<UIButton>().OnClick.Subscribe(this, static (_, f) => f.GameClicks++);
            });
            e.RegisterScene("Other", _ => { });
        });
        Host.Start("Play");
        Service = new HouseAdService(Engine, options);
        // Subscribing comes before Start so that whatever Start raises is recorded. With start set
        // to false the service stays unstarted and the test calls Start itself.
        Subscribe();
        if (start)
        {
            Service.Start(ValidKey);
            Host.Step();
        }
    }

    public HeadlessHost Host => _engine.Host;
    public Engine Engine => _engine.Engine;
    public HouseAdService Service { get; }
    public List<string> Journal { get; } = [];
    public int GameClicks { get; private set; }

    private void Subscribe()
    {
        HouseAdService s = Service;
        // Arguments are joined to the event name after a colon, so comparing one list of strings
        // checks order and payload together.
        s.RewardedVideoAvailabilityChanged += a => Journal.Add("rv.available:" + a);
        s.RewardedVideoOpened += () => Journal.Add("rv.opened");
        s.RewardedVideoStarted += () => Journal.Add("rv.started");
        s.RewardedVideoEnded += () => Journal.Add("rv.ended");
        s.RewardedVideoRewarded += p => Journal.Add("rv.rewarded:" + p.Name);
        s.RewardedVideoClosed += () => Journal.Add("rv.closed");
        s.RewardedVideoShowFailed += e => Journal.Add("rv.showFailed:" + e.Code);
        s.InterstitialReady += () => Journal.Add("is.ready");
        s.InterstitialLoadFailed += e => Journal.Add("is.loadFailed:" + e.Code);
        s.InterstitialOpened += () => Journal.Add("is.opened");
        s.InterstitialShowSucceeded += () => Journal.Add("is.showSucceeded");
        s.InterstitialShowFailed += e => Journal.Add("is.showFailed:" + e.Code);
        s.InterstitialClosed += () => Journal.Add("is.closed");
    }

    /// <summary>
    /// Looked up by name on every read, so it turns null once the object is gone. After pressing
    /// the close button, tests step a frame before they expect that.
    /// </summary>
    public SceneObject? Card => Engine.FindObject(HouseAdService.RootName);

    /// <summary>The journal from now on only.</summary>
    public void ClearJournal() => Journal.Clear();

    public void Dispose() => _engine.Dispose();
}

public sealed class HouseAdServiceTests
{
    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_before_it_closes_and_plays_in_real_time_while_the_game_is_frozen()
    {
        using var f = new HouseAdFixture(new HouseAdOptions { RewardedSeconds = 5 });
        Assert.True(f.Service.IsRewardedVideoAvailable);
        // Half speed rather than 1, so the check at the end can tell restoring the earlier scale
        // from resetting it to normal.
        f.Engine.TimeScale = 0.5;
        f.ClearJournal();

        f.Service.ShowRewardedVideo();
        Assert.Equal(0, f.Engine.TimeScale);
        Assert.NotNull(f.Card);
        Assert.Equal("Reward in 5", f.Host.ReadText(HouseAdService.CountdownName));
        double gameTime = f.Engine.GameTime;

        // Half of the 5 seconds leaves 2.5, shown as 3 because the countdown rounds up. The ad
        // advances although TimeScale is 0, while GameTime keeps the value read before the step.
        f.Host.StepSeconds(2.5);
        Assert.True(f.Service.IsShowing);
        Assert.Equal("Reward in 3", f.Host.ReadText(HouseAdService.CountdownName));
        Assert.Equal(gameTime, f.Engine.GameTime);

        f.Host.StepSeconds(2.5);
        Assert.False(f.Service.IsShowing);
        Assert.Null(f.Card);
        Assert.Equal(0.5, f.Engine.TimeScale);
        // The reward sits between the end and the close, so a game can grant it before it handles
        // the close. Availability drops when the video opens and is back before the close is
        // reported.
        Assert.Equal(
            ["rv.available:False", "rv.opened", "rv.started", "rv.ended", "rv.rewarded:DefaultRewardedVideo", "rv.available:True", "rv.closed"],
            f.Journal);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_closes_it_without_the_reward()
    {
        using var f = new HouseAdFixture();
        f.Service.ShowRewardedVideo();
        // Still short of the default length, so the close button is there to press. Clearing the
        // journal afterwards leaves only what the early close raises: no end and no reward.
        f.Host.StepSeconds(4.9);
        f.ClearJournal();

        Assert.True(f.Host.Press(HouseAdService.CloseButtonName));
        Assert.Equal(["rv.available:True", "rv.closed"], f.Journal);
        f.Host.Step();
        Assert.Null(f.Card);
        Assert.Equal(1, f.Engine.TimeScale);

        // Nothing more comes once it closed, however long the game runs on.
        f.Host.StepSeconds(6);
        Assert.Equal(["rv.available:True", "rv.closed"], f.Journal);
    }

    [Fact]
    public void An_interstitial_loads_by_the_next_frame_closes_by_itself_and_must_be_loaded_again()
    {
        using var f = new HouseAdFixture(new HouseAdOptions { InterstitialSeconds = 3 });
        f.ClearJournal();
        f.Service.LoadInterstitial();
        // Loading completes on a frame, not inside the call, so readiness is false until the host
        // steps.
        Assert.False(f.Service.IsInterstitialReady);
        f.Host.Step();
        Assert.True(f.Service.IsInterstitialReady);

        f.Service.ShowInterstitial();
        Assert.False(f.Service.IsInterstitialReady);
        Assert.Equal(HouseAdKind.Interstitial, f.Service.ShowingKind);
        // Exactly the configured length, with no press of the close button: the interstitial ends
        // on its own.
        f.Host.StepSeconds(3);

        Assert.False(f.Service.IsShowing);
        Assert.Equal(["is.ready", "is.opened", "is.showSucceeded", "is.closed"], f.Journal);
        // Showing used up the loaded interstitial, so a second show without a new load is refused
        // as not ready.
        f.Service.ShowInterstitial();
        Assert.Equal("is.showFailed:" + AdError.NotReady, f.Journal[^1]);
    }

    [Fact]
    public void The_card_survives_a_scene_load_draws_above_every_root_and_keeps_pointers_from_the_game()
    {
        using var f = new HouseAdFixture();
        f.Service.ShowRewardedVideo();
        f.Host.Step();

        // The last visible root is the one drawn on top, ahead of the game canvas with its sort
        // order of 100.
        UIRoot top = f.Engine.Drawing.VisibleRoots()[^1];
        Assert.Equal(HouseAdService.RootName, top.Name);
        // The game button stretches over the whole screen, so this point lies on it too. A click
        // count of 0 means the card took the tap.
        f.Host.Tap(new Vector2(20, 20));
        f.Host.Step();
        Assert.Equal(0, f.GameClicks);

        // The card has to outlive the scene it was opened over and still answer its close button
        // afterwards.
        f.Engine.LoadScene("Other");
        f.Host.Step();
        Assert.Equal("Other", f.Engine.ActiveSceneName);
        Assert.True(f.Service.IsShowing);
        Assert.NotNull(f.Card);
        Assert.True(f.Host.Press(HouseAdService.CloseButtonName));
        f.Host.Step();
        Assert.Null(f.Card);
    }

    [Fact]
    public void Without_fill_no_rewarded_video_becomes_available_and_interstitial_loads_fail()
    {
        using var f = new HouseAdFixture();
        // Availability follows this switch at once; no frame is stepped before the check.
        f.Service.HasFill = false;
        Assert.False(f.Service.IsRewardedVideoAvailable);
        f.Service.LoadInterstitial();
        // A full second rather than one frame, so an interstitial that became ready late would be
        // noticed as well.
        f.Host.StepSeconds(1);

        Assert.False(f.Service.IsInterstitialReady);
        Assert.Contains("is.loadFailed:" + AdError.NoFill, f.Journal);
        f.Service.ShowRewardedVideo();
        Assert.Equal("rv.showFailed:" + AdError.NotReady, f.Journal[^1]);
        Assert.Null(f.Card);

        // Getting fill back raises the availability event by itself, without another Start.
        f.Service.HasFill = true;
        Assert.True(f.Service.IsRewardedVideoAvailable);
        Assert.Equal("rv.available:True", f.Journal[^1]);
    }

    [Fact]
    public void A_second_show_while_one_is_on_screen_fails_and_leaves_the_first_alone()
    {
        using var f = new HouseAdFixture();
        // Loaded beforehand so that its show can only be refused because the video is on screen,
        // not because nothing was ready.
        f.Service.LoadInterstitial();
        f.Host.Step();
        f.Service.ShowRewardedVideo();
        f.ClearJournal();

        f.Service.ShowInterstitial();
        f.Service.ShowRewardedVideo();

        Assert.Equal(["is.showFailed:" + AdError.AlreadyShowing, "rv.showFailed:" + AdError.AlreadyShowing], f.Journal);
        Assert.Equal(HouseAdKind.RewardedVideo, f.Service.ShowingKind);
        // A refused show must not build a second card over the first.
        Assert.Single(f.Engine.FindObjectsOfType<HouseAdView>());
    }

    /// <summary>
    /// The cases are an empty key, uppercase letters, seven digits, nine digits, a letter beyond f,
    /// and a plain name. A refused key must give one error and no notifications, even when a load
    /// is requested afterwards.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0A1B2C3D")]
    [InlineData("0a1b2c3")]
    [InlineData("0a1b2c3d4")]
    [InlineData("0a1b2c3g")]
    [InlineData("dadur-android-app-key")]
    public void A_refused_app_key_leaves_the_service_silent_and_stays_out_of_the_log(string key)
    {
        using var f = new HouseAdFixture(start: false);
        f.Service.Start(key);
        f.Service.LoadInterstitial();
        f.Host.StepSeconds(1);

        Assert.False(f.Service.IsStarted);
        Assert.False(f.Service.IsRewardedVideoAvailable);
        Assert.Empty(f.Journal);
        string error = Assert.Single(f.Host.Logs.Errors);
        Assert.Contains("8 lowercase hexadecimal digits", error);
        // Every string contains the empty string, so this check would fail for the empty key and
        // is skipped there.
        if (key.Length > 0) Assert.DoesNotContain(key, error);
    }

    [Fact]
    public void The_advertiser_id_is_all_zeros_when_the_device_id_is_opted_out()
    {
        using var f = new HouseAdFixture();
        string own = f.Service.AdvertiserId;
        Assert.NotEqual(Guid.Empty.ToString(), own);
        // A second service on the same engine reports the same id, so the id is not made up anew
        // for each instance.
        Assert.Equal(own, new HouseAdService(f.Engine).AdvertiserId);
        f.Service.SetMetaData("is_deviceid_optout", "true");
        Assert.Equal(Guid.Empty.ToString(), f.Service.AdvertiserId);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_counted_and_the_others_still_hear()
    {
        using var f = new HouseAdFixture();
        // Subscribed ahead of the counting listener on purpose: a plain delegate call stops at the
        // first exception, which would leave the count at 0. The show itself must also carry on,
        // with the fault counted by the engine.
        f.Service.RewardedVideoOpened += () => throw new InvalidOperationException("listener fault");
        int heard = 0;
        f.Service.RewardedVideoOpened += () => heard++;

        f.Service.ShowRewardedVideo();

        Assert.Equal(1, heard);
        Assert.Equal(1, f.Engine.ExceptionCount);
        Assert.True(f.Service.IsShowing);
    }
}
