using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>Base of everything the world owns: scene objects and their components.</summary>
public abstract class EngineObject
{
    private static int _nextId;
    private bool _isDestroyed;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            if (this is GameObject)
            {
                GameObject.HierarchyChanged();
            }
        }
    }

    /// <summary>True between a deferred destroy request and the end of the frame that carries it out.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target) => World.Current.Destroy(target, 0f);

    /// <summary>Destroys the object after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds) => World.Current.Destroy(target, delaySeconds);

    /// <summary>Destroys the object now; for teardown code, never inside a callback pass over the same objects.</summary>
    public static void DestroyImmediate(EngineObject? target) => World.Current.DestroyNow(target);

    /// <summary>Keeps a root object (and its children) alive when the scene is unloaded.</summary>
    public static void DontDestroyOnLoad(EngineObject target) => World.Current.KeepAcrossLoads(target);

    public static T Instantiate<T>(T original)
        where T : EngineObject => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject => Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>The first component of type T on an object active in the scene, in hierarchy order.</summary>
    public static T? FindFirstObjectOfType<T>()
        where T : class => World.Current.FindFirstObjectOfType<T>();

    /// <summary>Every component of type T on objects active in the scene, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>()
        where T : class => World.Current.FindObjectsOfType<T>();

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

public static class EngineObjectExtensions
{
    /// <summary>The is-alive test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
