using Kiln;

/// <summary>
/// A component that exists once: found among the active objects on first use, else created on a new object
/// that survives scene loads. After the instance is destroyed (or the game quits) it stays gone for the run.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    static Singleton()
    {
        Engine.StaticsReset += () =>
        {
            m_ShuttingDown = false;
            m_Instance = null;
        };
    }

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (!m_Instance.Exists())
                {
                    m_Instance = EngineObject.FindObjectOfType<T>();
                    if (m_Instance == null)
                    {
                        var so = new SceneObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = so.AddComponent<T>();
                        EngineObject.DontDestroyOnLoad(so);
                    }
                }
                return m_Instance;
            }
        }
    }

    public override void OnApplicationQuit() => m_ShuttingDown = true;

    public override void OnDestroy() => m_ShuttingDown = true;
}
