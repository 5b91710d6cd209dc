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
/// Sends the game's analytics events. Until an analytics service is wired in, every event is
/// written to the log with its parameters ("####> Analytics ...").
/// </summary>
public sealed class AnalyticsManager
{
    private static AnalyticsManager? s_instance;

    public static AnalyticsManager instance => s_instance ??= new AnalyticsManager();

    /// <summary>Sends a funnel step once per installation; the sent-mark is the event's name in lower case.</summary>
    public void ProceedFunnelEvent(FunnelEvent evt, int dataNumber)
    {
        if (dataNumber < 1) dataNumber = 0;
        if (IsFunnelEventSet(evt, dataNumber)) return;
        LogEvent(evt.ToString(), null);
        SetFunnelEvent(evt, dataNumber);
    }

    public bool IsFunnelEventSet(FunnelEvent evt, int dataNumber)
    {
        string key = evt.ToString().ToLowerInvariant();
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        return dataNumber == 0 ? prefs.GetBool(key) : prefs.GetInt(key, -1) == dataNumber;
    }

    public void SetFunnelEvent(FunnelEvent evt, int dataNumber)
    {
        string key = evt.ToString().ToLowerInvariant();
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        if (dataNumber == 0) prefs.SetBool(key, true);
        else prefs.SetInt(key, dataNumber);
    }

    public void PushScore(int score) => PushStatistic(CommonEvent.Score, score);
    public void PushScoreHard(int score) => PushStatistic(CommonEvent.ScoreHard, score);
    public void PushBestScore(int score) => PushStatistic(CommonEvent.BestScore, score);
    public void PushBestScoreHard(int score) => PushStatistic(CommonEvent.BestScoreHard, score);
    public void PushBestScoreCount(int count) => PushStatistic(CommonEvent.BestScoreCount, count);
    public void PushBestScoreCountHard(int count) => PushStatistic(CommonEvent.BestScoreCountHard, count);
    public void PushAvgScore(int total) => PushStatistic(CommonEvent.AvgScore, total);
    public void PushAvgScoreHard(int value) => PushStatistic(CommonEvent.AvgScoreHard, value);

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
    public void PushEvent(CommonEvent evt, IReadOnlyList<KeyValuePair<string, string>> logs) => LogEvent(evt.ToString(), logs);

    private const int MaxKept = 256;

    /// <summary>The latest events sent in this process (at most 256), for tests.</summary>
    public List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Sent { get; } = [];

    private void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters)
    {
        parameters ??= [];
        if (Sent.Count >= MaxKept) Sent.RemoveAt(0);
        Sent.Add((name, parameters));
        Log.Info("####> Analytics " + name + (parameters.Count == 0 ? string.Empty : " " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value))));
    }
}
