using System.Text.Json;
using System.Text.Json.Serialization;
using Dadur.Platform;

namespace Dadur;

/// <summary>How the desktop ad service behaves.</summary>
public enum AdMode
{
    /// <summary>A house ad drawn in the game window; a rewarded video rewards only when watched to the end.</summary>
    House,
    /// <summary>Every rewarded video rewards at once, as a developer build does.</summary>
    Immediate,
    /// <summary>No ads at all: every request ends as an ad that did not load.</summary>
    None,
}

/// <summary>
/// The implementer's settings shipped with the game in "settings.json" beside the program: the
/// player server, the ad service and the addresses the options open.
/// </summary>
public sealed class GameSettings
{
    public string PlayerServerBaseUrl { get => _playerServerBaseUrl; init => _playerServerBaseUrl = value; }
    private string _playerServerBaseUrl = "http://127.0.0.1:5080";
    [JsonConverter(typeof(JsonStringEnumConverter<AdMode>))]
    public AdMode AdMode { get; init; } = AdMode.House;
    /// <summary>The ad service's app key for each platform: 8 lowercase hexadecimal digits, empty where none was issued.</summary>
    public string AdAppKeyAndroid { get; init; } = string.Empty;
    public string AdAppKeyIos { get; init; } = string.Empty;
    /// <summary>The app key the desktop's house ad starts with.</summary>
    public string AdAppKeyDesktop { get; init; } = string.Empty;
    /// <summary>The game's store page where no platform store applies (the desktop).</summary>
    public string StoreUrl { get; init; } = "https://example.org/dadur/store";
    public string StoreUrlAndroid { get; init; } = "https://example.org/dadur/store/android";
    public string StoreUrlIos { get; init; } = "https://example.org/dadur/store/ios";
    public string SupportMail { get; init; } = "support@example.org";

    /// <summary>
    /// Terms of service for players of other languages, and for players whose device is set to
    /// Korean; empty: the terms page that ships with the game.
    /// </summary>
    public string TermsUrl { get; init; } = string.Empty;
    public string TermsUrlKorean { get; init; } = string.Empty;

    /// <summary>Privacy policy for players of other languages and for Korean devices; empty: the page that ships with the game.</summary>
    public string PrivacyUrl { get; init; } = string.Empty;
    public string PrivacyUrlKorean { get; init; } = string.Empty;

    /// <summary>The store page of the platform the game runs on.</summary>
    public string StorePage(PlatformKind platform) => platform switch
    {
        PlatformKind.Android => StoreUrlAndroid,
        PlatformKind.IPhonePlayer => StoreUrlIos,
        _ => StoreUrl,
    };

    /// <summary>These settings with another player server (an automation run's own).</summary>
    public GameSettings WithPlayerServer(string baseUrl)
    {
        var copy = (GameSettings)MemberwiseClone();
        copy._playerServerBaseUrl = baseUrl;
        return copy;
    }

    private static GameSettings? s_current;

    /// <summary>The settings of this run, read from "settings.json" beside the program on first use.</summary>
    public static GameSettings Current
    {
        get => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        set => s_current = value;
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a settings file; a missing or broken file logs an error and gives the defaults.</summary>
    public static GameSettings Load(string file)
    {
        if (!File.Exists(file))
        {
            Log.Warning("####> settings file missing, defaults used : " + Path.GetFileName(file));
            return new GameSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(file), Json) ?? new GameSettings();
        }
        catch (JsonException e)
        {
            Log.Error("####> settings file unreadable, defaults used : " + Path.GetFileName(file) + " (line " + (e.LineNumber + 1) + ": " + e.Message + ")");
            return new GameSettings();
        }
    }
}
