using Dadur.Platform;

namespace Dadur;

/// <summary>The controller of the play scene (its play steps, spawners and labels live in MainGame.cs).</summary>
public sealed partial class MainGame : Behaviour
{
    /// <summary>The play mode; the current one is the user data manager's <c>Mode</c>.</summary>
    public enum PlayMode
    {
        Mode_Noraml = 0,
        Mode_Hard = 1,
    }

    /// <summary>The step of the play scene.</summary>
    public enum PlayStep
    {
        Step_Main = 0,
        Step_Ready = 1,
        Step_Start = 2,
        Step_Play = 3,
    }
}

/// <summary>References to the live objects of the play scene and the play-stop flag, kept across loads.</summary>
public static class StaticObjects
{
    public static PlayerCharacter? playerCharacter;
    public static Camera? MainCamera;
    public static MainGame? MainGame;

    /// <summary>While true, obstacles neither move nor spawn and the character does not move sideways.</summary>
    public static bool isStop;
}
