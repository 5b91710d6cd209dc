using Dadur;
using Dadur.Platform;

namespace Tk;

/// <summary>One tuning value.</summary>
public sealed class Setting : ITableRow
{
    public string uid = string.Empty;
    public float value;

    string? ITableRow.Key => uid;
}

/// <summary>The settings table: every tuning number of the game, by key.</summary>
public sealed class SettingData : TableAsset<Setting>
{
    public static readonly SpreadDictinaryTemplete<Setting> _settings = new();

    /// <summary>Every key the game reads; the settings asset holds them all.</summary>
    public static readonly string[] RequiredKeys =
    [
        "player_speed_normal", "player_speed_hard",
        "obstacle_timer_normal", "obstacle_timer_hard",
        "prop_long_hard",
        "obstacle_speed_normal", "obstacle_speed_hard",
        "reduce_count_noraml", "reduce_count_hard",
        "max_interval_noraml", "max_interval_hard",
        "reduce_interval_noraml", "reduce_interval_hard",
        "min_interval_noraml", "min_interval_hard",
        "relax_interval_count_normal", "relax_interval_count_hard",
        "normal_relax_interval", "hard_relax_interval",
        "start_mace_rotation_score_normal", "start_mace_rotation_score",
        "mace_rotation_speed_normal", "mace_rotation_speed",
        "mace_ratation_max_normal", "mace_ratation_max",
        "open_hardmode_score",
        "interstitial_gameover_cnt",
    ];

    public List<Setting> settings = [];

    protected override List<Setting> Rows => settings;
    protected override SpreadDictinaryTemplete<Setting> Table => _settings;

    public static Setting? Get(string key) => _settings.Get(key);

    /// <summary>Reports, in one error line, every required key the loaded tables lack.</summary>
    internal static void CheckRequiredKeys()
    {
        string[] missing = RequiredKeys.Where(k => _settings.Get(k) is null).ToArray();
        if (missing.Length > 0) Log.Error("####> settings missing : " + string.Join(", ", missing));
    }
}

/// <summary>One reminder notification.</summary>
public sealed class LocalPush : ITableRow
{
    public string uid = string.Empty;

    /// <summary>Days after today on which it fires.</summary>
    public int fireDay;

    /// <summary>Time of day as the digits HHMMSS (hours x 10000 + minutes x 100 + seconds).</summary>
    public int fireTime;

    /// <summary>A UI string key, or the text itself when no such key exists.</summary>
    public string message = string.Empty;

    string? ITableRow.Key => uid;
}

/// <summary>The reminder notifications table.</summary>
public sealed class LocalPushData : TableAsset<LocalPush>
{
    public static readonly SpreadDictinaryTemplete<LocalPush> _localPushs = new();

    public List<LocalPush> localPushs = [];

    protected override List<LocalPush> Rows => localPushs;
    protected override SpreadDictinaryTemplete<LocalPush> Table => _localPushs;

    public static LocalPush? Get(string key) => _localPushs.Get(key);

    public static List<LocalPush> EnumerateList() => _localPushs.EnumerateList();
}
