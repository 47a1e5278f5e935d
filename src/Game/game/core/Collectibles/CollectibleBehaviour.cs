using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Collectibles;

/// <summary>Base of every world item: its kind, its flavour and its own trigger collider.</summary>
public class CollectibleBehaviour : Behaviour
{
    [SerializeField]
    protected ObjectName _objectName;

    [SerializeField]
    protected AromaType _aromaType;

    protected Collider? _collider;

    /// <summary>Raised by some kinds when they are picked up.</summary>
    public event Action<CollectibleBehaviour>? Collected;

    public ObjectName ObjectName => _objectName;

    public AromaType AromaType => _aromaType;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
    }

    public virtual void ChangeAroma(AromaType aroma) => _aromaType = aroma;

    protected void RaiseCollected() => Collected?.Invoke(this);
}

/// <summary>A cacao seed item.</summary>
public sealed class CacaoCollectibleBehaviour : CollectibleBehaviour
{
    [SerializeField]
    private ModelRenderer? _renderer;

    public ModelRenderer? GetCocoaMeshRenderer() => _renderer;
}
