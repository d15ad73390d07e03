using Lumbra.Engine;

namespace Quorvel.Pool;

/// <summary>A component of which one instance lives across scene loads; later ones remove themselves.</summary>
public abstract class SingletonComponent<T> : MonoBehaviour where T : SingletonComponent<T>
{
    // The instance belongs to one engine: a fresh engine context starts without one.
    private sealed class State { public T? instance; }

    private static T? _instance
    {
        get => EngineContext.Current.Local<State>().instance;
        set => EngineContext.Current.Local<State>().instance = value;
    }

    public static T? Instance
    {
        get
        {
            if (_instance is null || !_instance)
            {
                _instance = FindObjectOfType<T>();
                if (_instance is null)
                    Debug.LogError(typeof(T).Name + "not initialized.");
            }
            return _instance;
        }
    }

    public static bool IsInstance() => _instance is not null && _instance;

    protected override void Awake()
    {
        if (!IsInstance())
            _instance = (T)this;
        if (!ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }
}
