using Dadur.Platform;
using R3;

namespace Dadur;

public sealed partial class UIDialogManager
{
    /// <summary>The in-game options the manager opened itself when the application went to the background.</summary>
    private IngameOptionDialog? _opdlg;

    /// <summary>Going to the background during play opens the in-game menu, so the player comes back to a paused run.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        // A watched replay is no run of the player's to pause; the watch goes on.
        if (paused && !ReplayWatch.IsWatching) OpenMenuForPause();
    }

    /// <summary>Opens the in-game menu for a pause of the application, when a run is on and nothing else holds it.</summary>
    internal void OpenMenuForPause()
    {
        MainGame? game = StaticObjects.MainGame;
        if (game is null || game.IsDestroyed || game._curStep.Value != MainGame.PlayStep.Step_Play) return;
        if (!ServiceHooks.CanPauseRun()) return;
        if (_opdlg is not null && IsTopDialog(_opdlg)) return;
        if (Find<GameResultDialog>() is not null || Find<IngameOptionDialog>() is not null) return;
        if (_opdlg is not null) return;

        RunReplays.Record(ReplayEventKind.MenuByAppPause);
        _opdlg = CreateDialog<IngameOptionDialog>();
        _opdlg?.DialogState
            .Where(static s => s == DialogState.OnClosed)
            .Subscribe(this, static (_, m) => m._opdlg = null)
            .AddTo(_opdlg);
    }
}
