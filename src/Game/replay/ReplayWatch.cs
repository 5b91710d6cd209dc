using System.Numerics;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// Watching a replay in the game: the play scene loads as a retry in the replay's mode with its
/// character, the tap prompt presses itself and the replay plays the run at normal speed. A bar
/// over the play field offers double speed and the way out (the back key does the same); every
/// other press is caught by the bar's veil, so nothing the watcher does changes the run. When the
/// run is over, or on the way out, the lobby opens. A watched run books nothing.
/// </summary>
public static class ReplayWatch
{
    public const string RootName = "ReplayWatch";
    public const int SortOrder = 20000;

    /// <summary>Frames the end of a watched run stays on screen before the lobby.</summary>
    public const int EndFrames = 90;

    private static Replay? s_pending;
    private static ReplayPlayback? s_playback;
    private static MainGame.PlayMode s_mode;

    /// <summary>A replay is being watched in the running engine.</summary>
    public static bool IsWatching => s_playback is { } p && p.Engine == Engine.CurrentOrNull;

    /// <summary>The play-back being watched (for tests and the controls).</summary>
    public static ReplayPlayback? Playback => IsWatching ? s_playback : null;

    /// <summary>Whether this build can play the bytes: a replay that reads, of this build.</summary>
    public static bool CanWatch(byte[]? bytes)
    {
        if (bytes is null) return false;
        try { return Engine.CurrentOrNull is { } engine && ReplayCodec.Read(bytes).BuildHash.AsSpan().SequenceEqual(GameBuild.Of(engine)); }
        catch (ReplayFormatException) { return false; }
    }

    /// <summary>A watch button that shows only while its replay is one this build can play.</summary>
    internal static void Offer(UIButton button, Func<byte[]?> replay) => button.SceneObject.AddComponent<WatchButton>().Replay = replay;

    private sealed class WatchButton : Behaviour
    {
        public Func<byte[]?>? Replay;

        protected override void Start() => SceneObject.SetActive(Replay is not null && CanWatch(Replay()));
    }

    /// <summary>The result screen's "watch": the run just played.</summary>
    public static bool WatchLastRun() => Watch(RunReplays.LastRun);

    /// <summary>The lobby's "watch your best".</summary>
    public static bool WatchBest() => Watch(BestRunReplays.Best);

    /// <summary>Reloads the play scene to watch the replay; false (nothing happens) for bytes this build cannot play.</summary>
    public static bool Watch(byte[]? bytes)
    {
        if (!CanWatch(bytes)) return false;
        Replay replay = ReplayCodec.Read(bytes);
        s_pending = replay;
        s_mode = UserDataManager.Mode;
        UserDataManager.Mode = replay.Mode;
        UserDataManager.Retry = true;
        SceneManager.LoadScene(PlaySceneModule.SceneName);
        Time.TimeScale = 1;
        return true;
    }

    /// <summary>
    /// The play scene's tap prompt is about to open: true when a watch takes this run over (the
    /// replay follows from here, the controls are on screen; the caller then presses the prompt).
    /// </summary>
    internal static bool Begin(MainGame game)
    {
        if (s_pending is not { } replay) return false;
        s_pending = null;
        var playback = new ReplayPlayback(game.Engine, replay);
        playback.Attach();
        s_playback = playback;
        // Built as a whole, as templates are, so that the labels know their keys when they wake.
        game.Engine.Build(() => BuildControls(game.Engine));
        return true;
    }

    /// <summary>Ends the watch: normal speed, the player's mode back, the lobby.</summary>
    public static void Exit()
    {
        if (s_playback is not { } playback) return;
        End(playback);
        UserDataManager.Retry = false;
        SceneManager.LoadScene(PlaySceneModule.SceneName);
        Time.TimeScale = 1;
    }

    private static void End(ReplayPlayback playback)
    {
        playback.Detach();
        playback.Engine.FramesPerTick = 1;
        s_playback = null;
        UserDataManager.Mode = s_mode;
    }

    private static void BuildControls(Engine engine)
    {
        var root = new SceneObject(engine, RootName);
        root.AddComponent<UIRoot>().SortOrder = SortOrder;
        // The veil takes every press that is not meant for the bar.
        DialogUi.AddImage(DialogUi.Stretch(root, "Veil").SceneObject, null, catchesTaps: true).Color = Color.Clear;
        DialogUi.Outlined(DialogUi.Label(root, "Title", "str.ui.watch.title", DialogUi.Top, new Vector2(260, 70), new Vector2(0, -76), 40, Color.White), 3f);
        ReplayWatchControls controls = root.AddComponent<ReplayWatchControls>();
        DialogUi.PlateButton(root, "WatchExitBtn", "dadur_btn_orange", "str.ui.watch.exit", DialogUi.TopLeft, new Vector2(180, 96), new Vector2(110, -76), Exit);
        UIButton speed = DialogUi.Button(root, "WatchSpeedBtn", DialogUi.Common + "dadur_btn_blue", DialogUi.TopRight, new Vector2(150, 96), new Vector2(-95, -76), controls.ToggleSpeed);
        controls.SpeedText = DialogUi.Outlined(DialogUi.Text(speed.SceneObject, "Label", DialogUi.Centre, new Vector2(110, 60), new Vector2(0, 4), 44, Color.White), 3f);
        controls.ShowSpeed();
    }

    /// <summary>The bar's behaviour: the back key, the speed, the end of the run.</summary>
    internal sealed class ReplayWatchControls : Behaviour
    {
        public UIText? SpeedText;
        private int _endFrames = -1;

        public void ToggleSpeed()
        {
            Engine.FramesPerTick = Engine.FramesPerTick == 1 ? 2 : 1;
            ShowSpeed();
        }

        public void ShowSpeed()
        {
            // The button says what a press gives.
            if (SpeedText is not null) SpeedText.Text = Engine.FramesPerTick == 1 ? "2\u00D7" : "1\u00D7";
        }

        protected override void Update()
        {
            if (!IsWatching) return;
            if (Engine.Input.BackKeyDown)
            {
                Exit();
                return;
            }
            if (s_playback is { IsOver: true } && ++_endFrames >= EndFrames) Exit();
        }

        /// <summary>Closing the game during a watch leaves the player's mode as it was.</summary>
        protected override void OnApplicationQuit()
        {
            if (s_playback is { } p) End(p);
        }

        protected override void OnDestroy()
        {
            // The scene went without the way out (the in-game menu's home, say): the watch ends with it.
            if (s_playback is { } p && p.Engine == Engine) End(p);
        }
    }
}
