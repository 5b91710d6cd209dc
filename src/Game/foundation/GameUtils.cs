using Dadur.Platform;

namespace Dadur;

public static class GameUtils
{
    /// <summary>Seconds of real time after which start-up and sign-in steps give up.</summary>
    public const int Timeout = 30;

    /// <summary>The object's behaviour of type T, attached first when it has none.</summary>
    public static T AddMissingComponent<T>(this SceneObject obj) where T : Behaviour, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
