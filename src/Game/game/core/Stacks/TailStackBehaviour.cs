using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Animation;
using Engine.Core;
using Game.Scripts.Models;
using Plugins.KivStats;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>
/// One carried stack: a chain of pieces trailing behind its carrier. Items jump in and out of it; its
/// contents are saved under its save name and restored on the next start.
/// </summary>
/// <remarks>
/// <see cref="CurrentStackIndex"/> counts the filled pieces plus the items still jumping in, so a second
/// item arriving during a jump takes the next place. A jumping item lands on the lowest empty piece, which
/// keeps the filled pieces at the bottom even when something was taken out while it was in the air.
/// The saved record is written one second (real time) after the last change, however many items moved.
/// </remarks>
public abstract class TailStackBehaviour : Behaviour, IGoodsHolder, IFlightLanding
{
    /// <summary>Each tail holds at most this many items.</summary>
    public const int PiecesPerTail = 15;

    private const float JumpPower = 5f;
    private const float SaveDelaySeconds = 1f;

    [SerializeField]
    protected int _stackIndex;

    [SerializeField]
    protected float _animationDuration = 0.45f;

    [SerializeField]
    protected string _saveName = string.Empty;

    [SerializeField]
    protected bool _saveActive = true;

    /// <summary>The pieces among the tail's children, bottom first.</summary>
    public StackPieceBehaviour[] StackPieces = [];

    protected readonly List<Transform> _stackPiecesTransforms = [];

    protected StackController? _stackController;

    private readonly List<CollectibleBehaviour> _collectibles = [];

    /// <summary>Saved goods that did not fit when they were loaded; kept in the save and shown once there is room.</summary>
    private readonly List<CollectableInformation> _overflow = [];

    /// <summary>The sway of the piece chain, on the tail's own object (optional).</summary>
    protected TailSway? _tailAnimator;

    private SavedGoods? _saved;
    private Vector3 _lastCarrierPosition;
    private int _filled;
    private int _incoming;
    private bool _created;
    private bool _followingUpgrades;

    // Made with the tail, so following the upgrades and leaving them (at every enable and disable) makes no delegate.
    private readonly Action<UpgradeStat> _onUpgradeLeveledUp;

    /// <summary>How many pieces may be filled.</summary>
    public int MaxStackCount { get; protected set; }

    /// <summary>Filled pieces plus items jumping in: the index of the next piece to fill.</summary>
    public int CurrentStackIndex => _filled + _incoming;

    public int MaxStackIndex => MaxStackCount - 1;

    public bool CanIncrease => MaxStackIndex >= CurrentStackIndex;

    public bool CanDecrease => CurrentStackIndex > 0;

    public bool IsFull => MaxStackIndex < CurrentStackIndex;

    public string SaveName => _saveName;

    public int StackIndex => _stackIndex;

    public StackController? Controller => _stackController;

    /// <summary>Items still flying into this tail.</summary>
    public int IncomingCount => _incoming;

    /// <summary>Saved goods waiting for room in this tail.</summary>
    public IReadOnlyList<CollectableInformation> Overflow => _overflow;

    private SavedGoods Saved => _saved ??= new SavedGoods(this);

    /// <summary>The bones handed to the sway, bottom piece first.</summary>
    public IReadOnlyList<Transform> PieceTransforms => _stackPiecesTransforms;

    /// <summary>Sets the scene values of a tail built in code.</summary>
    public void Setup(int stackIndex, string saveName, float animationDuration = 0.45f)
    {
        _stackIndex = stackIndex;
        _saveName = saveName;
        _animationDuration = animationDuration;
    }

    protected abstract void OnStackIncreased(CollectibleBehaviour collectible);

    protected abstract void OnStackDecreased(StackPieceBehaviour piece);

    /// <summary>An upgrade levelled up; a tail whose capacity follows it takes its new share.</summary>
    protected TailStackBehaviour() => _onUpgradeLeveledUp = OnUpgradeLeveledUp;

    protected virtual void OnUpgradeLeveledUp(UpgradeStat stat)
    {
    }

    protected override void Awake() => OnCreated();

    protected override void OnEnable() => FollowUpgrades();

    protected override void OnDisable()
    {
        if (_saved is { IsPending: true } && PlayerStats.HasStat(StatKeys.SavedStackData))
        {
            _saved.Write();
        }

        if (_followingUpgrades)
        {
            UpgradeStat.UpgradeLeveledUp -= _onUpgradeLeveledUp;
            _followingUpgrades = false;
        }
    }

    private void FollowUpgrades()
    {
        if (!_followingUpgrades)
        {
            UpgradeStat.UpgradeLeveledUp += _onUpgradeLeveledUp;
            _followingUpgrades = true;
        }
    }

    /// <summary>Finds the carrier, the pieces and their bones.</summary>
    protected virtual void OnCreated()
    {
        FollowUpgrades();
        if (_created)
        {
            return;
        }

        _created = true;
        _stackController = GetComponentInParent<StackController>();
        _tailAnimator = GetComponent<TailSway>();
        if (StackPieces.Length == 0)
        {
            StackPieces = [.. GetComponentsInChildren<StackPieceBehaviour>(includeInactive: true)];
        }

        _stackPiecesTransforms.Clear();
        foreach (var piece in StackPieces)
        {
            _stackPiecesTransforms.Add(piece.Transform);
        }

        // A tail first taken into use in the middle of play starts swinging without making room then.
        _tailAnimator?.ReserveBones(StackPieces.Length);
    }

    protected override void Start()
    {
        InitializeStack();
        LoadStack();
    }

    protected override void OnApplicationQuit() => _saved?.Write();

    /// <summary>A change still waiting for its delayed write is written now, so leaving the level loses nothing.</summary>
    protected override void OnDestroy()
    {
        if (_saved is { IsPending: true } && PlayerStats.HasStat(StatKeys.SavedStackData))
        {
            _saved.Write();
        }
    }

    /// <summary>Sets the capacity and empties every piece.</summary>
    public virtual void InitializeStack()
    {
        SetCapacity(CapacityFor(StackPieces.Length));
        foreach (var piece in StackPieces)
        {
            piece.HideAllModels();
            piece.CloseCurrentPiece();
        }

        _filled = 0;
        _incoming = 0;
    }

    /// <summary>The pieces this tail may fill out of a carrier's whole capacity: the tails fill in order, 15 each.</summary>
    protected int CapacityFor(float totalCapacity)
    {
        var whole = (int)MathF.Truncate(totalCapacity);
        return Math.Clamp(whole - (PiecesPerTail * _stackIndex), 0, PiecesPerTail);
    }

    /// <summary>Changes the capacity, leaving the filled pieces as they are, and shows kept goods that now fit.</summary>
    protected void SetCapacity(int count)
    {
        MaxStackCount = Math.Clamp(count, 0, StackPieces.Length);
        if (_overflow.Count == 0 || !CanIncrease)
        {
            return;
        }

        var restored = 0;
        while (_overflow.Count > 0 && CanIncrease)
        {
            var entry = _overflow[0];
            _overflow.RemoveAt(0);
            IncreaseStack(entry.ObjectName, entry.AromaType);
            restored++;
        }

        if (restored > 0)
        {
            RefreshTailChain();
        }
    }

    /// <summary>Sets the capacity directly, for carriers built without an upgrade table.</summary>
    public void ForceCapacity(int count) => SetCapacity(count);

    /// <summary>Jumps a world item into the next free piece; a full tail ignores it and never calls back.</summary>
    public void IncreaseStackWithAnimation(CollectibleBehaviour collectible, Action? callback)
    {
        if (MaxStackIndex < CurrentStackIndex)
        {
            return;
        }

        OnStackIncreased(collectible);
        var item = collectible.Transform;
        ItemMotion.Kill(item);
        var target = StackPieces[CurrentStackIndex];
        item.SetParent(target.Transform, true);
        GoodsFlights.Of(World.Current).Jump(collectible, Vector3.Zero, JumpPower, _animationDuration, local: true, target.GetRotationByType(collectible.ObjectName), _animationDuration * 0.5f, this, incoming: true, putAway: false, callback);
        _incoming++;
    }

    void IFlightLanding.Landed(CollectibleBehaviour item, bool incoming, bool putAway, Action? callback)
    {
        if (incoming)
        {
            Land(item, callback);
            return;
        }

        if (putAway)
        {
            item.GameObject.SetActive(false);
        }

        callback?.Invoke();
    }

    private void Land(CollectibleBehaviour collectible, Action? callback)
    {
        collectible.GameObject.SetActive(false);
        var pool = ObjectPoolController.Instance;
        collectible.Transform.SetParent(pool.IsAlive() ? pool.Transform : null, true);
        collectible.Transform.LocalScale = Vector3.One;
        if (IsDestroyed)
        {
            return;
        }

        _incoming = Math.Max(0, _incoming - 1);
        TogglePiece(collectible, _filled, true);
        callback?.Invoke();
    }

    /// <summary>Takes the highest piece of that kind (any flavour) out; the new world item jumps from it to <paramref name="jumpPos"/>.</summary>
    public CollectibleBehaviour? DecreaseStackWithAnimation(ObjectName objectName, Vector3 jumpPos, Quaternion rotation, Transform parent, Action? callback) =>
        DecreaseWithAnimation(CurrentStackIndex > 0 ? GetLastObject(objectName) : null, jumpPos, rotation, true, parent, false, callback);

    /// <summary>As above, for the highest piece of that kind with exactly that flavour.</summary>
    public CollectibleBehaviour? DecreaseStackWithAnimation(ObjectName objectName, AromaType aromaType, Vector3 jumpPos, Quaternion rotation, Transform parent, Action? callback) =>
        DecreaseWithAnimation(CurrentStackIndex > 0 ? GetLastObject(objectName, aromaType) : null, jumpPos, rotation, true, parent, false, callback);

    /// <summary>Takes the highest filled piece of any kind out; the item is put away when it lands.</summary>
    public CollectibleBehaviour? DecreaseStackWithAnimation(Vector3 jumpPos, Transform parent, Action? callback) =>
        DecreaseWithAnimation(CurrentStackIndex > 0 ? GetLastObject() : null, jumpPos, Quaternion.Identity, false, parent, true, callback);

    private CollectibleBehaviour? DecreaseWithAnimation(StackPieceBehaviour? piece, Vector3 jumpPos, Quaternion rotation, bool turn, Transform parent, bool putAwayOnLanding, Action? callback)
    {
        if (piece is null)
        {
            return null;
        }

        var kind = piece.ObjectName;
        var aroma = piece.GetCurrentCollectible()?.AromaType ?? AromaType.Normal;
        var from = piece.Transform.Position;
        var pool = ObjectPoolController.Instance;
        var spawned = pool.IsAlive() ? pool.SpawnObject(kind, from, Quaternion.Identity, null, false) : null;
        var item = spawned?.GetComponent<CollectibleBehaviour>();
        if (item is null)
        {
            // Without a world item to show, the goods stay in the tail.
            spawned?.SetActive(false);
            Log.Error("No pooled item of kind " + kind + " to take out of " + GameObject.Name + ".");
            return null;
        }

        DecreaseStack(piece);
        if (item.Collider.IsAlive())
        {
            // Goods on their way to a pile, a customer or the trash are not picked up again by contact.
            item.Collider.Enabled = false;
        }

        item.ChangeAroma(aroma);
        item.Transform.SetParent(parent, true);
        var power = Math.Clamp(MathF.Abs(from.Y - jumpPos.Y), 2f, 25f);
        GoodsFlights.Of(World.Current).Jump(item, jumpPos, power, _animationDuration, local: false, rotation, turn ? _animationDuration : 0f, this, incoming: false, putAwayOnLanding, callback);
        return item;
    }

    /// <summary>Fills the next free piece at once with the item's kind and flavour.</summary>
    public void IncreaseStack(CollectibleBehaviour collectible) => IncreaseStack(collectible.ObjectName, collectible.AromaType);

    /// <summary>Fills the next free piece at once; no animation, notification or save.</summary>
    public void IncreaseStack(ObjectName objectName, AromaType aroma)
    {
        if (!CanIncrease || _filled >= StackPieces.Length)
        {
            return;
        }

        StackPieces[_filled].OpenPiece(objectName, aroma);
        _filled++;
    }

    /// <summary>Empties the piece, then the carrier re-packs every tail.</summary>
    public void DecreaseStack(StackPieceBehaviour piece)
    {
        if (_filled <= 0 || !piece.IsOpened)
        {
            return;
        }

        piece.CloseCurrentPiece();
        _filled--;
        OnStackDecreased(piece);
        if (_stackController.IsAlive())
        {
            _stackController.UpdateTails();
        }
        else
        {
            Compact();
            SaveStack();
        }
    }

    /// <summary>A filled piece of the kind passes the flavour rule.</summary>
    public bool HasObject(ObjectName objectName, bool includeAroma)
    {
        for (var i = StackPieces.Length - 1; i >= 0; i--)
        {
            var piece = StackPieces[i];
            if (piece.IsOpened && piece.ObjectName == objectName && AromaCheck(piece, objectName, includeAroma))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A filled piece of the kind has exactly that flavour.</summary>
    public bool HasObject(ObjectName objectName, AromaType aromaType) => GetLastObject(objectName, aromaType) is not null;

    /// <summary>The highest filled piece.</summary>
    public StackPieceBehaviour? GetLastObject()
    {
        for (var i = StackPieces.Length - 1; i >= 0; i--)
        {
            if (StackPieces[i].IsOpened)
            {
                return StackPieces[i];
            }
        }

        return null;
    }

    /// <summary>The highest filled piece of the kind.</summary>
    public StackPieceBehaviour? GetLastObject(ObjectName objectName)
    {
        for (var i = StackPieces.Length - 1; i >= 0; i--)
        {
            var piece = StackPieces[i];
            if (piece.IsOpened && piece.ObjectName == objectName)
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>The highest filled piece of the kind with exactly that flavour.</summary>
    public StackPieceBehaviour? GetLastObject(ObjectName objectName, AromaType aromaType)
    {
        for (var i = StackPieces.Length - 1; i >= 0; i--)
        {
            var piece = StackPieces[i];
            if (piece.IsOpened && piece.ObjectName == objectName && piece.GetCurrentCollectible()?.AromaType == aromaType)
            {
                return piece;
            }
        }

        return null;
    }

    /// <summary>Chocolates and bars count without <paramref name="includeAroma"/> only when they are plain.</summary>
    public static bool AromaCheck(StackPieceBehaviour piece, ObjectName objectName, bool includeAroma) =>
        includeAroma
        || (objectName is not ObjectName.Chocolate and not ObjectName.ChocolateBar)
        || piece.GetCurrentCollectible()?.AromaType == AromaType.Normal;

    /// <summary>The model items of the filled pieces in piece order; the list is reused.</summary>
    public List<CollectibleBehaviour> GetCurrentCollectibles()
    {
        _collectibles.Clear();
        foreach (var piece in StackPieces)
        {
            if (piece.IsOpened && piece.GetCurrentCollectible() is { } c)
            {
                _collectibles.Add(c);
            }
        }

        return _collectibles;
    }

    /// <summary>Appends kind and flavour of every filled piece, bottom first.</summary>
    internal void CollectContents(List<CollectableInformation> into)
    {
        // Room for every piece at once, so the list never grows one filled piece at a time.
        into.EnsureCapacity(into.Count + StackPieces.Length);
        foreach (var piece in StackPieces)
        {
            if (piece.IsOpened)
            {
                into.Add(new CollectableInformation(piece.ObjectName, piece.GetCurrentCollectible()?.AromaType ?? AromaType.Normal));
            }
        }
    }

    /// <summary>The contents changed: the saved record is rebuilt and written one second (real time) after the last change.</summary>
    public void SaveStack() => _saved?.MarkChanged(SaveDelaySeconds);

    void IGoodsHolder.FillSavedRecord(CollectableInformationList record)
    {
        CollectContents(record.CollectibleList);
        record.CollectibleList.AddRange(_overflow);
    }

    /// <summary>Empties every piece; items still jumping in keep their places.</summary>
    public void ResetIndex()
    {
        foreach (var piece in StackPieces)
        {
            if (piece.IsOpened)
            {
                piece.CloseCurrentPiece();
            }
        }

        _filled = 0;
    }

    /// <summary>Fills (with the item's kind and flavour) or empties a piece, refreshes the chain and saves.</summary>
    public void TogglePiece(CollectibleBehaviour collectible, int index, bool state)
    {
        if (state)
        {
            if (_filled < StackPieces.Length && _filled < Math.Max(MaxStackCount, 0))
            {
                StackPieces[_filled].OpenPiece(collectible.ObjectName, collectible.AromaType);
                _filled++;
            }
            else
            {
                // No room any more (the capacity shrank): keep the goods in the save.
                _overflow.Add(new CollectableInformation(collectible.ObjectName, collectible.AromaType));
            }
        }
        else if (index >= 0 && index < StackPieces.Length && StackPieces[index].IsOpened)
        {
            StackPieces[index].CloseCurrentPiece();
            _filled--;
            Compact();
        }

        RefreshTailChain();
        SaveStack();
    }

    /// <summary>Reserves the next piece for an item that is on its way.</summary>
    public void IncreaseStackIndex()
    {
        if (CanIncrease)
        {
            _incoming++;
        }
    }

    /// <summary>Adopts the saved record and shows its goods; entries beyond the capacity are kept for later.</summary>
    protected void LoadStack()
    {
        if (!Saved.Adopt(_saveActive ? _saveName : null, MaxStackCount))
        {
            return;
        }

        var record = Saved.Record;
        _overflow.Clear();
        foreach (var entry in record.CollectibleList)
        {
            if (CanIncrease && _filled < StackPieces.Length)
            {
                IncreaseStack(entry.ObjectName, entry.AromaType);
            }
            else
            {
                _overflow.Add(entry);
            }
        }

        RefreshTailChain();
    }

    /// <summary>Moves the filled pieces of this tail down so no gap is left.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < StackPieces.Length; read++)
        {
            var piece = StackPieces[read];
            if (!piece.IsOpened)
            {
                continue;
            }

            if (read != write)
            {
                var kind = piece.ObjectName;
                var aroma = piece.GetCurrentCollectible()?.AromaType ?? AromaType.Normal;
                piece.CloseCurrentPiece();
                StackPieces[write].OpenPiece(kind, aroma);
            }

            write++;
        }

        _filled = write;
    }

    /// <summary>Hands the piece chain to the tail's sway.</summary>
    protected virtual void RefreshTailChain()
    {
        if (_tailAnimator is null)
        {
            return;
        }

        var waving = _tailAnimator.IsWaving;
        _tailAnimator.StopWaving();
        _tailAnimator.Bones.Clear();
        _tailAnimator.Bones.AddRange(_stackPiecesTransforms);
        if (waving)
        {
            _tailAnimator.StartWaving();
        }
    }

    /// <summary>The chain sways with the carrier's pace while it carries anything.</summary>
    protected override void LateUpdate()
    {
        _saved?.WriteIfDue();
        if (_tailAnimator is null || _stackController is null)
        {
            return;
        }

        var position = _stackController.Transform.Position;
        var dt = Engine.Loop.Time.DeltaTime;
        var pace = dt > 0f ? Vector3.Distance(position, _lastCarrierPosition) / dt : 0f;
        _lastCarrierPosition = position;
        if (_filled == 0)
        {
            _tailAnimator.StopWaving();
            return;
        }

        if (!_tailAnimator.IsWaving)
        {
            _tailAnimator.StartWaving();
        }

        _tailAnimator.WavingSpeed += (pace - _tailAnimator.WavingSpeed) * Math.Clamp(dt * 4f, 0f, 1f);
    }
}
