using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Bulks;

/// <summary>
/// A heap of coins beside a payer. The player collects the whole heap in one step; the worth of every
/// coin is saved with the pile, so a restart pays out what the coins were worth when they were paid.
/// </summary>
public sealed class MoneyCollectibleBulkBehaviour : CollectibleBulkBehaviour
{
    /// <summary>Coins the ordinary drop points take before the top points are used.</summary>
    public const int TopPointsFrom = 100;

    private const float HeapStep = 0.1f;

    [SerializeField]
    private bool _isTruckBulk;

    [SerializeField]
    private ParticleBurst? _moneyParticle;

    [SerializeField]
    private float _collectInterval = 0.05f;

    [SerializeField]
    private Transform[] _collectibleTopBasePoints = [];

    // Heap height per drop point; cleared, never replaced, so collecting and refilling the heap allocates nothing.
    private readonly Dictionary<int, float> _bulkDictionary = [];

    private List<int>? _savedValues;

    private readonly Random _random = new();

    public bool IsTruckBulk => _isTruckBulk;

    public float CollectInterval => _collectInterval;

    /// <summary>Sets the money pile's own scene values (call before it wakes).</summary>
    public void SetupMoney(bool isTruckBulk, Transform[] topPoints, ParticleBurst? particle)
    {
        _isTruckBulk = isTruckBulk;
        _collectibleTopBasePoints = topPoints;
        _moneyParticle = particle;
        _objectName = ObjectName.CurrencyModel;
    }

    /// <summary>Puts a coin that a payer has jumped to <see cref="GetCurrentPos"/> on the heap.</summary>
    public void AddMoney(CurrencyCollectibleBehaviour money) => PutCollectible(money);

    protected override void MakeRoom()
    {
        base.MakeRoom();
        _bulkDictionary.EnsureCapacity(Math.Max(_collectibleBasePoints.Length, _collectibleTopBasePoints.Length));
    }

    protected override void OnCreated()
    {
        _savedValues = null;
        base.OnCreated();
        _savedValues = null;

        // The coin values are written at every save: room for a full heap, made while the level loads.
        (SavedRecord.CurrencyValues ??= []).EnsureCapacity(_collectibles.Capacity);
    }

    protected override void PrepareRecord(CollectableInformationList record, int capacity)
    {
        base.PrepareRecord(record, capacity);
        (record.CurrencyValues ??= new List<int>(capacity)).EnsureCapacity(capacity);
    }

    protected override void OnItemLoaded(CollectibleBehaviour item, int index)
    {
        if (item is not CurrencyCollectibleBehaviour coin)
        {
            return;
        }

        _savedValues ??= SavedRecord.CurrencyValues;
        coin.SetCurrencyValue(_savedValues is not null && _savedValues.Count == SavedRecord.CollectibleList.Count
            ? _savedValues[index]
            : DefaultCoinValue());
    }

    /// <summary>What a reloaded coin is worth when the save predates saved values.</summary>
    private int DefaultCoinValue()
    {
        var economy = EconomyController.Instance;
        var plain = economy is null ? EconomyController.FallbackChocolatePrice : economy.GetMoneyFromAroma(AromaType.Normal);
        return _isTruckBulk ? 2 * plain : plain / 5;
    }

    protected override void OnSaving(CollectableInformationList record)
    {
        var values = record.CurrencyValues ??= [];
        values.Clear();
        foreach (var item in _collectibles)
        {
            values.Add(item is CurrencyCollectibleBehaviour coin ? coin.CurrencyValue : 0);
        }
    }

    public override void SetRot(CollectibleBehaviour collectable) =>
        collectable.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

    /// <summary>A random drop point (the top points once the heap holds more than 100 coins), raised as the heap grows there.</summary>
    public override Vector3 GetCurrentPos()
    {
        var count = _collectibles.Count;
        var points = _collectibleBasePoints;
        if (count > TopPointsFrom)
        {
            if (_collectibleTopBasePoints.Length > 0)
            {
                points = _collectibleTopBasePoints;
            }
            else
            {
                ReportMissingPoints("top points", "the heap keeps growing on its base points");
            }
        }

        if (points.Length == 0)
        {
            ReportMissingPoints("base points");
            return Transform.Position;
        }

        var index = _random.Next(points.Length);
        _bulkDictionary[index] = _bulkDictionary.TryGetValue(index, out var height) ? height + HeapStep : 0f;
        var position = points[index].Position + (Vector3.UnitY * _bulkDictionary[index]);
        if (points == _collectibleBasePoints && count == TopPointsFrom)
        {
            _bulkDictionary.Clear();
        }

        return position;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsReady || !HasStack || other.GetComponentInParent<PlayerStackController>() is null)
        {
            return;
        }

        _moneyParticle?.SetBurstCount(_collectibles.Count + 20);
        long sum = 0;
        while (GetCollectible() is { } coin)
        {
            if (coin is CurrencyCollectibleBehaviour money)
            {
                sum += money.CurrencyValue;
            }

            coin.GameObject.SetActive(false);
        }

        var data = PlayerData.Instance;
        data.CurrencyAmount = (int)Math.Clamp(data.CurrencyAmount + sum, int.MinValue, int.MaxValue);
        _moneyParticle?.Play();
        _bulkDictionary.Clear();
        IsReady = true;
        ResetIndex();
    }
}
