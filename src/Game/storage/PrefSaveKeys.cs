using Dadur.Platform;

namespace Dadur;

/// <summary>How many of the three dictionary documents have been loaded back from the server.</summary>
public enum StepLoad
{
    Ready = 0,
    first_end = 1,
    second_end = 2,
    third_end = 3,
}

/// <summary>
/// Three in-memory dictionaries (integers, floats, texts) that mirror selected protected entries,
/// so that they can travel to the player server as the documents "int_data", "float_data" and
/// "string_data" and be written back from there. Their keys are entry keys with every "."
/// replaced by "@". They start empty at every launch and are not stored on the device.
/// </summary>
public static class PrefSaveKeys
{
    public const string file_key_int = "int_data";
    public const string file_key_float = "float_data";
    public const string file_key_string = "string_data";

    public static Dictionary<string, int> _int_keys = new(StringComparer.Ordinal);
    public static Dictionary<string, float> _float_keys = new(StringComparer.Ordinal);
    public static Dictionary<string, string> _string_keys = new(StringComparer.Ordinal);

    /// <summary>The progress of loading the three documents back.</summary>
    public static ObservableValue<StepLoad> IsLoadFinished = new(StepLoad.Ready);

    public static string GetReplacedKey(string key) => key.Replace('.', '@');

    public static string GetOriginKey(string key) => key.Replace('@', '.');

    public static void SetInt(string key, int value)
    {
        ProtectedPrefs.SetInt(key, value);
        if (value != 0) _int_keys[GetReplacedKey(key)] = value;
    }

    public static void SetFloat(string key, float value)
    {
        if (value != 0f) _float_keys[GetReplacedKey(key)] = value;
        ProtectedPrefs.SetFloat(key, value);
    }

    public static void SetString(string key, string value)
    {
        ProtectedPrefs.SetString(key, value);
        if (!string.IsNullOrEmpty(value)) _string_keys[GetReplacedKey(key)] = value;
    }

    /// <summary>Reads the protected entry, writes it back and mirrors it.</summary>
    public static int GetInt(string key, int default_value = 0)
    {
        int value = ProtectedPrefs.GetInt(key, default_value);
        SetInt(key, value);
        return value;
    }

    /// <summary>Reads the protected entry and mirrors it (no write back).</summary>
    public static float GetFloat(string key, float defualt_value = 0f)
    {
        float value = ProtectedPrefs.GetFloat(key, defualt_value);
        if (value != 0f) _float_keys[GetReplacedKey(key)] = value;
        return value;
    }

    /// <summary>Reads the protected entry, writes it back and mirrors it.</summary>
    public static string GetString(string key, string default_string = "")
    {
        string value = ProtectedPrefs.GetString(key, default_string);
        SetString(key, value);
        return value;
    }

    /// <summary>Takes a loaded "int_data" document: it replaces the dictionary and each entry is written protected.</summary>
    public static void LoadFromJsonToIntDictionary(Dictionary<string, int>? from_json) =>
        Apply(from_json, ref _int_keys, ProtectedPrefs.SetInt);

    public static void LoadFromJsonToFloatDictionary(Dictionary<string, float>? from_json) =>
        Apply(from_json, ref _float_keys, ProtectedPrefs.SetFloat);

    public static void LoadFromJsonToStringDictionary(Dictionary<string, string>? from_json) =>
        Apply(from_json, ref _string_keys, ProtectedPrefs.SetString);

    private static void Apply<T>(Dictionary<string, T>? from_json, ref Dictionary<string, T> dictionary, Action<string, T> write)
    {
        if (from_json is null) return;
        dictionary = from_json;
        foreach ((string key, T value) in from_json) write(GetOriginKey(key), value);
    }
}
