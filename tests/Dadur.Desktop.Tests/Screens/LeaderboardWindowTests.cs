/*
 * Plays the same scripted game once in Korean and once in English, each run against its own small
 * HTTP server on the loopback address, and then judges the screenshots by the share of coloured
 * pixels in fixed regions. Run starts a server, builds the script's steps and lets
 * ScreenChecks.RunScript play them and check the summary. The server remembers the submitted score
 * and replay, and the board and the replay it returns are made from these, so the script has to
 * finish a run before it opens the leaderboard. The test method waits for both runs before it
 * loads a picture.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;
using static Dadur.Desktop.Tests.Pixels;
using static Dadur.Desktop.Tests.Screens.ScreenChecks;

namespace Dadur.Desktop.Tests.Screens;

/// <summary>
/// The leaderboard in the real window, in Korean and in English, against a small stand-in of the
/// player server that keeps what the game submits: a run's new best goes up with its replay, the
/// result screen shows the standing beside its balloon, the lobby's button opens the leaderboard
/// with the player's own row and line, the hard tab, and Watch on a row plays the replay the server
/// hands out. The pictures must show each of these with the labels of each language.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LeaderboardWindowTests(DisplayServer display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dadur-board-").FullName;

    /// <summary>
    /// RunScript compares this list with the summary's screenshots in order, so it has to follow
    /// the order of the Shot steps in Run, with lobby.png last.
    /// </summary>
    private static readonly string[] Shots = ["result.png", "board.png", "hard.png", "watch.png", "lobby.png"];

    // Rectangles in reference pixels (720 x 1280, origin lower-left, y up): centre and size.
    private static readonly (int X, int Y, int W, int H) OwnRow = (360, 902 - 3 * 62, 560, 40);
    /// <summary>
    /// Row one is centred at y 902 and rows are 62 apart, which puts rank 4, the player, at 902 -
    /// 186 = 716 in OwnRow. ScreenChecks.Rect scales by 540 / 720 = 0.75 and flips y, so this
    /// button becomes 75 x 30 pixels with its left edge at 402 and its top at (1280 - 902 - 20) *
    /// 0.75 = 268, rounded down.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) FirstWatch = (586, 902, 100, 40);
    private static readonly (int X, int Y, int W, int H) MeLine = (360, 640 - 430, 540, 56);
    private static readonly (int X, int Y, int W, int H) Tabs = (360, 640 + 348, 520, 70);
    private static readonly (int X, int Y, int W, int H) StandingLine = (435, 700 - 296, 380, 36);
    private static readonly (int X, int Y, int W, int H) LobbyButton = (720 - 270, 1280 - 80, 220, 70);
    private static readonly (int X, int Y, int W, int H) WatchTitle = (360, 1280 - 76, 240, 56);

    /// <summary>
    /// The member names of these anonymous objects become the keys of the script's JSON, so
    /// renaming one changes the command the game reads.
    /// </summary>
    private static object Wait(int frames) => new { wait = frames };
    private static object WaitFor(string name, int within) => new { waitFor = name, within };
    private static object Shot(string file) => new { screenshot = file };

    /// <summary>
    /// Gives each language its own server and its own subfolder, so two calls can run at once and
    /// the counters checked at the end belong to this run alone.
    /// </summary>
    private string Run(string language)
    {
        using var server = new StandInServer();
        var steps = new List<object> { WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30) };
        // Only the Korean run has this notice to press away before the lobby's buttons are used.
        if (language == "ko") steps.AddRange([new { press = "PermissionOk" }, Wait(10)]);
        // The run comes first because the server has no rows until a score is submitted. After the
        // hard tab the script returns to the normal one, since the hard board is empty and has no
        // row with a Watch button to press.
        steps.AddRange(
        [
            new { tapObject = "NormalBtn" }, WaitFor("TutoDialog(Clone)", 60 * 5), new { back = true },
            WaitFor("TapDialog(Clone)", 60 * 5), Wait(10), new { tap = new[] { 360, 640 } }, Wait(30),
            new { autoplay = 3000, untilScore = 5 },
            WaitFor("ReviveDialog(Clone)", 60 * 60), new { press = "CancelBtn" },
            WaitFor("GameResultDialog(Clone)", 60 * 20), WaitFor("LeaderboardText", 60 * 10), Wait(60), Shot("result.png"),
            new { press = "BackBtn" }, WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30),
            new { press = "GameCenterBtn" }, WaitFor("Row0", 60 * 10), Wait(40), Shot("board.png"),
            new { press = "HardTab" }, WaitFor("StatusText", 60 * 10), Wait(20), Shot("hard.png"),
            new { press = "NormalTab" }, Wait(10), new { press = "WatchBtn" }, WaitFor("ReplayWatch", 60 * 10), Wait(200), Shot("watch.png"),
            new { back = true }, WaitFor("GameReadyDialog(Clone)", 60 * 15), Wait(30), Shot("lobby.png"),
        ]);
        // The folder "shots" must keep this name, because RunScript looks for the summary and the
        // pictures there.
        var script = new { dataFolder = "data", output = "shots", width = Width, height = Height, language, seed = 5, playerServer = server.BaseUrl, maxFrames = 60 * 60 * 10, steps };
        string shots = ScreenChecks.RunScript(display.Display, Path.Combine(_folder, language), script, Shots, language);
        // The game sent its best once, with a replay, and fetched that replay for Watch.
        Assert.Equal(1, server.Submissions);
        // Submissions must be exactly one, while a replay may be fetched more than once without
        // failing the test.
        Assert.True(server.ReplayFetches >= 1, "Watch fetched no replay");
        return shots;
    }

    [DisplayFact]
    public void The_leaderboard_in_the_window_shows_the_players_standing_rows_tabs_and_watch_in_both_languages()
    {
        // WaitAll returns once both runs have ended and throws if either failed, so reading Result
        // below neither blocks nor meets a failed run.
        Task<string>[] runs = [Task.Run(() => Run("ko")), Task.Run(() => Run("en"))];
        Task.WaitAll(runs);
        string ko = runs[0].Result, en = runs[1].Result;

        foreach (string shots in new[] { ko, en })
        {
            using SKBitmap result = Load(Path.Combine(shots, "result.png"));
            using SKBitmap board = Load(Path.Combine(shots, "board.png"));
            using SKBitmap hard = Load(Path.Combine(shots, "hard.png"));
            using SKBitmap watch = Load(Path.Combine(shots, "watch.png"));
            using SKBitmap lobby = Load(Path.Combine(shots, "lobby.png"));
            // The limits are shares of a region's pixels. StandingLine is 285 x 27 = 7695 pixels
            // in the window, so 0.03 asks for at least 231 dark ones: thin text passes, an empty
            // strip does not.
            Assert.True(Share(result, StandingLine, IsInk) > 0.03, "no standing beside the balloon");
            Assert.True(Share(lobby, LobbyButton, IsBlue) > 0.3, "no leaderboard button in the lobby");
            Assert.True(Share(board, OwnRow, IsYellow) > 0.3, "the player's own row is not marked");
            Assert.True(Share(board, FirstWatch, IsOrange) > 0.3, "no Watch on the first row");
            Assert.True(Share(board, MeLine, IsInk) > 0.02, "no line about the player");
            Assert.True(Difference(board, hard, Tabs) > 0.1, "the tabs do not show which mode is chosen");
            // The counterpart of the own-row check above: the server sends no rows for hard mode,
            // so the place that is over 30% yellow on the normal board must be under 5% here.
            Assert.True(Share(hard, OwnRow, IsYellow) < 0.05, "the hard board shows rows it does not have");
            Assert.True(Share(watch, WatchTitle, IsWhite) > 0.03, "the row's replay is not being watched");
        }
        // Comparing the same region across the two runs catches a label left untranslated, which
        // the ink checks alone would pass.
        Assert.True(Difference(ko, en, "board.png", MeLine) > 0.05, "the player's line is the same in Korean and English");
        Assert.True(Difference(ko, en, "result.png", StandingLine) > 0.05, "the standing line is the same in Korean and English");
        Assert.True(Difference(ko, en, "lobby.png", LobbyButton) > 0.02, "the lobby's button says the same in Korean and English");
    }

    /// <summary>
    /// The upper limit on blue keeps white and pale backgrounds from counting as yellow.
    /// </summary>
    private static bool IsYellow(SKColor c) => c.Red > 215 && c.Green > 185 && c.Blue < 160;
    private static bool IsBlue(SKColor c) => c.Blue > 150 && c.Red < 120;
    private static bool IsInk(SKColor c) => c.Red < 90 && c.Green < 110 && c.Blue < 140;

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failed one, so an IOException
        // here is ignored.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A stand-in of the player server on 127.0.0.1: registers one player, keeps the replay of its
    /// submitted best, lists it fourth among eleven other players of normal mode (every row's Watch
    /// hands out that replay) and has nobody on the hard board.
    /// </summary>
    private sealed class StandInServer : IDisposable
    {
        /// <summary>
        /// Eleven names fill ranks 1 to 12 with rank 4 left out; the index arithmetic in Answer
        /// depends on this count.
        /// </summary>
        private static readonly string[] Names = ["Coral", "Minnow", "Kelp", "Pebble", "Urchin", "Marlin", "Bubbles", "Tide", "Shoal", "Reef", "Squid"];
        private readonly HttpListener _listener = new();
        private readonly Task _loop;
        /// <summary>
        /// Null until a submission brings a replay; while it is null the board is empty and the
        /// replay request gets a 404.
        /// </summary>
        private string? _replay;
        private long _score;

        public StandInServer()
        {
            // Port 0 lets the system pick a free port. The probe only learns its number and is
            // stopped before the listener takes it, because an HttpListener prefix has to name its
            // port.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port;
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            // Started after Start, since Serve leaves its loop at once when the listener is not
            // listening.
            _loop = Task.Run(Serve);
        }

        public string BaseUrl { get; }
        public int Submissions;
        public int ReplayFetches;

        /// <summary>
        /// Handles one request at a time until the listener stops. Stopping makes the pending
        /// GetContextAsync throw, which is the normal way out; any other exception ends the loop
        /// and comes out of the Wait in Dispose.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                Dictionary<string, string> form = Fields(context.Request);
                (int status, string body) = Answer(context.Request.Url!.AbsolutePath, form);
                // The status has to be set before the body is written, because the first write
                // sends the headers.
                context.Response.StatusCode = status;
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }

        private (int, string) Answer(string path, Dictionary<string, string> form)
        {
            lock (this)
            {
                switch (path)
                {
                    case "/player/register/": return (200, "{\"public_key\":\"pub\",\"private_key\":\"priv\",\"name\":\"You\"}");
                    case "/player/get_meta/": return (200, "");
                    case "/player/set_meta/": return (200, "{\"success\":\"true\"}");
                    case "/player/submit_score/":
                        Submissions++;
                        // The replay is kept as the text it arrived as and handed back unchanged
                        // by the replay path. Rank 4, total 57 and percentile 7 in the reply match
                        // what the leaderboard path reports.
                        _replay = form.GetValueOrDefault("replay");
                        _score = long.Parse(form.GetValueOrDefault("score", "0"));
                        return (200, "{\"accepted\":true,\"best\":true,\"score\":" + _score + ",\"rank\":4,\"total\":57,\"percentile\":7,\"verify_ms\":30}");
                    case "/player/leaderboard/":
                        // Hard mode, and any mode before a replay has arrived, gets no rows and a
                        // null "me".
                        if (form.GetValueOrDefault("mode") == "hard" || _replay is null) return (200, "{\"mode\":\"hard\",\"total\":0,\"top\":[],\"me\":null}");
                        var rows = new List<string>();
                        for (int rank = 1; rank <= 12; rank++)
                        {
                            // Ranks 1 to 3 take names 0 to 2 and ranks 5 to 12 take names 3 to 10,
                            // stepping over the player's place.
                            string name = rank == 4 ? "You" : Names[rank < 4 ? rank - 1 : rank - 2];
                            // Keeps the list in descending order around the player. With a score
                            // of 5, ranks 1 to 3 get 45, 25 and 18, rank 5 gets 4, and from rank 9
                            // on the floor of 0 holds.
                            long score = rank == 4 ? _score : rank < 4 ? _score + 40 / rank : Math.Max(0, _score - rank + 4);
                            rows.Add("{\"rank\":" + rank + ",\"name\":\"" + name + "\",\"score\":" + score + ",\"replay_id\":\"run" + rank + "\"}");
                        }
                        return (200, "{\"mode\":\"normal\",\"total\":57,\"top\":[" + string.Join(",", rows) + "],\"me\":{\"rank\":4,\"score\":" + _score + ",\"percentile\":7}}");
                    case "/player/replay/":
                        // The requested id is not looked at, so every row leads to the one stored
                        // replay.
                        ReplayFetches++;
                        return _replay is null ? (404, "{\"error\":\"unknown replay\"}") : (200, _replay);
                    default: return (404, "{\"error\":\"no such endpoint\"}");
                }
            }
        }

        /// <summary>The text fields of a multipart form, read plainly: enough for the game's own forms.</summary>
        private static Dictionary<string, string> Fields(HttpListenerRequest request)
        {
            var fields = new Dictionary<string, string>();
            string type = request.ContentType ?? string.Empty;
            int b = type.IndexOf("boundary=", StringComparison.Ordinal);
            // A request without a multipart boundary yields no fields, and Answer then falls back
            // to its defaults.
            if (b < 0) return fields;
            string boundary = "--" + type[(b + 9)..].Trim('"');
            using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
            foreach (string part in reader.ReadToEnd().Split(boundary))
            {
                int name = part.IndexOf("name=", StringComparison.Ordinal);
                int body = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // Skips the text before the first boundary and the closing "--", which have no
                // name and no blank line.
                if (name < 0 || body < 0) continue;
                // For name="score" followed by a line break, cutting at the first ';' or carriage
                // return and trimming the quotes leaves score. The value starts after the blank
                // line and loses its trailing line breaks; a repeated name keeps the last value.
                string key = part[(name + 5)..].Split([';', '\r'])[0].Trim('"');
                fields[key] = part[(body + 4)..].TrimEnd('\r', '\n');
            }
            return fields;
        }

        public void Dispose()
        {
            // Stopping comes first because it releases the loop from its pending wait; the loop
            // then gets up to five seconds to end.
            _listener.Stop();
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
