/*
 * Covers how table files become the class-wide tables: duplicate and empty keys, broken files, bad
 * rows, missing settings, reading ahead on a worker and a second manager. TableFixture writes the
 * files to a folder of its own, starts a game on it and triggers the load. Because loaded tables
 * outlive a game, each test that loads files has to forget them before and after, or it would see
 * rows left by another. Log lines serve as evidence of what the loader rejected.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using Tk;

namespace Dadur.Tests.GameData;

/// <summary>
/// Loads tables from a resource folder of the test's own. The class-wide tables are emptied
/// before and after, so that the next game loads the real ones again.
/// </summary>
public sealed class TableFixture : IDisposable
{
    /// <summary>
    /// The order matters. Old tables go first, since a manager loads nothing while tables are
    /// already held, and the files must exist before the load reads them.
    /// </summary>
    public TableFixture(params (string File, string Json)[] assets)
    {
        UserDataManager.ForgetLoadedTables();
        Resources = new TestFolder("dadur-res");
        foreach ((string file, string json) in assets) Resources.Write("RemoteResources/SpreadResources/" + file, json);
        Game = new GameTestHost(resourceFolder: Resources.Path);
        // Reading the property creates the manager, and that fills the tables; the value itself is
        // not needed.
        _ = UserDataManager.instance;
    }

    public TestFolder Resources { get; }
    public GameTestHost Game { get; }

    /// <summary>
    /// The game goes before the folder it reads from, and the tables are emptied last, so none of
    /// these rows reach the next test.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        Resources.Dispose();
        UserDataManager.ForgetLoadedTables();
    }
}

public class TableLoadingTests
{
    private sealed class Row(string name)
    {
        public override string ToString() => name;
    }

    [Fact]
    public void A_keyed_table_keeps_the_first_row_of_a_key_drops_empty_keys_silently_and_enumerates_in_adding_order()
    {
        var logs = new MemoryLogSink();
        // The sinks are static and shared by the whole process, so the finally block puts a
        // console sink back even when an assertion fails.
        Log.SetSinks(logs);
        try
        {
            var table = new SpreadDictinaryTemplete<Setting>();
            table.Add("3", new Setting { uid = "3", value = 3 });
            table.Add("1", new Setting { uid = "1", value = 1 });
            // The empty and the null key add no row and log nothing: the single line expected at
            // the end belongs to the second "1".
            table.Add("", new Setting { value = 9 });
            table.Add(null, new Setting { value = 9 });
            table.Add("2", new Setting { uid = "2", value = 2 });
            table.Add("1", new Setting { uid = "1", value = 100 });

            Assert.Equal(1, table.Get("1")!.value);
            Assert.Null(table.Get(""));
            Assert.Null(table.Get("one"));
            List<Setting> list = table.EnumerateList();
            Assert.Equal(["3", "1", "2"], list.Select(s => s.uid));
            // The list handed out is separate from the table, so clearing it leaves all three rows
            // in place.
            list.Clear();
            Assert.Equal(3, table.Count);
            Assert.Equal("key already exist :1 : data :Tk.Setting", Assert.Single(logs.Lines).Line);
        }
        finally { Log.SetSinks(new ConsoleLogSink()); }
    }

    [Fact]
    public void Loading_keeps_the_first_duplicate_skips_meta_assets_reports_bad_files_and_rows_and_goes_on()
    {
        // Each file holds one case. In c_rows, row 2 has text where a number belongs and row 3
        // misspells its field name, while rows 1 and 4 are good and must still load. The row in
        // d_metadata is well formed, so its absence later shows that the asset was skipped because
        // of its name.
        using var f = new TableFixture(
            ("a_settings.json", """{ "table": "SettingData", "rows": [ { "uid": "prop_long_hard", "value": 20 }, { "uid": "prop_long_hard", "value": 90 }, { "uid": "", "value": 1 } ] }"""),
            ("b_broken.json", """{ "table": "SettingData", "rows": [ { "uid": "x" """),
            ("c_rows.json", """{ "table": "SettingData", "rows": [ { "uid": "player_speed_normal", "value": 2 }, { "uid": "player_speed_hard", "value": "fast" }, { "uid": "obstacle_timer_hard", "valeu": 1 }, { "uid": "obstacle_timer_normal", "value": 1.5 } ] }"""),
            ("d_metadata.json", """{ "table": "SettingData", "rows": [ { "uid": "open_hardmode_score", "value": 30 } ] }"""),
            ("e_strings.json", """{ "table": "StringForUIData", "rows": [ { "uid": "str.quit", "korean": "종료", "english": "Quit" } ] }"""),
            ("f_other.json", """{ "hello": "not a table" }"""));

        Assert.Equal(20f, SettingData.Get("prop_long_hard")!.value);
        Assert.Equal(2f, SettingData.Get("player_speed_normal")!.value);
        Assert.Equal(1.5f, SettingData.Get("obstacle_timer_normal")!.value);
        Assert.Null(SettingData.Get("player_speed_hard"));
        Assert.Null(SettingData.Get("open_hardmode_score"));
        Assert.Equal("Quit", StringForUIData.Get("str.quit")!.english);

        List<string> errors = f.Game.Logs.Errors.ToList();
        Assert.Single(errors, e => e.StartsWith("key already exist :prop_long_hard", StringComparison.Ordinal) && e.EndsWith("Tk.Setting", StringComparison.Ordinal));
        // The broken file is reported once and does not end the load, as the rows of c_rows and
        // e_strings, which sort after it, are there.
        Assert.Single(errors, e => e.Contains("b_broken", StringComparison.Ordinal));
        // Rows are counted from 1 in the messages, so row 2 is the one with "fast".
        Assert.Single(errors, e => e.Contains("c_rows row 2", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("c_rows row 3", StringComparison.Ordinal));
        string missing = Assert.Single(errors, e => e.StartsWith("####> settings missing : ", StringComparison.Ordinal));
        Assert.Contains("player_speed_hard", missing);
        Assert.Contains("open_hardmode_score", missing);
        Assert.DoesNotContain("prop_long_hard", missing);
        // Three required keys were loaded: prop_long_hard, player_speed_normal and
        // obstacle_timer_normal. The message must list all the others, so its comma-separated part
        // has three entries fewer than RequiredKeys.
        Assert.Equal(SettingData.RequiredKeys.Length - 3, missing["####> settings missing : ".Length..].Split(", ").Length);
    }

    [Fact]
    public void Tables_read_ahead_on_a_worker_fill_and_log_as_a_read_where_they_are_loaded()
    {
        using var resources = new TestFolder("dadur-res");
        foreach ((string file, string json) in new[]
        {
            ("a_settings.json", """{ "table": "SettingData", "rows": [ { "uid": "prop_long_hard", "value": 20 }, { "uid": "prop_long_hard", "value": 90 } ] }"""),
            ("b_broken.json", """{ "table": "SettingData", "rows": [ { "uid": "x" """),
            ("c_rows.json", """{ "table": "SettingData", "rows": [ { "uid": "player_speed_normal", "value": 2 }, { "uid": "player_speed_hard", "value": "fast" } ] }"""),
            ("d_metadata.json", """{ "table": "SettingData", "rows": [ { "uid": "open_hardmode_score", "value": 30 } ] }"""),
            ("e_strings.json", """{ "table": "StringForUIData", "rows": [ { "uid": "str.quit", "korean": "종료", "english": "Quit" } ] }"""),
            ("f_other.json", """{ "hello": "not a table" }"""),
        })
            resources.Write("RemoteResources/SpreadResources/" + file, json);

        // The lines logged from the load on, and what the tables hold after it.
        (List<string> Lines, List<string> Rows) Load(bool ahead)
        {
            // Both passes start from empty tables; rows left from the first would turn up as
            // duplicates in the second and change its log.
            UserDataManager.ForgetLoadedTables();
            using var game = new GameTestHost(resourceFolder: resources.Path);
            // The read-ahead is complete before LoadAll starts, with 30 seconds as the limit so
            // that a stuck worker fails the test rather than hanging it.
            if (ahead) Assert.True(DataAssets.ReadAhead(game.Engine.Resources).Wait(TimeSpan.FromSeconds(30)));
            // Counted after the read-ahead, so lines the worker might log by itself fall outside
            // the comparison. The two logs can match only if the errors come out during LoadAll.
            int from = game.Logs.Lines.Count;
            DataAssets.LoadAll(game.Engine.Resources);
            List<string> rows =
            [
                .. SettingData._settings.EnumerateList().Select(r => r.uid + "=" + r.value),
                .. StringForUIData._stringForUIs.EnumerateList().Select(r => r.uid + "=" + r.english),
            ];
            return (game.Logs.Lines.Skip(from).Select(l => l.Level + " " + l.Line).ToList(), rows);
        }

        try
        {
            (List<string> lines, List<string> rows) = Load(ahead: false);
            // The plain load must really have reported errors and kept rows; otherwise the
            // comparison below could pass on two empty lists.
            Assert.Contains(lines, l => l.Contains("b_broken", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("c_rows row 2", StringComparison.Ordinal));
            Assert.Equal(["prop_long_hard=20", "player_speed_normal=2", "str.quit=Quit"], rows);

            (List<string> aheadLines, List<string> aheadRows) = Load(ahead: true);
            Assert.Equal(lines, aheadLines);
            Assert.Equal(rows, aheadRows);
        }
        finally { UserDataManager.ForgetLoadedTables(); }
    }

    [Fact]
    public void A_second_manager_in_the_same_process_loads_nothing_again()
    {
        // The tables are already filled when the second game starts. A second load would log
        // prop_long_hard as an existing key, so an empty error list shows that none took place.
        using var f = new TableFixture(("s.json", """{ "table": "SettingData", "rows": [ { "uid": "prop_long_hard", "value": 20 } ] }"""));
        using GameTestHost second = new(resourceFolder: f.Resources.Path);
        UserDataManager next = UserDataManager.instance;
        Assert.Empty(second.Logs.Errors);
        Assert.Single(SettingData._settings.EnumerateList());
        Assert.NotNull(next);
    }
}
