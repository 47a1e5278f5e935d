using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// A hand-over point where a waiting customer takes one chocolate bar of the flavour it wants. This
/// point keeps one customer's wish; the shop's own customers drive it once they exist.
/// </summary>
public class CustomerChocolateTakerBehaviour : Behaviour
{
    /// <summary>Set and cleared by the player's interaction hub.</summary>
    public bool IsPlayerInteracting;

    [SerializeField]
    protected AromaType _wants = AromaType.None;

    [SerializeField]
    protected bool _customerReady;

    [SerializeField]
    protected Transform? _customer;

    private Collider? _collider;

    /// <summary>Raised when a handed bar has reached the customer.</summary>
    public event Action<CollectibleBehaviour>? ChocolateTaken;

    public int TakenCount { get; private set; }

    protected override void Awake() => _collider = GetComponent<Collider>();

    /// <summary>A new customer arrives wanting <paramref name="wants"/>, ready or still on the way.</summary>
    public void SetCustomer(AromaType wants, bool ready, Transform? customer = null)
    {
        _wants = wants;
        _customerReady = ready;
        _customer = customer ?? _customer;
        if (_collider is not null)
        {
            _collider.Enabled = true;
        }
    }

    public void SetReady(bool ready) => _customerReady = ready;

    /// <summary>The flavour the current customer wants; None with no customer.</summary>
    public virtual AromaType GetCustomerWants() => _wants;

    /// <summary>The customer can take a bar now.</summary>
    public virtual bool CanInteractWithCustomer => _customerReady && _wants != AromaType.None;

    /// <summary>Sends one bar of the wanted flavour from the tail to the customer.</summary>
    public virtual void TakeChocolate(TailStackBehaviour stack)
    {
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        var target = _customer ?? Transform;
        CollectibleBehaviour? bar = null;
        bar = stack.DecreaseStackWithAnimation(ObjectName.ChocolateBar, _wants, target.Position + new Vector3(0, 1f, 0), target.Rotation, Transform, () =>
        {
            if (bar is null)
            {
                return;
            }

            bar.GameObject.SetActive(false);
            TakenCount++;
            _wants = AromaType.None;
            _customerReady = false;
            ChocolateTaken?.Invoke(bar);
        });
    }
}
