using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>
/// One place on a fruit tree where a fruit hangs. A released fruit falls as a physics body and, after a
/// moment, turns into a fruit item that a carrier picks up by contact; then the holder is empty again.
/// </summary>
public abstract class FruitHolderBehaviour : Behaviour
{
    /// <summary>The holder has no fruit.</summary>
    public bool IsEmpty = true;

    /// <summary>False from the release of the fruit until it has turned into an item.</summary>
    public bool IsReady = true;

    protected GameObject? _currentFruit;

    // The released fruit and the game time at which it turns into an item; checked every frame, so a
    // release starts no routine and allocates nothing.
    private GameObject? _falling;
    private double _turnAt;

    /// <summary>The fruit has turned into an item.</summary>
    public event Action? Emptied;

    /// <summary>The pool kind of the hanging physics fruit.</summary>
    protected abstract ObjectName RigidKind { get; }

    /// <summary>The pool kind of the item the fruit turns into.</summary>
    protected abstract ObjectName ItemKind { get; }

    /// <summary>Game seconds from the release to the item.</summary>
    protected abstract float TurnDelay { get; }

    /// <summary>The item that the last released fruit turned into.</summary>
    public CollectibleBehaviour? LastItem { get; private set; }

    /// <summary>Hangs a fruit from the pool on the holder, still and without a collider.</summary>
    public void Fill()
    {
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            return;
        }

        var fruit = pool.SpawnObject(RigidKind, Transform.Position, Transform.Rotation, Transform, false);
        if (fruit is null)
        {
            return;
        }

        if (fruit.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
        }

        if (fruit.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        _currentFruit = fruit;
        IsEmpty = false;
        IsReady = true;
    }

    /// <summary>Lets the fruit fall; it turns into an item after the holder's delay.</summary>
    public void Release()
    {
        if (IsEmpty || !IsReady || _currentFruit is null)
        {
            return;
        }

        IsReady = false;
        var fruit = _currentFruit;
        OnRelease(fruit);
        if (fruit.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = true;
        }

        if (fruit.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            PushOnRelease(body);
        }

        _falling = fruit;
        _turnAt = Time.GameTimeAsDouble + TurnDelay;
    }

    protected override void Update()
    {
        if (_falling is { } fruit && Time.GameTimeAsDouble >= _turnAt)
        {
            _falling = null;
            TurnIntoItem(fruit);
        }
    }

    /// <summary>Where the falling fruit hangs in the hierarchy.</summary>
    protected virtual void OnRelease(GameObject fruit)
    {
    }

    protected virtual void PushOnRelease(Rigidbody body)
    {
    }

    /// <summary>The parent the item is put under.</summary>
    protected abstract Transform? ItemParent { get; }

    private void TurnIntoItem(GameObject fruit)
    {
        if (fruit.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        var at = fruit.Transform.Position;
        var rotation = fruit.Transform.Rotation;
        fruit.SetActive(false);
        _currentFruit = null;
        var pool = ObjectPoolController.Instance;
        var spawned = pool.IsAlive() ? pool.SpawnObject(ItemKind, at, rotation, ItemParent, false) : null;
        LastItem = spawned?.GetComponent<CollectibleBehaviour>();
        if (LastItem?.Collider is { } itemCollider)
        {
            itemCollider.Enabled = true;
        }

        IsEmpty = true;
        IsReady = true;
        Emptied?.Invoke();
    }
}

/// <summary>A holder of an orange tree: the released orange drops from the tree with a push down.</summary>
public class OrangeHolderBehaviour : FruitHolderBehaviour
{
    public const float DownForce = 10f;

    public GameObject? CurrentOrange => _currentFruit;

    protected override ObjectName RigidKind => ObjectName.OrangeRigid;

    protected override ObjectName ItemKind => ObjectName.Orange;

    protected override float TurnDelay => 1.5f;

    protected override Transform? ItemParent => ObjectPoolController.Instance?.Transform;

    protected override void OnRelease(GameObject fruit)
    {
        if (ObjectPoolController.Instance is { } pool && pool.IsAlive())
        {
            fruit.Transform.SetParent(pool.Transform, true);
        }
    }

    protected override void PushOnRelease(Rigidbody body) => body.AddForce(-Vector3.UnitY * DownForce);
}

/// <summary>A holder of a banana tree: the released banana falls where it hangs.</summary>
public class BananaHolderBehaviour : FruitHolderBehaviour
{
    public GameObject? CurrentBanana => _currentFruit;

    protected override ObjectName RigidKind => ObjectName.BananaRigid;

    protected override ObjectName ItemKind => ObjectName.Banana;

    protected override float TurnDelay => 1f;

    protected override Transform? ItemParent => Transform;
}
