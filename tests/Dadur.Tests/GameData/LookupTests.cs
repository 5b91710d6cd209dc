/*
 * Checks character unlocking, character lookups and score bands against three small tables written
 * here as JSON. xUnit builds a new instance of the class for each test, so the fixture field loads
 * the tables afresh every time and Dispose empties them again. A test sets slots through M and
 * then reads the outcome from the static Player, Grade and Medal lookups.
 */
using Dadur.Tests.Support;
using Tk;

namespace Dadur.Tests.GameData;

public class CharacterAndBandLookupTests : IDisposable
{
    /// <summary>
    /// Rows 1 and 3 name no unlock condition and open by the score passed in, at 50 and 10. Row 2
    /// opens by the PlayCount slot at 3. Rows 0 and 1 share the slot Skin1.
    /// </summary>
    private const string Characters = """
    { "table": "PlayerData", "rows": [
      { "uid": "0", "path": "p0", "userdata": "Skin1", "modelName": "m0", "accNormal": 10, "accHard": 5 },
      { "uid": "1", "path": "p1", "userdata": "Skin1", "modelName": "m1", "accNormal": 20, "accHard": 8, "count": 50, "iconpath": "icon1", "nuvoname": "name1" },
      { "uid": "2", "path": "p2", "userdata": "Skin2", "modelName": "m2", "accNormal": 30, "accHard": 9, "unlockcondition": "PlayCount", "count": 3 },
      { "uid": "3", "path": "p3", "userdata": "Skin3", "modelName": "m3", "accNormal": 40, "accHard": 7, "count": 10 }
    ] }
    """;

    /// <summary>
    /// Bands a and b overlap from 15 to 20, so a score in that range shows which of the two is
    /// chosen.
    /// </summary>
    private const string Bands = """
    { "table": "GradeData", "rows": [
      { "uid": "a", "type": 0, "minScore": 10, "maxScore": 20, "percent": 50 },
      { "uid": "b", "type": 0, "minScore": 15, "maxScore": 30, "percent": 20 },
      { "uid": "h", "type": 1, "minScore": 0, "maxScore": 5, "percent": 70 }
    ] }
    """;

    private const string Medals = """
    { "table": "MedalData", "rows": [
      { "uid": "a", "type": 0, "minScore": 10, "maxScore": 20, "path": "m/normal_1" },
      { "uid": "b", "type": 0, "minScore": 15, "maxScore": 30, "path": "m/normal_2" }
    ] }
    """;

    private readonly TableFixture _f = new(("c.json", Characters), ("g.json", Bands), ("m.json", Medals));

    public void Dispose() => _f.Dispose();

    private static UserDataManager M => UserDataManager.instance;

    [Fact]
    public void A_score_rule_unlocks_at_its_threshold_not_below_and_only_once()
    {
        // 9 is under both score thresholds, 49 passes only the 10 of row 3, and 50 meets row 1
        // exactly. The later 80 passes both but returns nothing, because both are unlocked by
        // then.
        Assert.Empty(Player.CheckUnLockPlayer(9));
        Assert.Equal(["3"], Player.CheckUnLockPlayer(49));
        Assert.True(Player.IsLockedCharacter(1));
        Assert.Equal(["1"], Player.CheckUnLockPlayer(50));
        Assert.Equal(1, M[UserDataType.Skin1]);
        Assert.False(Player.IsLockedCharacter(1));
        Assert.True(Player.IsCanPlayGame(1));
        Assert.Empty(Player.CheckUnLockPlayer(80));
        Assert.True(M.IsServerCopyPending);
    }

    [Fact]
    public void A_slot_rule_unlocks_at_the_first_check_after_the_slot_reaches_its_count_and_ties_come_in_index_order()
    {
        M[UserDataType.PlayCount] = 2;
        Assert.Empty(Player.CheckUnLockPlayer(0));
        M[UserDataType.PlayCount] = 3;
        Assert.Equal(["2"], Player.CheckUnLockPlayer(0));

        // Clearing the slot locks character 2 again while PlayCount still stands at 3, so the next
        // check finds it together with character 3, whose threshold is the 10 passed in.
        M[UserDataType.Skin2] = 0;
        List<string> both = Player.CheckUnLockPlayer(10);
        Assert.Equal(["2", "3"], both);
        // NewPlayer is the very list the call returned, not a copy, so a change to one shows in
        // the other.
        Assert.Same(Player.NewPlayer, both);
    }

    [Fact]
    public void Character_zero_is_always_playable_whatever_its_row_says()
    {
        // Characters 0 and 1 share this slot, so clearing it locks 1 and shows that 0 is exempt.
        // Index 99 has no row and counts as locked.
        M[UserDataType.Skin1] = 0;
        Assert.False(Player.IsLockedCharacter(0));
        Assert.True(Player.IsCanPlayGame(0));
        Assert.True(Player.IsLockedCharacter(1));
        Assert.False(Player.IsCanPlayGame(1));
        Assert.True(Player.IsLockedCharacter(99));
        Assert.False(Player.IsCanPlayGame(99));
    }

    [Fact]
    public void Lookups_give_the_selected_characters_feel_in_the_current_mode()
    {
        Assert.Equal("p2", Player.GetCharacterPath(2));
        Assert.Equal("m3", Player.GetCharacterName(3));
        Assert.Equal("icon1", Player.GetIconPath("1"));
        Assert.Equal("name1", Player.GetNuvoName("1"));
        Assert.Equal(string.Empty, Player.GetCharacterPath(9));

        // Character 2 has accNormal 30 and accHard 9. Mode is static, so the last line sets it
        // back to normal.
        UserDataType.SelectedCharacter.Get().Value = 2;
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
        Assert.Equal(30f, Player.GetCharacterAcc());
        UserDataManager.Mode = MainGame.PlayMode.Mode_Hard;
        Assert.Equal(9f, Player.GetCharacterAcc());
        UserDataManager.Mode = MainGame.PlayMode.Mode_Noraml;
    }

    /// <summary>
    /// 17 lies in both a and b and takes a; 21 is past the 20 of a and falls to b; 9 and 31 lie
    /// outside both. Score 3 in mode 1 has a grade band but no medal row, hence the empty path.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0f, "")]
    [InlineData(10, 0, 50f, "m/normal_1")]
    [InlineData(17, 0, 50f, "m/normal_1")]
    [InlineData(21, 0, 20f, "m/normal_2")]
    [InlineData(31, 0, 0f, "")]
    [InlineData(3, 1, 70f, "")]
    public void The_first_band_of_the_mode_that_holds_the_score_wins(int score, int mode, float grade, string medal)
    {
        Assert.Equal(grade, Grade.GetGrade(score, (MainGame.PlayMode)mode));
        Assert.Equal(medal, Medal.GetMedalPath(score, (MainGame.PlayMode)mode));
        Assert.Same(Grade.MedalInfo, Grade.MedalInfo);
        Assert.Equal(["a", "b"], Grade.MedalInfo[0].Select(g => g.uid));
    }
}
