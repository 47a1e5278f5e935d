using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The physics of one world, stepped inside every fixed step after FixedUpdate: integrates bodies, pushes
/// them out of what they touch, then reports trigger overlaps (enter on the first step, stay on every step
/// after, exit when they part). Everything runs in a fixed order on one thread, so a run is repeatable.
/// A collider that is switched off or destroyed leaves its pairs without an exit; switched on again
/// around a body, it reports a fresh enter.
/// A grid over the ground plane (<see cref="BroadPhase"/>) gives each body only the colliders near it;
/// pairs are still handled in the order of the collider list, so the result does not depend on the grid.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    private const int Iterations = 3;

    // Room the step's lists start with, so a level's colliders, near lists and trigger pairs fit without
    // the lists growing in play; a bigger world grows them once and keeps the room.
    private const int EntryRoom = 256;
    private const int NearRoom = 64;
    private const int PairRoom = 64;
    private const int ReceiverRoom = 16;

    // More changes of activity or parent than this between two steps and the step gathers afresh.
    private const int NoticeRoom = 64;

    // Bodies move a little while contacts are resolved; near colliders are looked up with this much room.
    private const float QueryMargin = 0.25f;

    // With this few colliders on bodies, each body is tested against every collider after it: cheaper than
    // filing every collider in the grid twice a step.
    private const int GridlessBodyEntries = 4;

    private readonly World _world;
    private readonly List<Collider?> _colliders = [];
    private readonly List<Rigidbody?> _bodies = [];
    private readonly List<Rigidbody> _free = [];

    // Counts the bodies joining and leaving the world; the list of free bodies was made under these.
    private int _bodyChanges;
    private int _freeChanges = -1;
    private int _freeSwitches = -1;

    // The free bodies a step moves (alive and active), in the order of the free list, and what they were
    // picked under: most free bodies of a level wait switched off in pools, and activity changes seldom.
    private readonly List<Rigidbody> _simulated = [];
    private int _simulatedChanges = -1;
    private int _simulatedSwitches = -1;
    private int _simulatedEpoch;
    private List<Entry> _entries = new(EntryRoom);

    // The entries and boxes a mend of the list is written into, then swapped with the step's own.
    private List<Entry> _mendedEntries = new(EntryRoom);
    private Bounds[] _mendedBoxes = new Bounds[EntryRoom];
    private readonly BroadPhase _grid = new();
    private readonly List<int> _near = new(NearRoom);
    private readonly List<Transform> _walk = [];

    // The box of each entry's shape, beside the entries, kept up to date with them: the pair loops and the
    // grid read the boxes without touching the larger entries.
    private Bounds[] _boxes = new Bounds[EntryRoom];

    // The entries on no body, split by their trigger flag, in list order.
    private readonly List<int> _staticSolids = new(EntryRoom);
    private readonly List<int> _staticTriggers = new(EntryRoom);
    private readonly List<Collider> _bodied = new(EntryRoom);
    private readonly List<Collider> _unbodied = new(EntryRoom);

    // The colliders under the noticed subtrees whose activity or body changed since the last gather.
    private readonly List<Collider> _switched = new(NoticeRoom);
    private int _bodyEntries;
    private int _step;
    private int _colliderHoles;
    private int _bodyHoles;
    private List<Pair> _pairs = new(PairRoom);
    private List<Pair> _previousPairs = new(PairRoom);
    private HashSet<long> _keys = new(PairRoom);
    private HashSet<long> _previousKeys = new(PairRoom);
    private readonly List<Behaviour> _receivers = new(ReceiverRoom);

    // What the list of active colliders was gathered under: while no collider or body of the world joined or
    // left (and the colliders switched on or off could all be listed), the next step keeps the list (and only
    // refreshes the shapes) or, when colliders under the subtrees noticed since (activity or parent changed)
    // or listed as switched are no longer as the list has them, mends it.
    private int _changes;
    private int _gatheredChanges = -1;
    private int _gatheredEpoch = -1;
    private int _gatheredSwitches = -1;
    private readonly List<GameObject> _notices = new(NoticeRoom);
    private bool _noticesOverflowed;
    private bool _gridless;

    // The watched moves and collider writes the entries on no body were last looked at under: while neither
    // moved, none of their shapes or trigger flags can have changed, and a step refreshes only the entries
    // on bodies; when only watched transforms moved (and the transform could list them all), only the
    // entries of the colliders on those transforms as well.
    private int _staticsMoves = -1;
    private int _staticsWrites = -1;

    private PhysicsWorld(World world)
    {
        _world = world;
        foreach (var root in world.Roots)
        {
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                OnAdded(c);
            }
        }

        world.ComponentAdded += OnAdded;
        world.ComponentDestroyed += OnDestroyed;
        world.ParentChanged += OnParentChanged;
        world.ActivationChanged += Notice;
        world.AddSystem(this);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Number of trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>
    /// The bodies of the world that are not kinematic, in the order of the body list: the ones a step may
    /// move, once each is alive and active. Made again when a body joins or leaves or switches to or from
    /// kinematic; most bodies of a level are kinematic, so the step and the play area walk only these.
    /// </summary>
    internal List<Rigidbody> FreeBodies
    {
        get
        {
            if (_freeChanges != _bodyChanges || _freeSwitches != Rigidbody.KinematicSwitches)
            {
                _free.Clear();
                for (var i = 0; i < _bodies.Count; i++)
                {
                    if (_bodies[i] is { IsKinematic: false } b)
                    {
                        _free.Add(b);
                    }
                }

                _freeChanges = _bodyChanges;
                _freeSwitches = Rigidbody.KinematicSwitches;
            }

            return _free;
        }
    }

    /// <summary>
    /// The free bodies that are alive and active in the scene, in the order of <see cref="FreeBodies"/>: the
    /// ones a step moves now. Picked again when a body joins or leaves, switches to or from kinematic, or any
    /// object's activity, parent or life changes (which every change of a body's activity comes with).
    /// </summary>
    internal List<Rigidbody> SimulatedBodies
    {
        get
        {
            var epoch = GameObject.HierarchyEpoch;
            if (_simulatedChanges != _bodyChanges || _simulatedSwitches != Rigidbody.KinematicSwitches || _simulatedEpoch != epoch)
            {
                var free = FreeBodies;
                _simulated.Clear();
                for (var i = 0; i < free.Count; i++)
                {
                    if (free[i].IsSimulated)
                    {
                        _simulated.Add(free[i]);
                    }
                }

                _simulatedChanges = _bodyChanges;
                _simulatedSwitches = Rigidbody.KinematicSwitches;
                _simulatedEpoch = epoch;
            }

            return _simulated;
        }
    }

    /// <summary>The colliders the last step worked with, in its order: those on bodies first, then the others.</summary>
    internal void CopyStepColliders(List<Collider> into)
    {
        into.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            into.Add(_entries[i].Collider);
        }
    }

    /// <summary>
    /// What the step holds after its last gather, as text: every entry (collider, body, trigger flag, shape,
    /// box, next entry of its body), where the entries on bodies end, the entries on no body split by their
    /// trigger flag, and where each body's entries start. Two steps that work alike give the same text.
    /// </summary>
    internal string DescribeStep()
    {
        var text = new System.Text.StringBuilder();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var s = e.Shape;
            text.Append(inv, $"{i}: {e.Collider.Id} body {e.Body?.Slot ?? -1} trigger {e.Trigger} next {e.NextOfBody} slot {e.Slot} shape {s.Kind} {s.A:R} {s.B:R} {s.Radius:R} {s.Half:R} {s.AxisX:R} {s.AxisY:R} {s.AxisZ:R} box {_boxes[i].Center:R} {_boxes[i].Size:R}");
            text.AppendLine();
        }

        text.Append(inv, $"on bodies {_bodyEntries}; solids {string.Join(",", _staticSolids)}; triggers {string.Join(",", _staticTriggers)}");
        text.AppendLine();
        foreach (var b in _bodies)
        {
            if (b is not null && b.EntryStep == _step)
            {
                text.Append(inv, $"body {b.Slot} first {b.FirstEntry}");
                text.AppendLine();
            }
        }

        return text.ToString();
    }

    /// <summary>Gathers the colliders of the world afresh now, as a step that cannot keep its list does.</summary>
    internal void GatherAfresh()
    {
        foreach (var b in _bodies)
        {
            if (b is not null)
            {
                b.EntryStep = -1;
            }
        }

        GatherEntries();
        FileEntries();
    }

    /// <summary>The physics of a world, created on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetSystem<PhysicsWorld>() ?? new PhysicsWorld(world);

    private void OnAdded(Component c)
    {
        if (c is Collider col)
        {
            _changes++;
            col.ForgetBody();
            if (col.Slot < 0)
            {
                col.Slot = _colliders.Count;
                _colliders.Add(col);
            }
        }
        else if (c is Rigidbody body)
        {
            _changes++;
            _bodyChanges++;
            if (body.Slot < 0)
            {
                body.Slot = _bodies.Count;
                _bodies.Add(body);
            }

            ForgetBodiesUnder(body.Transform);
        }
    }

    // Removal leaves a hole that the next step closes, keeping the order of the rest.
    private void OnDestroyed(Component c)
    {
        if (c is Collider col)
        {
            _changes++;
            if (col.Slot >= 0 && col.Slot < _colliders.Count && ReferenceEquals(_colliders[col.Slot], col))
            {
                _colliders[col.Slot] = null;
                _colliderHoles++;
            }

            col.Slot = -1;
        }
        else if (c is Rigidbody body)
        {
            _changes++;
            _bodyChanges++;
            if (body.Slot >= 0 && body.Slot < _bodies.Count && ReferenceEquals(_bodies[body.Slot], body))
            {
                _bodies[body.Slot] = null;
                _bodyHoles++;
            }

            body.Slot = -1;
            if (!body.GameObject.IsDestroyed)
            {
                ForgetBodiesUnder(body.Transform);
            }
        }
    }

    private void OnParentChanged(Transform t)
    {
        ForgetBodiesUnder(t);
        Notice(t.GameObject);
    }

    /// <summary>Notes a subtree whose activity or parent changed: the next step looks at its colliders again.</summary>
    private void Notice(GameObject go)
    {
        if (_notices.Count < NoticeRoom)
        {
            _notices.Add(go);
        }
        else
        {
            _noticesOverflowed = true;
        }
    }

    /// <summary>
    /// Lists the colliders under the noticed subtrees, and those switched on or off themselves, that are no
    /// longer as active as the last gather found them, or are on another body; every other collider is as
    /// that gather found it, since every change of a collider's activity in the scene is noticed (a switch of
    /// an object's activity or parent), listed (a collider switched) or counted (a collider or body joining
    /// or leaving). False when there were too many notices or switched colliders to tell: then the step
    /// gathers afresh.
    /// </summary>
    private bool FindSwitchedColliders()
    {
        _switched.Clear();
        if (_noticesOverflowed)
        {
            return false;
        }

        for (var n = 0; n < _notices.Count; n++)
        {
            _walk.Clear();
            _walk.Add(_notices[n].Transform);
            while (_walk.Count > 0)
            {
                var t = _walk[^1];
                _walk.RemoveAt(_walk.Count - 1);
                var components = t.GameObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Collider { Slot: >= 0 } c)
                    {
                        var active = c.IsActive;
                        if ((active != c.InStep || (active && !ReferenceEquals(c.AttachedRigidbody, c.StepBody))) && !_switched.Contains(c))
                        {
                            if (_switched.Count == NoticeRoom)
                            {
                                _walk.Clear();
                                _switched.Clear();
                                return false;
                            }

                            _switched.Add(c);
                        }
                    }
                }

                var children = t.ChildList;
                for (var i = 0; i < children.Count; i++)
                {
                    _walk.Add(children[i]);
                }
            }
        }

        // The colliders switched on or off themselves, those of this world's list.
        var switched = Collider.Switched;
        for (var n = 0; n < switched.Count; n++)
        {
            var c = switched[n];
            if (c.Slot < 0 || c.Slot >= _colliders.Count || !ReferenceEquals(_colliders[c.Slot], c))
            {
                continue;
            }

            var active = c.IsActive;
            if ((active != c.InStep || (active && !ReferenceEquals(c.AttachedRigidbody, c.StepBody))) && !_switched.Contains(c))
            {
                if (_switched.Count == NoticeRoom)
                {
                    _switched.Clear();
                    return false;
                }

                _switched.Add(c);
            }
        }

        return true;
    }

    /// <summary>The colliders at and below <paramref name="top"/> look their body up again.</summary>
    private void ForgetBodiesUnder(Transform top)
    {
        _walk.Clear();
        _walk.Add(top);
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider col)
                {
                    col.ForgetBody();
                }
            }

            var children = t.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                _walk.Add(children[i]);
            }
        }
    }

    private void CloseHoles()
    {
        if (_colliderHoles > 0)
        {
            var write = 0;
            for (var read = 0; read < _colliders.Count; read++)
            {
                if (_colliders[read] is { } c)
                {
                    c.Slot = write;
                    _colliders[write++] = c;
                }
            }

            _colliders.RemoveRange(write, _colliders.Count - write);
            _colliderHoles = 0;
        }

        if (_bodyHoles > 0)
        {
            var write = 0;
            for (var read = 0; read < _bodies.Count; read++)
            {
                if (_bodies[read] is { } b)
                {
                    b.Slot = write;
                    _bodies[write++] = b;
                }
            }

            _bodies.RemoveRange(write, _bodies.Count - write);
            _bodyHoles = 0;
        }
    }

    public WorldPhases Phases => WorldPhases.FixedStep;

    public void OnPhase(WorldPhase phase)
    {
        if (phase == WorldPhase.FixedStep)
        {
            Step(_world.Clock.FixedDeltaTime);
        }
    }

    /// <summary>One physics step of the given length.</summary>
    public void Step(float dt)
    {
        _step++;
        CloseHoles();
        Integrate(dt);
        Gather();
        for (var i = 0; i < Iterations; i++)
        {
            if (!Resolve())
            {
                break;
            }
        }

        FindTriggerPairs();
        Dispatch();
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Integrate(float dt)
    {
        var bodies = SimulatedBodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsSimulated)
            {
                continue;
            }

            var v = b.Velocity + ((b.PendingAcceleration + (b.UseGravity ? Gravity : Vector3.Zero)) * dt);
            b.PendingAcceleration = Vector3.Zero;
            if (b.Drag > 0f)
            {
                v /= 1f + (b.Drag * dt);
            }

            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                v = Vector3.Zero;
            }

            b.Velocity = v;
            if (v != Vector3.Zero)
            {
                b.Transform.Position += v * dt;
            }
        }
    }

    /// <summary>Collects the active colliders, those on bodies first, with their shapes, and files them in the grid.</summary>
    private void Gather()
    {
        var epoch = GameObject.HierarchyEpoch;
        var switches = Collider.EnabledChanges;
        var kept = _changes == _gatheredChanges && (switches == _gatheredSwitches || !Collider.SwitchedOverflowed);
        if (kept && (epoch != _gatheredEpoch || switches != _gatheredSwitches))
        {
            kept = FindSwitchedColliders();
        }

        if (!kept)
        {
            GatherEntries();
            _gatheredChanges = _changes;
        }
        else if (_switched.Count > 0)
        {
            MergeSwitchedColliders();
        }
        else
        {
            RefreshEntries();
        }

        _gatheredEpoch = epoch;
        _gatheredSwitches = switches;
        _notices.Clear();
        _noticesOverflowed = false;
        Collider.Switched.Clear();
        Collider.SwitchedOverflowed = false;

        FileEntries();
    }

    // One walk over the colliders: the active ones, those on bodies and those on none apart, in list order.
    private void GatherEntries()
    {
        _bodied.Clear();
        _unbodied.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i]!;
            c.InStep = c.IsActive;
            if (!c.InStep)
            {
                continue;
            }

            c.StepBody = c.AttachedRigidbody;
            (c.StepBody is null ? _unbodied : _bodied).Add(c);
        }

        BuildEntries();
    }

    /// <summary>
    /// The entries of the last gather without the switched colliders, and the switched ones that are active
    /// now put in by their place in the collider list: the list a full gather would give, made from the
    /// step's own entries instead of every collider of the world. The entries kept are moved as they are
    /// and refreshed as a step without a change refreshes them (those on bodies always, those on none only
    /// when a watched transform moved or a collider setting was written), so the colliders of the world
    /// that did not switch are not looked at.
    /// </summary>
    private void MergeSwitchedColliders()
    {
        _bodied.Clear();
        _unbodied.Clear();
        var staticLeft = false;
        for (var i = 0; i < _switched.Count; i++)
        {
            var c = _switched[i];
            staticLeft |= c.InStep && c.StepBody is null;
            c.InStep = c.IsActive;
            if (c.InStep)
            {
                c.StepBody = c.AttachedRigidbody;
                InsertInListOrder(c.StepBody is null ? _unbodied : _bodied, c);
            }
        }

        var moves = Transform.WatchedMoves;
        var writes = Collider.SettingsWritten;
        var refreshStatics = moves != _staticsMoves || writes != _staticsWrites;
        var movedOnly = writes == _staticsWrites && !Transform.MovedWatchedOverflowed;
        if (!staticLeft && _unbodied.Count == 0 && (!refreshStatics || movedOnly))
        {
            MendBodyEntries();
            if (refreshStatics && RefreshMovedStatics())
            {
                SplitStatics();
            }

            _staticsMoves = moves;
            Transform.MovedWatched.Clear();
            Transform.MovedWatchedOverflowed = false;
            return;
        }

        var old = CollectionsMarshal.AsSpan(_entries);
        var oldBoxes = _boxes;
        var oldBodyEntries = _bodyEntries;
        _mendedEntries.Clear();
        if (_mendedBoxes.Length < _boxes.Length)
        {
            _mendedBoxes = new Bounds[_boxes.Length];
        }

        (_entries, _mendedEntries) = (_mendedEntries, _entries);
        (_boxes, _mendedBoxes) = (_mendedBoxes, _boxes);

        var staticsChanged = _unbodied.Count > 0;
        var next = 0;
        for (var i = 0; i < oldBodyEntries; i++)
        {
            if (IsSwitched(old[i].Collider))
            {
                continue;
            }

            for (; next < _bodied.Count && _bodied[next].Slot < old[i].Slot; next++)
            {
                AddBodyEntry(_bodied[next], _bodied[next].StepBody!);
            }

            KeepEntry(in old[i], oldBoxes[i], refresh: true);
        }

        for (; next < _bodied.Count; next++)
        {
            AddBodyEntry(_bodied[next], _bodied[next].StepBody!);
        }

        _bodyEntries = _entries.Count;
        next = 0;
        for (var i = oldBodyEntries; i < old.Length; i++)
        {
            if (IsSwitched(old[i].Collider))
            {
                staticsChanged = true;
                continue;
            }

            for (; next < _unbodied.Count && _unbodied[next].Slot < old[i].Slot; next++)
            {
                _unbodied[next].Transform.Watched = true;
                AddEntry(_unbodied[next], null, -1);
            }

            var trigger = old[i].Trigger;
            KeepEntry(in old[i], oldBoxes[i], refreshStatics);
            staticsChanged |= trigger != _entries[^1].Trigger;
        }

        for (; next < _unbodied.Count; next++)
        {
            _unbodied[next].Transform.Watched = true;
            AddEntry(_unbodied[next], null, -1);
        }

        _mendedEntries.Clear();
        _switched.Clear();
        _bodied.Clear();
        _unbodied.Clear();
        if (staticsChanged || _bodyEntries != oldBodyEntries)
        {
            SplitStatics();
        }

        _staticsMoves = moves;
        _staticsWrites = writes;
        Transform.MovedWatched.Clear();
        Transform.MovedWatchedOverflowed = false;
    }

    /// <summary>
    /// The mend when only colliders on bodies switched and the entries on no body stay as they are: the
    /// entries on bodies are made again (kept ones copied and refreshed, the new ones put in by their place)
    /// and those on no body moved along as one block.
    /// </summary>
    private void MendBodyEntries()
    {
        var oldBodyEntries = _bodyEntries;
        var old = CollectionsMarshal.AsSpan(_entries);
        _mendedEntries.Clear();
        if (_mendedBoxes.Length < oldBodyEntries + _bodied.Count)
        {
            _mendedBoxes = new Bounds[Math.Max(oldBodyEntries + _bodied.Count, _mendedBoxes.Length * 2)];
        }

        var next = 0;
        for (var i = 0; i < oldBodyEntries; i++)
        {
            if (IsSwitched(old[i].Collider))
            {
                continue;
            }

            for (; next < _bodied.Count && _bodied[next].Slot < old[i].Slot; next++)
            {
                _mendedEntries.Add(new Entry { Collider = _bodied[next], Body = _bodied[next].StepBody, ShapeStamp = -1 });
            }

            _mendedBoxes[_mendedEntries.Count] = _boxes[i];
            _mendedEntries.Add(old[i]);
        }

        for (; next < _bodied.Count; next++)
        {
            _mendedEntries.Add(new Entry { Collider = _bodied[next], Body = _bodied[next].StepBody, ShapeStamp = -1 });
        }

        var bodyEntries = _mendedEntries.Count;
        var statics = old.Length - oldBodyEntries;
        var count = bodyEntries + statics;
        if (_boxes.Length < count)
        {
            Array.Resize(ref _boxes, Math.Max(count, _boxes.Length * 2));
        }

        if (bodyEntries > oldBodyEntries)
        {
            CollectionsMarshal.SetCount(_entries, count);
        }

        var entries = CollectionsMarshal.AsSpan(_entries);
        if (bodyEntries != oldBodyEntries)
        {
            entries.Slice(oldBodyEntries, statics).CopyTo(entries[bodyEntries..]);
            _boxes.AsSpan(oldBodyEntries, statics).CopyTo(_boxes.AsSpan(bodyEntries));
            if (bodyEntries < oldBodyEntries)
            {
                CollectionsMarshal.SetCount(_entries, count);
                entries = CollectionsMarshal.AsSpan(_entries);
            }

            ShiftStatics(bodyEntries - oldBodyEntries);
        }

        var mended = CollectionsMarshal.AsSpan(_mendedEntries);
        for (var i = 0; i < bodyEntries; i++)
        {
            ref var e = ref entries[i];
            e = mended[i];
            var body = e.Body!;
            e.NextOfBody = body.EntryStep == _step ? body.FirstEntry : -1;
            body.EntryStep = _step;
            body.FirstEntry = i;
            if (e.ShapeStamp == -1)
            {
                // A collider new to the list: its shape as it stands, however its stamp compares.
                var c = e.Collider;
                e.ShapeStamp = c.UpdateShape();
                e.Shape = c.KeptShape;
                e.Slot = c.Slot;
                _boxes[i] = e.Shape.Bounds;
            }
            else
            {
                _boxes[i] = _mendedBoxes[i];
                RefreshEntry(ref e, i);
            }

            e.Trigger = e.Collider.IsTrigger;
        }

        _bodyEntries = bodyEntries;
        _mendedEntries.Clear();
        _switched.Clear();
        _bodied.Clear();
    }

    private bool IsSwitched(Collider c)
    {
        for (var i = 0; i < _switched.Count; i++)
        {
            if (ReferenceEquals(_switched[i], c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts an entry of the last list at the end of the new one; refreshed, its shape and trigger flag are read again.</summary>
    private void KeepEntry(in Entry entry, Bounds box, bool refresh)
    {
        var i = _entries.Count;
        _entries.Add(entry);
        if (_boxes.Length <= i)
        {
            Array.Resize(ref _boxes, Math.Max(i + 1, _boxes.Length * 2));
        }

        _boxes[i] = box;
        ref var e = ref CollectionsMarshal.AsSpan(_entries)[i];
        if (e.Body is { } body)
        {
            e.NextOfBody = body.EntryStep == _step ? body.FirstEntry : -1;
            body.EntryStep = _step;
            body.FirstEntry = i;
        }

        if (refresh)
        {
            RefreshEntry(ref e, i);
            e.Trigger = e.Collider.IsTrigger;
        }
    }

    private void AddBodyEntry(Collider c, Rigidbody body)
    {
        var next = body.EntryStep == _step ? body.FirstEntry : -1;
        body.EntryStep = _step;
        body.FirstEntry = _entries.Count;
        AddEntry(c, body, next);
    }

    private static void InsertInListOrder(List<Collider> list, Collider c)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].Slot > c.Slot)
        {
            at--;
        }

        list.Insert(at, c);
    }

    /// <summary>The entries on no body all moved by <paramref name="by"/> places.</summary>
    private void ShiftStatics(int by)
    {
        var solids = CollectionsMarshal.AsSpan(_staticSolids);
        for (var i = 0; i < solids.Length; i++)
        {
            solids[i] += by;
        }

        var triggers = CollectionsMarshal.AsSpan(_staticTriggers);
        for (var i = 0; i < triggers.Length; i++)
        {
            triggers[i] += by;
        }
    }

    /// <summary>Makes the entries from the gathered colliders: those on bodies first, then those on none.</summary>
    private void BuildEntries()
    {
        var moves = Transform.WatchedMoves;
        var writes = Collider.SettingsWritten;
        _entries.Clear();
        for (var i = 0; i < _bodied.Count; i++)
        {
            AddBodyEntry(_bodied[i], _bodied[i].StepBody!);
        }

        _bodyEntries = _entries.Count;
        for (var i = 0; i < _unbodied.Count; i++)
        {
            _unbodied[i].Transform.Watched = true;
            AddEntry(_unbodied[i], null, -1);
        }

        _bodied.Clear();
        _unbodied.Clear();
        SplitStatics();
        _staticsMoves = moves;
        _staticsWrites = writes;
        Transform.MovedWatched.Clear();
        Transform.MovedWatchedOverflowed = false;
    }

    private void AddEntry(Collider c, Rigidbody? body, int next)
    {
        var stamp = c.UpdateShape();
        var i = _entries.Count;
        _entries.Add(new Entry { Collider = c, Body = body, Shape = c.KeptShape, ShapeStamp = stamp, Trigger = c.IsTrigger, NextOfBody = next, Slot = c.Slot });
        if (body is null)
        {
            c.StaticEntry = i - _bodyEntries;
        }

        if (_boxes.Length <= i)
        {
            Array.Resize(ref _boxes, Math.Max(i + 1, _boxes.Length * 2));
        }

        _boxes[i] = c.KeptShape.Bounds;
    }

    /// <summary>Files the entries on no body as solid or trigger, in list order.</summary>
    private void SplitStatics()
    {
        _staticSolids.Clear();
        _staticTriggers.Clear();
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = _bodyEntries; i < entries.Length; i++)
        {
            (entries[i].Trigger ? _staticTriggers : _staticSolids).Add(i);
        }
    }

    /// <summary>The same colliders as the last step: their shapes as they stand now, and their bodies marked for this step.</summary>
    private void RefreshEntries()
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        var moves = Transform.WatchedMoves;
        var writes = Collider.SettingsWritten;
        var count = entries.Length;
        var movedOnly = false;
        if (moves == _staticsMoves && writes == _staticsWrites)
        {
            count = _bodyEntries;
        }
        else
        {
            if (writes == _staticsWrites && !Transform.MovedWatchedOverflowed)
            {
                // Only watched transforms moved: the entries on no body to refresh are those on them.
                count = _bodyEntries;
                movedOnly = true;
            }

            _staticsMoves = moves;
            _staticsWrites = writes;
        }

        var staticsSwitched = false;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            RefreshEntry(ref e, i);
            var trigger = e.Collider.IsTrigger;
            if (trigger != e.Trigger)
            {
                e.Trigger = trigger;
                staticsSwitched |= i >= _bodyEntries;
            }

            if (e.Body is { } body)
            {
                body.EntryStep = _step;
            }
        }

        if (movedOnly)
        {
            staticsSwitched |= RefreshMovedStatics();
        }

        Transform.MovedWatched.Clear();
        Transform.MovedWatchedOverflowed = false;
        if (staticsSwitched)
        {
            SplitStatics();
        }
    }

    /// <summary>
    /// Refreshes the entries on no body whose colliders sit on the watched transforms that moved since the
    /// last refresh; true when one of them changed its trigger flag.
    /// </summary>
    private bool RefreshMovedStatics()
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        var moved = Transform.MovedWatched;
        var switched = false;
        for (var m = 0; m < moved.Count; m++)
        {
            var components = moved[m].GameObject.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not Collider { InStep: true, StepBody: null } c)
                {
                    continue;
                }

                var i = StaticEntryOf(entries, c);
                if (i < 0)
                {
                    continue;
                }

                ref var e = ref entries[i];
                RefreshEntry(ref e, i);
                var trigger = c.IsTrigger;
                if (trigger != e.Trigger)
                {
                    e.Trigger = trigger;
                    switched = true;
                }
            }
        }

        return switched;
    }

    /// <summary>The entry of a collider on no body, from the place it was given when its entry was made (checked, and looked for when it moved since); -1 when it has none.</summary>
    private int StaticEntryOf(ReadOnlySpan<Entry> entries, Collider c)
    {
        var i = _bodyEntries + c.StaticEntry;
        if (c.StaticEntry >= 0 && i < entries.Length && ReferenceEquals(entries[i].Collider, c))
        {
            return i;
        }

        for (i = _bodyEntries; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i].Collider, c))
            {
                c.StaticEntry = i - _bodyEntries;
                return i;
            }
        }

        return -1;
    }

    // The entry takes the collider's shape only when it was worked out again since the entry copied it.
    private void RefreshEntry(ref Entry e, int i)
    {
        var stamp = e.Collider.UpdateShape();
        if (stamp != e.ShapeStamp)
        {
            e.ShapeStamp = stamp;
            e.Shape = e.Collider.KeptShape;
            _boxes[i] = e.Shape.Bounds;
        }
    }

    private void FileEntries()
    {
        _gridless = _bodyEntries <= GridlessBodyEntries;
        if (_gridless)
        {
            return;
        }

        _grid.Build(_boxes, _entries.Count);
    }

    /// <summary>How many entries after <paramref name="i"/> are near it in the grid; <see cref="_near"/> holds them in list order.</summary>
    private int Near(int i)
    {
        var b = _boxes[i];
        _grid.Query(new Bounds(b.Center, b.Size + new Vector3(2f * QueryMargin)), i, _near);
        return _near.Count;
    }

    /// <summary>Pushes simulated bodies out of solid colliders; false when nothing touched.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Resolve()
    {
        var any = false;
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < _bodyEntries; i++)
        {
            if (entries[i].Trigger)
            {
                continue;
            }

            // Nothing the game runs comes between the contacts of a step, so whether the body moves holds for all of them.
            var bodyA = entries[i].Body!;
            var ima = bodyA.IsSimulated ? bodyA.InverseMass : 0f;
            if (!_gridless)
            {
                var near = Near(i);
                for (var k = 0; k < near; k++)
                {
                    any |= Push(entries, i, _near[k], bodyA, ima);
                }

                continue;
            }

            for (var j = i + 1; j < _bodyEntries; j++)
            {
                any |= Push(entries, i, j, bodyA, ima);
            }

            // A collider on no body never moves: against one, only a body that moves itself is pushed.
            if (ima + 0f <= 0f)
            {
                continue;
            }

            var solids = CollectionsMarshal.AsSpan(_staticSolids);
            for (var k = 0; k < solids.Length; k++)
            {
                var j = solids[k];
                if (_boxes[i].Intersects(_boxes[j]))
                {
                    any |= Push(entries, i, j, bodyA, ima);
                }
            }
        }

        return any;
    }

    /// <summary>Pushes the body of entry <paramref name="i"/> and what entry <paramref name="j"/> sits on apart if they are solid and overlap.</summary>
    private bool Push(Span<Entry> entries, int i, int j, Rigidbody bodyA, float ima)
    {
        ref readonly var a = ref entries[i];
        ref readonly var b = ref entries[j];
        if (b.Trigger || ReferenceEquals(a.Body, b.Body))
        {
            return false;
        }

        var bodyB = b.Body;
        var imb = bodyB is not null && bodyB.IsSimulated ? bodyB.InverseMass : 0f;
        if (ima + imb <= 0f || !_boxes[i].Intersects(_boxes[j]))
        {
            return false;
        }

        if (!Narrow.Test(a.Shape, b.Shape, out var n, out var depth) || depth <= 1e-5f)
        {
            return false;
        }

        var share = 1f / (ima + imb);
        if (ima > 0f)
        {
            bodyA.Transform.Position += n * (depth * ima * share);
        }

        if (imb > 0f)
        {
            bodyB!.Transform.Position -= n * (depth * imb * share);
        }

        var relative = bodyA.Velocity - (bodyB?.Velocity ?? Vector3.Zero);
        var vn = Vector3.Dot(relative, n);
        if (vn < 0f)
        {
            var jn = -vn * share;
            var tangent = relative - (n * vn);
            var tLen = tangent.Length();
            var friction = bodyA.Friction;
            var jt = tLen > 1e-6f ? MathF.Min(tLen * share, friction * jn) : 0f;
            var impulse = (n * jn) - (tLen > 1e-6f ? tangent / tLen * jt : Vector3.Zero);
            bodyA.Velocity += impulse * ima;
            if (bodyB is not null)
            {
                bodyB.Velocity -= impulse * imb;
            }
        }

        RefreshShapes(bodyA);
        if (bodyB is not null)
        {
            RefreshShapes(bodyB);
        }

        return true;
    }

    private void RefreshShapes(Rigidbody body)
    {
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = body.EntryStep == _step ? body.FirstEntry : -1; i >= 0;)
        {
            ref var e = ref entries[i];
            RefreshEntry(ref e, i);
            i = e.NextOfBody;
        }
    }

    private void FindTriggerPairs()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousKeys, _keys) = (_keys, _previousKeys);
        _pairs.Clear();
        _keys.Clear();

        FileEntries();
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < _bodyEntries; i++)
        {
            if (!_gridless)
            {
                var near = Near(i);
                for (var k = 0; k < near; k++)
                {
                    Touch(entries, i, _near[k]);
                }

                continue;
            }

            for (var j = i + 1; j < _bodyEntries; j++)
            {
                Touch(entries, i, j);
            }

            // Against the colliders on no body: a trigger meets every one, a solid collider only the triggers.
            if (entries[i].Trigger)
            {
                for (var j = _bodyEntries; j < entries.Length; j++)
                {
                    if (_boxes[i].Intersects(_boxes[j]))
                    {
                        Touch(entries, i, j);
                    }
                }

                continue;
            }

            var triggers = CollectionsMarshal.AsSpan(_staticTriggers);
            for (var k = 0; k < triggers.Length; k++)
            {
                var j = triggers[k];
                if (_boxes[i].Intersects(_boxes[j]))
                {
                    Touch(entries, i, j);
                }
            }
        }
    }

    /// <summary>Records entries <paramref name="i"/> and <paramref name="j"/> as a trigger pair if one of them is a trigger and they overlap.</summary>
    private void Touch(Span<Entry> entries, int i, int j)
    {
        ref readonly var a = ref entries[i];
        ref readonly var b = ref entries[j];
        if (!(a.Trigger || b.Trigger) || ReferenceEquals(a.Body, b.Body))
        {
            return;
        }

        if (!_boxes[i].Intersects(_boxes[j]) || !Narrow.Test(a.Shape, b.Shape, out _, out _))
        {
            return;
        }

        var key = Key(a.Collider, b.Collider);
        if (_keys.Add(key))
        {
            _pairs.Add(new Pair(a.Collider, b.Collider, key, _previousKeys.Contains(key)));
        }
    }

    private static long Key(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Dispatch()
    {
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            var kind = p.WasTouching ? TriggerEvent.Stay : TriggerEvent.Enter;
            if (!p.A.IsActive || !p.B.IsActive)
            {
                continue;
            }

            Send(p.A, p.B, kind);
            if (p.A.IsActive && p.B.IsActive)
            {
                Send(p.B, p.A, kind);
            }
        }

        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var p = _previousPairs[i];
            if (_keys.Contains(p.Key) || !p.A.IsActive || !p.B.IsActive)
            {
                continue;
            }

            Send(p.A, p.B, TriggerEvent.Exit);
            if (p.A.IsActive && p.B.IsActive)
            {
                Send(p.B, p.A, TriggerEvent.Exit);
            }
        }
    }

    /// <summary>Calls the trigger callback on the behaviours of the collider's object and of its body's object.</summary>
    private void Send(Collider self, Collider other, TriggerEvent kind)
    {
        var start = _receivers.Count;
        Collect(self.GameObject);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject))
        {
            Collect(body.GameObject);
        }

        var end = _receivers.Count;
        for (var i = start; i < end; i++)
        {
            var b = _receivers[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter:
                        b.OnTriggerEnter(other);
                        break;
                    case TriggerEvent.Stay:
                        b.OnTriggerStay(other);
                        break;
                    default:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b.GetType().Name + " trigger callback on " + b.Name + " failed");
            }
        }

        _receivers.RemoveRange(start, end - start);
    }

    private void Collect(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && (b.Callbacks & BehaviourCallbacks.Triggers) != 0)
            {
                _receivers.Add(b);
            }
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance >= 0f))
        {
            return false;
        }

        var dir = direction / len;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is null || !c.IsActive || (c.IsTrigger && !hitTriggers) || (layerMask & (1 << (c.GameObject.Layer & 31))) == 0)
            {
                continue;
            }

            c.CurrentShape(out var shape);
            if (Narrow.Ray(shape, origin, dir, best, out var d, out var n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = new RaycastHit { Collider = c, Distance = d, Normal = n, Point = origin + (dir * d) };
            }
        }

        return found;
    }

    private struct Entry
    {
        public Collider Collider;
        public Rigidbody? Body;
        public Shape Shape;

        // The collider's shape stamp when the entry copied its shape.
        public int ShapeStamp;

        // The collider's trigger flag as the step began: nothing the game runs comes between the gathering
        // and the trigger pairs, so the step reads it here instead of from every collider it passes.
        public bool Trigger;

        // The next entry of the same body, or -1.
        public int NextOfBody;

        // The collider's place in the collider list: places change only when the list closes its holes,
        // and the step gathers afresh then, so the place of a kept entry holds until the next full gather.
        public int Slot;
    }

    private readonly record struct Pair(Collider A, Collider B, long Key, bool WasTouching);

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }
}
