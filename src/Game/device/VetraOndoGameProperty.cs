using Dadur.Platform;

namespace VetraLib;

/// <summary>
/// Plain entries of the device's preference store: the yes/no settings and a few flags. Setters
/// only mark <see cref="needSave"/>; the entries reach the disk with the next flush of the store
/// (the protected layer's, <see cref="Save"/>, or quitting).
/// </summary>
public sealed class VetraOndoGameProperty : VetraOndoSingleton<VetraOndoGameProperty>
{
    /// <summary>Some entry was written or deleted through this class since its last flush.</summary>
    public static bool needSave;

    private static PreferenceStore Store => PreferenceStore.Of(Engine.Current);

    /// <summary>True when the integer entry is exactly 1.</summary>
    public bool GetBool(string k, bool defVal = false) => Store.GetInt(k, defVal ? 1 : 0) == 1;

    public void SetBool(string k, bool val, bool autoSave = false) => SetInt(k, val ? 1 : 0, autoSave);

    public int GetInt(string k, int defVal = 0) => Store.GetInt(k, defVal);

    public void SetInt(string k, int val, bool autoSave = false)
    {
        Store.SetInt(k, val);
        needSave = true;
    }

    public float GetFloat(string k, float defVal = 0f) => Store.GetFloat(k, defVal);

    public void SetFloat(string k, float val, bool autoSave = false)
    {
        Store.SetFloat(k, val);
        needSave = true;
    }

    /// <summary>The float entry widened; the default is narrowed to 32 bits first, like every stored value.</summary>
    public double GetDouble(string k, double defVal = 0) => Store.GetFloat(k, (float)defVal);

    public void SetDouble(string k, double val, bool autoSave = false) => SetFloat(k, (float)val, autoSave);

    public string GetString(string k, string defVal = "") => Store.GetString(k, defVal);

    public void SetString(string k, string val, bool autoSave = false)
    {
        Store.SetString(k, val);
        needSave = true;
    }

    public void Delete(string k)
    {
        Store.DeleteKey(k);
        needSave = true;
    }

    /// <summary>Flushes the store if something was written through this class.</summary>
    public void Save()
    {
        if (needSave) Store.Flush();
        needSave = false;
    }
}
