/*
 * Checks the game's shipped tables against the code that reads them, then the two components that
 * turn those tables into labels. The content tests load the real assets in a full test host and
 * follow the names in them to sprites and strings. The string tests use a small table of their
 * own, so that missing and blank rows can be told apart. The font tests need no table and vary
 * only the device language, the language slot and the weight.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using Tk;

namespace Dadur.Tests.GameData;

/// <summary>The game's own data assets: complete, consistent and pointing at resources that exist.</summary>
public class ContentTests : IDisposable
{
    /// <summary>
    /// The order is the roster: a row's index is its uid and picks its model name here. A character
    /// added to the data needs its name added at the same position, since the roster test reads
    /// Models[i] for each row.
    /// </summary>
    private static readonly string[] Models = ["fish", "turtle", "octopus", "puffer", "crab", "jelly"];
    /// <summary>
    /// String keys that code asks for by name. The language test adds the keys named by the
    /// character and reminder tables, so only keys that no table mentions need listing here.
    /// </summary>
    private static readonly string[] CodeKeys =
        ["str.quit", "str.hard.open", "str.cant.play.character", "str.load.failed.ad", "str.ranking", "str_ui_push_on", "str_ui_push_off", "Korean", "English"];

    private readonly GameTestHost _game;

    public ContentTests()
    {
        // Loaded tables outlive a host. Forgetting them before the new host starts makes them load
        // again under it, so that complaints about them land in the log this class reads.
        UserDataManager.ForgetLoadedTables();
        _game = new GameTestHost();
        _ = UserDataManager.instance;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_tables_load_without_a_complaint_and_hold_every_setting()
    {
        Assert.Empty(_game.Logs.Errors);
        Assert.DoesNotContain(_game.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.All(SettingData.RequiredKeys, k => Assert.NotNull(SettingData.Get(k)));
        // With each required key found above, an equal count means that the table holds no setting
        // beyond the required ones.
        Assert.Equal(SettingData.RequiredKeys.Length, SettingData._settings.Count);
        Assert.True(SettingData.Get("player_speed_hard")!.value > SettingData.Get("player_speed_normal")!.value);
    }

    [Fact]
    public void The_characters_follow_the_roster_and_their_resources_exist()
    {
        List<Player> players = PlayerData.EnumerateList();
        Assert.True(players.Count >= 6);
        var rules = new HashSet<string>();
        for (int i = 0; i < players.Count; i++)
        {
            Player p = players[i];
            string model = Models[i];
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), p.uid);
            Assert.Equal("RemoteResources/character/" + model, p.path);
            Assert.Equal(model, p.modelName);
            Assert.Equal("RemoteResources/character/" + model + "/" + model + "_icon", p.iconpath);
            Assert.Equal("str.char." + model, p.nuvoname);
            Assert.NotNull(_game.Engine.Resources.Load<Sprite>(p.iconpath));
            Assert.True(p.accNormal > 0 && p.accHard > 0);
            // The first character is left out of the slot and unlock checks. For the others the
            // index names the slot, so character 3 must have "Skin3".
            if (i == 0) continue;
            Assert.Equal("Skin" + i, p.userdata);
            // An empty unlock condition counts as the rule "score", so one such row and one with a
            // named condition already make the two rules wanted below.
            rules.Add(string.IsNullOrEmpty(p.unlockcondition) ? "score" : p.unlockcondition);
        }
        Assert.True(rules.Count >= 2, "characters unlock by a mix of scores and slots");
        // No two characters after the first may share the same pair of normal and hard
        // acceleration; one equal value is allowed.
        Assert.Equal(players.Count - 1, players.Skip(1).Select(p => (p.accNormal, p.accHard)).Distinct().Count());
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml, "normal_")]
    [InlineData(MainGame.PlayMode.Mode_Hard, "hard_")]
    public void Each_mode_has_rising_grades_and_four_medals_that_exist(MainGame.PlayMode mode, string medalPrefix)
    {
        // Score 0 gives 0, outside the falling series below, where each score from 1 up must stay
        // above 0.
        Assert.Equal(0f, Grade.GetGrade(0, mode));
        // Starts at the maximum so that the first score passes; equal neighbours are allowed, a
        // rise is not.
        float previous = float.MaxValue;
        foreach (int score in new[] { 1, 5, 10, 20, 40, 60, 100, 150, 250, 100000 })
        {
            float top = Grade.GetGrade(score, mode);
            Assert.True(top > 0 && top <= previous, "top percent falls (the rank rises) with the score");
            previous = top;
        }
        // The enum's number is the index into MedalInfo, so the order of the modes and of the
        // medal lists must agree. Medal names count from 1 and the list from 0: "normal_1" is
        // medals[0].
        List<Medal> medals = Medal.MedalInfo[(int)mode];
        Assert.Equal(4, medals.Count);
        for (int n = 1; n <= 4; n++)
        {
            string path = "RemoteResources/UiResources/result/medal/" + medalPrefix + n;
            Assert.Equal(path, medals[n - 1].path);
            Assert.NotNull(_game.Engine.Resources.Load<Sprite>(path));
        }
        Assert.Equal(string.Empty, Medal.GetMedalPath(0, mode));
    }

    [Fact]
    public void Every_string_the_code_and_the_data_name_exists_in_both_languages()
    {
        IEnumerable<string> keys = CodeKeys
            .Concat(PlayerData.EnumerateList().Select(p => p.nuvoname))
            .Concat(LocalPushData.EnumerateList().Select(p => p.message));
        foreach (string key in keys)
        {
            StringForUI? row = StringForUIData.Get(key);
            Assert.True(row is not null, "no UI string " + key);
            Assert.False(string.IsNullOrWhiteSpace(row.korean), key);
            Assert.False(string.IsNullOrWhiteSpace(row.english), key);
        }
        StringForUI ranking = StringForUIData.Get("str.ranking")!;
        Assert.Equal("Top 3%", string.Format(ranking.english, 3f));
        // The invariant culture keeps the decimal point; a machine set to a decimal comma would
        // otherwise give "0,5". The whole number above has no separator to vary.
        Assert.Equal("상위 0.5%", string.Format(System.Globalization.CultureInfo.InvariantCulture, ranking.korean, 0.5f));
    }

    [Fact]
    public void There_are_at_least_three_reminders_with_times_of_day()
    {
        List<LocalPush> pushes = LocalPushData.EnumerateList();
        Assert.True(pushes.Count >= 3);
        Assert.All(pushes, p =>
        {
            // The time is a number read as hhmmss, so leading zeros must be put back: 90000
            // becomes "090000", which is 09:00:00. A value such as 250000 or 126000 fails to
            // parse.
            Assert.True(p.fireDay >= 1);
            Assert.True(TimeSpan.TryParseExact(p.fireTime.ToString("D6"), "hhmmss", null, out _), p.uid);
        });
    }
}

public class UIStringTests : IDisposable
{
    /// <summary>
    /// One filled row and one that exists with both texts empty; a key in neither row stands for a
    /// missing one.
    /// </summary>
    private readonly TableFixture _f = new(("s.json", """
        { "table": "StringForUIData", "rows": [
          { "uid": "str.quit", "korean": "게임을 종료할까요?", "english": "Quit the game?" },
          { "uid": "str.blank", "korean": "", "english": "" }
        ] }
        """));

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Code_lookups_follow_the_language_slot_and_mark_missing_or_empty_keys()
    {
        UserDataType.Language.Get().Value = 1;
        Assert.Equal("Quit the game?", StringSetter.LoadTextFromKey("str.quit"));
        UserDataType.Language.Get().Value = 0;
        Assert.Equal("게임을 종료할까요?", StringSetter.LoadTextFromKey("str.quit"));
        // A missing key and a blank row both come back as "!" plus the key. The lookup is
        // case-sensitive, so the upper-case form of an existing key counts as missing and keeps
        // its case in the mark.
        Assert.Equal("!str.nothing", StringSetter.LoadTextFromKey("str.nothing"));
        Assert.Equal("!str.blank", StringSetter.LoadTextFromKey("str.blank"));
        Assert.Equal("!STR.QUIT", StringSetter.LoadTextFromKey("STR.QUIT"));
    }

    [Fact]
    public void A_label_fills_itself_when_enabled_and_again_on_reload_and_gets_a_font_setter()
    {
        UserDataType.Language.Get().Value = 1;
        SceneObject label = Label("str.quit", out UIText text);
        Assert.Equal("Quit the game?", text.Text);
        Assert.NotNull(label.GetComponent<FontSetter>());

        UserDataType.Language.Get().Value = 0;
        label.GetComponent<StringSetter>()!.ReLoad();
        Assert.Equal("게임을 종료할까요?", text.Text);

        Label("str.blank", out UIText blank);
        // A label treats a blank row differently from the code lookup above: it shows nothing, and
        // the template text is gone. Only a key without a row gets the "!" mark.
        Assert.Equal(string.Empty, blank.Text);
        Label("str.none", out UIText none);
        Assert.Equal("!str.none", none.Text);
        // The slot changes while the label is off, so the English text at the end can only come
        // from enabling it, with no ReLoad call.
        label.SetActive(false);
        UserDataType.Language.Get().Value = 1;
        label.SetActive(true);
        Assert.Equal("Quit the game?", text.Text);
    }

    private SceneObject Label(string key, out UIText text)
    {
        SceneObject label = null!;
        // A lambda cannot capture an out parameter, so the text goes through this local.
        // Assembling the label inside Build lets keyName be set after AddComponent and still be
        // known when the label first fills itself.
        UIText made = null!;
        _f.Game.Engine.Build(() =>
        {
            label = new SceneObject(_f.Game.Engine, "label");
            made = label.AddComponent<UIText>();
            made.Text = "template text";
            label.AddComponent<StringSetter>().keyName = key;
        });
        text = made;
        return label;
    }
}

public class FontSetterTests
{
    /// <summary>
    /// The slot is set against the device language on purpose: "ko" runs with the English slot and
    /// "en" with the Korean one, and both still get the game's fonts. Other devices get the
    /// built-in font, whatever the weight.
    /// </summary>
    [Theory]
    [InlineData("ko", true, 1, FontSetter.BoldFont)]
    [InlineData("ko", false, 1, FontSetter.RegularFont)]
    [InlineData("en", true, 0, FontSetter.BoldFont)]
    [InlineData("fr", true, 0, FontSetter.BuiltInFont)]
    [InlineData("ja", false, 1, FontSetter.BuiltInFont)]
    public void The_font_is_chosen_once_by_the_devices_language(string device, bool bold, int languageSlot, string font)
    {
        using var game = new GameTestHost(device);
        UserDataType.Language.Get().Value = languageSlot;
        var label = new SceneObject(game.Engine, "label");
        UIText text = label.AddComponent<UIText>();
        text.Font = "none";
        label.AddComponent<FontSetter>()._isBold = bold;
        game.Host.Step();
        Assert.Equal(font, text.Font);
        // A changed font that survives two more frames shows that the setter does not choose
        // again.
        text.Font = "changed";
        game.Host.Step(2);
        Assert.Equal("changed", text.Font);
    }
}
