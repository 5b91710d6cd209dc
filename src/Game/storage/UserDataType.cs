namespace Dadur;

/// <summary>
/// The user-data slots. Each holds a 64-bit float in memory and a 32-bit float in its protected
/// store entry, which is keyed by the slot's name; slot 7 does not exist.
/// </summary>
public enum UserDataType
{
    BestScoreInNormalMode = 0,
    PlayCountInNoramlMode = 1,
    TotalScore = 2,
    CanPlayHardMode = 3,
    BestScoreInHardMode = 4,
    PlayCountInHardMode = 5,
    TotalScoreInHardMode = 6,
    PlayGameCount = 8,
    ReviveCount = 9,
    EffectSoundVolume = 10,
    BgmSoundVolume = 11,
    IsFirstTimeToOpenApp = 12,
    Language = 13,
    BestRankCount = 14,
    BestRankCountHard = 15,
    GameCountPerSession = 16,
    IsConfirmReiviewDialog = 17,
    Day = 18,
    PlayCount = 19,
    IsVibrateion = 20,
    SelectedCharacter = 21,
    Skin1 = 22,
    Skin2 = 23,
    Skin3 = 24,
    Skin4 = 25,
    Skin5 = 26,
    RedDot_Min = 27,
    RedDot_Max = 28,
    IsTutoSkip = 29,
}

/// <summary>Yes/no settings, each a plain store entry named after the value (read with default false).</summary>
public enum UserSettingData
{
    None = 0,
    ConnectedGameCenter = 1,
    CheckedCloudData = 2,
    LocalPushSwitch = 3,
}

/// <summary>Text data of the user; nothing is stored under it.</summary>
public enum UserDataString
{
    None = 0,
    RegisteredLocalPush = 1,
}

/// <summary>Slot names, both ways, without allocating on each use.</summary>
public static class UserDataTypes
{
    private static readonly Dictionary<UserDataType, string> Names =
        Enum.GetValues<UserDataType>().ToDictionary(t => t, t => t.ToString());

    private static readonly Dictionary<string, UserDataType> ByName =
        Names.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);

    /// <summary>Every slot, in number order.</summary>
    public static IReadOnlyCollection<UserDataType> All => Names.Keys;

    /// <summary>The slot's name, which is also the key of its store entry.</summary>
    public static string NameOf(UserDataType slot) =>
        Names.TryGetValue(slot, out string? name) ? name : throw new ArgumentOutOfRangeException(nameof(slot), (int)slot, "There is no user-data slot with this number.");

    public static bool IsSlot(UserDataType slot) => Names.ContainsKey(slot);

    /// <summary>The slot with exactly this name (letter for letter; numbers are no names).</summary>
    public static bool TryParse(string? name, out UserDataType slot)
    {
        slot = default;
        return name is not null && ByName.TryGetValue(name, out slot);
    }
}
