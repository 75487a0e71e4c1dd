namespace Gravelworks.Core;

/// <summary>
/// Base of the run-wide services. The first instance created lives until the game ends and
/// survives scene loads; a copy in a scene loaded later destroys its whole object on creation.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : GenericSingletonClass<T>, new()
{
    protected static T? _instance;

    /// <summary>Finds or creates the one instance; never null.</summary>
    public static T Instance
    {
        get
        {
            if (Alive(_instance)) return _instance!;
            var found = SceneObject.FindObjectOfType<T>();
            if (found is not null)
            {
                _instance = found;
                return found;
            }
            var obj = new SceneObject(typeof(T).Name);
            var created = obj.AddComponent<T>();
            // Inside a construction batch the creation step comes later; record it now.
            if (!Alive(_instance))
            {
                _instance = created;
                SceneObject.DontDestroyOnLoad(obj);
            }
            return _instance!;
        }
    }

    /// <summary>The recorded instance if it is alive, without creating one.</summary>
    public static T? Existing => Alive(_instance) ? _instance : null;

    /// <summary>Drops the recorded instance (a new run): the next <see cref="Instance"/> is a fresh one.</summary>
    internal static void ForgetInstance() => _instance = null;

    protected override void Awake()
    {
        if (Alive(_instance) && _instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }
}
