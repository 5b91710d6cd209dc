using Dadur.Platform;

namespace Dadur;

/// <summary>
/// The base of the game's managers: one instance per manager class, found in the loaded scenes
/// or created on first access ("Singleton of " + class name) and initialised once. Managers with
/// <see cref="isDontDestroy"/> survive scene loads; the others start afresh with every load.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>, new()
{
    protected static T? m_Instance;

    /// <summary>Whether the instance survives scene loads.</summary>
    protected virtual bool isDontDestroy => false;

    /// <summary>The manager's one-time initialisation, run when the accessor creates it.</summary>
    public virtual void Init() { }

    public static T instance
    {
        get
        {
            if (!IsAlive(m_Instance))
            {
                m_Instance = Engine.Current.FindObjectOfType<T>();
                if (m_Instance is null)
                {
                    var obj = new SceneObject("Singleton of " + typeof(T).Name);
                    T created = obj.AddComponent<T>();
                    m_Instance = created;
                    created.Init();
                }
            }
            T current = m_Instance!;
            if (current.isDontDestroy) SceneObject.DontDestroyOnLoad(current.SceneObject);
            return current;
        }
    }

    /// <summary>True when an instance exists in the running engine, without creating one.</summary>
    public static bool HasInstance => IsAlive(m_Instance);

    private static bool IsAlive(T? candidate) =>
        candidate is not null && !candidate.IsDestroyed && ReferenceEquals(candidate.Engine, Engine.CurrentOrNull);

    protected override void Awake()
    {
        if (!IsAlive(m_Instance)) m_Instance = (T)this;
    }

    protected override void OnApplicationQuit() => m_Instance = null;
}
