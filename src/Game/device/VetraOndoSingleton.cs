using Dadur.Platform;

namespace VetraLib;

/// <summary>
/// The maker's lazily created singleton: the first access finds an object of T in the loaded
/// scenes or creates one named after T's full class name and "(Singleton)", which survives scene
/// loads. The instance is forgotten when the app quits.
/// </summary>
public abstract class VetraOndoSingleton<T> : Behaviour where T : VetraOndoSingleton<T>, new()
{
    protected static T? _instance;

    /// <summary>True while a created or registered instance exists; cleared when the app quits.</summary>
    public static bool isAlive;

    public static T instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            _instance = Engine.Current.FindObjectOfType<T>();
            if (_instance is not null) return _instance;
            var obj = new SceneObject(typeof(T).FullName + "(Singleton)");
            _instance = obj.AddComponent<T>();
            SceneObject.DontDestroyOnLoad(obj);
            isAlive = true;
            return _instance;
        }
    }

    // An instance of an engine that has ended (or a destroyed one) counts as none.
    private static bool IsCurrent(T? candidate) =>
        candidate is not null && !candidate.IsDestroyed && ReferenceEquals(candidate.Engine, Engine.CurrentOrNull);

    protected override void Awake()
    {
        if (IsCurrent(_instance)) return;
        _instance = (T)this;
        isAlive = true;
    }

    protected override void OnApplicationQuit()
    {
        _instance = null;
        isAlive = false;
    }
}
