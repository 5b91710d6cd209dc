/*
 * Presses the lobby's cloud button in a game connected to a test player server. InitializeAsync
 * brings up server, settings and game in that order and plays on to the lobby; DisposeAsync takes
 * them down in reverse. One test keeps the desktop platform and expects only a notice, the other
 * installs SignedIn and expects the saved score to come back from the server.
 */
using Dadur.Platform;
using Dadur.Tests.Support;
using VetraLib;

namespace Dadur.Tests.Dialogs;

/// <summary>The lobby's cloud button against the real player server: nothing on the desktop, a restore where the game service is signed in.</summary>
public sealed class CloudButtonTests : IAsyncLifetime
{
    /// <summary>
    /// Signed in from the start, so the button finds a signed-in player without a call to
    /// Authenticate.
    /// </summary>
    private sealed class SignedIn : ISocialPlatform
    {
        public void Authenticate(Action<bool> completion) => completion(true);
        public bool IsLocalUserAuthenticated => true;
        public string LocalUserId => "player-7";
        public void ReportScore(long score, string leaderboardId, Action<bool> completion) => completion(true);
    }

    /// <summary>
    /// These three are filled by InitializeAsync, which xUnit awaits before each test; the null!
    /// only quiets the compiler until then.
    /// </summary>
    private TestPlayerServer _server = null!;
    private IDisposable _settings = null!;
    private GameTestHost _game = null!;
    /// <summary>
    /// Taken when the test object is built, before a test can replace the static, and put back in
    /// DisposeAsync.
    /// </summary>
    private readonly ISocialPlatform _previousSocial = VetraOndoGameCenter.Social;

    public async Task InitializeAsync()
    {
        _server = await TestPlayerServer.StartAsync();
        // The address is known only once the server runs, and it has to be set before the game is
        // created.
        _settings = NetworkDriving.UseServer(_server.BaseUrl);
        _game = new GameTestHost();
        Assert.True(StartupDriving.RunToLobby(_game));
    }

    public async Task DisposeAsync()
    {
        VetraOndoGameCenter.Social = _previousSocial;
        _game.Dispose();
        _settings.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void On_the_desktop_the_cloud_button_tells_that_the_player_server_keeps_the_progress_and_changes_nothing()
    {
        UserDataManager.instance[UserDataType.BestScoreInNormalMode] = 3;
        Assert.True(_game.Host.Press("CloudBtn"));
        _game.Host.StepPaced(5);
        Assert.Contains("####> OnBtnCloud", _game.Logs.Lines.Select(l => l.Line));
        Assert.Equal(0, LoadingPanel.StackCount);
        ConfirmDialog notice = Assert.IsType<ConfirmDialog>(UIDialogManager.instance.GetTopDialog());
        Assert.Equal(StringSetter.LoadTextFromKey("str.cloud.auto"), notice.MainText!.Text);

        Assert.True(_game.Host.Press("YesBtn"));
        _game.Host.StepPaced(2);
        Assert.True(notice.IsDestroyed);
        Assert.IsType<GameReadyDialog>(UIDialogManager.instance.GetLastDialog());
        Assert.Equal(3, UserDataManager.instance[UserDataType.BestScoreInNormalMode]);
    }

    [Fact]
    public void Signed_in_with_the_copy_not_yet_read_the_cloud_button_restores_it_and_the_busy_indicator_goes()
    {
        UserDataManager data = UserDataManager.instance;
        data[UserDataType.BestScoreInNormalMode] = 42;
        // The change is saved through a real request, so paced frames run until the log confirms
        // that the server holds 42.
        _game.Host.StepPaced(30);
        Assert.Contains("####> Save Succ.true", _game.Logs.Lines.Select(l => l.Line));

        // The local progress moves on; the copy on the server still says 42.
        data.Set(UserDataType.BestScoreInNormalMode, 5, is_server_loading: true);
        // With the flag cleared the copy counts as not yet read; the restore sets it again, as
        // checked at the end.
        VetraOndoGameProperty.instance.SetBool(LoginManager.CheckedCloudDataKey, false);
        VetraOndoGameCenter.Social = new SignedIn();

        Assert.True(_game.Host.Press("CloudBtn"));
        // Checked before any frame runs: the indicator must be up as soon as the button is
        // pressed.
        Assert.Equal(1, LoadingPanel.StackCount);
        // The end of the restore is seen by the indicator going away, within 60 * 35 = 2100 frames
        // and ten seconds.
        Assert.True(_game.Host.StepUntil(() => LoadingPanel.StackCount == 0, 60 * 35, TimeSpan.FromSeconds(10)));

        Assert.Equal(42, data[UserDataType.BestScoreInNormalMode]);
        Assert.True(VetraOndoGameProperty.instance.GetBool(LoginManager.CheckedCloudDataKey));
        Assert.Equal(0, _game.Engine.ExceptionCount);
    }
}
