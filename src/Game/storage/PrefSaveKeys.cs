using System.Text.Json;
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

    // ---- the server copy ----

    /// <summary>The three dictionaries as their documents (escaped key to value).</summary>
    public static string IntDocument() => JsonSerializer.Serialize(_int_keys);
    public static string FloatDocument() => JsonSerializer.Serialize(_float_keys);
    public static string StringDocument() => JsonSerializer.Serialize(_string_keys);

    /// <summary>Uploads the dictionaries that are not empty, in the order integers, texts, floats.</summary>
    public static void Save()
    {
        string privateKey = UserDataManager.instance.PrivateKey;
        LoginManager login = LoginManager.instance;
        if (_int_keys.Count > 0) login.SetPlayerMeta(file_key_int, privateKey, IntDocument(), r => UserDataManager.OnWriteResult(file_key_int, r));
        if (_string_keys.Count > 0) login.SetPlayerMeta(file_key_string, privateKey, StringDocument(), r => UserDataManager.OnWriteResult(file_key_string, r));
        if (_float_keys.Count > 0) login.SetPlayerMeta(file_key_float, privateKey, FloatDocument(), r => UserDataManager.OnWriteResult(file_key_float, r));
    }

    /// <summary>
    /// Reads the three documents back and applies each as it arrives. <see cref="IsLoadFinished"/>
    /// is a new value at <see cref="StepLoad.Ready"/> that rises one stage per answer, so callers
    /// subscribe after calling this.
    /// </summary>
    public static void Load()
    {
        IsLoadFinished = new ObservableValue<StepLoad>(StepLoad.Ready);
        LoadFromMeta<int>(file_key_int, LoadFromJsonToIntDictionary);
        LoadFromMeta<float>(file_key_float, LoadFromJsonToFloatDictionary);
        LoadFromMeta<string>(file_key_string, LoadFromJsonToStringDictionary);
    }

    /// <summary>
    /// Reads one dictionary document; <paramref name="callback"/> gets its map when the server
    /// has one that reads as such. Every answer (also an empty or unreadable one) raises the
    /// load progress that was current when the read started.
    /// </summary>
    public static void LoadFromMeta<T>(string _saveFileName, Action<Dictionary<string, T>> callback)
    {
        ObservableValue<StepLoad> progress = IsLoadFinished;
        LoginManager.instance.GetPlayerMeta(_saveFileName, UserDataManager.instance.PublicKey, response =>
        {
            if (!string.IsNullOrEmpty(response))
            {
                Log.Info("####> Succ." + response.Length);
                Dictionary<string, T>? map = null;
                try { map = JsonSerializer.Deserialize<Dictionary<string, T>>(response); }
                catch (JsonException) { }
                if (map is null || map.Values.Any(static v => v is null)) Log.Error("####> " + _saveFileName + " unreadable, nothing restored");
                else callback(new Dictionary<string, T>(map, StringComparer.Ordinal));
            }
            if (progress.Value < StepLoad.third_end) progress.Value = progress.Value + 1;
        });
    }

    private static void Apply<T>(Dictionary<string, T>? from_json, ref Dictionary<string, T> dictionary, Action<string, T> write)
    {
        if (from_json is null) return;
        dictionary = from_json;
        foreach ((string key, T value) in from_json) write(GetOriginKey(key), value);
    }
}
