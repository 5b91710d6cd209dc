namespace Dadur.Platform;

/// <summary>
/// Time of the running engine. Every frame lasts 1/60 s of real time; game time is that times
/// <see cref="TimeScale"/> (0 freezes it).
/// </summary>
public static class Time
{
    /// <summary>Game seconds of this frame.</summary>
    public static float DeltaTime => (float)Engine.Current.DeltaTime;

    /// <summary>Real seconds of this frame, whatever the scale.</summary>
    public static float UnscaledDeltaTime => (float)Engine.Current.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => (float)Engine.Current.TimeScale;
        set => Engine.Current.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Game seconds since the engine started.</summary>
    public static double GameTime => Engine.Current.GameTime;

    /// <summary>Real seconds since the engine started.</summary>
    public static double RealTime => Engine.Current.RealTime;

    public static long FrameCount => Engine.Current.FrameCount;

    public static float FixedDeltaTime => (float)Engine.FixedStepSeconds;
}

/// <summary>Scenes of the running engine.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at the end of the frame.</summary>
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);

    public static string ActiveSceneName => Engine.Current.ActiveSceneName;
}
