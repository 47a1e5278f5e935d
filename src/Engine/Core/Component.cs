using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>A part of a scene object. Components are added through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private Transform? _transform;

    // The throw lives apart, so the getter stays small enough to be inlined on the per-frame paths.
    public GameObject GameObject => _gameObject ?? NotAttached();

    // Kept beside the object: an object's transform never changes, and the per-frame paths ask for it often.
    public Transform Transform => _transform ?? NotAttached().Transform;

    /// <summary>The object's transform, or null before the component is attached.</summary>
    internal Transform? AttachedTransform => _transform;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.Name = value;
            }
        }
    }

    /// <summary>
    /// Called on the world's own thread as the component joins its scene, just before the world's systems
    /// hear of it. A template object never joins, so one built on a worker (a scene file read ahead)
    /// touches no world.
    /// </summary>
    internal virtual void JoiningScene(World world)
    {
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _transform = owner.Transform;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException("Component " + GetType().Name + " is not attached to an object.");

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.Tag == tag;
}
