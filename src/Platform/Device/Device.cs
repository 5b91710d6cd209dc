namespace Dadur.Platform;

/// <summary>Local date and time; tests fix it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public void Advance(TimeSpan span) => Now += span;
}

public enum PlatformKind { Desktop, Android, IPhonePlayer }

/// <summary>The device services the game uses.</summary>
public interface IDeviceServices
{
    /// <summary>The system language as a two-letter code ("ko", "en", ...).</summary>
    string SystemLanguage { get; }
    PlatformKind Platform { get; }

    /// <summary>A stable identifier of this device and user.</summary>
    string UniqueIdentifier { get; }

    void Vibrate();

    /// <summary>Opens an http, https or mailto address with the system's opener; false when refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>The device of the headless host: a fixed language and identifier, and a record of what was asked.</summary>
public sealed class HeadlessDevice : IDeviceServices
{
    public string SystemLanguage { get; set; } = "en";
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;
    public string UniqueIdentifier { get; set; } = "headless-device-0001";
    public int VibrateCount { get; private set; }
    public List<string> OpenedUrls { get; } = [];

    public void Vibrate() => VibrateCount++;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>Which addresses the game may hand to the system's opener.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}
