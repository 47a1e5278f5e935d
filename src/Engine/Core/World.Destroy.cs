namespace Engine.Core;

public sealed partial class World
{
    private readonly List<Behaviour> _dyingBehaviours = [];
    private readonly List<Component> _dyingComponents = [];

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

        if (delaySeconds > 0f)
        {
            _timedDestroys.Add((target, Clock.GameTime + delaySeconds));
            return;
        }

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
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _timedDestroys[i];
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

    /// <summary>
    /// Destroys the object and its children. The behaviours and components are gathered into lists the
    /// world keeps, each call using its own range at their end, so a destroy inside a destroy is safe and
    /// a steady game destroys without allocating.
    /// </summary>
    private void DestroyObject(GameObject go)
    {
        var firstBehaviour = _dyingBehaviours.Count;
        CollectBehaviours(go, _dyingBehaviours);
        var endBehaviour = _dyingBehaviours.Count;
        for (var i = firstBehaviour; i < endBehaviour; i++)
        {
            var b = _dyingBehaviours[i];
            if (b.Live)
            {
                Deactivate(b);
            }
        }

        for (var i = firstBehaviour; i < endBehaviour; i++)
        {
            var b = _dyingBehaviours[i];
            if (b.Awoken && !b.IsDestroyed)
            {
                Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        _dyingBehaviours.RemoveRange(firstBehaviour, endBehaviour - firstBehaviour);
        var firstComponent = _dyingComponents.Count;
        CollectComponents(go, _dyingComponents);
        var endComponent = _dyingComponents.Count;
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

        try
        {
            if (go.InScene)
            {
                for (var i = firstComponent; i < endComponent; i++)
                {
                    ComponentDestroyed?.Invoke(_dyingComponents[i]);
                }
            }
        }
        finally
        {
            _dyingComponents.RemoveRange(firstComponent, endComponent - firstComponent);
        }
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.Components);
        foreach (var child in go.Transform.ChildList)
        {
            CollectComponents(child.GameObject, into);
        }
    }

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

    public void Add(Behaviour b)
    {
        if ((b.Callbacks & Kind) == 0 || (b.Listed & Kind) != 0)
        {
            return;
        }

        b.Listed |= Kind;
        Items.Add(b);
    }

    public void MarkDirty() => _dirty = true;

    public void Compact()
    {
        if (!_dirty)
        {
            return;
        }

        var w = 0;
        for (var i = 0; i < Items.Count; i++)
        {
            var b = Items[i];
            if (b.Live)
            {
                Items[w++] = b;
            }
            else
            {
                b.Listed &= ~Kind;
            }
        }

        Items.RemoveRange(w, Items.Count - w);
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
