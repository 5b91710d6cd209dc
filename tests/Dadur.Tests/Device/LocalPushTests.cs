/*
 * Drives the reminder schedule and the game-services bridge in headless games. LocalPushTests
 * starts its game through Start, because the language differs by test and the clock must be set
 * before anything is scheduled; the tests of pure date arithmetic start none. GameCenterTests
 * builds its game up front and replaces the static VetraOndoGameCenter.Social with a
 * ScriptedSocial. That static outlives a single test, so Dispose puts a desktop platform back.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Device;

/// <summary>The reminder table scheduled through the notification bridge; on the desktop the schedule lives in the data folder.</summary>
public sealed class LocalPushTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that never call Start, which is why Dispose uses a conditional call.
    /// </summary>
    private GameTestHost? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Gives a clear message when a test uses the game without calling Start first.
    /// </summary>
    private GameTestHost Game => _game ?? throw new InvalidOperationException("no game started");

    private void Start(string language)
    {
        // The clock is pinned late in the evening near the end of a month, so the expected dates
        // are constants and the day offsets have to cross into the next month.
        _game = new GameTestHost(language);
        _game.Host.Clock.Now = new DateTime(2026, 1, 30, 21, 15, 0, DateTimeKind.Local);
    }

    [Theory]
    [InlineData("en", "english")]
    [InlineData("ko", "korean")]
    public void Every_row_is_scheduled_with_its_fourteen_digit_date_in_the_chosen_language(string language, string column)
    {
        Start(language);
        LocalPushManager.instance.UpdateAllLocalPushes(true);

        IReadOnlyList<ScheduledReminder> schedule = ReminderSchedule.Of(Game.Engine).Reminders;
        // Rows: day 1 at 19:30, day 3 at 12:30, day 7 at 09:00 (five digits in the table), day 14 at 18:30; across a month's end.
        Assert.Equal(["push_day1", "push_day3", "push_day7", "push_day14"], schedule.Select(r => r.Key));
        // The offset is added to the clock's day and the table's time replaces its hour: 30 + 1
        // stays in January as the 31st, while 30 + 3 = 33 passes its 31 days by two and becomes
        // the 2nd of February. In the same way 7 gives the 6th and 14 the 13th.
        Assert.Equal(["20260131193000", "20260202123000", "20260206090000", "20260213183000"], schedule.Select(r => r.Date));
        Assert.All(schedule, r => Assert.Equal(1, r.Badge));
        foreach (ScheduledReminder reminder in schedule)
        {
            // Two lookups: the reminder's key leads to its table row, and the row's message is
            // itself the key of a text that has one column for each language.
            Tk.StringForUI text = Tk.StringForUIData.Get(Tk.LocalPushData.Get(reminder.Key)!.message)!;
            Assert.Equal(column == "english" ? text.english : text.korean, reminder.Message);
        }
        Assert.Equal(new DateTime(2026, 1, 31, 19, 30, 0), UserDataManager.instance.RegisteredLocalpushes[0].FireDate);
        Assert.Equal(4, UserDataManager.instance.RegisteredLocalpushes.Count);
        // One line is written by the bridge and one by the game's own code, with the same key and
        // date in both.
        Assert.Contains(Game.Logs.Lines, l => l.Line.StartsWith("VetraOndoLocalPush.AddLocalPush(push_day1,20260131193000,", StringComparison.Ordinal));
        Assert.Contains(Game.Logs.Lines, l => l.Line.StartsWith("####> AddLocalPush push_day1 / 20260131193000 / ", StringComparison.Ordinal));
        // The file in the data folder holds the same schedule for the next launch to read.
        Assert.Equal(schedule, ReminderSchedule.Read(Path.Combine(Game.DataFolder, ReminderSchedule.FileName)));
    }

    [Fact]
    public void The_options_switch_removes_the_reminders_and_schedules_each_again_once()
    {
        Start("en");
        LocalPushManager manager = LocalPushManager.instance;
        manager.UpdateAllLocalPushes(true);

        // Removal has to empty both the bridge's schedule and the list in the user data; a
        // leftover in either would make them disagree.
        manager.RemoveAllLocalPushes();
        Assert.Empty(ReminderSchedule.Of(Game.Engine).Reminders);
        Assert.Empty(UserDataManager.instance.RegisteredLocalpushes);
        Assert.Contains(Game.Logs.Lines, l => l.Line == "VetraOndoLocalPush.RemoveAllLocalPushes()");

        // Two updates in a row must leave four reminders, not eight. The distinct keys also rule
        // out one reminder standing twice while another is absent, and the log shows a removal by
        // single key.
        manager.UpdateAllLocalPushes(false);
        manager.UpdateAllLocalPushes(false);
        Assert.Equal(4, ReminderSchedule.Of(Game.Engine).Reminders.Count);
        Assert.Equal(4, ReminderSchedule.Of(Game.Engine).Reminders.Select(r => r.Key).Distinct().Count());
        Assert.Contains(Game.Logs.Lines, l => l.Line == "VetraOndoLocalPush.RemoveLocalPush(push_day3)");
    }

    /// <summary>
    /// The number is read as hours, minutes and seconds in pairs of digits, with leading zeros
    /// lost: 90000 is 09:00:00 and 0 is midnight. 1234567 has a digit too many, 126000 has minute
    /// 60 and 123060 has second 60, so these are refused.
    /// </summary>
    [Theory]
    [InlineData(193000, true, 19, 30, 0)]
    [InlineData(90000, true, 9, 0, 0)]
    [InlineData(0, true, 0, 0, 0)]
    [InlineData(235959, true, 23, 59, 59)]
    [InlineData(1234567, false, 0, 0, 0)]
    [InlineData(-1, false, 0, 0, 0)]
    [InlineData(246000, false, 0, 0, 0)]
    [InlineData(126000, false, 0, 0, 0)]
    [InlineData(123060, false, 0, 0, 0)]
    public void A_fire_time_must_be_six_digits_naming_a_time_of_day(int fireTime, bool valid, int hour, int minute, int second)
    {
        // The clock stands at 23:00 and the day offset is 0, so 90000 gives a time that has
        // already passed that day; it is still accepted. For refused values the out date is not
        // checked.
        var now = new DateTime(2026, 12, 31, 23, 0, 0);
        Assert.Equal(valid, LocalPushManager.TryFireDate(now, 0, fireTime, out DateTime fire));
        if (valid) Assert.Equal(new DateTime(2026, 12, 31, hour, minute, second), fire);
    }

    [Fact]
    public void The_date_text_is_fourteen_zero_padded_digits()
    {
        // Month, day, hour, minute and second are all below ten, so padding left out of any of
        // them would shorten the text.
        Assert.Equal("20270105090807", LocalPushManager.ConvertDateToLocalPushString(new DateTime(2027, 1, 5, 9, 8, 7)));
    }

    [Fact]
    public void An_unreadable_schedule_file_starts_empty_and_is_replaced()
    {
        Start("en");
        // The broken text is in place before the test first asks for the schedule. Reading it must
        // give an empty list rather than an exception, and the next update must write a file that
        // can be read again.
        File.WriteAllText(Path.Combine(Game.DataFolder, ReminderSchedule.FileName), "{not json");
        Assert.Empty(ReminderSchedule.Of(Game.Engine).Reminders);
        LocalPushManager.instance.UpdateAllLocalPushes(true);
        Assert.Equal(4, ReminderSchedule.Read(Path.Combine(Game.DataFolder, ReminderSchedule.FileName)).Count);
    }
}

/// <summary>The game-services bridge on the desktop, and what a phone's social interface would be asked.</summary>
public sealed class GameCenterTests : IDisposable
{
    private readonly GameTestHost _game = new();

    /// <summary>
    /// The shared platform is reset before the game goes, so a scripted one does not reach the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        VetraOndoGameCenter.Social = new DesktopSocialPlatform();
        _game.Dispose();
    }

    [Fact]
    public void On_the_desktop_nobody_is_signed_in_and_the_sign_in_succeeds_at_once_without_a_service()
    {
        Assert.False(VetraOndoGameCenter.DidGameCenterAuthenticationComplete());
        Assert.Equal(string.Empty, VetraOndoGameCenter.instance.GetUserId());
        bool? result = null;
        // The listener is set before the sign-in, because on the desktop the answer comes within
        // the call, with no frame in between. Starting from null tells "not called" apart from
        // "failed".
        LoginManager.instance.OnSNSLoginCompleted = ok => result = ok;
        LoginManager.instance.SNSLogin(true);
        Assert.True(result);
        Assert.Equal(_game.Host.Device.UniqueIdentifier, UserDataManager.instance.GetUserId());
    }

    [Fact]
    public void Two_accesses_in_a_frame_make_one_bridge_and_a_result_without_listener_is_only_stored()
    {
        // No frame runs between the two accesses, so the second must find the object the first one
        // made even though the engine has not stepped.
        VetraOndoGameCenter a = VetraOndoGameCenter.instance, b = VetraOndoGameCenter.instance;
        Assert.Same(a, b);
        Assert.Single(_game.Engine.FindObjectsOfType<VetraOndoGameCenter>());
        Assert.Equal("VetraLib.VetraOndoGameCenter(Singleton)", a.Name);
        var social = new ScriptedSocial(signIn: true);
        VetraOndoGameCenter.Social = social;
        // With no listener the sign-in must not throw; its result can still be read from
        // mAuthenticationCompleted, and a score sent afterwards reaches the platform once.
        a.SetOnLoginResult = null;
        a.Login();
        Assert.True(a.mAuthenticationCompleted);
        a.SetLeaderboardScore("board", 5);
        Assert.Equal(1, social.Reports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_phone_the_sign_in_reports_the_service_result_and_a_signed_in_player_registers_under_the_service_id(bool signIn)
    {
        // Device and platform are set before the login manager is first used in this test, so the
        // sign-in takes the phone's way.
        _game.Host.Device.Platform = PlatformKind.IPhonePlayer;
        VetraOndoGameCenter.Social = new ScriptedSocial(signIn);
        bool? result = null;
        LoginManager login = LoginManager.instance;
        login.OnSNSLoginCompleted = ok => result = ok;
        // Marks the cloud copy as already read before the sign-in starts.
        VetraOndoGameProperty.instance.SetBool(LoginManager.CheckedCloudDataKey, true);
        login.SNSLogin(true);
        _game.Host.Step(3);

        Assert.Equal(signIn, result);
        // A signed-in player gets the service's "gc-77" behind a fixed prefix; a refused sign-in
        // falls back to the device identifier.
        Assert.Equal(signIn ? "tessamond_gc-77" : _game.Host.Device.UniqueIdentifier, login.RegisterDeviceId());
    }

    /// <summary>
    /// Answers every sign-in at once with the result given to the constructor. Nobody counts as
    /// signed in until Authenticate has been called, even when that result is true.
    /// </summary>
    private sealed class ScriptedSocial(bool signIn) : ISocialPlatform
    {
        private bool _signedIn;

        public int Reports { get; private set; }

        public void Authenticate(Action<bool> completion)
        {
            // Stored before the callback runs, so a listener that asks IsLocalUserAuthenticated
            // from inside it sees the new state.
            _signedIn = signIn;
            completion(signIn);
        }

        public bool IsLocalUserAuthenticated => _signedIn;

        public string LocalUserId => "gc-77";

        public void ReportScore(long score, string leaderboardId, Action<bool> completion)
        {
            Reports++;
            completion(true);
        }
    }
}
