using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Tweens;
using Game.Scripts.Models;
using Plugins.KivStats;

namespace CpiTemplate.Game.Scripts.Behaviours.Bulks;

/// <summary>
/// An item pile: goods of one kind in neat columns. Carriers standing in its trigger receive items from
/// it (an output pile) or give items to it (an input pile), one item at a time; machines put and take
/// items directly. Its contents are saved under its save name, once a frame however many items moved.
/// </summary>
/// <remarks>
/// A transfer moves one item per step of its delay and keeps its state in a reused slot of the pile, so
/// moving goods starts no routine and allocates nothing once the pile has run its first transfers.
/// </remarks>
public class CollectibleBulkBehaviour : Behaviour, IGoodsHolder, ISerializationCallbackReceiver, IPreparedAtLoad
{
    /// <summary>Seconds (real time) after creation before the trigger serves anybody.</summary>
    public const float TriggerArmDelay = 2.2f;

    [SerializeField]
    protected Transform[] _collectibleBasePoints = [];

    [SerializeField]
    protected List<CollectibleBehaviour> _collectibles = [];

    [SerializeField]
    protected ObjectName _objectName;

    [SerializeField]
    protected string _saveName = string.Empty;

    [SerializeField]
    protected bool _isStorage;

    [SerializeField]
    protected float _offsetIncrement;

    [SerializeField]
    protected int _maxCollectibleCount;

    [SerializeField]
    protected bool _collectibleBulk;

    [SerializeField]
    protected float _addDelay;

    [SerializeField]
    protected float _removeDelay;

    [SerializeField]
    protected bool _includedAroma;

    [SerializeField]
    protected List<GameObject> _objectsToDisable = [];

    [SerializeField]
    protected GameObject? _icon;

    protected Collider? _collider;

    protected int _currentIndex;

    /// <summary>No transfer of this pile is running; owners may also open or close the pile with it.</summary>
    public bool IsReady = true;

    protected bool _isTriggerStay;

    private readonly List<Transfer> _transfers = [];
    private readonly List<Transfer> _freeTransfers = [];
    private readonly SavedGoods _saved;
    private bool _loading;
    private bool _missingPointsReported;
    private bool _roomMade;

    /// <summary>The saved record is made with the pile, so the pile's first wake (at a reveal, say) makes none.</summary>
    public CollectibleBulkBehaviour() => _saved = new SavedGoods(this);

    /// <summary>Raised after every addition, also while saved contents load.</summary>
    public event Action<CollectibleBehaviour>? CollectibleAdded;

    /// <summary>Raised after every removal.</summary>
    public event Action<CollectibleBehaviour>? CollectibleRemoved;

    public int CurrentCollectibleCount => _collectibles.Count;

    public int MaxCollectibleCount => _maxCollectibleCount;

    public bool HasStack => _collectibles.Count > 0;

    public bool StackIsFull => _collectibles.Count >= _maxCollectibleCount;

    public ObjectName GetObjectName => _objectName;

    public string SaveName => _saveName;

    public bool IsStorage => _isStorage;

    public bool IsOutput => _collectibleBulk;

    public int CurrentIndex => _currentIndex;

    /// <summary>The items in the pile, oldest first.</summary>
    public IReadOnlyList<CollectibleBehaviour> Collectibles => _collectibles;

    /// <summary>The record saved under the pile's save name.</summary>
    protected CollectableInformationList SavedRecord => Saved.Record;

    private SavedGoods Saved => _saved;

    /// <summary>The source id the pile passes to carriers: its own object's id.</summary>
    protected int Id => GameObject.InstanceId;

    /// <summary>The flavour an input pile without every flavour accepts for a kind.</summary>
    public static AromaType GetAromaByObjectType(ObjectName objectName) => objectName switch
    {
        ObjectName.Strawberry => AromaType.Strawberry,
        ObjectName.Milk => AromaType.Milk,
        ObjectName.Orange => AromaType.Orange,
        ObjectName.Banana => AromaType.Banana,
        _ => AromaType.Normal,
    };

    /// <summary>Sets the scene values of a pile built in code (call before it wakes).</summary>
    public void Setup(ObjectName objectName, string saveName, Transform[] basePoints, int maxCount, bool givesToCarriers, float offsetIncrement = 0.3f, float addDelay = 0.05f, float removeDelay = 0.05f, bool includedAroma = false, bool isStorage = false)
    {
        _objectName = objectName;
        _saveName = saveName;
        _collectibleBasePoints = basePoints;
        _maxCollectibleCount = maxCount;
        _collectibleBulk = givesToCarriers;
        _offsetIncrement = offsetIncrement;
        _addDelay = addDelay;
        _removeDelay = removeDelay;
        _includedAroma = includedAroma;
        _isStorage = isStorage;
    }

    /// <summary>Markers shown while the pile is empty, and the empty-pile icon.</summary>
    public void SetMarkers(List<GameObject> objectsToDisable, GameObject? icon)
    {
        _objectsToDisable = objectsToDisable;
        _icon = icon;
    }

    /// <summary>The most items a pile makes room for when it wakes; a larger pile grows past it as it fills.</summary>
    private const int MaxReservedItems = 512;

    /// <summary>Transfers a pile keeps room for: one per carrier at it at once.</summary>
    private const int TransferRoom = 4;

    protected override void Awake() => OnCreated();

    void IPreparedAtLoad.PrepareAtLoad() => MakeRoomOnce();

    private void MakeRoomOnce()
    {
        if (!_roomMade)
        {
            _roomMade = true;
            MakeRoom();
        }
    }

    /// <summary>Room for a full pile, made once: while its level loads, or at its first wake when it came later.</summary>
    protected virtual void MakeRoom()
    {
        // Room for a full pile up front: the first fill of a pile in play does not grow its list.
        _collectibles.EnsureCapacity(Math.Clamp(_maxCollectibleCount, 0, MaxReservedItems));

        // And for the carrier's first transfer: one transfer ready, and room to keep a few.
        _transfers.EnsureCapacity(TransferRoom);
        _freeTransfers.EnsureCapacity(TransferRoom);
        if (_freeTransfers.Count == 0 && _transfers.Count == 0)
        {
            _freeTransfers.Add(new Transfer());
        }

        // Items put away here stay under the pile until the pool hands them out again: room for every
        // pooled item of the pile's kind.
        if (ObjectPoolController.Instance is { } itemPool)
        {
            Transform.ReserveChildren(Math.Clamp(Math.Max(_maxCollectibleCount, itemPool.CountOf(_objectName)), 0, MaxReservedItems));
        }
    }

    /// <summary>Switches the trigger off until it is armed, then puts the saved contents in place.</summary>
    protected virtual void OnCreated()
    {
        MakeRoomOnce();
        _collider = GetComponent<Collider>();
        if (_collider is not null)
        {
            _collider.Enabled = false;
            if (!_isStorage)
            {
                Tweening.DelayedCall(TriggerArmDelay, ArmTrigger, _collider);
            }
        }

        LoadSaved();
    }

    private static readonly Action<Collider> ArmTrigger = static collider =>
    {
        if (collider.IsAlive())
        {
            collider.Enabled = true;
        }
    };

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    /// <summary>The pile has its scene values: its own record gets room for a full pile now, at load, not when it first wakes.</summary>
    void ISerializationCallbackReceiver.OnAfterDeserialize() => PrepareRecord(_saved.Record, _maxCollectibleCount);

    /// <summary>Gives an empty record of a pile of <paramref name="capacity"/> goods its room; a kind of pile sizes what else it saves.</summary>
    protected virtual void PrepareRecord(CollectableInformationList record, int capacity) => record.CollectibleList.EnsureCapacity(capacity);

    private void LoadSaved()
    {
        if (!Saved.Adopt(_saveName, _maxCollectibleCount))
        {
            return;
        }

        var record = Saved.Record;

        SetObjects(_objectsToDisable, false);
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            Log.Error("Pile " + _saveName + " cannot show its saved goods: there is no object pool.");
            return;
        }

        // Copy first: adding items rewrites nothing while loading, but the record is shared with the save.
        var entries = _loadBuffer ?? new List<CollectableInformation>(record.CollectibleList.Count);
        _loadBuffer = null;
        entries.Clear();
        entries.AddRange(record.CollectibleList);
        _loading = true;
        try
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var spawned = pool.SpawnObject(entries[i].ObjectName, Transform);
                var item = spawned?.GetComponent<CollectibleBehaviour>();
                if (item is null)
                {
                    spawned?.SetActive(false);
                    continue;
                }

                item.ChangeAroma(entries[i].AromaType);
                OnItemLoaded(item, i);
                SetCollectiblePos(item);
                AddCollectible(item, true);
            }
        }
        finally
        {
            _loading = false;
            entries.Clear();
            _loadBuffer = entries;
        }
    }

    /// <summary>The copy of a saved record being loaded, kept for the next pile that loads (on this thread's world).</summary>
    [ThreadStatic]
    private static List<CollectableInformation>? _loadBuffer;

    /// <summary>Lets a kind of pile restore what else it saved about the item at <paramref name="index"/>.</summary>
    protected virtual void OnItemLoaded(CollectibleBehaviour item, int index)
    {
    }

    /// <summary>The base point of the next item.</summary>
    public virtual Transform GetCurrentBaseTransform()
    {
        if (_collectibleBasePoints.Length == 0)
        {
            ReportMissingPoints("base points");
            return Transform;
        }

        return _collectibleBasePoints[_currentIndex % _collectibleBasePoints.Length];
    }

    /// <summary>Where the next item stands: its column's base raised by one layer per full row.</summary>
    public virtual Vector3 GetCurrentPos()
    {
        var n = _collectibleBasePoints.Length;
        if (n == 0)
        {
            ReportMissingPoints("base points");
            return Transform.Position;
        }

        var b = _collectibleBasePoints[_currentIndex % n];
        return b.Position + (Vector3.UnitY * (_offsetIncrement * (_currentIndex / n)));
    }

    public virtual void SetCollectiblePos(CollectibleBehaviour collectable) => collectable.Transform.Position = GetCurrentPos();

    public virtual void SetRot(CollectibleBehaviour collectable) => collectable.Transform.Rotation = GetCurrentBaseTransform().Rotation;

    protected void ReportMissingPoints(string what, string fallback = "its items stand at the pile itself")
    {
        if (!_missingPointsReported)
        {
            _missingPointsReported = true;
            Log.Error("Content error: pile " + (string.IsNullOrEmpty(_saveName) ? GameObject.Name : _saveName) + " has no " + what + "; " + fallback + ".");
        }
    }

    /// <summary>Adds the item unless it is missing or the pile is full.</summary>
    public void PutCollectible(CollectibleBehaviour? collectable)
    {
        if (collectable is null || StackIsFull)
        {
            return;
        }

        AddCollectible(collectable, false);
    }

    protected void AddCollectible(CollectibleBehaviour collectable, bool isLoading)
    {
        if (collectable.ObjectName is ObjectName.Strawberry or ObjectName.Orange or ObjectName.Banana)
        {
            collectable.ToggleCollider(false, 0f);
        }

        _collectibles.Add(collectable);
        SetRot(collectable);
        _icon?.SetActive(false);
        _currentIndex++;
        if (_objectsToDisable.Count > 0 && (_isTriggerStay != _collectibleBulk))
        {
            SetObjects(_objectsToDisable, false);
        }

        if (!isLoading)
        {
            SaveData();
        }

        CollectibleAdded?.Invoke(collectable);
    }

    protected void RemoveCollectible(CollectibleBehaviour collectable)
    {
        _collectibles.Remove(collectable);
        _currentIndex--;
        if (_collectibles.Count == 0)
        {
            _icon?.SetActive(true);
        }

        if (_currentIndex == 0)
        {
            SetObjects(_objectsToDisable, true);
        }

        SaveData();
        CollectibleRemoved?.Invoke(collectable);
    }

    /// <summary>Takes the newest item out; none when empty.</summary>
    public CollectibleBehaviour? GetCollectible()
    {
        if (_collectibles.Count == 0)
        {
            return null;
        }

        var item = _collectibles[^1];
        ItemMotion.Kill(item.Transform);
        RemoveCollectible(item);
        return item;
    }

    /// <summary>Takes the newest item of the flavour out and lays the rest again; none when there is none.</summary>
    public CollectibleBehaviour? GetCollectible(AromaType aroma)
    {
        for (var i = _collectibles.Count - 1; i >= 0; i--)
        {
            var item = _collectibles[i];
            if (item.AromaType != aroma)
            {
                continue;
            }

            ItemMotion.Kill(item.Transform);
            RemoveCollectible(item);
            UpdateModels();
            return item;
        }

        return null;
    }

    /// <summary>Lays every item again from the first place.</summary>
    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void UpdateModels()
    {
        _currentIndex = 0;
        foreach (var item in _collectibles)
        {
            item.Transform.Position = GetCurrentPos();
            item.Transform.Rotation = GetCurrentBaseTransform().Rotation;
            _currentIndex++;
        }
    }

    /// <summary>The flavour of a random item; plain when empty.</summary>
    public AromaType GetRandomOwnedAromaType() => _collectibles.Count == 0 ? AromaType.Normal : _collectibles[ZorvanUtils.ListExtensions.Random.Next(_collectibles.Count)].AromaType;

    public int GetCountByAroma(AromaType aromaType)
    {
        var count = 0;
        foreach (var item in _collectibles)
        {
            if (item.AromaType == aromaType)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Puts every item away and empties the pile without saving.</summary>
    public void DisableCollectibles()
    {
        foreach (var item in _collectibles)
        {
            if (item.IsAlive())
            {
                item.GameObject.SetActive(false);
            }
        }

        _collectibles.Clear();
        _currentIndex = 0;
    }

    /// <summary>The contents changed: the saved record is rewritten at the end of this frame.</summary>
    public void SaveData()
    {
        if (!_loading)
        {
            Saved.MarkChanged();
            RestFromLateUpdate(false);
        }
    }

    void IGoodsHolder.FillSavedRecord(CollectableInformationList record)
    {
        var list = record.CollectibleList;
        foreach (var item in _collectibles)
        {
            list.Add(new CollectableInformation(item.ObjectName, item.AromaType));
        }

        OnSaving(record);
    }

    /// <summary>Writes the saved record once its change is due; with none waiting the pile rests from the late pass until the next change.</summary>
    protected override void LateUpdate()
    {
        _saved.WriteIfDue();
        if (!_saved.IsPending)
        {
            RestFromLateUpdate(true);
        }
    }

    protected override void OnApplicationQuit() => _saved.WriteIfPending();

    protected override void OnDisable()
    {
        EndTransfers();
        WritePending();
    }

    protected override void OnDestroy() => WritePending();

    private void WritePending()
    {
        if (_saved.IsPending && PlayerStats.HasStat(StatKeys.SavedStackData))
        {
            _saved.Write();
        }
    }

    /// <summary>Lets a kind of pile add what else it saves about its items.</summary>
    protected virtual void OnSaving(CollectableInformationList record)
    {
    }

    /// <summary>Saves the contents with one item still in a machine placed first, and hands every dirty stat to the store's writer now.</summary>
    public void SaveDataWithProcess(ObjectName objectName, AromaType type)
    {
        if (Saved.Name.Length == 0)
        {
            return;
        }

        Saved.Write();
        SavedRecord.CollectibleList.Insert(0, new CollectableInformation(objectName, type));
        PlayerData.Instance.SavedStackData[_saveName] = SavedRecord;
        PlayerStats.SaveDirtyStatsInBackground();
    }

    /// <summary>
    /// Saves the contents with the items still in a machine placed first, as many as the pile has room for,
    /// each with its own kind and flavour, and hands every dirty stat to the store's writer now.
    /// </summary>
    public void SaveDataWithProcess(IReadOnlyList<CollectableInformation> inProcess)
    {
        if (Saved.Name.Length == 0)
        {
            return;
        }

        Saved.Write();
        var room = Math.Min(inProcess.Count, _maxCollectibleCount - _collectibles.Count);
        for (var i = room - 1; i >= 0; i--)
        {
            SavedRecord.CollectibleList.Insert(0, inProcess[i]);
        }

        PlayerData.Instance.SavedStackData[_saveName] = SavedRecord;
        PlayerStats.SaveDirtyStatsInBackground();
    }

    public void SetCollectibleBulk(bool value) => _collectibleBulk = value;

    /// <summary>Moves every item, oldest first, into another pile (a full pile refuses the rest).</summary>
    public void LoadAllToAnotherBulk(CollectibleBulkBehaviour bulkBehaviour)
    {
        while (_collectibles.Count > 0)
        {
            var item = _collectibles[0];
            ItemMotion.Kill(item.Transform);
            RemoveCollectible(item);
            var pos = bulkBehaviour.GetCurrentPos();
            bulkBehaviour.PutCollectible(item);
            item.Transform.Position = pos;
        }
    }

    public void ResetIndex() => _currentIndex = 0;

    /// <summary>Takes items from the carrier; needs the pile to be ready.</summary>
    public void PutAllCollectible(StackController stackController)
    {
        if (IsReady && !StackIsFull && stackController.GetStackForDecrease(_objectName, _includedAroma, Id) is { } tail)
        {
            BeginTransfer(giving: false, stackController, tail, null, int.MaxValue);
        }
    }

    /// <summary>Gives items to the carrier; starts even while another transfer runs.</summary>
    public void GetAllCollectible(StackController stackController)
    {
        if (HasStack && stackController.GetStackForIncrease(_objectName, Id) is { } tail)
        {
            BeginTransfer(giving: true, stackController, tail, null, int.MaxValue);
        }
    }

    /// <summary>Takes up to <paramref name="count"/> items of one flavour from the carrier.</summary>
    public void PutSpecificCollectible(StackController stackController, AromaType aroma, int count)
    {
        if (IsReady && !StackIsFull && stackController.GetStackForDecrease(_objectName, aroma, Id) is { } tail)
        {
            BeginTransfer(giving: false, stackController, tail, aroma, count);
        }
    }

    /// <summary>A routine, run by the caller, giving up to <paramref name="count"/> items of one flavour to the carrier; it ends when the carrier is let go.</summary>
    public IEnumerator GetSpecificCollectible(StackController stackController, AromaType aroma, int count)
    {
        if (!IsReady)
        {
            yield break;
        }

        var tail = stackController.GetStackForIncrease(_objectName, Id);
        var transfer = BeginTransfer(giving: true, stackController, tail, aroma, count);
        var ticket = transfer?.Ticket ?? 0;
        while (transfer is not null && transfer.Ticket == ticket && _transfers.Contains(transfer))
        {
            yield return null;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsReady || other.GetComponentInParent<StackController>() is not { } carrier)
        {
            return;
        }

        if (_isStorage && carrier is PlayerStackController)
        {
            return;
        }

        _isTriggerStay = true;

        // A full or empty pile starts nothing: a carrier standing on it costs a check per step.
        if (_collectibleBulk)
        {
            if (HasStack && carrier.GetStackForIncrease(_objectName, Id) is { } tail)
            {
                BeginTransfer(giving: true, carrier, tail, null, int.MaxValue);
            }
        }
        else if (!StackIsFull && carrier.GetStackForDecrease(_objectName, _includedAroma, Id) is { } tail)
        {
            BeginTransfer(giving: false, carrier, tail, null, int.MaxValue);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<StackController>() is null)
        {
            return;
        }

        _isTriggerStay = false;
        SetObjects(_objectsToDisable, _currentIndex <= 0);
    }

    /// <summary>
    /// Starts moving items between the pile and the carrier: the first at once, then one per delay while
    /// the carrier has room (or goods) and the pile goods (or room); after the last the carrier is let go
    /// once its animation time has passed. Null when not even the first item could move.
    /// </summary>
    protected Transfer? BeginTransfer(bool giving, StackController carrier, TailStackBehaviour? tail, AromaType? aroma, int count)
    {
        Transfer transfer;
        if (_freeTransfers.Count > 0)
        {
            transfer = _freeTransfers[^1];
            _freeTransfers.RemoveAt(_freeTransfers.Count - 1);
        }
        else
        {
            transfer = new Transfer();
        }

        transfer.Ticket++;
        transfer.Giving = giving;
        transfer.Carrier = carrier;
        transfer.Tail = tail;
        transfer.Aroma = aroma;
        transfer.Left = count;
        transfer.Releasing = false;
        if (!MoveOne(transfer))
        {
            Recycle(transfer);
            return null;
        }

        _transfers.Add(transfer);
        RestFromUpdate(false);
        return transfer;
    }

    /// <summary>The next tail a transfer that takes from the carrier draws from.</summary>
    protected virtual TailStackBehaviour? NextTailToTake(StackController carrier, AromaType? aroma) =>
        aroma is { } a ? carrier.GetStackForDecrease(_objectName, a, Id) : carrier.GetStackForDecrease(_objectName, _includedAroma, Id);

    /// <summary>The flavour a transfer that takes from the carrier asks the tail for; null for any.</summary>
    protected virtual AromaType? AromaToTake(AromaType? aroma) => aroma ?? (_includedAroma ? null : GetAromaByObjectType(_objectName));

    /// <summary>Moves one item if the transfer may go on and schedules its next step; false when it may not.</summary>
    private bool MoveOne(Transfer transfer)
    {
        var tail = transfer.Tail;
        if (transfer.Left <= 0 || tail is null)
        {
            return false;
        }

        if (transfer.Giving)
        {
            if (!tail.CanIncrease || !HasStack)
            {
                return false;
            }

            var item = transfer.Aroma is { } a ? GetCollectible(a) : GetCollectible();
            if (item is null)
            {
                return false;
            }

            IsReady = false;
            transfer.Carrier!.IsAnimPlaying = true;
            tail.IncreaseStackWithAnimation(item, null);
        }
        else
        {
            if (!tail.CanDecrease || StackIsFull || TakeOne(tail, AromaToTake(transfer.Aroma)) is null)
            {
                // A tail holding the kind but not in a flavour this pile takes ends the transfer too.
                return false;
            }
        }

        transfer.Left--;
        transfer.DueAt = Time.GameTimeAsDouble + (transfer.Giving ? _removeDelay : _addDelay);
        return true;
    }

    /// <summary>Steps the running transfers whose delay has passed; without any the pile rests from the update pass until the next one starts.</summary>
    protected override void Update()
    {
        if (_transfers.Count == 0)
        {
            RestFromUpdate(true);
            return;
        }

        var now = Time.GameTimeAsDouble;
        for (var i = _transfers.Count - 1; i >= 0 && i < _transfers.Count; i--)
        {
            var transfer = _transfers[i];
            if (now < transfer.DueAt)
            {
                continue;
            }

            if (transfer.Releasing)
            {
                _transfers.RemoveAt(i);
                Release(transfer.Carrier);
                Recycle(transfer);
                continue;
            }

            var carrier = transfer.Carrier!;
            transfer.Tail = transfer.Giving ? carrier.GetStackForIncrease(_objectName, Id) : NextTailToTake(carrier, transfer.Aroma);
            if (!MoveOne(transfer))
            {
                transfer.Releasing = true;
                transfer.DueAt = now + carrier.AnimationDuration;
            }
        }
    }

    /// <summary>Opens the pile and lets the carrier go.</summary>
    private void Release(StackController? carrier)
    {
        IsReady = true;
        if (carrier.IsAlive())
        {
            carrier!.IsAnimPlaying = false;
        }
    }

    /// <summary>A pile going away or switched off lets every carrier of its transfers go.</summary>
    private void EndTransfers()
    {
        for (var i = _transfers.Count - 1; i >= 0; i--)
        {
            var transfer = _transfers[i];
            _transfers.RemoveAt(i);
            Release(transfer.Carrier);
            Recycle(transfer);
        }
    }

    private void Recycle(Transfer transfer)
    {
        transfer.Ticket++;
        transfer.Carrier = null;
        transfer.Tail = null;
        _freeTransfers.Add(transfer);
    }

    /// <summary>Jumps the newest matching piece of the tail onto the pile's next place; it counts in the pile from the start of its flight.</summary>
    protected CollectibleBehaviour? TakeOne(TailStackBehaviour tail, AromaType? aroma)
    {
        var carrier = tail.Controller;
        var pos = GetCurrentPos();
        var rot = GetCurrentBaseTransform().Rotation;
        var item = aroma is { } a
            ? tail.DecreaseStackWithAnimation(_objectName, a, pos, rot, Transform, null)
            : tail.DecreaseStackWithAnimation(_objectName, pos, rot, Transform, null);
        if (item is null)
        {
            return null;
        }

        IsReady = false;
        if (carrier is not null)
        {
            carrier.IsAnimPlaying = true;
        }

        PutCollectible(item);
        return item;
    }

    /// <summary>One running transfer; the slots are reused.</summary>
    protected sealed class Transfer
    {
        public int Ticket;
        public bool Giving;
        public bool Releasing;
        public StackController? Carrier;
        public TailStackBehaviour? Tail;
        public AromaType? Aroma;
        public int Left;
        public double DueAt;
    }

    protected static void SetObjects(List<GameObject> objects, bool active)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive())
            {
                o.SetActive(active);
            }
        }
    }
}
