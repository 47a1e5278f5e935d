using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>One kind of pooled object: its template, the prewarm count and every copy made so far.</summary>
[Serializable]
public sealed class ObjectPoolItem
{
    [SerializeField]
    private ObjectName _objectName;

    [SerializeField]
    private GameObject? _objectToPool;

    [SerializeField]
    private int _amountToPool;

    public ObjectName ObjectName => _objectName;

    public GameObject? ObjectToPool => _objectToPool;

    public int AmountToPool => _amountToPool;

    public List<GameObject> PooledObjects { get; set; } = [];

    public ObjectPoolItem()
    {
    }

    public ObjectPoolItem(ObjectName objectName, GameObject objectToPool, int amountToPool)
    {
        _objectName = objectName;
        _objectToPool = objectToPool;
        _amountToPool = amountToPool;
    }
}

/// <summary>
/// The single pool of scene objects by kind. Copies live under the pool; an object is free exactly
/// when it is inactive, and it is given back by deactivating it. A kind that runs out grows by one.
/// </summary>
public sealed class ObjectPoolController : Behaviour
{
    /// <summary>Every object kind; looked up instead of asking the enum, whose reflected facts are rebuilt after a full collection.</summary>
    private static readonly ObjectName[] Kinds = Enum.GetValues<ObjectName>();

    [SerializeField]
    private ObjectPoolItem[] _objectPoolItems = [];

    public static ObjectPoolController? Instance { get; set; }

    /// <summary>The pool table, in table order.</summary>
    public IReadOnlyList<ObjectPoolItem> Items => _objectPoolItems;

    internal void SetItems(ObjectPoolItem[] items) => _objectPoolItems = items;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
        CreatePool();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void CreatePool()
    {
        foreach (var item in _objectPoolItems)
        {
            item.PooledObjects ??= [];
            if (item.ObjectToPool is null)
            {
                Log.Error("The object pool entry for " + item.ObjectName + " has no template.");
                continue;
            }

            for (var i = 0; i < item.AmountToPool; i++)
            {
                item.PooledObjects.Add(MakeCopy(item.ObjectToPool));
            }
        }
    }

    private GameObject MakeCopy(GameObject template)
    {
        var copy = Instantiate(template, Transform);
        copy.SetActive(false);
        return copy;
    }

    private GameObject? GetPooledObject(ObjectName objectName)
    {
        if (Array.IndexOf(Kinds, objectName) < 0)
        {
            Log.Error("The object pool was asked for kind " + ((int)objectName).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which is not an object kind.");
            return null;
        }

        foreach (var item in _objectPoolItems)
        {
            if (item.ObjectName != objectName)
            {
                continue;
            }

            foreach (var pooled in item.PooledObjects)
            {
                if (pooled.IsAlive() && !pooled.ActiveSelf)
                {
                    return pooled;
                }
            }

            if (item.ObjectToPool is null)
            {
                Log.Error("The object pool entry for " + objectName + " has no template.");
                return null;
            }

            var copy = MakeCopy(item.ObjectToPool);
            item.PooledObjects.Add(copy);
            return copy;
        }

        Log.Error("The object pool has no entry for " + objectName + ".");
        return null;
    }

    /// <summary>How many objects of the kind the pool holds now (0 for a kind it has no entry for).</summary>
    public int CountOf(ObjectName objectName)
    {
        foreach (var item in _objectPoolItems)
        {
            if (item.ObjectName == objectName)
            {
                return item.PooledObjects?.Count ?? 0;
            }
        }

        return 0;
    }

    /// <summary>How many objects the pool holds now, of every kind.</summary>
    public int TotalCount
    {
        get
        {
            var n = 0;
            foreach (var item in _objectPoolItems)
            {
                n += item.PooledObjects?.Count ?? 0;
            }

            return n;
        }
    }

    /// <summary>Takes a free object of the kind, places it and activates it; null when the kind has no entry.</summary>
    public GameObject? SpawnObject(ObjectName objectName, Vector3 objectPosition, Quaternion objectRotation, Transform? parent, bool isLocalPos)
    {
        var obj = GetPooledObject(objectName);
        if (obj is null)
        {
            return null;
        }

        var t = obj.Transform;
        if (parent is not null)
        {
            t.SetParent(parent, true);
        }

        if (isLocalPos)
        {
            t.LocalPosition = objectPosition;
        }
        else
        {
            t.Position = objectPosition;
        }

        t.Rotation = objectRotation;
        obj.SetActive(true);
        if (objectName == ObjectName.Cacao && obj.GetComponent<CacaoCollectibleBehaviour>() is { } seed && seed.GetCocoaMeshRenderer() is { } renderer)
        {
            renderer.Visible = true;
        }

        return obj;
    }

    public GameObject? SpawnObject(ObjectName objectName) => SpawnObject(objectName, Vector3.Zero, Quaternion.Identity, null, false);

    public GameObject? SpawnObject(ObjectName objectName, Transform parent) => SpawnObject(objectName, parent.Position, parent.Rotation, parent, false);

    /// <summary>Takes every object back: inactive, under the pool, no tween running on it.</summary>
    public void DeSpawnAllPooledObjects()
    {
        foreach (var item in _objectPoolItems)
        {
            foreach (var pooled in item.PooledObjects)
            {
                if (!pooled.IsAlive())
                {
                    continue;
                }

                pooled.SetActive(false);
                pooled.Transform.SetParent(Transform, true);
                Tweening.Kill(pooled.Transform);
            }
        }
    }
}
