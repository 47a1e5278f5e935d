using Engine.Core;

namespace ZorvanUtils;

/// <summary>
/// Base of scene components of which the loaded scene holds exactly one. The instance is found on
/// first use and set up once through <see cref="OnAwake"/>; surplus copies remove their own object
/// when they wake.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The scene's one instance, looked up when needed; null (with an error) when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            return Lookup();
        }

        protected set => _instance = value;
    }

    /// <summary>The subclass's one-time set-up, run when this object becomes the cached instance.</summary>
    protected abstract void OnAwake();

    protected sealed override void Awake()
    {
        // The set-up runs on the instance kept (found through Instance), never on a copy about to go.
        if (Instance is { } found && !ReferenceEquals(found, this))
        {
            Destroy(GameObject);
        }
    }

    private static T? Lookup()
    {
        _instance = EngineObject.FindFirstObjectOfType<T>();
        if (_instance is null)
        {
            Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return null;
        }

        _instance.OnAwake();
        return _instance;
    }
}
