using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The run's result-action status: bits that chain the steps from a lost run to the result
/// screen so that each runs once. One manager per play scene; every load starts with status 0.
/// </summary>
public sealed class PlayingGameManager : SceneSingleton<PlayingGameManager>
{
    /// <summary>The bit numbers of the status.</summary>
    public enum GameResultActionFlag
    {
        /// <summary>An interstitial is due.</summary>
        ShowAdInterstitial = 0,
        /// <summary>The interstitial has been started.</summary>
        EndAdInterstitial = 1,
        /// <summary>The interstitial is over (closed, or failed and confirmed).</summary>
        NextAction = 2,
        /// <summary>The result screen has been started.</summary>
        Done = 3,
    }

    private readonly ObservableValue<int> _reactiveStatus = new(0);

    public ObservableValue<int> ReactiveStatus => _reactiveStatus;

    public override void Init() => _reactiveStatus.Value = 0;

    protected override void OnDestroy() => _reactiveStatus.Dispose();
}

/// <summary>Operations on the status bits of the current play scene's <see cref="PlayingGameManager"/>.</summary>
public static class ExtensionPlayerData
{
    private static int Bit(PlayingGameManager.GameResultActionFlag flag) => 1 << ((int)flag & 31);

    public static bool InStatOn(PlayingGameManager.GameResultActionFlag flag) =>
        (PlayingGameManager.instance.ReactiveStatus.Value & Bit(flag)) != 0;

    public static void SetStat(PlayingGameManager.GameResultActionFlag flag)
    {
        ObservableValue<int> status = PlayingGameManager.instance.ReactiveStatus;
        status.Value |= Bit(flag);
    }

    public static void ResetStat(PlayingGameManager.GameResultActionFlag flag)
    {
        ObservableValue<int> status = PlayingGameManager.instance.ReactiveStatus;
        status.Value &= ~Bit(flag);
    }
}
