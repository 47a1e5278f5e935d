using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Regions;

/// <summary>
/// An obstacle that comes and goes (an area that opens, a wall that falls): it refreshes the
/// navigation graph over its bounds when it appears (one second later) and when it goes (at once).
/// </summary>
public sealed class AstarTriggerBehaviour : Behaviour
{
    private Collider? _collider;
    private Bounds _updateBounds;
    private Bounds _pendingBounds;
    private NavGrid? _pendingGrid;

    public Bounds UpdateBounds => _updateBounds;

    protected override void Awake() => _collider = GetComponent<Collider>();

    protected override void OnEnable()
    {
        if (!_collider.IsAlive())
        {
            return;
        }

        _collider.Enabled = true;
        _updateBounds = _collider.Bounds;
        _pendingBounds = _updateBounds;
        _pendingGrid = NavGrid.Current;

        // A pooled delayed call on real time with the behaviour as its state: the reveal that enables an
        // obstacle makes no closure or routine.
        Tweening.DelayedCall(1f, static self => self.RefreshPending(), this);
    }

    private void RefreshPending() => _pendingGrid?.UpdateArea(_pendingBounds.Min, _pendingBounds.Max);

    protected override void OnDisable()
    {
        if (_collider.IsAlive())
        {
            NavGrid.Current.UpdateArea(_updateBounds.Min, _updateBounds.Max);
        }
    }

    /// <summary>Removes the obstacle's object.</summary>
    public void Dispose() => Destroy(GameObject);
}
