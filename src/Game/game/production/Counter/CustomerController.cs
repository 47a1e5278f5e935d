using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// The counter's queue: a fixed line of customers, front first, standing on the queue's slot points. After
/// each sale at its own hand-over point the served customer walks round to the back and everyone else
/// steps one slot forward; the line never empties.
/// </summary>
public class CustomerController : Behaviour
{
    [SerializeField]
    protected List<CustomerBehaviour> _customers = [];

    /// <summary>The customer template <see cref="SetupQueue"/> lays the line out with.</summary>
    [SerializeField]
    protected CustomerBehaviour? _customerPrefab;

    [SerializeField]
    protected List<Vector3> _queuePosition = [];

    [SerializeField]
    protected int _queueLength = 7;

    [SerializeField]
    protected int _perCharacterDistanceInQueue = 3;

    /// <summary>The front customer may be served; only the store guard's request clears it until the next rotation.</summary>
    public bool CanInteractWithCustomer = true;

    private Action<CustomerChocolateTakerBehaviour>? _onTookChocolate;
    private Action<bool>? _onArrived;

    /// <summary>The customers in line order, front first.</summary>
    public List<CustomerBehaviour> Customers => _customers;

    public List<Vector3> QueuePositions => _queuePosition;

    public int QueueLength => _queueLength;

    /// <summary>The customer at the front of the line.</summary>
    public CustomerBehaviour? CurrentCustomer => _customers.Count > 0 ? _customers[0] : null;

    public CustomerBehaviour? GetCustomer() => CurrentCustomer;

    public AromaType GetCustomerWants() => CurrentCustomer is { } front ? front.CustomerWants : AromaType.None;

    protected override void OnEnable()
    {
        _onTookChocolate ??= OnCustomerTookChocolate;
        _onArrived ??= OnCustomerArrived;
        CustomerChocolateTakerBehaviour.CustomerTookChocolate += _onTookChocolate;
        CustomerMovementBehaviour.CustomerArrivedGivenPosition += _onArrived;
    }

    protected override void OnDisable()
    {
        CustomerChocolateTakerBehaviour.CustomerTookChocolate -= _onTookChocolate;
        CustomerMovementBehaviour.CustomerArrivedGivenPosition -= _onArrived;
    }

    protected override void Start()
    {
        if (_customers.Count == 0)
        {
            Log.Error("Content error: the queue " + GameObject.Name + " has no customers.");
            return;
        }

        if (_queuePosition.Count < Math.Min(_queueLength, _customers.Count))
        {
            Log.Error("Content error: the queue " + GameObject.Name + " has fewer slot points than customers; the customers past the last slot stay where they stand.");
        }

        _customers[0].ShowCharacterWants();
    }

    /// <summary>Lays out the line from the customer template: one slot and one customer per place, each slot the spacing further along x.</summary>
    public void SetupQueue()
    {
        _queuePosition.Clear();
        _customers.Clear();
        if (_customerPrefab is null)
        {
            return;
        }

        for (var i = 0; i < _queueLength; i++)
        {
            var point = new Vector3(i * _perCharacterDistanceInQueue, 0f, 0f);
            _queuePosition.Add(point);
            var customer = Instantiate(_customerPrefab, Transform);
            customer.Transform.LocalPosition = point;
            _customers.Add(customer);
        }
    }

    private void OnCustomerTookChocolate(CustomerChocolateTakerBehaviour point)
    {
        if (ReferenceEquals(point.CustomerController, this))
        {
            UpdateCustomerPositions();
        }
    }

    /// <summary>
    /// A customer walking round to the back ignores the rotations made meanwhile, so when one arrives at the
    /// back every customer who stands idle away from his slot is sent on to it; the line never stays gapped.
    /// </summary>
    private void OnCustomerArrived(bool isLastCharacter)
    {
        if (!isLastCharacter)
        {
            return;
        }

        var slots = Math.Min(Math.Min(_queueLength, _customers.Count), _queuePosition.Count);
        for (var i = 0; i < slots; i++)
        {
            var customer = _customers[i];
            var movement = customer.CustomerMovementBehaviour;
            if (movement is null || movement.IsMovingToLast || Tweening.IsTweening(customer.Transform))
            {
                continue;
            }

            var slot = _queuePosition[i];
            var at = customer.Transform.LocalPosition;
            if (((at.X - slot.X) * (at.X - slot.X)) + ((at.Z - slot.Z) * (at.Z - slot.Z)) > 1e-4f)
            {
                movement.MovePosition(slot, i == _queueLength - 1);
            }
        }
    }

    /// <summary>The front customer goes to the back, every other one steps a slot forward, and the new front customer draws a wish.</summary>
    public void UpdateCustomerPositions()
    {
        if (_customers.Count == 0)
        {
            return;
        }

        var front = _customers[0];
        _customers.RemoveAt(0);
        _customers.Add(front);
        var slots = Math.Min(Math.Min(_queueLength, _customers.Count), _queuePosition.Count);
        for (var i = 0; i < slots; i++)
        {
            var customer = _customers[i];
            var isLast = i == _queueLength - 1;
            if (i == 0)
            {
                customer.ShowCharacterWants();
            }
            else if (isLast)
            {
                customer.HideCharacterWants();
            }

            customer.CustomerMovementBehaviour?.MovePosition(_queuePosition[i], isLast);
        }

        CanInteractWithCustomer = true;
    }
}
