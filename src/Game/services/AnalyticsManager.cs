using System.Globalization;
using Dadur.Platform;
using VetraLib;

namespace Dadur;

/// <summary>The one-time funnel steps; an event's name is the value's name.</summary>
public enum FunnelEvent
{
    None = 0,
    FUNNEL_RunApp = 1,
    FUNNEL_Login = 2,
    FUNNEL_LoginSNS = 3,
    FUNNEL_InLobby = 4,
    FUNNEL_GamePlay = 5,
    FUNNEL_Result = 6,
    FUNNEL_REACH = 7,
    FUNNEL_REACH_HARD = 8,
}

/// <summary>The statistics events; an event's name is the value's name.</summary>
public enum CommonEvent
{
    None = 0,
    Score = 1,
    ScoreHard = 2,
    BestScore = 3,
    BestScoreHard = 4,
    BestScoreCount = 5,
    BestScoreCountHard = 6,
    AvgScore = 7,
    AvgScoreHard = 8,
    PlayCountPerSession = 9,
}

/// <summary>
/// Sends the game's analytics events to the analytics service: one-time funnel events with a
/// sent-mark in the preference store, the score funnel of every run and the statistics events
/// with the player id. Events are fire-and-forget; they are sent whether or not the service's
/// dependency check succeeded.
/// </summary>
public sealed class AnalyticsManager
{
    private static AnalyticsManager? s_instance;

    public static AnalyticsManager instance => s_instance ??= new AnalyticsManager();

    private static IAnalyticsService Service => Analytics.Of(Engine.Current);

    /// <summary>Sends a funnel event once per installation; the sent-mark is the event's name in lower case.</summary>
    public void ProceedFunnelEvent(FunnelEvent evt, int dataNumber)
    {
        if (dataNumber < 1) dataNumber = 0;
        if (IsFunnelEventSet(evt, dataNumber)) return;
        Service.LogEvent(evt.ToString());
        SetFunnelEvent(evt, dataNumber);
    }

    /// <summary>Sends an event with exactly this name, every time, without a mark.</summary>
    public void ProceedFunnelEvent(string evt) => Service.LogEvent(evt);

    /// <summary>Whether the funnel event was sent: a bool mark for 0, the last number sent otherwise.</summary>
    public bool IsFunnelEventSet(FunnelEvent evt, int dataNumber)
    {
        string key = MarkKey(evt);
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        return dataNumber == 0 ? prefs.GetBool(key) : prefs.GetInt(key, -1) == dataNumber;
    }

    /// <summary>Writes the sent-mark (a plain entry, flushed with the store's next flush).</summary>
    public void SetFunnelEvent(FunnelEvent evt, int dataNumber)
    {
        string key = MarkKey(evt);
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        if (dataNumber == 0) prefs.SetBool(key, true);
        else prefs.SetInt(key, dataNumber);
    }

    private static string MarkKey(FunnelEvent evt) => evt.ToString().ToLowerInvariant();

    /// <summary>
    /// The score funnel of a run, called each time the score goes up: "FUNNEL_REACH" (normal mode)
    /// or "FUNNEL_REACH_HARD" followed by the score, for every score up to 4 and every multiple of 5.
    /// </summary>
    public void ProceedScoreFunnel(int score)
    {
        if (score > 4 && score % 5 != 0) return;
        FunnelEvent prefix = UserDataManager.Mode == MainGame.PlayMode.Mode_Hard ? FunnelEvent.FUNNEL_REACH_HARD : FunnelEvent.FUNNEL_REACH;
        ProceedFunnelEvent(ReachName(prefix, score));
    }

    /// <summary>Milestones whose names are made when the manager is, so reaching one allocates nothing in play.</summary>
    public const int PrebuiltReachScores = 1000;

    private static readonly Dictionary<(FunnelEvent, int), string> ReachNames = PrebuildReachNames();

    private static Dictionary<(FunnelEvent, int), string> PrebuildReachNames()
    {
        var names = new Dictionary<(FunnelEvent, int), string>(4096);
        foreach (FunnelEvent prefix in (FunnelEvent[])[FunnelEvent.FUNNEL_REACH, FunnelEvent.FUNNEL_REACH_HARD])
            for (int score = 0; score <= PrebuiltReachScores; score++)
                if (score <= 4 || score % 5 == 0) names[(prefix, score)] = prefix + score.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    // Names past the prebuilt ones are built once per score, up to a bound.
    private static string ReachName(FunnelEvent prefix, int score)
    {
        if (ReachNames.TryGetValue((prefix, score), out string? name)) return name;
        name = prefix + score.ToString(CultureInfo.InvariantCulture);
        if (ReachNames.Count < 4096) ReachNames[(prefix, score)] = name;
        return name;
    }

    public void PushScore(int score) => PushStatistic(CommonEvent.Score, score);
    public void PushScoreHard(int score) => PushStatistic(CommonEvent.ScoreHard, score);
    public void PushBestScore(int score) => PushStatistic(CommonEvent.BestScore, score);
    public void PushBestScoreHard(int score) => PushStatistic(CommonEvent.BestScoreHard, score);
    public void PushBestScoreCount(int count) => PushStatistic(CommonEvent.BestScoreCount, count);
    public void PushBestScoreCountHard(int count) => PushStatistic(CommonEvent.BestScoreCountHard, count);
    public void PushAvgScore(int total) => PushStatistic(CommonEvent.AvgScore, total);
    public void PushAvgScoreHard(int value) => PushStatistic(CommonEvent.AvgScoreHard, value);
    public void PushGameCountPerSession(int count) => PushStatistic(CommonEvent.PlayCountPerSession, count);

    /// <summary>The event named after <paramref name="evt"/> with "UserId" and a parameter of the same name holding the value.</summary>
    private void PushStatistic(CommonEvent evt, int value)
    {
        var logs = new List<KeyValuePair<string, string>>
        {
            new("UserId", UserDataManager.instance.GetPlayerUserId()),
            new(evt.ToString(), value.ToString(CultureInfo.InvariantCulture)),
        };
        PushEvent(evt, logs);
    }

    /// <summary>Sends the event named after <paramref name="evt"/> with one text parameter per entry, in order.</summary>
    public void PushEvent(CommonEvent evt, IReadOnlyList<KeyValuePair<string, string>> logs) => Service.LogEvent(evt.ToString(), logs);
}
