namespace VetraLib;

/// <summary>
/// The door to the maker's native plugins (the Java classes on Android). A build for a phone
/// sets <see cref="Bridge"/> to the engine's Java bridge; desktop builds have none, and the
/// bridges of this folder take their other-platforms branch there.
/// </summary>
public interface INativePluginBridge
{
    /// <summary>The static field "currentActivity" of the engine's Java player class.</summary>
    object? CurrentActivity { get; }

    /// <summary>Opens the Java class, calls one static method with the arguments in order and releases the class.</summary>
    void CallStatic(string className, string method, params object?[] args);
}

public static class NativePlugins
{
    /// <summary>The Java bridge of a phone build; null on the desktop.</summary>
    public static INativePluginBridge? Bridge { get; set; }
}
