using Dadur;

namespace Tk;

/// <summary>A score band of one play mode, with inclusive bounds.</summary>
public interface IScoreBand
{
    int Mode { get; }
    int MinScore { get; }
    int MaxScore { get; }
}

/// <summary>Groups bands by mode (once) and finds the first band that holds a score.</summary>
internal static class ScoreBands
{
    public static Dictionary<int, List<T>> Group<T>(SpreadDictinaryTemplete<T> table) where T : class, IScoreBand
    {
        var grouped = new Dictionary<int, List<T>>();
        foreach (T row in table.EnumerateList())
        {
            if (!grouped.TryGetValue(row.Mode, out List<T>? list)) grouped[row.Mode] = list = [];
            list.Add(row);
        }
        return grouped;
    }

    public static T? Find<T>(Dictionary<int, List<T>> grouped, int score, int mode) where T : class, IScoreBand
    {
        if (!grouped.TryGetValue(mode, out List<T>? list)) return null;
        foreach (T band in list)
            if (band.MinScore <= score && score <= band.MaxScore) return band;
        return null;
    }
}

/// <summary>A grade band: the "top N percent" figure the result screen shows for a score in the band.</summary>
public sealed class Grade : ITableRow, IScoreBand
{
    private static Dictionary<int, List<Grade>>? _grades;

    public string uid = string.Empty;

    /// <summary>The play mode: 0 normal, 1 hard.</summary>
    public int type;
    public int minScore;
    public int maxScore;
    public float percent;

    string? ITableRow.Key => uid;
    int IScoreBand.Mode => type;
    int IScoreBand.MinScore => minScore;
    int IScoreBand.MaxScore => maxScore;

    /// <summary>The grade bands grouped by mode, built on first use.</summary>
    public static Dictionary<int, List<Grade>> MedalInfo => _grades ??= ScoreBands.Group(GradeData._grades);

    /// <summary>The percent of the first band of the mode that holds the score; 0 when none does.</summary>
    public static float GetGrade(int score, MainGame.PlayMode mode) => ScoreBands.Find(MedalInfo, score, (int)mode)?.percent ?? 0f;

    internal static void ResetGrouping() => _grades = null;
}

/// <summary>A medal band: the medal picture shown for a score in the band.</summary>
public sealed class Medal : ITableRow, IScoreBand
{
    private static Dictionary<int, List<Medal>>? _medals;

    public string uid = string.Empty;
    public int type;
    public int minScore;
    public int maxScore;

    /// <summary>Resource path of the medal picture.</summary>
    public string path = string.Empty;

    string? ITableRow.Key => uid;
    int IScoreBand.Mode => type;
    int IScoreBand.MinScore => minScore;
    int IScoreBand.MaxScore => maxScore;

    /// <summary>The medal bands grouped by mode, built on first use.</summary>
    public static Dictionary<int, List<Medal>> MedalInfo => _medals ??= ScoreBands.Group(MedalData._medals);

    /// <summary>The picture of the first band of the mode that holds the score; empty when none does.</summary>
    public static string GetMedalPath(int score, MainGame.PlayMode mode) => ScoreBands.Find(MedalInfo, score, (int)mode)?.path ?? string.Empty;

    internal static void ResetGrouping() => _medals = null;
}

/// <summary>The grade table.</summary>
public sealed class GradeData : TableAsset<Grade>
{
    public static readonly SpreadDictinaryTemplete<Grade> _grades = new();

    public List<Grade> grades = [];

    protected override List<Grade> Rows => grades;
    protected override SpreadDictinaryTemplete<Grade> Table => _grades;

    public static Grade? Get(string key) => _grades.Get(key);
}

/// <summary>The medal table.</summary>
public sealed class MedalData : TableAsset<Medal>
{
    public static readonly SpreadDictinaryTemplete<Medal> _medals = new();

    public List<Medal> medals = [];

    protected override List<Medal> Rows => medals;
    protected override SpreadDictinaryTemplete<Medal> Table => _medals;

    public static Medal? Get(string key) => _medals.Get(key);
}
