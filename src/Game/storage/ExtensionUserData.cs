using VetraLib;

namespace Dadur;

/// <summary>Shortcuts to the user-data slots and the plain yes/no settings.</summary>
public static class ExtensionUserData
{
    /// <summary>The slot's holder; writing its Value stores the value (without a flush or a server copy).</summary>
    public static EncReactiveData<double> Get(this UserDataType udt) => UserDataManager.instance.Get(udt);

    /// <summary>Adds to the slot's value, then schedules a server copy.</summary>
    public static void Add(this UserDataType udt, double increase)
    {
        EncReactiveData<double> holder = UserDataManager.instance.Get(udt);
        holder.Value += increase;
        UserDataManager.instance.SaveToServer();
    }

    /// <summary>The setting's plain entry, by the kind asked for (bool, text, integer, float); other kinds give their default.</summary>
    public static T Get<T>(this UserSettingData userSetup)
    {
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        string key = userSetup.ToString();
        object? value = typeof(T) switch
        {
            Type t when t == typeof(bool) => prefs.GetBool(key, false),
            Type t when t == typeof(string) => prefs.GetString(key, string.Empty),
            Type t when t == typeof(int) => prefs.GetInt(key, 0),
            Type t when t == typeof(long) => (long)prefs.GetInt(key, 0),
            Type t when t == typeof(float) => prefs.GetFloat(key, 0f),
            Type t when t == typeof(double) => prefs.GetDouble(key, 0),
            _ => null,
        };
        return value is T typed ? typed : default!;
    }

    /// <summary>Writes the setting's plain entry by the same kinds (integers narrowed to 32 bits); not flushed.</summary>
    public static void Set<T>(this UserSettingData userSetup, T data)
    {
        VetraOndoGameProperty prefs = VetraOndoGameProperty.instance;
        string key = userSetup.ToString();
        switch (data)
        {
            case bool b: prefs.SetBool(key, b); break;
            case string s: prefs.SetString(key, s); break;
            case int i: prefs.SetInt(key, i); break;
            case long l: prefs.SetInt(key, unchecked((int)l)); break;
            case float f: prefs.SetFloat(key, f); break;
            case double d: prefs.SetDouble(key, d); break;
        }
    }
}
