using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// The hand-over point in front of a queue: the player's interaction hub hands one bar of the wanted
/// flavour to the front customer, who pays five coins onto the money pile. The store's hand-over points
/// derive from it and override its four virtual operations.
/// </summary>
public class CustomerChocolateTakerBehaviour : Behaviour, IPreparedAtLoad
{
    /// <summary>Coins a sale drops on the money pile; each is worth a fifth of the sale.</summary>
    public const int CoinsPerSale = 5;

    /// <summary>A point's customer has taken a bar; the point that sold is passed, so each queue moves only for its own point.</summary>
    public static Action<CustomerChocolateTakerBehaviour>? CustomerTookChocolate;

    /// <summary>Set and cleared by the player's interaction hub while he stands in the point.</summary>
    public bool IsPlayerInteracting;

    [SerializeField]
    protected float _waitingDuration = 0.1f;

    [SerializeField]
    protected MoneyCollectibleBulkBehaviour? _moneyBulk;

    protected Collider? _collider;

    protected Tween _waitingTween;

    protected CustomerController? _customerController;

    private bool _missingPileReported;

    // Sales are reused once their bar has landed: a sale creates no closure.
    private readonly Stack<Sale> _freeSales = new(2);

    // The steps of a sale, made with the point, so that its first sale makes no delegate.
    private readonly Action<CurrencyCollectibleBehaviour> _coinLanded = static c => c.CanParticlePlay = true;
    private readonly Action<CustomerChocolateTakerBehaviour> _enableTrigger = static p => p.ToggleTrigger(true);

    public CustomerController? CustomerController => _customerController;

    public MoneyCollectibleBulkBehaviour? MoneyBulk => _moneyBulk;

    /// <summary>The front customer may be served now.</summary>
    public virtual bool CanInteractWithCustomer => _customerController is not null && _customerController.CanInteractWithCustomer;

    /// <summary>The point starts with one sale ready, so its first sale makes none.</summary>
    public CustomerChocolateTakerBehaviour() => _freeSales.Push(new Sale(this));

    /// <summary>The bars handed over fly under the point and stay there until the pool hands them out again: room for all of them.</summary>
    void IPreparedAtLoad.PrepareAtLoad()
    {
        if (ObjectPoolController.Instance is { } pool && pool.IsAlive())
        {
            Transform.ReserveChildren(pool.CountOf(ObjectName.ChocolateBar));
        }
    }

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _customerController = GetComponentInParent<CustomerController>();
    }

    protected override void OnDestroy() => _waitingTween.Kill();

    /// <summary>The flavour the front customer wants; None without a customer.</summary>
    public virtual AromaType GetCustomerWants() => _customerController is null ? AromaType.None : _customerController.GetCustomerWants();

    /// <summary>The customer a bar goes to.</summary>
    public virtual CustomerBehaviour? GetCustomer() => _customerController?.GetCustomer();

    protected virtual void OnCustomerTookChocolate() => CustomerTookChocolate?.Invoke(this);

    /// <summary>
    /// Sends one bar of the wanted flavour from the tail to the customer; when it arrives the customer pays.
    /// The trigger is off meanwhile and comes back on shortly after, so a player who stays is served again.
    /// </summary>
    public void TakeChocolate(TailStackBehaviour stack)
    {
        var customer = GetCustomer();
        ToggleTrigger(false);
        if (customer is null)
        {
            ReEnableAfterWait();
            return;
        }

        var sale = _freeSales.Count > 0 ? _freeSales.Pop() : new Sale(this);
        var bar = stack.DecreaseStackWithAnimation(ObjectName.ChocolateBar, customer.CustomerWants, customer.Transform.Position, Quaternion.Identity, Transform, sale.Landed);
        if (bar is null)
        {
            // No bar of that flavour was left in the tail: nothing flies, and the point must not stay dead.
            _freeSales.Push(sale);
            ReEnableAfterWait();
            return;
        }

        sale.Bar = bar;
        sale.Customer = customer;
    }

    private void Sell(CollectibleBehaviour bar, CustomerBehaviour customer)
    {
        bar.GameObject.SetActive(false);
        var economy = EconomyController.Instance;
        var value = economy.IsAlive() ? economy.GetMoneyFromAroma(bar.AromaType) : EconomyController.FallbackChocolatePrice;
        var coinValue = value / CoinsPerSale;
        long straight = 0;
        for (var i = 0; i < CoinsPerSale; i++)
        {
            if (!DropCoin(customer, coinValue, i))
            {
                straight += coinValue;
            }
        }

        if (straight > 0)
        {
            var data = PlayerData.Instance;
            data.CurrencyAmount = (int)Math.Clamp(data.CurrencyAmount + straight, 0L, int.MaxValue);
        }

        OnCustomerTookChocolate();
        ReEnableAfterWait();
    }

    /// <summary>Jumps one coin from the customer onto the money pile; false when the pile is full or missing.</summary>
    private bool DropCoin(CustomerBehaviour customer, int coinValue, int index)
    {
        var pile = _moneyBulk;
        if (!pile.IsAlive())
        {
            if (!_missingPileReported)
            {
                _missingPileReported = true;
                Log.Error("Content error: the hand-over point " + GameObject.Name + " has no money pile; its sales are paid straight to the money count.");
            }

            return false;
        }

        var pool = ObjectPoolController.Instance;
        if (pile.StackIsFull || !pool.IsAlive())
        {
            return false;
        }

        var spawned = pool.SpawnObject(ObjectName.CurrencyModel, customer.Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), Transform.Parent, false);
        if (spawned?.GetComponent<CurrencyCollectibleBehaviour>() is not { } coin)
        {
            spawned?.SetActive(false);
            return false;
        }

        coin.CanParticlePlay = false;
        coin.Transform.JumpTo(pile.GetCurrentPos(), 5f, 1, 0.2f)
            .SetDelay(index * 0.1f)
            .OnComplete(_coinLanded, coin);
        coin.Transform.SetParent(pile.Transform, true);
        if (coin.Collider is { } collider)
        {
            collider.Enabled = true;
        }

        coin.SetCurrencyValue(coinValue);
        coin.CanCollect = false;
        pile.AddMoney(coin);
        return true;
    }

    private void ToggleTrigger(bool on)
    {
        if (_collider.IsAlive())
        {
            _collider.Enabled = on;
        }
    }

    private void ReEnableAfterWait()
    {
        _waitingTween.Kill();
        _waitingTween = Tweening.DelayedCall(_waitingDuration, _enableTrigger, this);
    }

    /// <summary>One bar on its way to its customer; its landing step is made once and reused with the sale.</summary>
    private sealed class Sale
    {
        private readonly CustomerChocolateTakerBehaviour _point;

        public Sale(CustomerChocolateTakerBehaviour point)
        {
            _point = point;
            Landed = OnLanded;
        }

        public Action Landed { get; }

        public CollectibleBehaviour? Bar { get; set; }

        public CustomerBehaviour? Customer { get; set; }

        private void OnLanded()
        {
            var bar = Bar;
            var customer = Customer;
            Bar = null;
            Customer = null;
            _point._freeSales.Push(this);
            if (bar is not null && customer is not null)
            {
                _point.Sell(bar, customer);
            }
        }
    }
}
