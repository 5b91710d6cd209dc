/*
 * Builds the object tree of the leaderboard dialog and registers it as a template when the shared
 * Register method runs. The dialog component goes on the root first, because the tabs, arrows and
 * rows bind their clicks to its methods and the built parts are stored in its fields. Row makes
 * one line of the list and returns its view for the Rows array. Rows and status text start hidden,
 * and the texts of scores and pages stay empty, for the dialog to fill.
 */
using System.Numerics;
using Dadur.Platform;
using static Dadur.DialogUi;

namespace Dadur;

// The leaderboard screen: a tall panel (640 x 1000) with the mode tabs, ten rows, the page arrows and the player's line.
internal sealed partial class DialogTemplates
{
    /// <summary>
    /// Rows are 56 high, so a pitch of 62 leaves a gap of 6. Row 0 is centred at y 262 and row 9 at
    /// 262 - 9 * 62 = -296.
    /// </summary>
    private const float RowPitch = 62;
    private const float FirstRowY = 262;

    partial void RegisterLeaderboard(Engine engine) => Add(engine, nameof(LeaderboardDialog), Leaderboard);

    private static void Leaderboard(SceneObject root)
    {
        LeaderboardDialog d = root.AddComponent<LeaderboardDialog>();
        FillScreen(root);
        // Placed directly because Panel offers just 600 x 420 and 600 x 760. It catches taps so
        // that one between the controls does not reach what lies behind.
        UIRect panel = Image(root, "Panel", Common + "dadur_panel", Centre, new Vector2(640, 1000), Vector2.Zero, catchesTaps: true).SceneObject.GetComponent<UIRect>()!;
        Outlined(Label(panel.SceneObject, "Title", "str.ui.leaderboard", Top, new Vector2(480, 80), new Vector2(0, -64), 44, Color.White), 3f);
        Button(panel.SceneObject, "CloseBtn", Common + "dadur_btn_close", Centre, new Vector2(80, 80), new Vector2(262, 436), d.OnBtnClose);

        d.NormalTab = PlateButton(panel.SceneObject, "NormalTab", "dadur_btn_green", "str.ui.start.normal", Centre, new Vector2(270, 92), new Vector2(-140, 348), d.OnBtnNormal);
        d.HardTab = PlateButton(panel.SceneObject, "HardTab", "dadur_btn_blue", "str.ui.start.hard", Centre, new Vector2(270, 92), new Vector2(140, 348), d.OnBtnHard);

        for (int i = 0; i < LeaderboardDialog.RowsPerPage; i++) d.Rows[i] = Row(panel, d, i);
        d.StatusText = Text(panel.SceneObject, "StatusText", Centre, new Vector2(520, 160), new Vector2(0, 40), 34, PanelText);
        d.StatusText.SceneObject.SetActive(false);

        d.PrevBtn = Button(panel.SceneObject, "PrevPageBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(72, 72), new Vector2(-170, -358), d.OnBtnPrev);
        // Both arrows share one picture; the negative x scale mirrors this one.
        d.PrevBtn.Transform.LocalScale = new Vector3(-1, 1, 1);
        d.NextBtn = Button(panel.SceneObject, "NextPageBtn", Ui + "lobby/dadur_arrow", Centre, new Vector2(72, 72), new Vector2(170, -358), d.OnBtnNext);
        d.PageText = Text(panel.SceneObject, "PageText", Centre, new Vector2(200, 56), new Vector2(0, -358), 32, PanelText);
        d.MeText = Text(panel.SceneObject, "MeText", Centre, new Vector2(560, 64), new Vector2(0, -430), 30, PanelText);
    }

    private static LeaderboardRowView Row(UIRect panel, LeaderboardDialog d, int index)
    {
        UIRect rect = Rect(panel.SceneObject, "Row" + index, Centre, new Vector2(580, 56), new Vector2(0, FirstRowY - index * RowPitch));
        LeaderboardRowView row = rect.SceneObject.AddComponent<LeaderboardRowView>();
        row.Back = AddImage(rect.SceneObject, null);
        row.Back.Color = LeaderboardRowView.Plain;
        row.RankText = Text(rect.SceneObject, "Rank", Centre, new Vector2(70, 48), new Vector2(-250, 0), 30, PanelText);
        row.NameText = Text(rect.SceneObject, "Name", Centre, new Vector2(250, 48), new Vector2(-75, 0), 28, PanelText, bold: false, TextAnchor.MiddleLeft);
        row.ScoreText = Text(rect.SceneObject, "Score", Centre, new Vector2(110, 48), new Vector2(110, 0), 32, PanelText);
        // The lambda captures this call's own index, so a click reports the row's place on the
        // page, counted from 0.
        UIButton watch = Button(rect.SceneObject, "WatchBtn", Common + "dadur_btn_orange", Centre, new Vector2(116, 52), new Vector2(226, 0), () => d.OnBtnWatch(index));
        Outlined(Label(watch.SceneObject, "Label", "str.ui.watch", Centre, new Vector2(96, 34), new Vector2(0, 2), 24, Color.White), 2f);
        row.WatchBtn = watch.SceneObject;
        rect.SceneObject.SetActive(false);
        return row;
    }
}
