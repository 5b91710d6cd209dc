/*
 * Builds the object trees of the lobby, in-run, result, options and question screens with the
 * DialogUi helpers. RegisterScreens, called from Register, ties a builder method to each template
 * name, and the builder runs on the root object it is given. A builder puts the dialog component
 * on the root before the controls, because button handlers are methods of that component and the
 * parts it changes later are stored in its fields. Parts that depend on the state of the game
 * start hidden or blank for the dialog to set. Fixed wording goes through Label with a string key,
 * while wording that code writes goes through Text.
 */
using System.Numerics;
using Dadur.Platform;
using R3;
using Tk;
using static Dadur.DialogUi;

namespace Dadur;

// Layouts of the screens, in reference pixels of the 720 x 1280 portrait screen (docs/screens.md).
internal sealed partial class DialogTemplates
{
    /// <summary>
    /// The folder above Common; sprite paths are this prefix plus a subfolder and a picture name,
    /// and AddImage loads them while the tree is built.
    /// </summary>
    private const string Ui = "RemoteResources/UiResources/";
    private static readonly Color White = Color.White;

    partial void RegisterScreens(Engine engine)
    {
        // The template name comes from the class name through nameof, so renaming a dialog class
        // also renames the template that it is looked up by.
        Add(engine, nameof(GameReadyDialog), Lobby);
        Add(engine, nameof(TapDialog), Tap);
        Add(engine, nameof(TutoDialog), Tutorial);
        Add(engine, nameof(PauseDialog), PauseBar);
        Add(engine, nameof(IngameOptionDialog), InGameMenu);
        Add(engine, nameof(CountDialog), Count);
        Add(engine, nameof(ReviveDialog), Revive);
        Add(engine, nameof(GameResultDialog), Result);
        Add(engine, nameof(AppReviewDialog), Review);
        Add(engine, nameof(CharacterUnLockDialog), Unlock);
        Add(engine, nameof(OptionDialog), Options);
        Add(engine, nameof(CreditDialog), Credits);
        // Terms and privacy share one dialog class, so their names are literals instead of nameof.
        // AddComponent returns the component, and its SceneObject is the same root, now carrying
        // the dialog that TextPage expects.
        Add(engine, "TermsPage", root => TextPage(root.AddComponent<TextPageDialog>().SceneObject, "str.ui.option.terms", "str.page.terms"));
        Add(engine, "PrivacyPage", root => TextPage(root.AddComponent<TextPageDialog>().SceneObject, "str.ui.option.privacy", "str.page.privacy"));
        // Mind the names: LobbyDialog gets the small loading panel of InitLobby, while the lobby
        // itself is GameReadyDialog, built by Lobby.
        Add(engine, nameof(LobbyDialog), InitLobby);
        Add(engine, nameof(ConfirmDialog), Confirm);
        // Registered directly, not through Add, so the name is used as it stands without the
        // dialog folder in front. The picture fills its parent's rectangle, keeps its proportions
        // and has no sprite until one is set.
        engine.RegisterTemplate(new Template(GameResultDialog.MedalTemplate, root =>
        {
            root.AddComponent<UIRect>().Stretch();
            UIImage image = AddImage(root, null);
            image.PreserveAspect = true;
        }));
    }

    // ---- lobby ----

    private static void Lobby(SceneObject root)
    {
        GameReadyDialog d = root.AddComponent<GameReadyDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);

        // Centred 5 above the bottom edge with a height of 10, so the strip lies flush with the
        // edge, covering y 0 to 10. Anyone changing its height must move its centre to half of the
        // new height.
        d._adBannerBg = Rect(root, "AdBannerBg", Bottom, new Vector2(720, 10), new Vector2(0, 5));
        AddImage(d._adBannerBg.SceneObject, null).Color = Ink.WithAlpha(0.25f);
        d.LogoSprite = Image(root, "Logo", GameReadyDialog.LogoKorean, Top, new Vector2(640, 320), new Vector2(0, -230));
        d.LogoSprite.PreserveAspect = true;
        Button(root, "OptionBtn", Ui + "lobby/dadur_btn_option", TopLeft, new Vector2(112, 112), new Vector2(80, -80), d.OnBtnOption);
        Button(root, "CloudBtn", Ui + "lobby/dadur_btn_cloud", TopRight, new Vector2(112, 112), new Vector2(-80, -80), d.OnBtnCloud);
        // Where the leaderboards are the player server's (the desktop), the game-service button opens them.
        d.GameCenterBtn = PlateButton(root, "GameCenterBtn", "dadur_btn_blue", LeaderboardDialog.IsOffered ? "str.ui.leaderboard" : "str.ui.gamecenter", TopRight,
            new Vector2(240, 90), new Vector2(-270, -80), d.OnBtnGameCenter).SceneObject;

        // The character pages: one per row of the character table, in index order.
        UIRect scroll = Rect(root, GameReadyDialog.ScrollerName, Centre, new Vector2(720, 460), new Vector2(0, 20));
        // The image is invisible but catches taps, which gives the whole page area a surface for
        // touches, including the empty space around the pictures. The mask added next clips the
        // neighbouring pages to the 720 x 460 window.
        AddImage(scroll.SceneObject, null, catchesTaps: true).Color = Color.Clear;
        scroll.SceneObject.AddComponent<UIMask>();
        UIRect content = Stretch(scroll.SceneObject, "Content");
        List<Player> players = CharacterRows(root.Engine);
        // A page's index is its place in the list, so the order of the rows decides the order of
        // the pages.
        for (int i = 0; i < players.Count; i++) Page(content.SceneObject, i, players[i]);
        UIPageScroller scroller = scroll.SceneObject.AddComponent<UIPageScroller>();
        d._ScrooSnap = scroller;

        // The current page is read at the moment of the click, not while the tree is built. On
        // page 2, for example, the left arrow asks for page 1 and the right one for page 3.
        UIButton left = Button(root, "PrevBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(88, 88), new Vector2(-305, 90), () => scroller.GoToPage(scroller.CurrentPage.CurrentValue - 1));
        // Both arrows use one picture, so the left one is mirrored by a negative x scale.
        left.Transform.LocalScale = new Vector3(-1, 1, 1);
        UIButton right = Button(root, "NextBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(88, 88), new Vector2(305, 90), () => scroller.GoToPage(scroller.CurrentPage.CurrentValue + 1));
        // The scroller has to exist before the buttons, whose handlers capture it, so the buttons
        // are handed to it afterwards.
        scroller.PreviousButton = left;
        scroller.NextButton = right;
        // The dots sit on the upper outer corners of the arrows: 332 against 305 sideways and 124
        // against 90 in height. They start hidden and the dialog decides when to show them, so
        // moving an arrow means moving its dot as well.
        d.leftReddot = Image(root, "leftReddot", Common + "dadur_reddot", Centre, new Vector2(48, 48), new Vector2(-332, 124)).SceneObject;
        d.rightReddot = Image(root, "rightReddot", Common + "dadur_reddot", Centre, new Vector2(48, 48), new Vector2(332, 124)).SceneObject;
        d.leftReddot.SetActive(false);
        d.rightReddot.SetActive(false);

        DefaultButton(PlateButton(root, "NormalBtn", "dadur_btn_green", "str.ui.start.normal", Centre, new Vector2(400, 128), new Vector2(0, -270), d.OnBtnNormal));
        PlateButton(root, "HardBtn", "dadur_btn_blue", "str.ui.start.hard", Centre, new Vector2(400, 128), new Vector2(0, -420), d.OnBtnHard);
        // Same centre and size as HardBtn and added after it, so while it is active it covers that
        // button and a tap runs OnBtnDark instead of OnBtnHard. Keep the two rectangles equal, or
        // part of the button below stays reachable.
        d.HardModeLock = Button(root, "HardModeLock", Ui + "lobby/dadur_hard_lock", Centre, new Vector2(400, 128), new Vector2(0, -420), d.OnBtnDark).SceneObject;
        // The best replay is passed as a function, not as a value, so it is looked up when
        // ReplayWatch calls it and is not fixed by this line.
        ReplayWatch.Offer(PlateButton(root, "WatchBestBtn", "dadur_btn_orange", "str.ui.watch.best", Centre, new Vector2(360, 96), new Vector2(0, -545), () => ReplayWatch.WatchBest()), static () => BestRunReplays.Best);

        // The app-permission notice, shown once on devices set to Korean.
        UIRect notice = Stretch(root, "permissionDlg");
        // The veil is added before the panel so that it lies under it, and it catches taps to keep
        // the lobby buttons out of reach while the notice is up.
        Dim(notice.SceneObject, "Veil");
        UIRect panel = Panel(notice.SceneObject, "Panel", small: false, Vector2.Zero);
        Title(panel, "str.ui.permission.title");
        Label(panel.SceneObject, "Body", "str.ui.permission.desc", Centre, new Vector2(520, 460), new Vector2(0, 30), 30, PanelText, bold: false, TextAnchor.UpperLeft);
        DefaultButton(PlateButton(panel.SceneObject, "PermissionOk", "dadur_btn_green", "str.ui.ok", Bottom, new Vector2(300, 110), new Vector2(0, 95), d.PermissionconfirmationButton));
    }

    /// <summary>The lobby picture of the selected swimmer (the first one's when the selection has no row).</summary>
    private static string? ChosenSwimmerIcon()
    {
        // Reading the instance starts the user-data manager, which loads the character table that
        // the icon lookup needs.
        _ = UserDataManager.instance;
        // The stored selection is turned into the text key of its table row: a value of 2 becomes
        // "2". The invariant culture keeps that key the same under any device language.
        string icon = Player.GetIconPath(((int)UserDataType.SelectedCharacter.Get().Value).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // An empty path stands for no icon. The lookup then falls back to row "0", and if that is
        // empty too the result is null, which AddImage turns into an image without a sprite.
        return icon.Length > 0 ? icon : Player.GetIconPath("0") is { Length: > 0 } first ? first : null;
    }

    /// <summary>
    /// Returns the rows of the character table. The discarded read of the manager must come first,
    /// because it is what gets the table loaded.
    /// </summary>
    private static List<Player> CharacterRows(Engine engine)
    {
        // The character table is loaded by the user-data manager's start-up.
        _ = UserDataManager.instance;
        return PlayerData.EnumerateList();
    }

    /// <summary>
    /// Adds the page of one character, with the views that its ScrollContents component controls.
    /// Pages are 720 apart, the width of the scroll window, so one page fills the window when at
    /// rest: page 0 is at x 0, page 1 at 720, page 2 at 1440.
    /// </summary>
    private static void Page(SceneObject content, int index, Player row)
    {
        UIRect page = Rect(content, "Page" + index, Centre, new Vector2(720, 460), new Vector2(index * 720, 0));
        ScrollContents c = page.SceneObject.AddComponent<ScrollContents>();
        c._PlayerImg = Image(page.SceneObject, "PlayerImg", row.iconpath, Centre, new Vector2(300, 300), new Vector2(0, 70));
        // Same place and size as the character picture and added after it, so it covers the
        // picture once it is switched on. It starts hidden, as does the unlock condition below.
        c._LockImg = Image(page.SceneObject, "LockImg", Ui + "lobby/dadur_char_locked", Centre, new Vector2(300, 300), new Vector2(0, 70)).SceneObject;
        c._LockImg.SetActive(false);
        // Label takes a string key, so nuvoname has to hold a key and not the finished name.
        Outlined(Label(page.SceneObject, "Name", row.nuvoname, Centre, new Vector2(520, 60), new Vector2(0, -112), 42, White));
        // The key is built from the row's uid, so a new character also needs a "str.unlock."
        // string with that uid.
        c._UnlockCondition = Outlined(Label(page.SceneObject, "UnlockCondition", "str.unlock." + row.uid, Centre, new Vector2(600, 64), new Vector2(0, -180), 28, Yellow), 3f);
        c._UnlockCondition.SceneObject.SetActive(false);
    }

    // ---- run ----

    private static void Tap(SceneObject root)
    {
        TapDialog d = root.AddComponent<TapDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        // The whole screen is the button. The Button helper would make a child object, so the
        // image and the button are put on the root by hand; the clear image is what receives the
        // taps.
        UIImage area = AddImage(root, null, catchesTaps: true);
        area.Color = Color.Clear;
        UIButton tap = root.AddComponent<UIButton>();
        // The dialog travels as the subscription's state, so the static lambda captures nothing.
        // AddTo ties the subscription to the life of the button.
        tap.OnClick.Subscribe(d, static (_, t) => t.OnClick()).AddTo(tap);
        d.test = Outlined(Label(root, "TapText", "str.ui.tap.start", Centre, new Vector2(640, 110), new Vector2(0, -160), 72, White), 5f).GetComponent<UIRect>();
        // An empty parent for the hand and its text, so that the dialog can treat both as one
        // through test2.
        UIRect hint = Rect(root, "TapHint", Centre, new Vector2(640, 200), new Vector2(0, -320));
        Image(hint.SceneObject, "Hand", Ui + "tuto/dadur_tuto_hand", Centre, new Vector2(120, 120), new Vector2(0, 30));
        Outlined(Label(hint.SceneObject, "HintText", "str.ui.tap.hint", Centre, new Vector2(640, 60), new Vector2(0, -60), 34, Yellow), 3f);
        d.test2 = hint;
    }

    private static void Tutorial(SceneObject root)
    {
        TutoDialog d = root.AddComponent<TutoDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        Dim(root, "Veil");
        UIRect panel = Panel(root, "Panel", small: false, new Vector2(0, 40));
        Title(panel, "str.ui.tuto.title");
        // The window is 560 wide, the same as the page width and the page step in the loop below.
        // Change the three together, or pages will rest off centre or show their neighbours.
        UIRect scroll = Rect(panel.SceneObject, "TutoScroll", Centre, new Vector2(560, 520), new Vector2(0, -10));
        AddImage(scroll.SceneObject, null, catchesTaps: true).Color = Color.Clear;
        scroll.SceneObject.AddComponent<UIMask>();
        UIRect content = Stretch(scroll.SceneObject, "Content");
        // The two arrays run in parallel, and the loop count of 3 must match both. A further page
        // needs a picture, a size, a higher count and a string: index 3 would ask for
        // "str.ui.tuto.4".
        string[] pictures = [Ui + "tuto/dadur_tuto_hand", "RemoteResources/ingame/dadur_pillar", "RemoteResources/ingame/dadur_mace"];
        Vector2[] sizes = [new(200, 200), new(480, 60), new(120, 240)];
        for (int i = 0; i < 3; i++)
        {
            UIRect page = Rect(content.SceneObject, "Page" + i, Centre, new Vector2(560, 520), new Vector2(i * 560, 0));
            // The sizes are boxes to fit into; with PreserveAspect the picture keeps its own
            // proportions inside them.
            Image(page.SceneObject, "Picture", pictures[i], Centre, sizes[i], new Vector2(0, 110)).PreserveAspect = true;
            Label(page.SceneObject, "Text", "str.ui.tuto." + (i + 1), Centre, new Vector2(500, 200), new Vector2(0, -130), 34, PanelText);
        }
        // The scroller comes before its buttons because their handlers capture it.
        UIPageScroller scroller = scroll.SceneObject.AddComponent<UIPageScroller>();
        scroller.PreviousButton = Button(panel.SceneObject, "PrevBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(72, 72), new Vector2(-250, -10), () => scroller.GoToPage(scroller.CurrentPage.CurrentValue - 1));
        scroller.PreviousButton.Transform.LocalScale = new Vector3(-1, 1, 1);
        scroller.NextButton = DefaultButton(Button(panel.SceneObject, "NextBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(72, 72), new Vector2(250, -10), () => scroller.GoToPage(scroller.CurrentPage.CurrentValue + 1)));
        d._pages = scroller;
        // Skip and start share one centre and one handler, and both begin hidden. The dialog
        // chooses which to show; having both active would stack them on top of each other.
        d._skipBtn = PlateButton(root, "SkipBtn", "dadur_btn_orange", "str.ui.tuto.skip", Centre, new Vector2(300, 110), new Vector2(0, -450), d.OnbtnSkip).SceneObject;
        d._skipBtn.SetActive(false);
        d._startBtn = DefaultButton(PlateButton(root, "StartBtn", "dadur_btn_green", "str.ui.tuto.start", Centre, new Vector2(340, 120), new Vector2(0, -450), d.OnbtnSkip)).SceneObject;
        d._startBtn.SetActive(false);
    }

    /// <summary>
    /// The root has no image and the banner strip does not catch taps, so the pause button is the
    /// sole tap target here and the play field below stays usable.
    /// </summary>
    private static void PauseBar(SceneObject root)
    {
        PauseDialog d = root.AddComponent<PauseDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        // The counterpart of the lobby's strip: 10 high and centred 5 below the top edge, so it
        // lies flush with it.
        d._adBannerBg = Rect(root, "AdBannerBg", Top, new Vector2(720, 10), new Vector2(0, -5));
        AddImage(d._adBannerBg.SceneObject, null).Color = Ink.WithAlpha(0.25f);
        UIButton pause = d.PauseButton = Button(root, "PauseBtn", Ui + "pause/dadur_btn_pause", TopRight, new Vector2(112, 112), new Vector2(-76, -76), d.OnBtnPause);
        // In play the keys and the pad steer; Escape and the pad's Start pause.
        pause.Focusable = false;
        pause.Shortcut = NavCommand.Pause;
    }

    private static void InGameMenu(SceneObject root)
    {
        IngameOptionDialog d = root.AddComponent<IngameOptionDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        // The zero size is a placeholder that Stretch replaces on the next line. Dim would not do
        // here, because this veil has to react to a tap. It is added before the panel, which
        // catches its own taps, so a tap on the panel's face does not reach the veil.
        UIButton dark = Button(root, "DarkBtn", Common + "dadur_dim", Centre, Vector2.Zero, Vector2.Zero, d.OnBtnDark);
        dark.GetComponent<UIRect>()!.Stretch();
        UIRect panel = Panel(root, "Panel", small: false, Vector2.Zero);
        Title(panel, "str.ui.pause.title");
        const string p = Ui + "pause/";
        // The pictures given here are the "on" versions; the buttons are kept in the dialog's
        // fields so that it can show the real setting.
        d.BgmButton = Toggle(panel, "BgmBtn", p + "dadur_music_on", "str.ui.option.music", -180, d.OnBtnBgm);
        d.SfxButton = Toggle(panel, "SfxBtn", p + "dadur_sound_on", "str.ui.option.sound", 0, d.OnBtnSfx);
        d.VibrationButton = Toggle(panel, "VibrationBtn", p + "dadur_vibration_on", "str.ui.option.vibration", 180, d.OnBtnVibration);
        UIButton resume = DefaultButton(IconWithCaption(panel, "ContinueBtn", p + "dadur_btn_continue", "str.ui.continue", new Vector2(-120, -140), d.OnBtnContinue));
        // The same command that PauseBar gives to its pause button, so one key both opens the menu
        // and leaves it.
        resume.Shortcut = NavCommand.Pause;
        IconWithCaption(panel, "HomeBtn", p + "dadur_btn_home", "str.ui.home", new Vector2(120, -140), d.OnBtnHome);
    }

    /// <summary>
    /// A row of three at x -180, 0 and 180. With buttons 144 wide the gap is 36, but the captions
    /// are 176 wide, so just 4 remains between them.
    /// </summary>
    private static UIButton Toggle(UIRect panel, string name, string sprite, string caption, float x, Action onClick) =>
        IconWithCaption(panel, name, sprite, caption, new Vector2(x, 150), onClick);

    /// <summary>
    /// The caption is a sibling of the button, not a child, so hiding or moving the returned button
    /// leaves the caption where it is. It is centred 100 below the button: the button's edge is at
    /// 72 and the caption starts at 76.
    /// </summary>
    private static UIButton IconWithCaption(UIRect panel, string name, string sprite, string caption, Vector2 at, Action onClick)
    {
        UIButton button = Button(panel.SceneObject, name, sprite, Centre, new Vector2(144, 144), at, onClick);
        Label(panel.SceneObject, name + "Caption", caption, Centre, new Vector2(176, 48), at + new Vector2(0, -100), 28, PanelText);
        return button;
    }

    private static void Count(SceneObject root)
    {
        CountDialog d = root.AddComponent<CountDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        // The outline and shadow are set by hand because Outlined would drop the shadow by the
        // full outline width, 10, where this uses 8.
        d.TimeTxt = Text(root, "TimeTxt", Centre, new Vector2(400, 320), new Vector2(0, 80), 220, White);
        d.TimeTxt.OutlineColor = Ink;
        d.TimeTxt.OutlineWidth = 10;
        d.TimeTxt.ShadowColor = Ink.WithAlpha(0.35f);
        d.TimeTxt.ShadowOffset = new Vector2(0, -8);
    }

    private static void Revive(SceneObject root)
    {
        ReviveDialog d = root.AddComponent<ReviveDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        Dim(root, "Veil");
        UIRect panel = Panel(root, "Panel", small: false, Vector2.Zero);
        Title(panel, "str.ui.revive.title");
        d.TimerImg = Image(panel.SceneObject, "TimerImg", Ui + "revive/dadur_revive_timer", Centre, new Vector2(220, 220), new Vector2(0, 160));
        // The radial fill lets the dialog draw part of the ring by changing the fill amount.
        // RemainTime has the same centre, so the number stands inside the ring.
        d.TimerImg.FillMethod = FillMethod.Radial360;
        d.RemainTime = Text(panel.SceneObject, "RemainTime", Centre, new Vector2(150, 120), new Vector2(0, 160), 88, PanelText);
        Label(panel.SceneObject, "ReviveCaption", "str.ui.revive.desc", Centre, new Vector2(520, 84), new Vector2(0, 0), 30, PanelText);
        DefaultButton(Button(panel.SceneObject, "ReviveBtn", Ui + "revive/dadur_btn_revive", Centre, new Vector2(150, 150), new Vector2(0, -120), d.OnBtnRevive));
        PlateButton(panel.SceneObject, "CancelBtn", "dadur_btn_orange", "str.ui.revive.cancel", Centre, new Vector2(320, 100), new Vector2(0, -290), d.OnBtnCancel);
    }

    // ---- result ----

    private static void Result(SceneObject root)
    {
        GameResultDialog d = root.AddComponent<GameResultDialog>();
        d.IsHaveCustomBackButton = true;
        FillScreen(root);
        Dim(root, "Veil", 0.8f);
        UIRect panel = Panel(root, "Panel", small: false, new Vector2(0, 60));
        Title(panel, "str.ui.result.title");
        // A bare rectangle with no picture of its own, 192 x 240, kept so that the dialog can work
        // with the medal's place.
        d.MedalBg = Rect(panel.SceneObject, "MedalBg", Centre, new Vector2(192, 240), new Vector2(-150, 120)).SceneObject;
        Label(panel.SceneObject, "ScoreCaption", "str.ui.score", Centre, new Vector2(260, 50), new Vector2(120, 230), 32, PanelText);
        d.Score = Text(panel.SceneObject, "Score", Centre, new Vector2(260, 120), new Vector2(120, 150), 96, White);
        Outlined(d.Score, 5f);
        Label(panel.SceneObject, "BestCaption", "str.ui.best", Centre, new Vector2(260, 50), new Vector2(120, 55), 32, PanelText);
        d.MaxScore = Outlined(Text(panel.SceneObject, "MaxScore", Centre, new Vector2(260, 76), new Vector2(120, 0), 56, Yellow), 4f);
        d.NewBadge = Image(panel.SceneObject, "NewBadge", Ui + "result/dadur_result_new", Centre, new Vector2(168, 120), new Vector2(220, 290)).SceneObject;
        d.NewBadge.SetActive(false);
        // The swimmer of the run until a ranked score puts the ranking picture there.
        d.Characterimg = Image(panel.SceneObject, "Characterimg", ChosenSwimmerIcon(), Centre, new Vector2(154, 110), new Vector2(-190, -200));
        d.Characterimg.PreserveAspect = true;
        // BalloonText is a child anchored to the lower-left corner. Its 300 x 88 box around (180,
        // 96) covers x 30 to 330 and y 52 to 140 from the bottom, which is 20 to 108 from the top
        // of the 160-high picture. Resizing the balloon therefore means placing the text anew.
        d.Balloon = Image(panel.SceneObject, "Balloon", Ui + "result/dadur_result_balloon", Centre, new Vector2(360, 160), new Vector2(75, -190)).SceneObject;
        // The balloon's text box lies between x 24-336 and y 16-112 of its picture (from the top), above the tail.
        d.BalloonText = Text(d.Balloon, "BalloonText", new Vector2(0, 0), new Vector2(300, 88), new Vector2(180, 96), 34, PanelText);
        // Balloon and text have separate active flags. As the text is a child, it appears once
        // both are switched on.
        d.Balloon.SetActive(false);
        d.BalloonText.SceneObject.SetActive(false);
        d.LeaderboardText = Text(panel.SceneObject, "LeaderboardText", Centre, new Vector2(400, 40), new Vector2(75, -296), 26, PanelText);
        d.LeaderboardText.SceneObject.SetActive(false);
        // These buttons hang on the root, below the panel, whose lower edge is at 60 - 380 = -320.
        // Moving the panel does not take them along.
        Button(root, "BackBtn", Ui + "result/dadur_btn_home", Centre, new Vector2(144, 144), new Vector2(-120, -470), d.OnBtnBack);
        DefaultButton(Button(root, "RetryBtn", Ui + "result/dadur_btn_retry", Centre, new Vector2(144, 144), new Vector2(120, -470), d.OnBtnRetry));
        // As in the lobby, the replay is passed as a function, so the run is looked up when
        // ReplayWatch asks for it.
        ReplayWatch.Offer(PlateButton(root, "WatchBtn", "dadur_btn_orange", "str.ui.watch", Centre, new Vector2(260, 96), new Vector2(0, -590), () => ReplayWatch.WatchLastRun()), static () => RunReplays.LastRun);
    }

    private static void Review(SceneObject root)
    {
        AppReviewDialog d = root.AddComponent<AppReviewDialog>();
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: false, Vector2.Zero);
        Title(panel, "str.ui.review.title");
        Label(panel.SceneObject, "Body", "str.ui.review.desc", Centre, new Vector2(520, 220), new Vector2(0, 150), 34, PanelText);
        // The three answers are 110 high and 130 apart, which leaves 20 between them: y -30, -160
        // and -290.
        DefaultButton(PlateButton(panel.SceneObject, "ConfirmBtn", "dadur_btn_green", "str.ui.review.ok", Centre, new Vector2(400, 110), new Vector2(0, -30), d.OnBtnConfirm));
        PlateButton(panel.SceneObject, "LaterBtn", "dadur_btn_blue", "str.ui.review.later", Centre, new Vector2(400, 110), new Vector2(0, -160), d.OnBtnLater);
        PlateButton(panel.SceneObject, "CancelBtn", "dadur_btn_orange", "str.ui.review.no", Centre, new Vector2(400, 110), new Vector2(0, -290), d.OnBtnCancel);
    }

    private static void Unlock(SceneObject root)
    {
        CharacterUnLockDialog d = root.AddComponent<CharacterUnLockDialog>();
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: true, Vector2.Zero);
        Title(panel, "str.ui.unlock.title", small: true);
        d._PlayerIcon = Image(panel.SceneObject, "PlayerIcon", null, Centre, new Vector2(200, 200), new Vector2(0, -5));
        // An image without a sprite is drawn as a plain block of its colour, as the banner strips
        // are, so it is made transparent until there is an icon. Whoever sets the sprite must also
        // set the colour, or the icon stays invisible.
        d._PlayerIcon.Color = Color.Clear;
        d._NuvoName = Text(panel.SceneObject, "NuvoName", Centre, new Vector2(520, 60), new Vector2(0, -150), 40, PanelText);
    }

    // ---- options ----

    private static void Options(SceneObject root)
    {
        OptionDialog d = root.AddComponent<OptionDialog>();
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: false, Vector2.Zero);
        Title(panel, "str.ui.option.title");
        Button(panel.SceneObject, "CloseBtn", Common + "dadur_btn_close", Centre, new Vector2(80, 80), new Vector2(250, 332), d.OnBtnClose);
        const string o = Ui + "option/";
        // The toggles take the upper part of the panel and the plates follow in rows 115 apart, at
        // y 30, -85, -200 and -315. Plates are 96 high, so 19 is left between rows.
        d.BgmButton = DefaultButton(OptionToggle(panel, "BgmBtn", o + "dadur_option_music_on", "str.ui.option.music", -180, d.OnBtnBgm));
        d.SfxButton = OptionToggle(panel, "SfxBtn", o + "dadur_option_sound_on", "str.ui.option.sound", 0, d.OnBtnSfx);
        d.VibrationButton = OptionToggle(panel, "VibrationBtn", o + "dadur_option_vibration_on", "str.ui.option.vibration", 180, d.OnBtnVibrate);
        d.PushButton = Plate(panel, "PushBtn", "dadur_btn_blue", "str_ui_push_off", -PlateX, 30, d.OnBtnPush);
        d.LanguageButton = Plate(panel, "LanguageBtn", "dadur_btn_blue", "Korean", PlateX, 30, d.OnBtnLanguage);
        Plate(panel, "MailBtn", "dadur_btn_green", "str.ui.option.mail", -PlateX, -85, d.OnBtnMail);
        Plate(panel, "CreditBtn", "dadur_btn_green", "str.ui.option.credit", PlateX, -85, d.OnBtnCredit);
        d.TosButton = Plate(panel, "TosBtn", "dadur_btn_orange", "str.ui.option.terms", -PlateX, -200, d.OnBtnTos);
        d.privacyButton = Plate(panel, "PrivacyBtn", "dadur_btn_orange", "str.ui.option.privacy", PlateX, -200, d.OnBtnPrivacy);
        // Restore stays hidden, so the cloud load has the last row to itself.
        PlateButton(panel.SceneObject, "CloudBtn", "dadur_btn_blue", "str.ui.option.cloud", Centre, new Vector2(400, 96), new Vector2(0, -315), d.OnBtnCloud);
        // Its rectangle, x 6 to 274, overlaps the cloud button's, x -200 to 200, in the same row.
        // Showing both calls for a new layout of that row.
        d.RestoreBtn = Plate(panel, "RestoreBtn", "dadur_btn_blue", "str.ui.option.restore", PlateX, -315, d.OnBtnRestore);
    }

    /// <summary>
    /// Like IconWithCaption, but with smaller buttons and fixed heights to leave room for the
    /// plates. The caption ends at 112 - 22 = 90, and the first row of plates begins at 30 + 48 =
    /// 78.
    /// </summary>
    private static UIButton OptionToggle(UIRect panel, string name, string sprite, string caption, float x, Action onClick)
    {
        UIButton button = Button(panel.SceneObject, name, sprite, Centre, new Vector2(128, 128), new Vector2(x, 200), onClick);
        Label(panel.SceneObject, name + "Caption", caption, Centre, new Vector2(176, 44), new Vector2(x, 112), 28, PanelText);
        return button;
    }

    // Two columns of plates as wide as the panel's face allows, so longer labels keep their size.
    private const float PlateX = 140;

    /// <summary>
    /// Centres at -140 and 140 with a width of 268 give columns from -274 to -6 and from 6 to 274,
    /// so there is a gap of 12 and both fit on the 600-wide panel.
    /// </summary>
    private static UIButton Plate(UIRect panel, string name, string plate, string key, float x, float y, Action onClick) =>
        PlateButton(panel.SceneObject, name, plate, key, Centre, new Vector2(268, 96), new Vector2(x, y), onClick);

    private static void Credits(SceneObject root)
    {
        // The dialog component must be added here, since TextPage lays out the page without adding
        // a dialog to the root.
        root.AddComponent<CreditDialog>();
        TextPage(root, "str.ui.credit.title", "str.ui.credit.text", 30, TextAnchor.MiddleCenter);
    }

    /// <summary>A page of text shipped with the game (on a dialog's root): its title, the text, a close button.</summary>
    private static void TextPage(SceneObject root, string title, string body, float fontSize = 25, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: false, Vector2.Zero);
        Title(panel, title);
        Label(panel.SceneObject, "Body", body, Centre, new Vector2(540, 600), new Vector2(0, -40), fontSize, PanelText, bold: false, alignment);
        // The handler is empty because the OnBtnClose component added below does the closing, as
        // on the veil of BackPanel. Button invokes its handler on a click, so it needs an empty
        // action, not null.
        UIButton close = DefaultButton(Button(panel.SceneObject, "CloseBtn", Common + "dadur_btn_close", Centre, new Vector2(80, 80), new Vector2(250, 332), () => { }));
        close.SceneObject.AddComponent<OnBtnClose>();
    }

    private static void InitLobby(SceneObject root)
    {
        // No field is filled, because the title and the loading picture are fixed.
        root.AddComponent<LobbyDialog>();
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: true, Vector2.Zero);
        Title(panel, "str.ui.loading", small: true);
        Image(panel.SceneObject, "Loading", Common + "dadur_loading", Centre, new Vector2(128, 128), new Vector2(0, -40));
    }

    private static void Confirm(SceneObject root)
    {
        ConfirmDialog d = root.AddComponent<ConfirmDialog>();
        // The veil keeps the game behind from taps; only the answers close a question.
        d.SetProhibitBackBtnPanel(true);
        FillScreen(root);
        UIRect panel = Panel(root, "Panel", small: true, Vector2.Zero);
        // A Text, not a Label, because the question differs from call to call and the dialog
        // writes it.
        d.MainText = Text(panel.SceneObject, "MainText", Centre, new Vector2(520, 220), new Vector2(0, 50), 36, PanelText);
        // Yes has the first focus for keys and pad. Both buttons are 240 wide and centred 140 to
        // either side, which leaves 40 between them.
        d.YesButton = DefaultButton(PlateButton(panel.SceneObject, "YesBtn", "dadur_btn_green", "str.ui.yes", Centre, new Vector2(240, 100), new Vector2(-140, -130), d.OnClickConfirm));
        d.NoButton = PlateButton(panel.SceneObject, "NoBtn", "dadur_btn_orange", "str.ui.no", Centre, new Vector2(240, 100), new Vector2(140, -130), d.OnClickCancel);
    }
}
