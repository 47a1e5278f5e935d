using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Game.Scripts.Models;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Collectibles;

/// <summary>
/// A strawberry plant: it shows its growth stages one after another and, on reaching the last (ripe)
/// stage, puts a strawberry on every point; when the last one is taken it waits and grows again.
/// </summary>
public sealed class CollectiblePieceBehaviour : Behaviour
{
    [SerializeField]
    private GameObject[] _stages = [];

    [SerializeField]
    private Transform[] _collectiblePoints = [];

    [SerializeField]
    private float _stageDelay = 3f;

    [SerializeField]
    private float _restartStageDelay = 5f;

    private readonly List<CollectibleBehaviour> _collectibleBehaviours = [];
    private int _currentStageIndex;
    private bool _isSpawnReady;

    // The next stage shows at this game time, in a frame after _stageFrame (as a routine's wait would).
    private double _nextStageAt;
    private int _stageFrame;
    private Tween _tween;
    private readonly Action<CollectibleBehaviour> _onCollected;

    public CollectiblePieceBehaviour() => _onCollected = OnCollected;

    /// <summary>Raised when a strawberry of any plant is picked up.</summary>
    public static event Action? StrawberryCollected;

    public int CollectibleCount => _collectibleBehaviours.Count;

    public int LastStageIndex => _stages.Length - 1;

    public int CurrentStageIndex => _currentStageIndex;

    private bool _resumeOnEnable;

    public bool IsGrowing => _isSpawnReady;

    protected override void Start() => Initialize();

    // Switching the plant off stops its growth routine; switched on again (a bed revealed by its unlock
    // spot), it grows on.
    protected override void OnDisable()
    {
        if (_isSpawnReady)
        {
            _isSpawnReady = false;
            _resumeOnEnable = true;
        }
    }

    protected override void OnEnable()
    {
        if (_resumeOnEnable)
        {
            _resumeOnEnable = false;
            StartSpawn();
        }
    }

    /// <summary>Hides every stage and starts growing.</summary>
    public void Initialize()
    {
        foreach (var stage in _stages)
        {
            if (stage.IsAlive())
            {
                stage.SetActive(false);
            }
        }

        StartSpawn();
    }

    public void StartSpawn()
    {
        if (_isSpawnReady || _stages.Length == 0)
        {
            return;
        }

        _isSpawnReady = true;
        WaitForNextStage();
    }

    public void StopSpawn()
    {
        if (!_isSpawnReady)
        {
            return;
        }

        _isSpawnReady = false;
    }

    private void WaitForNextStage()
    {
        _nextStageAt = Time.GameTimeAsDouble + _stageDelay;
        _stageFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        const double Epsilon = 1e-6;
        if (_isSpawnReady && Time.FrameCount > _stageFrame && Time.GameTimeAsDouble + Epsilon >= _nextStageAt)
        {
            NextStage();
            if (_isSpawnReady)
            {
                WaitForNextStage();
            }
        }
    }

    private void NextStage()
    {
        var next = (_currentStageIndex + 1) % _stages.Length;
        if (next == LastStageIndex)
        {
            Spawn();
            _isSpawnReady = false;
        }

        Show(_currentStageIndex, false);
        Show(next, true);
        _currentStageIndex = next;
    }

    private void Show(int index, bool visible)
    {
        if (_stages[index].IsAlive())
        {
            _stages[index].SetActive(visible);
        }
    }

    private void Spawn()
    {
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            Log.Error("Strawberry plant \"" + Name + "\" found no object pool.");
            return;
        }

        foreach (var point in _collectiblePoints)
        {
            if (!point.IsAlive())
            {
                continue;
            }

            var item = pool.SpawnObject(ObjectName.Strawberry, point.Position, point.Rotation, point, false);
            if (item?.GetComponent<CollectibleBehaviour>() is not { } collectible)
            {
                continue;
            }

            _collectibleBehaviours.Add(collectible);
            collectible.ToggleCollider(true, 0.2f);
            collectible.Collected += _onCollected;
        }
    }

    private void OnCollected(CollectibleBehaviour item)
    {
        item.Collected -= _onCollected;
        StrawberryCollected?.Invoke();
        _collectibleBehaviours.Remove(item);
        if (_collectibleBehaviours.Count == 0)
        {
            _tween = Tweening.DelayedCall(_restartStageDelay, static self => self.RestartSpawn(), this);
        }
    }

    private void RestartSpawn()
    {
        if (this.IsAlive())
        {
            StartSpawn();
        }
    }

    protected override void OnDestroy()
    {
        _tween.Kill();

        foreach (var item in _collectibleBehaviours)
        {
            item.Collected -= _onCollected;
        }
    }
}

/// <summary>A group of strawberry plants started together when the group is created.</summary>
public sealed class RandomCollectibleBulkBehaviour : Behaviour
{
    [SerializeField]
    private List<CollectiblePieceBehaviour> _collectiblePieces = [];

    protected override void Awake()
    {
        foreach (var piece in _collectiblePieces)
        {
            if (piece.IsAlive())
            {
                piece.Initialize();
            }
        }
    }
}
