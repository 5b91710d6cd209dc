/*
 * Tests the ad manager's request life cycle and the iOS tracking helper. AdManagerHost puts ad
 * settings in place, starts a headless game, and swaps in a scripted service whose notifications
 * the test raises by hand. A test shows an ad, steps the host's clock or raises notifications,
 * then compares the recorded callbacks with the expected list. Most tests come down to one rule: a
 * request ends once, and whatever arrives later is not passed to the game. Settings, the manager
 * and the iOS callback are static state, so hosts and scopes must be disposed.
 */
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Ads;

/// <summary>A game on the headless host whose ad manager talks to a scripted ad service.</summary>
public sealed class AdManagerHost : IDisposable
{
    private readonly AdSettingsScope _settings;

    /// <summary>
    /// The order matters. Settings must be in place before the game starts, because the manager
    /// picks its service from them; the platform and the scripted service must be set before
    /// InitAdManager, which picks the key by platform and starts the service it finds.
    /// </summary>
    public AdManagerHost(PlatformKind platform = PlatformKind.Desktop, AdMode mode = AdMode.House,
        string desktopKey = AdSettingsScope.DesktopKey, bool init = true)
    {
        _settings = new AdSettingsScope(mode, desktopKey, androidKey: "a0a0a0a0", iosKey: "10101010");
        Game = new GameTestHost();
        Game.Host.Device.Platform = platform;
        Manager.UseService(Service);
        if (init) Manager.InitAdManager();
    }

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public ScriptedAdService Service { get; } = new();
    public AdManager Manager => AdManager.instance;
    public AdCallbacks Callbacks { get; } = new();

    public void Rewarded(bool isEditor = false) =>
        Manager.ShowRewardlAd(Callbacks.Open, Callbacks.Closed, Callbacks.Error, isEditor);

    public void Interstitial(bool isEditor = false) =>
        Manager.ShowInterstitialAd(Callbacks.Closed, Callbacks.Error, isEditor);

    /// <summary>
    /// Undone in reverse, so the game is gone before the previous settings return.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        _settings.Dispose();
    }
}

public sealed class AdManagerTests
{
    [Theory]
    [InlineData(PlatformKind.Desktop, AdSettingsScope.DesktopKey)]
    [InlineData(PlatformKind.Android, "a0a0a0a0")]
    [InlineData(PlatformKind.IPhonePlayer, "10101010")]
    public void The_start_runs_once_with_the_platform_key_both_flags_and_the_service_reporting_to_the_game(PlatformKind platform, string key)
    {
        using var h = new AdManagerHost(platform);
        // The host has already initialised the manager once. This second call must change nothing,
        // which the single start key and the single log lines below show.
        h.Manager.InitAdManager();

        Assert.True(h.Manager.IsInit);
        Assert.Equal([key], h.Service.StartedWith);
        Assert.Equal("true", h.Service.GetMetaData("is_deviceid_optout"));
        Assert.Equal("true", h.Service.GetMetaData("is_child_directed"));
        Assert.True(h.Service.ClientSideCallbacks);
        Assert.True(h.Service.AdaptersDebug);
        Assert.Single(h.Host.Logs.Lines, l => l.Line == "####> ondo-script: MyAppStart Start called");
        Assert.Single(h.Host.Logs.Lines, l => l.Line == "--------------- scripted ads integration ---------------");
        // The app key must not appear in any log line.
        Assert.DoesNotContain(h.Host.Logs.Lines, l => l.Line.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_app_key_the_service_stays_unstarted_and_a_request_ends_as_an_ad_that_did_not_load()
    {
        using var h = new AdManagerHost(desktopKey: "");

        Assert.True(h.Manager.IsInit);
        Assert.Empty(h.Service.StartedWith);
        Assert.Contains("####> appkey error", h.Host.Logs.Errors);
        Assert.True(h.Host.Logs.Contains("####> AdvertiserId : "), "the dev-mode steps run without a start");

        // The service never started, so no ad becomes ready and the request runs into its timeout.
        h.Rewarded();
        h.Host.StepSeconds(AdManager.RequestTimeout);
        Assert.Equal(["error:" + AdManager.RewardNotLoaded], h.Callbacks.Calls);
    }

    /// <summary>
    /// The request is answered at once either because the editor flag is set or because the mode is
    /// Immediate; the first row has only the mode, the second only the flag. Ad mode None with the
    /// flag also closes with the reward.
    /// </summary>
    [Theory]
    [InlineData(false, true, AdMode.Immediate)]
    [InlineData(true, true, AdMode.House)]
    [InlineData(false, false, AdMode.Immediate)]
    [InlineData(true, false, AdMode.None)]
    public void Inside_a_developer_build_a_request_closes_with_the_reward_on_the_same_call_and_never_opens(bool isEditor, bool rewarded, AdMode mode)
    {
        using var h = new AdManagerHost(mode: mode);
        if (rewarded) h.Rewarded(isEditor);
        else h.Interstitial(isEditor);

        Assert.Equal(["closed:True"], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);
        // Steps past the timeout to show that no wait was left running that could add a second
        // callback.
        h.Host.StepSeconds(AdManager.RequestTimeout + 1);
        Assert.Equal(["closed:True"], h.Callbacks.Calls);
        // The counters only go up, so a sum of zero means that each of them is zero.
        Assert.Equal(0, h.Service.RewardedShows + h.Service.InterstitialShows + h.Service.LoadRequests);
    }

    [Theory]
    [InlineData(true, "closed:True")]
    [InlineData(false, "closed:False")]
    public void A_rewarded_video_closes_with_whether_the_reward_came_before_the_close(bool rewardFirst, string closed)
    {
        using var h = new AdManagerHost();
        h.Service.RewardedReady = true;
        h.Rewarded();
        Assert.True(AdManager.IsRequestAd);
        Assert.Equal(1, h.Service.RewardedShows);

        // The reward only sets what the close will report. With rewardFirst the calls are
        // "open:True", "closed:True"; without it the close reports False and the reward raised
        // afterwards changes nothing.
        h.Service.Opened();
        if (rewardFirst) h.Service.Rewarded();
        h.Service.CloseRewarded();
        h.Service.Rewarded(); // too late: the request has ended

        Assert.Equal(["open:True", closed], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_ad_within_ten_seconds_of_real_time_ends_the_request_with_one_not_loaded_error(bool rewarded)
    {
        using var h = new AdManagerHost();
        // Game time stands still at scale 0, so the timeout can only come from real time.
        h.Host.Engine.TimeScale = 0;
        if (rewarded) h.Rewarded();
        else h.Interstitial();

        // 600 steps make up the ten seconds: after 599 the request is still open, and the next
        // step ends it.
        h.Host.Step(599);
        Assert.Empty(h.Callbacks.Calls);
        Assert.True(AdManager.IsRequestAd);
        h.Host.Step();
        Assert.Equal(["error:" + (rewarded ? AdManager.RewardNotLoaded : AdManager.InterstitialNotLoaded)], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);

        h.Host.StepSeconds(20);
        Assert.Single(h.Callbacks.Calls);
        Assert.Equal(0, h.Service.RewardedShows + h.Service.InterstitialShows);
        // An interstitial that is not ready is asked for once; a rewarded video is only waited
        // for, with no load request.
        Assert.Equal(rewarded ? 0 : 1, h.Service.LoadRequests);
    }

    [Fact]
    public void An_interstitial_that_becomes_ready_during_the_wait_is_shown_and_its_close_ends_the_request()
    {
        using var h = new AdManagerHost();
        h.Interstitial();
        Assert.Equal(1, h.Service.LoadRequests);
        // The wait checks readiness as the host steps: three seconds pass without an ad, then the
        // first step after it is ready shows it.
        h.Host.StepSeconds(3);
        h.Service.InterstitialLoaded = true;
        h.Host.Step();
        Assert.Equal(1, h.Service.InterstitialShows);

        h.Service.CloseInterstitial();
        Assert.Equal(["closed:True"], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);
        // Together with the three seconds above this passes the timeout, so the closed request
        // must not also report an error.
        h.Host.StepSeconds(10);
        Assert.Single(h.Callbacks.Calls);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("show")]
    public void A_failure_of_the_service_ends_the_interstitial_request_with_its_one_error(string failure)
    {
        using var h = new AdManagerHost();
        h.Interstitial();
        // For a show failure the ad must first become ready and be shown; a load failure comes
        // while the request is still waiting.
        if (failure == "show")
        {
            h.Service.InterstitialLoaded = true;
            h.Host.Step();
            h.Service.FailInterstitialShow("renderer lost");
        }
        else h.Service.FailInterstitialLoad("no fill");
        // The request has already ended in both cases, so this second failure must not reach the
        // callbacks.
        h.Service.FailInterstitialLoad("no fill, again");
        h.Host.StepSeconds(AdManager.RequestTimeout + 1);

        string text = failure == "show" ? "renderer lost" : "no fill";
        // The scripted service gives load failures the NoFill code and show failures the NotReady
        // code; the manager puts text and code together, as in "no fill (code ...)".
        Assert.Equal(["error:" + text + " (code " + (failure == "show" ? AdError.NotReady : AdError.NoFill) + ")"], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);
        Assert.True(h.Host.Logs.Contains(failure == "show" ? "####> InterstitialAdShowFailed: renderer lost" : "####> InterstitialAdLoadFailed: no fill"));
        Assert.Equal(failure == "show" ? 1 : 0, h.Service.InterstitialShows);
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_show_reports_the_service_error_once()
    {
        using var h = new AdManagerHost();
        h.Service.RewardedReady = true;
        h.Rewarded();
        h.Service.FailRewardedShow("video broken");
        // A close after the failure is ignored, so the game does not get both an error and a
        // closed callback.
        h.Service.CloseRewarded();

        Assert.Equal(["error:video broken (code " + AdError.NotReady + ")"], h.Callbacks.Calls);
        Assert.False(AdManager.IsRequestAd);
    }

    [Fact]
    public void Notifications_without_a_request_are_only_logged()
    {
        using var h = new AdManagerHost();
        // The callbacks are set directly, without a request. An empty call list therefore shows
        // that the missing request holds the notifications back, not missing callbacks.
        h.Manager.m_onAdClosed = h.Callbacks.Closed;
        h.Manager.m_onAdError = h.Callbacks.Error;
        h.Manager.m_onAdOpen = h.Callbacks.Open;

        h.Service.Opened();
        h.Service.CloseRewarded();
        h.Service.FailInterstitialLoad("stray");
        h.Service.CloseInterstitial();

        Assert.Empty(h.Callbacks.Calls);
        Assert.True(h.Host.Logs.Contains("####> InterstitialAdClosed"));
        Assert.True(h.Host.Logs.Contains("####> InterstitialAdLoadFailed: stray"));
    }

    [Fact]
    public void A_new_request_takes_over_from_one_still_waiting()
    {
        using var h = new AdManagerHost();
        var first = new AdCallbacks();
        h.Manager.ShowInterstitialAd(first.Closed, first.Error, false);
        h.Host.StepSeconds(5);

        // The rewarded video is ready, so it is shown at once while the interstitial's wait still
        // has time left.
        h.Service.RewardedReady = true;
        h.Rewarded();
        // Would have been shown if the old wait were still running; the count of 0 below shows
        // that the new request ended it.
        h.Service.InterstitialLoaded = true;
        h.Host.StepSeconds(AdManager.RequestTimeout + 1);

        Assert.Equal(0, h.Service.InterstitialShows);
        Assert.Equal(1, h.Service.RewardedShows);
        // The request that was replaced hears nothing, neither closed nor error. Once an ad is
        // shown the timeout no longer applies, so the new request stays open.
        Assert.Empty(first.Calls);
        Assert.True(AdManager.IsRequestAd, "the rewarded video is still on screen");
    }

    [Fact]
    public void The_banner_takes_no_space_and_no_manager_means_no_request()
    {
        // Never initialised, yet the interstitial request below still runs its course and times
        // out.
        using var h = new AdManagerHost(init: false);
        Assert.Equal(0f, h.Manager.GetAdBannerHeigtht());
        h.Manager.HideBanner();
        Assert.False(h.Manager.IsInit);

        // The manager lives across scene loads; a request's wait goes on through one.
        h.Interstitial();
        // Loaded in the middle of the wait: the same manager must survive it and report the
        // timeout exactly once.
        h.Host.Engine.LoadScene(GameTestHost.EmptyScene);
        h.Host.StepSeconds(AdManager.RequestTimeout);
        Assert.Same(h.Manager, AdManager.instance);
        Assert.Equal(["error:" + AdManager.InterstitialNotLoaded], h.Callbacks.Calls);
    }

    [Fact]
    public void The_settings_choose_the_service()
    {
        // The scope comes before the host because the manager reads the mode when the game starts;
        // the house and no-ad services then follow from the settings alone.
        using (new AdSettingsScope(AdMode.House))
        using (var game = new GameTestHost())
            Assert.IsType<HouseAdService>(AdManager.instance.Service);
        using (new AdSettingsScope(AdMode.None))
        using (var game = new GameTestHost())
            Assert.IsType<NoAdService>(AdManager.instance.Service);
        Assert.False(AdManager.IsRequestAd);
    }
}

public sealed class IosAdHelperTests
{
    [Fact]
    public void Without_tracking_authorisation_the_status_is_not_supported_and_the_prompt_answers_at_once()
    {
        Assert.Equal(IosAdHelper.TrackingAuthStatus.NotSupported, IosAdHelper.GetTrackingAuthStatus());
        var answers = new List<IosAdHelper.TrackingAuthStatus>();
        // The answer arrives during the call itself, and the callback stays stored afterwards.
        IosAdHelper.ShowTrackingPopup(answers.Add);
        Assert.Equal([IosAdHelper.TrackingAuthStatus.NotSupported], answers);
        Assert.NotNull(IosAdHelper.s_CurrentCallback);
    }

    [Theory]
    [InlineData(0, IosAdHelper.TrackingAuthStatus.NotDetermined)]
    [InlineData(2, IosAdHelper.TrackingAuthStatus.Denied)]
    [InlineData(3, IosAdHelper.TrackingAuthStatus.Authorized)]
    public void The_platform_answer_reaches_the_last_prompt_callback(int status, IosAdHelper.TrackingAuthStatus expected)
    {
        var answers = new List<IosAdHelper.TrackingAuthStatus>();
        // Stored directly, because ShowTrackingPopup would answer on its own and add an extra
        // entry to the list.
        IosAdHelper.s_CurrentCallback = answers.Add;
        IosAdHelper.ShowTrackingPopupCallback(status);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void An_unknown_platform_answer_is_logged_and_not_passed_on()
    {
        // The log sinks are shared by the whole process, so the finally block puts a console sink
        // in place even when an assertion fails.
        var logs = new MemoryLogSink();
        Log.SetSinks(logs);
        try
        {
            var answers = new List<IosAdHelper.TrackingAuthStatus>();
            IosAdHelper.s_CurrentCallback = answers.Add;
            // 7 matches no known status: the number goes to the error log and the stored callback
            // is not called.
            IosAdHelper.ShowTrackingPopupCallback(7);
            Assert.Empty(answers);
            Assert.Contains("####> tracking status unknown : 7", logs.Errors);
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }
}
