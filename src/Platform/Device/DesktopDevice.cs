using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Dadur.Platform;

/// <summary>What the desktop device reads from the system; tests replace each part.</summary>
public sealed class DesktopDeviceOptions
{
    /// <summary>The operating system's machine identifier, or null where there is none.</summary>
    public Func<string?> MachineId { get; init; } = DesktopDevice.ReadMachineId;

    public string UserName { get; init; } = Environment.UserName;
    public CultureInfo Culture { get; init; } = CultureInfo.CurrentUICulture;

    /// <summary>Starts the system's opener; the default starts the process without a shell.</summary>
    public Action<ProcessStartInfo> Launch { get; init; } = DesktopDevice.StartProcess;

    /// <summary>The opener program and its leading arguments; by default the system's own.</summary>
    public (string Program, string[] Arguments)? Opener { get; init; }
}

/// <summary>
/// The device services of a desktop: language from the user's culture, an identifier that
/// survives removing the data folder (a salted hash of the machine identifier and the user name,
/// or a random one kept in the data folder where the system has no machine identifier),
/// vibration as a short camera shake, and addresses opened by the system's opener without a shell.
/// </summary>
public sealed class DesktopDevice : IDeviceServices
{
    public const string IdFileName = "device-id.txt";
    public const double ShakeSeconds = 0.25;

    /// <summary>Keeps our identifier apart from any other program's use of the same machine identifier.</summary>
    private const string Salt = "Dadur/device-id/1";

    private readonly string _dataFolder;
    private readonly DesktopDeviceOptions _options;
    private string? _identifier;
    private double _shakeLeft;
    private bool _shaking;
    private int _shakeStep;

    public DesktopDevice(string dataFolder, DesktopDeviceOptions? options = null)
    {
        _dataFolder = dataFolder;
        _options = options ?? new DesktopDeviceOptions();
    }

    public PlatformKind Platform => PlatformKind.Desktop;

    /// <summary>The two-letter language of the user's culture ("ko", "en"); "en" when the culture names none.</summary>
    public string SystemLanguage
    {
        get
        {
            string code = _options.Culture.TwoLetterISOLanguageName;
            return code.Length == 2 && code != "iv" ? code : "en";
        }
    }

    /// <summary>Made once, at the first ask from any thread (the start-up asks from a worker); a second asker waits for it.</summary>
    public string UniqueIdentifier
    {
        get
        {
            lock (_identifierGate) return _identifier ??= MakeIdentifier();
        }
    }

    private readonly object _identifierGate = new();

    private string MakeIdentifier()
    {
        string? machine = null;
        try { machine = _options.MachineId()?.Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("####> machine identifier unreadable : " + e.Message);
        }
        if (!string.IsNullOrEmpty(machine)) return Hash(machine, _options.UserName);
        return StoredRandomIdentifier();
    }

    /// <summary>The salted hash of a machine identifier and a user name, 32 hexadecimal digits.</summary>
    public static string Hash(string machineId, string userName)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Salt + "\n" + machineId + "\n" + userName));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    private string StoredRandomIdentifier()
    {
        string file = Path.Combine(_dataFolder, IdFileName);
        try
        {
            if (File.Exists(file))
            {
                string stored = File.ReadAllText(file).Trim();
                if (IsIdentifier(stored)) return stored;
                Log.Warning("####> device identifier file unreadable, a new one is made");
            }
        }
        catch (IOException e) { Log.Warning("####> device identifier file unreadable : " + e.Message); }

        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(_dataFolder);
            string temp = file + ".tmp";
            File.WriteAllText(temp, fresh);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("####> device identifier not stored : " + e.Message);
        }
        return fresh;
    }

    private static bool IsIdentifier(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);

    /// <summary>
    /// The machine identifier: /etc/machine-id (or D-Bus's copy) on Linux, the registry's
    /// MachineGuid on Windows, IOPlatformUUID on macOS; null where there is none.
    /// </summary>
    public static string? ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            using Microsoft.Win32.RegistryKey? key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }
        if (OperatingSystem.IsMacOS()) return ReadMacPlatformUuid();
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            if (!File.Exists(file)) continue;
            string id = File.ReadAllText(file).Trim();
            if (id.Length > 0) return id;
        }
        return null;
    }

    private static string? ReadMacPlatformUuid()
    {
        var info = new ProcessStartInfo("ioreg") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "-rd1", "-c", "IOPlatformExpertDevice" }) info.ArgumentList.Add(a);
        using Process? p = Process.Start(info);
        if (p is null) return null;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return ParseIoregUuid(output);
    }

    /// <summary>The value of "IOPlatformUUID" in ioreg's output.</summary>
    public static string? ParseIoregUuid(string output)
    {
        foreach (string line in output.Split('\n'))
        {
            int key = line.IndexOf("\"IOPlatformUUID\"", StringComparison.Ordinal);
            if (key < 0) continue;
            int open = line.IndexOf('"', line.IndexOf('=', key) + 1);
            int close = open < 0 ? -1 : line.IndexOf('"', open + 1);
            if (close > open + 1) return line[(open + 1)..close];
        }
        return null;
    }

    // ---- vibration ----

    public bool IsShaking => _shaking;

    /// <summary>Starts a short camera shake; <see cref="UpdateShake"/> moves the camera.</summary>
    public void Vibrate()
    {
        _shakeLeft = ShakeSeconds;
        _shaking = true;
    }

    /// <summary>Called once per frame: offsets the camera while a shake lasts and puts it back after.</summary>
    public void UpdateShake(double seconds, Camera? camera)
    {
        if (!_shaking) return;
        _shakeLeft -= seconds;
        if (_shakeLeft <= 0)
        {
            _shaking = false;
            if (camera is not null) camera.ShakeOffset = Vector2.Zero;
            return;
        }
        if (camera is null) return;
        _shakeStep++;
        float strength = 0.04f * camera.OrthographicSize * (float)(_shakeLeft / ShakeSeconds);
        camera.ShakeOffset = new Vector2(MathF.Sin(_shakeStep * 2.3f), MathF.Cos(_shakeStep * 3.7f)) * strength;
    }

    // ---- addresses ----

    /// <summary>Hands an http, https or mailto address to the system's opener as one argument, never through a shell.</summary>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Warning("####> address refused : " + url);
            return false;
        }
        string address = new Uri(url, UriKind.Absolute).AbsoluteUri;
        (string program, string[] leading) = _options.Opener ?? SystemOpener();
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string a in leading) info.ArgumentList.Add(a);
        info.ArgumentList.Add(address);
        try
        {
            _options.Launch(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("####> address not opened : " + address + " (" + e.Message + ")");
            return false;
        }
    }

    public static (string Program, string[] Arguments) SystemOpener() =>
        OperatingSystem.IsWindows() ? ("rundll32.exe", ["url.dll,FileProtocolHandler"])
        : OperatingSystem.IsMacOS() ? ("open", [])
        : ("xdg-open", []);

    public static void StartProcess(ProcessStartInfo info)
    {
        using Process? _ = Process.Start(info);
    }
}
