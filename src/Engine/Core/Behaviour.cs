using System.Collections;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Core;

/// <summary>
/// A component with the engine's callbacks. Override only what the behaviour needs: the frame loop
/// calls <see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/> only on types that
/// override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _ownedRoutines;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between OnEnable and OnDisable: the behaviour is registered with the frame loop.</summary>
    internal bool Live { get; set; }

    internal BehaviourCallbacks Callbacks { get; private set; }

    /// <summary>Which frame-loop lists hold this behaviour (entries are removed lazily).</summary>
    internal BehaviourCallbacks Listed { get; set; }

    /// <summary>Where the behaviour sits in the world's update list; -1 while it is not in it.</summary>
    internal int UpdateSlot { get; set; } = -1;

    /// <summary>Where the behaviour sits in the world's late update list; -1 while it is not in it.</summary>
    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>True while <see cref="RestFromUpdate"/> has the update pass pass this behaviour by.</summary>
    internal bool RestsFromUpdate { get; private set; }

    /// <summary>True while <see cref="RestFromLateUpdate"/> has the late update pass pass this behaviour by.</summary>
    internal bool RestsFromLateUpdate { get; private set; }

    /// <summary>
    /// Has the update pass pass this behaviour by (or call it again) while it keeps its place in the pass,
    /// for a behaviour whose Update would do nothing for a while: the pass then skips it without touching it.
    /// The behaviour wakes itself when something gives its Update work again.
    /// </summary>
    protected internal void RestFromUpdate(bool resting)
    {
        if (RestsFromUpdate == resting)
        {
            return;
        }

        RestsFromUpdate = resting;
        World.Current.SetResting(this, BehaviourCallbacks.Update, resting);
    }

    /// <summary>As <see cref="RestFromUpdate"/>, for the late update pass.</summary>
    protected internal void RestFromLateUpdate(bool resting)
    {
        if (RestsFromLateUpdate == resting)
        {
            return;
        }

        RestsFromLateUpdate = resting;
        World.Current.SetResting(this, BehaviourCallbacks.LateUpdate, resting);
    }

    internal List<Routine> OwnedRoutines => _ownedRoutines ??= [];

    /// <summary>The owned routines' list when one was ever made; null for a behaviour that never started one.</summary>
    internal List<Routine>? OwnedRoutinesIfAny => _ownedRoutines;

    protected Behaviour()
    {
        Callbacks = BehaviourCallbackTable.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine owned by this behaviour; its first step runs now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(routine, this);

    /// <summary>
    /// Makes a routine of this behaviour without starting it, and the room its start needs, so that a
    /// routine started later (when the object is switched on) is made while the level loads. It runs from
    /// <see cref="StartCoroutine(Routine)"/>, once; a routine stopped before it started never runs.
    /// </summary>
    public Routine PrepareCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var owned = OwnedRoutines;
        owned.EnsureCapacity(owned.Count + 1);
        return new Routine(routine, this, prepared: true);
    }

    /// <summary>Starts a routine made by <see cref="PrepareCoroutine"/> as <see cref="StartCoroutine(IEnumerator)"/> starts one: its first step runs now.</summary>
    public Routine StartCoroutine(Routine prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (!ReferenceEquals(prepared.Owner, this))
        {
            throw new ArgumentException("The routine was prepared for another behaviour.", nameof(prepared));
        }

        return World.Current.Routines.Start(prepared);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Current.Routines.StopAllOwnedBy(this);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Pause = 8,
    Focus = 16,
    Quit = 32,
    Triggers = 64,
}

internal static class BehaviourCallbackTable
{
    private const System.Reflection.BindingFlags DeclaredInstance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
        | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;

    // Each callback with the method names that stand for it.
    private static readonly (BehaviourCallbacks Flag, string Name)[] Methods =
    [
        (BehaviourCallbacks.Update, nameof(Behaviour.Update)),
        (BehaviourCallbacks.FixedUpdate, nameof(Behaviour.FixedUpdate)),
        (BehaviourCallbacks.LateUpdate, nameof(Behaviour.LateUpdate)),
        (BehaviourCallbacks.Pause, nameof(Behaviour.OnApplicationPause)),
        (BehaviourCallbacks.Focus, nameof(Behaviour.OnApplicationFocus)),
        (BehaviourCallbacks.Quit, nameof(Behaviour.OnApplicationQuit)),
        (BehaviourCallbacks.Triggers, nameof(Behaviour.OnTriggerEnter)),
        (BehaviourCallbacks.Triggers, nameof(Behaviour.OnTriggerStay)),
        (BehaviourCallbacks.Triggers, nameof(Behaviour.OnTriggerExit)),
    ];

    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = [];

    /// <summary>
    /// The callbacks a behaviour type overrides, looked up once per type. Every behaviour's constructor asks,
    /// and scene files are read on several threads, so the lookup itself runs outside the lock.
    /// </summary>
    public static BehaviourCallbacks Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var flags = Find(type);
        lock (Cache)
        {
            Cache.TryAdd(type, flags);
        }

        return flags;
    }

    private static BehaviourCallbacks Find(Type type)
    {
        var flags = BehaviourCallbacks.None;
        foreach (var (flag, name) in Methods)
        {
            if ((flags & flag) == 0 && Overrides(type, name))
            {
                flags |= flag;
            }
        }

        return flags;
    }

    private static bool Overrides(Type type, string method)
    {
        // Asked by name, reflection only describes the methods of that name, not every method of each class.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMember(method, System.Reflection.MemberTypes.Method, DeclaredInstance))
            {
                if (((System.Reflection.MethodInfo)m).GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
