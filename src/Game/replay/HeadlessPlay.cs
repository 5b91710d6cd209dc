using Dadur.Platform;

namespace Dadur;

/// <summary>Starts runs of the play scene on a headless host, as a retry does: no lobby, no start-up.</summary>
public static class HeadlessPlay
{
    /// <summary>Frames the play scene may take from its load to its tap prompt.</summary>
    public const int SetupFrames = 600;

    /// <summary>
    /// Loads the play scene as a retry in the mode with the character (the tutorial marked seen)
    /// and presses its tap prompt; false when the prompt did not open. Play begins a few frames
    /// later, when the prompt has slid away.
    /// </summary>
    public static bool StartRetry(HeadlessHost host, MainGame.PlayMode mode, int character = 0)
    {
        Engine engine = host.Engine;
        UserDataManager user = UserDataManager.instance;
        user.Get(UserDataType.IsTutoSkip).Value = 1;
        user.Get(UserDataType.SelectedCharacter).Value = character;
        UserDataManager.Mode = mode;
        UserDataManager.Retry = true;
        StaticObjects.isStop = false;
        engine.TimeScale = 1;
        engine.LoadSceneNow(PlaySceneModule.SceneName);
        return host.StepUntil(() => host.FindButton("TapDialog(Clone)") is not null, SetupFrames) && host.Press("TapDialog(Clone)");
    }
}
