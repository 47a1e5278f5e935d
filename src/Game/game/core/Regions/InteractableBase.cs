/*
 * Turns physics trigger callbacks into typed calls for subclasses. Both callbacks resolve the
 * collider to a T through Find, then pass it to TriggerEnter or TriggerExit. The _isTriggered flag
 * gates entry only, so exits are still reported after a one-time trigger has fired.
 */
using Engine.Core;
using Engine.Physics;

namespace CpiTemplate.Game.Scripts.Behaviours.Interactables;

/// <summary>
/// A trigger zone that reacts to an entering object carrying a <typeparamref name="T"/> (optionally on
/// a parent), once until reset or every time, optionally removing itself after it fired.
/// </summary>
public abstract class InteractableBase<T> : Behaviour
    where T : class
{
    [SerializeField]
    protected bool _isTriggered;

    [SerializeField]
    protected bool _triggerOneTime;

    [SerializeField]
    protected bool _enableLog;

    [SerializeField]
    protected bool _destroyAfterTrigger;

    [SerializeField]
    protected bool _searchParentToo;

    public bool IsTriggered => _isTriggered;

    protected abstract void TriggerEnter(T t);

    protected abstract void TriggerExit(T t);

    public void ResetInteractable() => _isTriggered = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isTriggered)
        {
            return;
        }

        var found = Find(other);
        if (found is null)
        {
            // An object without a T leaves the flag unset, so it does not use up a one-time
            // trigger.
            return;
        }

        if (_triggerOneTime)
        {
            // Set before the callback, so a subclass calling ResetInteractable inside TriggerEnter
            // can re-arm a zone that is kept.
            _isTriggered = true;
        }

        TriggerEnter(found);
        if (_destroyAfterTrigger)
        {
            // Blocks entries that arrive before the object is gone, even when _triggerOneTime is
            // off.
            _isTriggered = true;
            Destroy(GameObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var found = Find(other);
        if (found is not null)
        {
            TriggerExit(found);
        }
    }

    private T? Find(Collider other)
    {
        if (!other.IsAlive())
        {
            return null;
        }

        var found = other.GetComponent<T>();
        if (found is null && _searchParentToo)
        {
            found = other.GetComponentInParent<T>();
        }

        return found;
    }
}
