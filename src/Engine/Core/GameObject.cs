namespace Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform and a list of components. Objects created with
/// the constructor live in the scene; templates (<see cref="CreateTemplate"/>) are kept out of it and
/// only serve as originals for <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    // Every change that can turn an object's activity in the hierarchy (its own flag, a parent, joining the
    // scene, a destroy) bumps the epoch; an object's answer is kept until the epoch moves on.
    private static int _hierarchyEpoch;

    // Moves on with the epoch and also when a component joins or leaves an object or siblings change order:
    // a look-up over the tree kept beside it still holds while it stands.
    private static int _structureVersion;

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _inScene;
    private int _activeEpoch = -1;
    private bool _activeInHierarchy;
    private string _name;

    public GameObject(string name = "GameObject")
        : this(name, inScene: true)
    {
    }

    private GameObject(string name, bool inScene)
    {
        _name = name ?? string.Empty;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        InScene = inScene;
        if (inScene)
        {
            World.Current.AddRoot(this);
        }
    }

    /// <summary>Creates an object outside the scene, to be copied by Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, inScene: false);

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>False for templates and their children.</summary>
    public bool InScene
    {
        get => _inScene;
        internal set
        {
            _inScene = value;
            HierarchyChanged();
        }
    }

    /// <summary>Kept alive across scene unloads (set on the root by DontDestroyOnLoad).</summary>
    internal bool Persistent { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and in the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var epoch = _hierarchyEpoch;
            if (_activeEpoch != epoch)
            {
                _activeInHierarchy = _inScene && !IsDestroyed && _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
                _activeEpoch = epoch;
            }

            return _activeInHierarchy;
        }
    }

    /// <summary>Moves on whenever some object's activity in the hierarchy may have changed.</summary>
    internal static int HierarchyEpoch => Volatile.Read(ref _hierarchyEpoch);

    /// <summary>Some object's activity, parent, scene membership or life changed: every kept answer is asked again.</summary>
    internal static void HierarchyChanged()
    {
        Interlocked.Increment(ref _hierarchyEpoch);
        StructureChanged();
    }

    /// <summary>Moves on whenever the tree may have changed: an object's activity, parent, scene membership or life, the components of an object, or the order of siblings.</summary>
    internal static int StructureVersion => Volatile.Read(ref _structureVersion);

    internal static void StructureChanged() => Interlocked.Increment(ref _structureVersion);

    /// <summary>The components in order (a list, so walking it allocates no enumerator).</summary>
    internal List<Component> Components => _components;

    /// <summary>The components as the list itself, for loops on per-frame paths that must not box an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        Transform.Element?.TreeChanged();
        if (InScene && wasActive != ActiveInHierarchy)
        {
            World.Current.OnHierarchyActivationChanged(this);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException("Cannot add a component of type " + type.FullName + ".", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentsChanged(component, added: true);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            World.Current.Activate(behaviour);
        }

        World.Current.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without waking it (used while copying a tree).</summary>
    internal void AttachSilently(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentsChanged(component, added: true);
    }

    /// <summary>Sets the flag without activation callbacks (used while copying a tree).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        HierarchyChanged();
        Transform.Element?.TreeChanged();
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        if (ReferenceEquals(Transform.Element, component))
        {
            Transform.Element.Restructured();
            Transform.Element = null;
        }

        ComponentsChanged(component, added: false);
    }

    private void ComponentsChanged(Component component, bool added)
    {
        ComponentsVersion++;
        StructureChanged();
        if (added && component is ILayoutElement element && Transform.Element is null)
        {
            Transform.Element = element;
        }

        Transform.Element?.TreeChanged();
    }

    /// <summary>Bumps whenever a component joins or leaves the object, so a look-up kept beside it can tell it still holds.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The interface element of the object as last looked up, and the components version it was looked up at.</summary>
    internal Component? ElementSlot { get; set; }

    internal int ElementSlotVersion { get; set; } = -1;

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && InScene)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of this object and its children to <paramref name="into"/>, in the same order, making no list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
