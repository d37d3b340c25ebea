using Kiln;

/// <summary>
/// A component that exists once: found among the active objects on first use, else created on a new object
/// that survives scene loads. After the instance is destroyed (or the game quits) it stays gone for the run.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static readonly object m_Lock = new();

    // The instance and the shutting-down flag belong to the current engine: each engine finds or makes its own.
    private static readonly EngineLocal<State> Slot = new(static () => new State());

    public static T? Instance
    {
        get
        {
            var s = Slot.Value;
            if (s.shuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (!s.instance.Exists())
                {
                    s.instance = EngineObject.FindObjectOfType<T>();
                    if (s.instance == null)
                    {
                        var so = new SceneObject(typeof(T).FullName + " (Singleton)");
                        s.instance = so.AddComponent<T>();
                        EngineObject.DontDestroyOnLoad(so);
                    }
                }
                return s.instance;
            }
        }
    }

    public override void OnApplicationQuit() => Slot.Value.shuttingDown = true;

    public override void OnDestroy() => Slot.Value.shuttingDown = true;

    private sealed class State
    {
        public bool shuttingDown;
        public T? instance;
    }
}
