using Dadur;
using Dadur.Platform;

namespace Tk;

/// <summary>
/// One character: its resources, its feel per mode and its unlock rule. The key is the
/// character's index in decimal ("0", "1", ...); index 0 is playable from the start.
/// </summary>
public sealed class Player : ITableRow
{
    private static readonly string[] Keys = Enumerable.Range(0, 64).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly List<string> _newPlayers = [];

    public string uid = string.Empty;

    /// <summary>Template path of the character model.</summary>
    public string path = string.Empty;

    /// <summary>Name of the slot that is 1 once the character is unlocked (not read for index 0).</summary>
    public string userdata = string.Empty;

    /// <summary>Animation set; its states are modelName + "_move" and modelName + "_die".</summary>
    public string modelName = string.Empty;

    /// <summary>Divisor of the sideways acceleration in normal mode: larger builds up slower.</summary>
    public float accNormal;

    /// <summary>The same in hard mode.</summary>
    public float accHard;

    /// <summary>Empty (unlock by a run's score) or the name of the slot whose value unlocks.</summary>
    public string unlockcondition = string.Empty;

    /// <summary>The threshold: the run's score, or the value of the condition slot.</summary>
    public int count;

    public string iconpath = string.Empty;

    /// <summary>UI string key of the display name.</summary>
    public string nuvoname = string.Empty;

    string? ITableRow.Key => uid;

    /// <summary>The keys of the characters the last unlock check unlocked, in ascending index order.</summary>
    public static List<string> NewPlayer => _newPlayers;

    /// <summary>The key of a character index, without allocating for the usual ones.</summary>
    public static string KeyOf(int idx) =>
        (uint)idx < (uint)Keys.Length ? Keys[idx] : idx.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Player? Row(int idx) => PlayerData.Get(KeyOf(idx));

    public static string GetCharacterPath(int idx) => Row(idx)?.path ?? string.Empty;

    public static string GetCharacterName(int idx) => Row(idx)?.modelName ?? string.Empty;

    /// <summary>The selected character's acceleration divisor for the current mode.</summary>
    public static float GetCharacterAcc()
    {
        Player? row = Row(RunReplays.SelectedCharacter) ?? Row(0);
        if (row is null) return 1f;
        return UserDataManager.Mode == MainGame.PlayMode.Mode_Hard ? row.accHard : row.accNormal;
    }

    public static bool IsLockedCharacter(int idx) => idx != 0 && !IsUnlocked(idx);

    public static bool IsCanPlayGame(int idx) => idx == 0 || IsUnlocked(idx);

    private static bool IsUnlocked(int idx) =>
        Row(idx) is { } row && UserDataTypes.TryParse(row.userdata, out UserDataType slot)
        && UserDataManager.instance[slot] > 0.0001;

    /// <summary>
    /// Unlocks every locked character whose rule the finished run (or a slot) now meets, writes
    /// its unlock slot through the manager's indexer and returns their keys in ascending order.
    /// </summary>
    public static List<string> CheckUnLockPlayer(int score)
    {
        int n = PlayerData._players.Count;
        _newPlayers.Clear();
        UserDataManager manager = UserDataManager.instance;
        for (int i = 1; i < n; i++)
        {
            Player? row = Row(i);
            if (row is null || !UserDataTypes.TryParse(row.userdata, out UserDataType unlockSlot)) continue;
            if (manager[unlockSlot] != 0) continue;
            bool unlocks = string.IsNullOrEmpty(row.unlockcondition)
                ? score >= row.count
                : UserDataTypes.TryParse(row.unlockcondition, out UserDataType condition) && manager[condition] >= row.count;
            if (!unlocks) continue;
            _newPlayers.Add(row.uid);
            manager[unlockSlot] = 1;
        }
        return _newPlayers;
    }

    public static string GetIconPath(string key) => PlayerData.Get(key)?.iconpath ?? string.Empty;

    public static string GetNuvoName(string key) => PlayerData.Get(key)?.nuvoname ?? string.Empty;

    /// <summary>Reports a character table the lookups cannot serve: gaps in the keys, unknown slots, no feel.</summary>
    internal static void CheckTable()
    {
        var problems = new List<string>();
        int n = PlayerData._players.Count;
        for (int i = 0; i < n; i++)
        {
            Player? row = Row(i);
            if (row is null) { problems.Add("no character " + i); continue; }
            if (i > 0 && !UserDataTypes.TryParse(row.userdata, out _)) problems.Add(i + ": userdata names no slot (" + row.userdata + ")");
            if (!string.IsNullOrEmpty(row.unlockcondition) && !UserDataTypes.TryParse(row.unlockcondition, out _))
                problems.Add(i + ": unlockcondition names no slot (" + row.unlockcondition + ")");
            if (row.accNormal <= 0 || row.accHard <= 0) problems.Add(i + ": acceleration must be above 0");
            if (string.IsNullOrEmpty(row.path)) problems.Add(i + ": no path");
        }
        if (problems.Count > 0) Log.Error("####> character table : " + string.Join("; ", problems));
    }
}

/// <summary>The character table.</summary>
public sealed class PlayerData : TableAsset<Player>
{
    public static readonly SpreadDictinaryTemplete<Player> _players = new();

    public List<Player> players = [];

    protected override List<Player> Rows => players;
    protected override SpreadDictinaryTemplete<Player> Table => _players;

    public static Player? Get(string key) => _players.Get(key);

    public static List<Player> EnumerateList() => _players.EnumerateList();
}
