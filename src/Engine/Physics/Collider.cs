using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of every collider; the physics world fills in shapes, bounds and contacts.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    /// <summary>A trigger reports overlaps instead of pushing bodies apart.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                OnEnabledChanged();
            }
        }
    }

    protected virtual void OnEnabledChanged()
    {
    }
}
