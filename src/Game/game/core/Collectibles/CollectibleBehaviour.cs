using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Scripts.Models;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Collectibles;

/// <summary>Base of every world item: its kind, its flavour and its own trigger collider.</summary>
public class CollectibleBehaviour : Behaviour
{
    [SerializeField]
    protected ObjectName _objectName;

    [SerializeField]
    protected AromaType _aromaType;

    protected Collider? _collider;

    protected Tween? _colliderToggleTween;

    /// <summary>Raised by some kinds when they are picked up.</summary>
    public event Action<CollectibleBehaviour>? Collected;

    public ObjectName ObjectName => _objectName;

    public AromaType AromaType => _aromaType;

    public Collider? Collider => _collider;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
    }

    public virtual void ChangeAroma(AromaType aroma) => _aromaType = aroma;

    /// <summary>The colour the item's model takes for a flavour; null where the colour does not follow the flavour.</summary>
    public virtual Color? AromaColor(AromaType aroma) => null;

    /// <summary>Loose items are picked up by the carriers that walk into them.</summary>
    protected override void OnTriggerEnter(Collider other) => CpiTemplate.Game.Scripts.Behaviours.Stacks.ContactPickUp.OnItemContact(this, other);

    /// <summary>
    /// Switches the item's collider on or off after the delay in real time (it runs while the game is
    /// paused). Every call's switch happens at its own time; an earlier one is not cancelled.
    /// </summary>
    public void ToggleCollider(bool status, float delay)
    {
        _colliderToggleTween = Tweening.DelayedCall(delay, status ? ColliderOn : ColliderOff, this);
    }

    private static readonly Action<CollectibleBehaviour> ColliderOn = static c => c.SetColliderEnabled(true);
    private static readonly Action<CollectibleBehaviour> ColliderOff = static c => c.SetColliderEnabled(false);

    private void SetColliderEnabled(bool status)
    {
        if (_collider.IsAlive())
        {
            _collider.Enabled = status;
        }
    }

    protected override void OnDestroy()
    {
        _colliderToggleTween?.Kill();
        Tweening.Kill(Transform);
    }

    /// <summary>Raises <see cref="Collected"/> with this item.</summary>
    public void RaiseCollected() => Collected?.Invoke(this);

    /// <summary>The item base's kind-to-flavour mapping for subclasses (oranges and bananas read as plain).</summary>
    protected static AromaType NameToAroma(ObjectName objectName) => objectName switch
    {
        ObjectName.Strawberry => AromaType.Strawberry,
        ObjectName.Milk => AromaType.Milk,
        _ => AromaType.Normal,
    };
}

/// <summary>A cacao seed item.</summary>
public sealed class CacaoCollectibleBehaviour : CollectibleBehaviour
{
    [SerializeField]
    private ModelRenderer? _renderer;

    /// <summary>Raised when a seed has landed in a carrier's stack.</summary>
    public static event Action? SeedCollected;

    public ModelRenderer? GetCocoaMeshRenderer() => _renderer;

    public static void RaiseSeedCollected() => SeedCollected?.Invoke();
}

/// <summary>A strawberry item.</summary>
public sealed class StrawberryCollectibleBehaviour : CollectibleBehaviour
{
}

/// <summary>An orange item.</summary>
public sealed class OrangeCollectibleBehaviour : CollectibleBehaviour
{
    public static event Action? OrangeCollected;

    public static void RaiseOrangeCollected() => OrangeCollected?.Invoke();
}

/// <summary>A banana item.</summary>
public sealed class BananaCollectibleBehaviour : CollectibleBehaviour
{
    public static event Action? BananaCollected;

    public static void RaiseBananaCollected() => BananaCollected?.Invoke();
}

/// <summary>A milk item.</summary>
public sealed class MilkCollectibleBehaviour : CollectibleBehaviour
{
}

/// <summary>A hay bale item.</summary>
public sealed class BaleCollectibleBehaviour : CollectibleBehaviour
{
}

/// <summary>A chocolate item whose colour follows its flavour.</summary>
public sealed class ChocolateCollectibleBehaviour : CollectibleBehaviour
{
    [SerializeField]
    private ModelRenderer? _chocolateRenderer;

    [SerializeField]
    private Color _chocolateMaterial;

    [SerializeField]
    private Color _chocolateMilkMaterial;

    [SerializeField]
    private Color _chocolateStrawberryMaterial;

    [SerializeField]
    private Color _chocolateBananaMaterial;

    [SerializeField]
    private Color _chocolateOrangeMaterial;

    public override void ChangeAroma(AromaType aroma)
    {
        base.ChangeAroma(aroma);
        Materials.Apply(_chocolateRenderer, AromaColor(aroma));
    }

    public override Color? AromaColor(AromaType aroma) =>
        Materials.Pick(aroma, _chocolateMaterial, _chocolateStrawberryMaterial, _chocolateMilkMaterial, _chocolateBananaMaterial, _chocolateOrangeMaterial);
}

/// <summary>A packaged chocolate bar item whose colour follows its flavour.</summary>
public sealed class ChocolateBarCollectibleBehaviour : CollectibleBehaviour
{
    [SerializeField]
    private ModelRenderer? _chocolateBarRenderer;

    [SerializeField]
    private Color _chocolateBarMaterial;

    [SerializeField]
    private Color _chocolateBarMilkMaterial;

    [SerializeField]
    private Color _chocolateBarStrawberryMaterial;

    [SerializeField]
    private Color _chocolateBarOrangeMaterial;

    [SerializeField]
    private Color _chocolateBarBananaMaterial;

    public override void ChangeAroma(AromaType aroma)
    {
        base.ChangeAroma(aroma);
        Materials.Apply(_chocolateBarRenderer, AromaColor(aroma));
    }

    public override Color? AromaColor(AromaType aroma) =>
        Materials.Pick(aroma, _chocolateBarMaterial, _chocolateBarStrawberryMaterial, _chocolateBarMilkMaterial, _chocolateBarBananaMaterial, _chocolateBarOrangeMaterial);
}

/// <summary>The material of a model is the colour of its first part.</summary>
internal static class Materials
{
    public static Color? Pick(AromaType aroma, Color normal, Color strawberry, Color milk, Color banana, Color orange) => aroma switch
    {
        AromaType.Normal => normal,
        AromaType.Strawberry => strawberry,
        AromaType.Milk => milk,
        AromaType.Banana => banana,
        AromaType.Orange => orange,
        _ => null,
    };

    public static void Apply(ModelRenderer? renderer, Color? material)
    {
        if (material is { } m && renderer.IsAlive() && renderer.Parts.Count > 0)
        {
            renderer.Parts[0].Color = m;
        }
    }
}
