using Engine.Loop;

namespace Engine.Core;

/// <summary>Points of the frame at which engine systems (physics, tweens, navigation, drawing) run.</summary>
public enum WorldPhase
{
    /// <summary>Inside each fixed step, after every FixedUpdate: the physics step and trigger callbacks.</summary>
    FixedStep,

    /// <summary>After Update and the routines: tweens.</summary>
    AfterUpdate,

    /// <summary>After LateUpdate.</summary>
    AfterLateUpdate,
}

/// <summary>A set of <see cref="WorldPhase"/> values.</summary>
[Flags]
public enum WorldPhases
{
    None = 0,
    FixedStep = 1 << WorldPhase.FixedStep,
    AfterUpdate = 1 << WorldPhase.AfterUpdate,
    AfterLateUpdate = 1 << WorldPhase.AfterLateUpdate,
    All = FixedStep | AfterUpdate | AfterLateUpdate,
}

/// <summary>A service that the frame loop steps at one or more phases.</summary>
public interface IWorldSystem
{
    /// <summary>The phases at which the frame loop calls <see cref="OnPhase"/>: every phase unless the system names fewer. Read once, when the system is added.</summary>
    WorldPhases Phases => WorldPhases.All;

    void OnPhase(WorldPhase phase);
}

/// <summary>
/// The scene and its frame loop. One world is current per process; a host (the desktop window or the
/// headless test host) advances it one frame at a time.
/// </summary>
public sealed partial class World
{
    private static World? _current;

    private readonly List<GameObject> _roots = [];
    private readonly BehaviourList _fixedList = new(BehaviourCallbacks.FixedUpdate);
    private readonly BehaviourList _updateList = new(BehaviourCallbacks.Update);
    private readonly BehaviourList _lateList = new(BehaviourCallbacks.LateUpdate);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double At)> _timedDestroys = [];
    private readonly List<IWorldSystem> _systems = [];

    // Beside each system: the phases it is called at, and its phase callback bound once, so the frame
    // loop calls it without an interface dispatch and skips the phases it does not use.
    private readonly List<WorldPhases> _systemPhases = [];
    private readonly List<Action<WorldPhase>> _systemCalls = [];
    private readonly List<Behaviour> _scratch = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly MainThreadContext _mainThread = new();

    public World()
    {
        Clock = new FrameClock();
        Routines = new RoutineScheduler(Clock);
    }

    /// <summary>The world that static engine calls act on.</summary>
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    public FrameClock Clock { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Root objects of the scene, in sibling order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Called by the frame loop between LateUpdate and the end of the frame; headless hosts leave it empty.</summary>
    public Action? Draw { get; set; }

    private int _renderers;

    /// <summary>
    /// True while something draws this world: the host's draw call, or a renderer made for it that is drawn
    /// by hand. Work whose only effect is on the picture (fading what stands in the camera's way) is
    /// skipped while nothing draws.
    /// </summary>
    public bool IsDrawn => Draw is not null || _renderers > 0;

    /// <summary>A renderer now draws this world (until <see cref="RendererDetached"/>).</summary>
    public void RendererAttached() => _renderers++;

    public void RendererDetached() => _renderers = Math.Max(0, _renderers - 1);

    /// <summary>Raised when a component is added to a scene object.</summary>
    public event Action<Component>? ComponentAdded;

    /// <summary>Raised when a component (or its object) is destroyed.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>Raised after an object's active-in-hierarchy state changed (for its subtree).</summary>
    public event Action<GameObject>? ActivationChanged;

    /// <summary>Raised after a scene object's transform moved under another parent (for its subtree).</summary>
    internal event Action<Transform>? ParentChanged;

    /// <summary>The synchronisation context whose posts run on the main thread once a frame.</summary>
    public SynchronizationContext MainThread => _mainThread;

    public int RunningRoutineCount => Routines.Count;

    public void AddSystem(IWorldSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
            _systemPhases.Add(system.Phases);
            _systemCalls.Add(system.OnPhase);
        }
    }

    public void RemoveSystem(IWorldSystem system)
    {
        var i = _systems.IndexOf(system);
        if (i >= 0)
        {
            _systems.RemoveAt(i);
            _systemPhases.RemoveAt(i);
            _systemCalls.RemoveAt(i);
        }
    }

    public T? GetSystem<T>()
        where T : class, IWorldSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Advances the world by one frame of the given real seconds.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f)
        {
            realDeltaSeconds = 0f;
        }

        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = realDeltaSeconds;
        c.RealTime += realDeltaSeconds;
        var scaled = Math.Min(realDeltaSeconds, FrameClock.MaximumDeltaTime) * c.TimeScale;
        c.DeltaTime = scaled;
        c.GameTime += scaled;

        RunPendingStarts();

        c.FixedAccumulator += scaled;
        var steps = 0;
        while (c.FixedAccumulator + 1e-7 >= c.FixedDeltaTime && steps < 16)
        {
            c.FixedAccumulator -= c.FixedDeltaTime;
            steps++;
            c.FixedStepCount++;
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                RunPass(_fixedList);
                RunSystems(WorldPhase.FixedStep);
                Routines.Run(RoutinePhase.FixedStep);
            }
            finally
            {
                c.InFixedStep = false;
            }
        }

        if (steps == 16)
        {
            c.FixedAccumulator = 0;
        }

        RunPendingStarts();
        RunPass(_updateList);
        _mainThread.Pump();
        Routines.Run(RoutinePhase.Update);
        RunSystems(WorldPhase.AfterUpdate);
        RunPass(_lateList);
        RunSystems(WorldPhase.AfterLateUpdate);

        if (Draw is { } draw)
        {
            try
            {
                draw();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Drawing failed");
            }
        }

        Routines.Run(RoutinePhase.EndOfFrame);
        RunDestroys();
    }

    private void RunSystems(WorldPhase phase)
    {
        var bit = (WorldPhases)(1 << (int)phase);
        for (var i = 0; i < _systems.Count; i++)
        {
            if ((_systemPhases[i] & bit) == 0)
            {
                continue;
            }

            try
            {
                _systemCalls[i](phase);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, _systems[i].GetType().Name + " failed");
            }
        }
    }

    private void RunPass(BehaviourList list)
    {
        list.Compact();
        var items = list.Items;
        var resting = list.Resting;
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            if (resting[i])
            {
                continue;
            }

            var b = items[i];
            if (!b.Live || !b.Started)
            {
                continue;
            }

            try
            {
                switch (list.Kind)
                {
                    case BehaviourCallbacks.FixedUpdate:
                        b.FixedUpdate();
                        break;
                    case BehaviourCallbacks.Update:
                        b.Update();
                        break;
                    default:
                        b.LateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b.GetType().Name + " on " + b.Name + " failed");
            }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var count = _pendingStart.Count;
        for (var i = 0; i < count && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }

            if (!b.Live || IsGoing(b))
            {
                continue;
            }

            b.Started = true;
            Invoke(b, static x => x.Start(), "Start");
        }

        // Keep what is still waiting: entries added while starting, and live ones not yet started.
        // A behaviour that is not live is added again when it is next enabled.
        var w = 0;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Started && !b.IsDestroyed && (i >= count || b.Live))
            {
                _pendingStart[w++] = b;
            }
        }

        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    /// <summary>
    /// Asked to be destroyed at the end of this frame. Such a behaviour is not started (a surplus copy that
    /// removes itself when it wakes must not run its set-up), so it gets no frame callbacks either.
    /// </summary>
    private static bool IsGoing(Behaviour b) => b.DestroyPending || b.GameObject.DestroyPending;

    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, b.GetType().Name + "." + what + " on " + b.Name + " failed");
        }
    }

    // ---- activation -------------------------------------------------------------------------

    internal void Activate(Behaviour b) => Sync(b);

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.InScene && !b.IsDestroyed)
        {
            Sync(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.InScene)
        {
            c.JoiningScene(this);
            ComponentAdded?.Invoke(c);
        }
    }

    internal void OnParentChanged(Transform t) => ParentChanged?.Invoke(t);

    internal void OnHierarchyActivationChanged(GameObject go)
    {
        var start = _scratch.Count;
        CollectBehaviours(go, _scratch);
        var end = _scratch.Count;
        for (var i = start; i < end; i++)
        {
            var b = _scratch[i];
            if (!b.IsDestroyed)
            {
                Sync(b);
            }
        }

        _scratch.RemoveRange(start, end - start);
        ActivationChanged?.Invoke(go);
    }

    private static void CollectBehaviours(GameObject go, List<Behaviour> into)
    {
        // Indexed: a foreach over the read-only view would box its enumerator on every activation.
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                into.Add(b);
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            CollectBehaviours(child.GameObject, into);
        }
    }

    /// <summary>Brings one behaviour's registration in line with its object's state, running callbacks.</summary>
    private void Sync(Behaviour b)
    {
        var go = b.GameObject;
        if (!go.ActiveInHierarchy || b.IsDestroyed)
        {
            if (b.Live)
            {
                Deactivate(b);
            }

            return;
        }

        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
        }

        if (b.Enabled && !b.Live)
        {
            b.Live = true;
            Register(b);
            if (!b.Started)
            {
                _pendingStart.Add(b);
            }

            Invoke(b, static x => x.OnEnable(), "OnEnable");
        }
        else if (!b.Enabled && b.Live)
        {
            Deactivate(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        b.Live = false;
        Routines.StopAllOwnedBy(b);
        _fixedList.MarkDirty();
        _updateList.MarkDirty();
        _lateList.MarkDirty();
        Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>The behaviour rests from the update or late update pass (or takes part again) without leaving its place in it.</summary>
    internal void SetResting(Behaviour b, BehaviourCallbacks pass, bool resting) => (pass == BehaviourCallbacks.Update ? _updateList : _lateList).SetResting(b, resting);

    private void Register(Behaviour b)
    {
        _fixedList.Add(b);
        _updateList.Add(b);
        _lateList.Add(b);
    }

    // ---- roots and scene ----------------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
            GameObject.StructureChanged();
        }
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go))
        {
            GameObject.StructureChanged();
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    /// <summary>A template subtree joins the scene: mark it and run the activation callbacks.</summary>
    internal void EnterScene(GameObject go)
    {
        MarkInScene(go);
        foreach (var c in AllComponents(go))
        {
            c.JoiningScene(this);
            ComponentAdded?.Invoke(c);
        }
    }

    private static void MarkInScene(GameObject go)
    {
        go.InScene = true;
        foreach (var child in go.Transform.ChildList)
        {
            MarkInScene(child.GameObject);
        }
    }

    internal static List<Component> AllComponents(GameObject go)
    {
        var list = new List<Component>();
        Collect(go, list);
        return list;

        static void Collect(GameObject g, List<Component> into)
        {
            into.AddRange(g.Components);
            foreach (var child in g.Transform.ChildList)
            {
                Collect(child.GameObject, into);
            }
        }
    }

    internal void KeepAcrossLoads(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }

        var root = go.Transform.Root.GameObject;
        root.Persistent = true;
    }

    /// <summary>Destroys every root object that is not kept across loads.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.Persistent)
            {
                DestroyNow(root);
            }
        }
    }

    // ---- lookups ------------------------------------------------------------------------------

    public T? FindFirstObjectOfType<T>()
        where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindIn<T>(_roots[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FindIn<T>(GameObject go)
        where T : class
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        var own = go.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in go.Transform.ChildList)
        {
            var found = FindIn<T>(child.GameObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            if (root.ActiveInHierarchy)
            {
                list.AddRange(root.GetComponentsInChildren<T>());
            }
        }

        return list;
    }

    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        foreach (var child in go.Transform.ChildList)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- application events ---------------------------------------------------------------------

    public void SendApplicationPause(bool paused) => SendToAll(BehaviourCallbacks.Pause, b => b.OnApplicationPause(paused), "OnApplicationPause");

    public void SendApplicationFocus(bool focused) => SendToAll(BehaviourCallbacks.Focus, b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    public void SendApplicationQuit() => SendToAll(BehaviourCallbacks.Quit, static b => b.OnApplicationQuit(), "OnApplicationQuit");

    /// <summary>
    /// The late quit phase: stores that write what the objects recorded. It runs after every
    /// <c>OnApplicationQuit</c>, so a change an object still held when the quit came is written too.
    /// </summary>
    public event Action? LateQuit;

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>
    /// The quit path of every host (close button, Ctrl+C, a terminate signal, a test's end): first every
    /// object records what it still holds, then the stores write. Runs once; later calls do nothing.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        SendApplicationQuit();
        if (LateQuit is not { } late)
        {
            return;
        }

        foreach (var write in late.GetInvocationList())
        {
            try
            {
                ((Action)write)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A store failed to write at quit");
            }
        }
    }

    private void SendToAll(BehaviourCallbacks flag, Action<Behaviour> call, string what)
    {
        var list = new List<Behaviour>();
        foreach (var root in _roots.ToArray())
        {
            CollectBehaviours(root, list);
        }

        foreach (var b in list)
        {
            if (b.Live && (b.Callbacks & flag) != 0)
            {
                Invoke(b, call, what);
            }
        }
    }
}
