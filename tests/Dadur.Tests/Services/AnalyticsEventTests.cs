/*
 * Calls the analytics manager or quits the game, then reads the written events back from the
 * service's file in the test host's data folder. The tests cover the score milestones, the marks
 * that keep a funnel event from being sent twice, and the statistics events with their player id
 * and value. The marks live in the stored preferences, so they are checked both directly and
 * across a restart. Each test has a host of its own, while the play mode is a shared static that
 * is put back afterwards.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Services;

/// <summary>The events the analytics manager hands to the service, read back from the desktop service's file.</summary>
public sealed class AnalyticsEventTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        // The mode is static and would otherwise carry over from a hard mode case into later
        // tests.
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        _game.Dispose();
    }

    /// <summary>
    /// Reads the file afresh on each call, so it shows what has been written up to that moment.
    /// </summary>
    private List<(string Name, List<KeyValuePair<string, string>> Parameters)> Events() =>
        FileAnalyticsService.ReadEvents(Path.Combine(_game.DataFolder, FileAnalyticsService.FileName));

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, "FUNNEL_REACH")]
    [InlineData(MainGame.PlayMode.Mode_Hard, "FUNNEL_REACH_HARD")]
    public void A_run_ending_at_twelve_sends_the_score_funnel_up_to_four_then_every_fifth(MainGame.PlayMode mode, string prefix)
    {
        UserDataManager.Mode = mode;
        for (int score = 1; score <= 12; score++) AnalyticsManager.instance.ProceedScoreFunnel(score);

        // Scores 1 to 4 each send an event, after that only multiples of five: 5 and 10 are sent,
        // while 6 to 9, 11 and 12 send nothing.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 10 }.Select(n => prefix + n), Events().Select(e => e.Name));
        Assert.All(Events(), e => Assert.Empty(e.Parameters));
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml)]
    [InlineData(MainGame.PlayMode.Mode_Hard)]
    public void A_long_run_reaches_its_milestones_without_allocating_in_the_frame(MainGame.PlayMode mode)
    {
        UserDataManager.Mode = mode;
        // The first call stays outside the measurement, so one-time costs of first use are not
        // counted against the run.
        AnalyticsManager.instance.ProceedScoreFunnel(1);
        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int score = 2; score <= AnalyticsManager.PrebuiltReachScores; score++) AnalyticsManager.instance.ProceedScoreFunnel(score);
        // Taken before the events are read back, because reading the file allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four events for scores 1 to 4 plus one for each multiple of five; a limit of 100, for
        // example, would give 4 + 20 = 24.
        Assert.Equal(4 + AnalyticsManager.PrebuiltReachScores / 5, Events().Count);
    }

    [Fact]
    public void Funnel_events_are_sent_once_with_a_bool_mark_or_again_for_a_new_number()
    {
        AnalyticsManager analytics = AnalyticsManager.instance;
        analytics.ProceedFunnelEvent(FunnelEvent.FUNNEL_InLobby, 0);
        // 0 and -3 both act as a plain yes-or-no mark, stored as 1, so this second call sends
        // nothing.
        analytics.ProceedFunnelEvent(FunnelEvent.FUNNEL_InLobby, -3);
        analytics.ProceedFunnelEvent(FunnelEvent.FUNNEL_Result, 2);
        // The number 2 is already the stored mark, so this repeat is dropped; the 3 below differs
        // from it and is sent.
        analytics.ProceedFunnelEvent(FunnelEvent.FUNNEL_Result, 2);
        analytics.ProceedFunnelEvent(FunnelEvent.FUNNEL_Result, 3);
        // An event given by a plain name keeps no mark, so both calls are sent.
        analytics.ProceedFunnelEvent("custom_event");
        analytics.ProceedFunnelEvent("custom_event");

        Assert.Equal(["FUNNEL_InLobby", "FUNNEL_Result", "FUNNEL_Result", "custom_event", "custom_event"], Events().Select(e => e.Name));
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        // Marks are stored under the event's name in lower case; the default of -1 would show that
        // none was written.
        Assert.Equal(1, prefs.GetInt("funnel_inlobby", -1));
        Assert.Equal(3, prefs.GetInt("funnel_result", -1));
        Assert.True(analytics.IsFunnelEventSet(FunnelEvent.FUNNEL_Result, 3));
        // Only the latest number is remembered: after 3 was sent, 2 no longer counts as set.
        Assert.False(analytics.IsFunnelEventSet(FunnelEvent.FUNNEL_Result, 2));
        Assert.False(analytics.IsFunnelEventSet(FunnelEvent.FUNNEL_GamePlay, 0));
    }

    [Fact]
    public void The_marks_outlive_a_restart_of_the_installation()
    {
        AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_GamePlay, 0);
        // Quits before the restart, so the second start has just the stored mark to go by. The
        // single event found at the end also shows that quitting a session without runs added
        // none.
        _game.Host.Quit();
        using GameTestHost later = _game.Restart();
        AnalyticsManager.instance.ProceedFunnelEvent(FunnelEvent.FUNNEL_GamePlay, 0);

        Assert.Single(FileAnalyticsService.ReadEvents(Path.Combine(later.DataFolder, FileAnalyticsService.FileName)));
    }

    /// <summary>
    /// Pairs each method with the event name it must send, which is not always the method's name
    /// without Push: PushGameCountPerSession sends PlayCountPerSession.
    /// </summary>
    public static TheoryData<string, string> Statistics => new()
    {
        { nameof(AnalyticsManager.PushScore), "Score" },
        { nameof(AnalyticsManager.PushScoreHard), "ScoreHard" },
        { nameof(AnalyticsManager.PushBestScore), "BestScore" },
        { nameof(AnalyticsManager.PushBestScoreHard), "BestScoreHard" },
        { nameof(AnalyticsManager.PushBestScoreCount), "BestScoreCount" },
        { nameof(AnalyticsManager.PushBestScoreCountHard), "BestScoreCountHard" },
        { nameof(AnalyticsManager.PushAvgScore), "AvgScore" },
        { nameof(AnalyticsManager.PushAvgScoreHard), "AvgScoreHard" },
        { nameof(AnalyticsManager.PushGameCountPerSession), "PlayCountPerSession" },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void Statistics_events_carry_the_player_id_then_the_value(string operation, string eventName)
    {
        UserDataManager.instance.PlayerId = "player-7";
        // Called by name so that one test serves all rows; nameof in the rows lets the compiler
        // catch a renamed method.
        typeof(AnalyticsManager).GetMethod(operation)!.Invoke(AnalyticsManager.instance, [12]);

        var (name, parameters) = Assert.Single(Events());
        Assert.Equal(eventName, name);
        // The order counts as well: the id comes first, then the value as text under the event's
        // own name.
        Assert.Equal([new("UserId", "player-7"), new(eventName, "12")], parameters);
    }

    [Fact]
    public void Quitting_reports_the_runs_of_the_session_with_the_device_id_when_not_registered()
    {
        // No player id is set in this test, so the device's identifier has to stand in for it; it
        // must be in place before Quit sends the event.
        _game.Host.Device.UniqueIdentifier = "device-9";
        UserDataManager.instance[UserDataType.GameCountPerSession] = 3;
        _game.Host.Quit();

        var (name, parameters) = Assert.Single(Events());
        Assert.Equal("PlayCountPerSession", name);
        Assert.Equal([new("UserId", "device-9"), new("PlayCountPerSession", "3")], parameters);
    }
}
