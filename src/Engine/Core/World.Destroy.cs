/*
 * Takes objects and components out of the world, and holds the callback lists and continuation
 * queue that the frame loop works through. Destroy only files a request: Step ends with
 * RunDestroys, which queues the timed requests now due and hands the queue to DestroyNow, while
 * UnloadScene calls DestroyNow directly. Deactivating a behaviour marks the callback lists dirty,
 * and a list drops it in Compact when its next pass begins.
 */
namespace Engine.Core;

public sealed partial class World
{
    internal void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object instead.");
            return;
        }

        // The delay counts in scaled game time, so it stands still at time scale zero: at game
        // time 10, a delay of 2 falls due at 12. Zero, negative and NaN delays go straight to the
        // queue.
        if (delaySeconds > 0f)
        {
            _timedDestroys.Add((target, Clock.GameTime + delaySeconds));
            return;
        }

        // The flag keeps a target from being queued twice, and IsGoing reads it so that a waiting
        // behaviour is not started. A timed target gets it only when due.
        if (!target.DestroyPending)
        {
            target.DestroyPending = true;
            _destroyQueue.Add(target);
        }
    }

    private void RunDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            // Backwards, because RemoveAt shifts only entries already checked. Requests due in the
            // same frame are therefore queued latest first.
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _timedDestroys[i];
                // The margin accepts a sum of frame times that lands just short: 11.9999995 passes
                // for 12.
                if (Clock.GameTime + 1e-6 >= at)
                {
                    _timedDestroys.RemoveAt(i);
                    Destroy(target, 0f);
                }
            }
        }

        // Destroying may queue more (OnDestroy destroying others); run until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    // The behaviours and components of the object being destroyed sit in a slice of the world's scratch lists;
    // a destroy or activation set off by a callback works on its own slice after it and removes it again.
    private void DestroyObject(GameObject go)
    {
        var start = _scratch.Count;
        CollectBehaviours(go, _scratch);
        var end = _scratch.Count;
        // This loop disables the subtree before the next one runs any OnDestroy. Both go by index
        // because callbacks may change the list beyond the slice: with a slice of 0 to 3, a nested
        // destroy adds from 3 on and cuts back to 3.
        for (var i = start; i < end; i++)
        {
            var b = _scratch[i];
            if (b.Live)
            {
                Deactivate(b);
            }
        }

        for (var i = start; i < end; i++)
        {
            var b = _scratch[i];
            if (b.Awoken && !b.IsDestroyed)
            {
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        _scratch.RemoveRange(start, end - start);
        // Collected only after the callbacks, so a component they removed is not reported again
        // here. Marking comes before the events, so listeners see the components as destroyed.
        var first = _destroyedComponents.Count;
        CollectComponents(go, _destroyedComponents);
        var last = _destroyedComponents.Count;
        MarkDestroyed(go);
        var parent = go.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChild(go.Transform);
            go.Transform.ClearParentForDestroy();
        }
        else
        {
            _roots.Remove(go);
        }

        if (go.InScene)
        {
            for (var i = first; i < last; i++)
            {
                ComponentDestroyed?.Invoke(_destroyedComponents[i]);
            }
        }

        _destroyedComponents.RemoveRange(first, last - first);
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectComponents(children[i].GameObject, into);
        }
    }

    /// <summary>
    /// Marking the whole subtree makes DestroyNow return early for a descendant that is still
    /// queued.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].IsDestroyed = true;
        }

        foreach (var child in go.Transform.ChildList)
        {
            MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                Deactivate(b);
            }

            if (b.Awoken)
            {
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        // Set after the callbacks, so they still see the component as not destroyed.
        // RemoveComponent must leave c.GameObject readable, since the scene check below uses it.
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        if (c.GameObject.InScene)
        {
            ComponentDestroyed?.Invoke(c);
        }
    }
}

/// <summary>One of the frame loop's callback lists; entries of behaviours that went away are removed lazily.</summary>
internal sealed class BehaviourList(BehaviourCallbacks kind)
{
    private bool _dirty;

    public BehaviourCallbacks Kind { get; } = kind;

    public List<Behaviour> Items { get; } = [];

    // Beside each item of the update and late update lists: true while it rests (see Behaviour.RestFromUpdate),
    // so the pass passes it by without touching the behaviour.
    public List<bool> Resting { get; } = [];

    /// <summary>
    /// A behaviour disabled and enabled again before Compact still has its Listed bit, so it keeps
    /// its old slot and is not entered twice.
    /// </summary>
    public void Add(Behaviour b)
    {
        if ((b.Callbacks & Kind) == 0 || (b.Listed & Kind) != 0)
        {
            return;
        }

        b.Listed |= Kind;
        SetSlot(b, Items.Count);
        Items.Add(b);
        Resting.Add(Kind == BehaviourCallbacks.Update ? b.RestsFromUpdate : Kind == BehaviourCallbacks.LateUpdate && b.RestsFromLateUpdate);
    }

    /// <summary>Marks the behaviour at its slot of the list as resting or not.</summary>
    public void SetResting(Behaviour b, bool resting)
    {
        var slot = Kind == BehaviourCallbacks.Update ? b.UpdateSlot : b.LateUpdateSlot;
        // The slot is -1 once Compact has dropped the behaviour. One not listed needs no entry
        // here, as Add reads its resting state when it joins.
        if (slot >= 0 && slot < Items.Count && ReferenceEquals(Items[slot], b))
        {
            Resting[slot] = resting;
        }
    }

    private void SetSlot(Behaviour b, int slot)
    {
        if (Kind == BehaviourCallbacks.Update)
        {
            b.UpdateSlot = slot;
        }
        else if (Kind == BehaviourCallbacks.LateUpdate)
        {
            b.LateUpdateSlot = slot;
        }
    }

    public void MarkDirty() => _dirty = true;

    public void Compact()
    {
        if (!_dirty)
        {
            return;
        }

        // w is the next free place and never passes i, so order is kept. With A, a dead B and C, C
        // moves from 2 to 1, gets slot 1, and the last entry is cut off.
        var w = 0;
        for (var i = 0; i < Items.Count; i++)
        {
            var b = Items[i];
            if (b.Live)
            {
                // Only a behaviour that moves is written back: most of the list stays where it is.
                if (w != i)
                {
                    Items[w] = b;
                    Resting[w] = Resting[i];
                    SetSlot(b, w);
                }

                w++;
            }
            else
            {
                b.Listed &= ~Kind;
                SetSlot(b, -1);
            }
        }

        Items.RemoveRange(w, Items.Count - w);
        Resting.RemoveRange(w, Resting.Count - w);
        _dirty = false;
    }
}

/// <summary>Runs continuations posted from other threads on the main thread, once a frame.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override SynchronizationContext CreateCopy() => this;

    public void Pump()
    {
        // The count is taken once, so what a callback posts waits for the next frame: with three
        // queued and one posting another, three run and one stays.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread continuation failed");
            }
        }
    }
}
