using System.Globalization;
using Dadur.Platform;
using Tk;

namespace Dadur;

/// <summary>
/// The leaderboards of the player server, opened by the lobby's game-service button on the desktop:
/// a tab per mode, the top 50 in pages of ten (rank, name, score, "Watch"), and the player's own
/// rank and percentile among all verified bests. Each mode is read once per opening; a leaderboard
/// that cannot be read says so in a line. "Watch" fetches the row's replay and plays it as the
/// lobby's own watch does. The back key and the close button close it.
/// </summary>
public sealed class LeaderboardDialog : UIDialog
{
    public const int RowsPerPage = 10;

    public UIButton? NormalTab;
    public UIButton? HardTab;
    public UIText? StatusText;
    public UIText? MeText;
    public UIText? PageText;
    public UIButton? PrevBtn;
    public UIButton? NextBtn;
    public readonly LeaderboardRowView[] Rows = new LeaderboardRowView[RowsPerPage];

    private readonly Dictionary<MainGame.PlayMode, LeaderboardPage?> _read = [];
    private readonly HashSet<MainGame.PlayMode> _failed = [];
    private MainGame.PlayMode _mode;
    private int _page;

    /// <summary>The leaderboards are the player server's, so the screen is offered where the platform has no game service of its own.</summary>
    public static bool IsOffered => VetraLib.VetraOndoGameCenter.Social is VetraLib.DesktopSocialPlatform;

    /// <summary>The mode shown.</summary>
    public MainGame.PlayMode Mode => _mode;

    /// <summary>What the server answered for the mode in this opening; null while unread or unreadable.</summary>
    public LeaderboardPage? Shown => _read.GetValueOrDefault(_mode);

    protected override void Start()
    {
        base.Start();
        ShowMode(UserDataManager.Mode);
    }

    public void OnBtnNormal() => Switch(MainGame.PlayMode.Mode_Noraml);

    public void OnBtnHard() => Switch(MainGame.PlayMode.Mode_Hard);

    private void Switch(MainGame.PlayMode mode)
    {
        GameSound.Play("effect_button");
        ShowMode(mode);
    }

    public void OnBtnPrev() => Turn(-1);

    public void OnBtnNext() => Turn(+1);

    private void Turn(int by)
    {
        int pages = PageCount;
        if (_page + by < 0 || _page + by >= pages) return;
        GameSound.Play("effect_button");
        _page += by;
        Render();
    }

    public void OnBtnClose()
    {
        GameSound.Play("effect_button");
        CloseDialog();
    }

    private int PageCount => Shown is { } page ? Math.Max(1, (page.Top.Count + RowsPerPage - 1) / RowsPerPage) : 1;

    private void ShowMode(MainGame.PlayMode mode)
    {
        _mode = mode;
        _page = 0;
        SetTab(NormalTab, mode == MainGame.PlayMode.Mode_Noraml);
        SetTab(HardTab, mode == MainGame.PlayMode.Mode_Hard);
        if (!_read.ContainsKey(mode) && !_failed.Contains(mode)) Load(mode);
        Render();
    }

    private static void SetTab(UIButton? tab, bool selected)
    {
        if (tab?.SceneObject.GetComponent<UIImage>() is not { } plate) return;
        plate.Sprite = tab.Engine.Resources.Load<Sprite>(DialogUi.Common + (selected ? "dadur_btn_green" : "dadur_btn_blue"));
        plate.Color = selected ? Color.White : Color.White.WithAlpha(0.75f);
    }

    private void Load(MainGame.PlayMode mode)
    {
        _read[mode] = null;
        LeaderboardApi.Read(Engine, UserDataManager.instance.PublicKey, mode, (page, error) =>
        {
            if (IsDestroyed) return;
            if (page is null)
            {
                Log.Error("####> leaderboard " + LeaderboardApi.LeaderboardId(mode) + " not read: " + error);
                _read.Remove(mode);
                _failed.Add(mode);
            }
            else
            {
                _read[mode] = page;
                VerifiedScores.Remember(mode, page.Me);
            }
            if (mode == _mode) Render();
        });
    }

    /// <summary>Fills the rows of the shown page, the page counter and the player's own line.</summary>
    private void Render()
    {
        LeaderboardPage? page = Shown;
        bool loading = page is null && _read.ContainsKey(_mode);
        string status = _failed.Contains(_mode) ? "str.leaderboard.error"
            : loading ? "str.leaderboard.loading"
            : page is { Top.Count: 0 } ? "str.leaderboard.empty"
            : string.Empty;
        if (StatusText is not null)
        {
            StatusText.SceneObject.SetActive(status.Length > 0);
            if (status.Length > 0) StatusText.Text = StringSetter.LoadTextFromKey(status);
        }
        for (int i = 0; i < Rows.Length; i++)
        {
            int index = _page * RowsPerPage + i;
            LeaderboardRow? row = page is not null && index < page.Top.Count ? page.Top[index] : null;
            Rows[i]?.Show(row, row is not null && page!.Me is { } me && me.Rank == row.Rank);
        }
        int pages = PageCount;
        PageText?.SceneObject.SetActive(page is { Top.Count: > RowsPerPage });
        if (PageText is not null) PageText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", _page + 1, pages);
        PrevBtn?.SceneObject.SetActive(page is not null && _page > 0);
        NextBtn?.SceneObject.SetActive(page is not null && _page + 1 < pages);
        if (MeText is not null)
        {
            MeText.SceneObject.SetActive(page is not null);
            if (page is not null)
                MeText.Text = page.Me is { } me
                    ? string.Format(CultureInfo.InvariantCulture, StringSetter.LoadTextFromKey("str.leaderboard.me"), me.Rank, page.Total, Percent(me.Percentile))
                    : StringSetter.LoadTextFromKey("str.leaderboard.me.none");
        }
    }

    /// <summary>"Watch" on a row: the server hands out the replay, which plays as the lobby's watch does.</summary>
    public void OnBtnWatch(int rowIndex)
    {
        if (Shown is not { } page) return;
        int index = _page * RowsPerPage + rowIndex;
        if (index >= page.Top.Count || page.Top[index].ReplayId.Length == 0) return;
        GameSound.Play("effect_button");
        LoadingPanel.Show();
        LeaderboardApi.FetchReplay(Engine, UserDataManager.instance.PublicKey, page.Top[index].ReplayId, (bytes, error) =>
        {
            LoadingPanel.Hide();
            if (IsDestroyed) return;
            if (bytes is null) Log.Error("####> leaderboard replay not fetched: " + error);
            if (!ReplayWatch.Watch(bytes)) ConfirmDialog.ShowNotice(bytes is null ? "str.leaderboard.error" : "str.leaderboard.watch.fail");
        });
    }

    /// <summary>A percentile as the screens show it: at most one decimal, no trailing zero.</summary>
    public static string Percent(double percentile) => percentile.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The result screen's line beside the ranking balloon.</summary>
    public static string StandingText(LeaderboardStanding standing) =>
        string.Format(CultureInfo.InvariantCulture, StringSetter.LoadTextFromKey("str.leaderboard.percent"), Percent(standing.Percentile), standing.Rank);
}

/// <summary>One row of the leaderboard: rank, name, score and "Watch"; hidden when the page has no row for it.</summary>
public sealed class LeaderboardRowView : Behaviour
{
    public UIImage? Back;
    public UIText? RankText;
    public UIText? NameText;
    public UIText? ScoreText;
    public SceneObject? WatchBtn;

    public static readonly Color Plain = Color.White.WithAlpha(0.55f);
    public static readonly Color Own = Color.FromBytes(0xFF, 0xE1, 0x4D).WithAlpha(0.85f);

    public void Show(LeaderboardRow? row, bool own)
    {
        SceneObject.SetActive(row is not null);
        if (row is null) return;
        if (Back is not null) Back.Color = own ? Own : Plain;
        if (RankText is not null) RankText.Text = row.Rank.ToString(CultureInfo.InvariantCulture);
        if (NameText is not null) NameText.Text = row.Name;
        if (ScoreText is not null) ScoreText.Text = row.Score.ToString(CultureInfo.InvariantCulture);
        WatchBtn?.SetActive(row.ReplayId.Length > 0);
    }
}
