/*
 * Runs the player's data slots through whole launches of the game: start a host, change slots
 * through UserDataManager or their holders, restart, and compare. A slot's value lives in its
 * holder as a double and is stored through ProtectedPrefs as a 32-bit float, which PreferenceStore
 * puts on disk at a flush or when the game quits. Restart returns a new host, so the tests take
 * over that host and ask for UserDataManager.instance again before they read.
 */
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Storage;

public class UserDataManagerTests
{
    /// <summary>
    /// Korean gives language 0 and the other two give 1; "fr" stands for a language without a value
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData("ko", 0)]
    [InlineData("en", 1)]
    [InlineData("fr", 1)]
    public void First_launch_sets_the_defaults_and_a_second_launch_keeps_what_the_player_changed(string language, double expectedLanguage)
    {
        var game = new GameTestHost(language);
        try
        {
            UserDataManager m = UserDataManager.instance;
            Assert.Equal(expectedLanguage, m[UserDataType.Language]);
            foreach (UserDataType on in new[] { UserDataType.BgmSoundVolume, UserDataType.EffectSoundVolume, UserDataType.IsVibrateion, UserDataType.IsFirstTimeToOpenApp })
                Assert.Equal(1, m[on]);
            Assert.True(UserSettingData.LocalPushSwitch.Get<bool>());
            Assert.Equal(0, m[UserDataType.BestScoreInNormalMode]);

            // The changes go in by different routes: through a holder, through the typed setting
            // and through the indexer. Taking 1 minus the default turns 0 into 1 and 1 into 0, so
            // the language differs from its default in each case.
            UserDataType.BgmSoundVolume.Get().Value = 0;
            UserSettingData.LocalPushSwitch.Set(false);
            m[UserDataType.Language] = 1 - expectedLanguage;
            UserDataType.GameCountPerSession.Get().Value = 4;

            // Holder writes are not flushed by themselves, so the game has to quit first for them
            // to reach the disk.
            game = game.Restart(quitFirst: true);
            m = UserDataManager.instance;
            Assert.Equal(0, m[UserDataType.BgmSoundVolume]);
            Assert.Equal(1 - expectedLanguage, m[UserDataType.Language]);
            Assert.False(UserSettingData.LocalPushSwitch.Get<bool>());
            // The 4 written before the restart is gone, because this slot starts again at 0 with
            // each launch, unlike the settings above.
            Assert.Equal(0, m[UserDataType.GameCountPerSession]);
            Assert.False(UserDataManager.Retry);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void A_slot_survives_a_restart_with_32_bit_precision()
    {
        var game = new GameTestHost();
        try
        {
            UserDataManager.instance[UserDataType.TotalScore] = 0.1;
            // Within the launch the holder still has the full double; only the stored copy is
            // narrowed, which shows after the restart.
            Assert.Equal(0.1, UserDataManager.instance[UserDataType.TotalScore]);
            // Works without quitting first because a write through the indexer is flushed at once.
            game = game.Restart();
            Assert.Equal((double)0.1f, UserDataManager.instance[UserDataType.TotalScore]);
        }
        finally { game.Dispose(); }
    }

    /// <summary>
    /// The three routes into a slot: the manager's indexer, the slot's own holder, and Set with
    /// true as its last argument.
    /// </summary>
    public enum Write { Indexer, Holder, ServerLoading }

    /// <summary>
    /// The flags say whether the route flushes the store and whether it leaves a server copy
    /// pending. Only the indexer does both; the holder does neither, and ServerLoading flushes
    /// without asking for a copy.
    /// </summary>
    [Theory]
    [InlineData(Write.Indexer, true, true)]
    [InlineData(Write.Holder, false, false)]
    [InlineData(Write.ServerLoading, true, false)]
    public void Each_way_of_writing_a_slot_stores_flushes_and_copies_as_it_should(Write way, bool flushed, bool copied)
    {
        var game = new GameTestHost();
        try
        {
            UserDataManager m = UserDataManager.instance;
            EncReactiveData<double> holder = UserDataType.PlayCount.Get();
            var heard = new List<double>();
            R3.ObservableSubscribeExtensions.Subscribe(holder, heard.Add).AddTo(m);
            // Empties the store of changes left by the start of the game, so HasPendingChanges
            // later speaks for the tested writes alone.
            PreferenceStore.Of(game.Engine).Flush();

            // The second pass writes an equal value, which subscribers must not hear: the list
            // ends as 0 from subscribing and a single 3.
            for (int i = 0; i < 2; i++)
            {
                switch (way)
                {
                    case Write.Indexer: m[UserDataType.PlayCount] = 3; break;
                    case Write.Holder: holder.Value = 3; break;
                    default: m.Set(UserDataType.PlayCount, 3, true); break;
                }
            }

            Assert.Equal([0.0, 3.0], heard);
            Assert.Equal(3, m[UserDataType.PlayCount]);
            // The protected entry is up to date for each route, even where the flush is still to
            // come.
            Assert.Equal(3f, ProtectedPrefs.GetFloat("PlayCount", -1));
            Assert.Equal(!flushed, PreferenceStore.Of(game.Engine).HasPendingChanges);
            Assert.Equal(copied, m.IsServerCopyPending);

            // Whatever the way, the value is on disk once the game quits.
            game = game.Restart(quitFirst: true);
            Assert.Equal(3, UserDataManager.instance[UserDataType.PlayCount]);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void Writing_the_same_value_through_the_indexer_notifies_nobody_but_still_writes_and_flushes()
    {
        using var game = new GameTestHost();
        UserDataManager m = UserDataManager.instance;
        m[UserDataType.CanPlayHardMode] = 1;
        int notified = 0;
        R3.ObservableSubscribeExtensions.Subscribe(m.IsUserDataSomethingChanged, _ => notified++).AddTo(m);
        int heard = 0;
        R3.ObservableSubscribeExtensions.Subscribe(UserDataType.CanPlayHardMode.Get(), _ => heard++).AddTo(m);
        // Subscribing to a holder delivers its current value at once, so both counters are reset
        // after the subscriptions are in place.
        heard = 0;
        notified = 0;
        // Each write encrypts afresh, so a changed text proves that the entry was written again
        // although its value stayed 1.
        string before = PreferenceStore.Of(game.Engine).GetString(ProtectedPrefs.GetStoredKey("CanPlayHardMode"));

        m[UserDataType.CanPlayHardMode] = 1;

        Assert.Equal(0, heard);
        Assert.Equal(0, notified);
        Assert.NotEqual(before, PreferenceStore.Of(game.Engine).GetString(ProtectedPrefs.GetStoredKey("CanPlayHardMode")));
        // The indexer flushes and asks for a server copy even when the value is unchanged; only
        // the notifications are left out.
        Assert.False(PreferenceStore.Of(game.Engine).HasPendingChanges);
        Assert.True(m.IsServerCopyPending);

        m[UserDataType.CanPlayHardMode] = 2;
        Assert.Equal(1, notified);
        UserDataType.Day.Get().Value = 2;
        Assert.Equal(3, notified); // the first watch of a slot rewrites its entry, then the change
    }

    [Fact]
    public void The_player_id_is_the_registered_one_else_the_stored_one_else_the_device()
    {
        using var game = new GameTestHost();
        UserDataManager m = UserDataManager.instance;
        // With no id registered or stored, the device identifier is the answer.
        Assert.Equal(game.Host.Device.UniqueIdentifier, m.GetPlayerUserId());

        m.PlayerId = string.Empty;
        ProtectedPrefs.SetString("user_id", "stored-id");
        Assert.Equal("stored-id", m.GetPlayerUserId());

        // The stored id is still there, so this shows that a registered one goes before it.
        m.PlayerId = "registered-id";
        Assert.Equal("registered-id", m.GetPlayerUserId());
        // GetUserId keeps to the device identifier, whatever is registered or stored.
        Assert.Equal(game.Host.Device.UniqueIdentifier, m.GetUserId());
    }

    [Fact]
    public void A_slot_number_that_does_not_exist_is_refused_and_the_reminder_list_replaces_its_content()
    {
        using var game = new GameTestHost();
        UserDataManager m = UserDataManager.instance;
        // C# lets any number be cast to an enum, so the indexer itself has to refuse a value that
        // names no slot.
        Assert.Throws<ArgumentOutOfRangeException>(() => m[(UserDataType)7]);

        List<RegLocalpush> list = m.RegisteredLocalpushes;
        list.Add(new RegLocalpush(DateTime.Today));
        // Assigning RegisteredData refills the existing list and does not swap it: the kept
        // reference sees its two items become one. Code that holds on to the list therefore never
        // works on an outdated copy.
        var holder = new RegisteredLocalpushes { RegisteredData = [new RegLocalpush(DateTime.Today), new RegLocalpush(DateTime.Today.AddDays(1))] };
        List<RegLocalpush> kept = holder.RegisteredData;
        holder.RegisteredData = [new RegLocalpush(DateTime.Today)];
        Assert.Same(kept, holder.RegisteredData);
        Assert.Single(kept);
        // The manager hands out the same list each time here, so an Add on the returned list is
        // not lost.
        Assert.Same(list, m.RegisteredLocalpushes);
    }

    [Fact]
    public void No_log_line_holds_a_player_key()
    {
        var game = new GameTestHost();
        try
        {
            UserDataManager m = UserDataManager.instance;
            m.PublicKey = "pub-0123456789abcdef";
            m.PrivateKey = "priv-fedcba9876543210";
            // Writes by indexer and by holder, so the log covers both the immediate flush and the
            // one left until the end.
            m[UserDataType.PlayGameCount] = 1;
            UserDataType.BestScoreInNormalMode.Get().Value = 12;
            // Quits before the log is read, so that lines written while closing are searched too.
            game.Host.Quit();
            foreach ((_, string line) in game.Logs.Lines)
            {
                Assert.DoesNotContain(m.PublicKey, line);
                Assert.DoesNotContain(m.PrivateKey, line);
            }
        }
        finally { game.Dispose(); }
    }
}
