/*
 * Builds the world in which the player's interaction hub is tested, and offers builders for the
 * zones, customer queue and fruit trees he can walk into. The constructor makes the GoodsWorld
 * first, then the pools and the player, and runs one frame before a test goes on. Tests add zones,
 * place the player with MoveTo and read the outcome from the hub, the bar, the hand and the tails.
 * Disposing the scene disposes the GoodsWorld, which restores the content root and deletes its
 * temporary folder.
 */
using Game.Testing;
using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Ui;
using Game.Scripts.Models;

namespace Game.Tests.Stacks;

/// <summary>The player with his tails and interaction hub, standing far from every zone until moved.</summary>
internal sealed class HubScene : IDisposable
{
    public static readonly Vector3 Away = new(40, 0, 40);

    public HubScene(float power = 3f, float stackCapacity = 80f)
    {
        // Has to come first: it resets the saved game state and points the content root at the
        // test's own upgrade table, and Host is reached through it.
        World = new GoodsWorld(stackCapacity, power);
        GoodsFixture.Pool();
        WorldKit.Pool();
        Player = WorldKit.Player(Away, null);
        // A kinematic body is not moved by gravity or pushes, so the player stays exactly where
        // MoveTo puts him.
        Player.Rigidbody!.IsKinematic = true;
        Stacks = Player.PlayerStackController!;
        Hub = Player.PlayerProgressBehaviour!;
        // Inactive children are searched too, so a hidden bar is found as well. Single throws
        // unless exactly one image is named Fill.
        Bar = Player.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.GameObject.Name == "Fill");
        Hand = Player.Transform.Find("Hand")!.GameObject;
        Host.Frame();
    }

    public GoodsWorld World { get; }

    public HeadlessHost Host => World.Host;

    public PlayerBehaviour Player { get; }

    public PlayerStackController Stacks { get; }

    public PlayerProgressBehaviour Hub { get; }

    public Image Bar { get; }

    public GameObject Hand { get; }

    public CharacterAnimationController Animation => Player.CharacterAnimationController!;

    public bool BarShown => Hub.Canvas!.ActiveSelf;

    /// <summary>A 2 x 2 m trigger zone with the component, woken after <paramref name="setup"/>.</summary>
    public static T Zone<T>(Vector3 at, Action<T>? setup = null)
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        // Kept inactive until the collider, the component and the setup are in place, so the
        // component wakes with its trigger and its settings ready.
        go.SetActive(false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        // Lifts the box by half its height, so it spans y = 0 to 2 and reaches 1 m from the zone's
        // position along x and z.
        box.Center = new Vector3(0, 1, 0);
        var zone = go.AddComponent<T>();
        setup?.Invoke(zone);
        go.SetActive(true);
        return zone;
    }

    /// <summary>
    /// A one-customer queue whose hand-over point is a 2 x 2 m zone at <paramref name="at"/>; the customer
    /// stands 2 m beyond it and wants <paramref name="wants"/>.
    /// </summary>
    public CustomerChocolateTakerBehaviour Counter(Vector3 at, AromaType wants, MoneyCollectibleBulkBehaviour? money = null)
    {
        var queue = new GameObject("Queue");
        queue.SetActive(false);
        queue.Transform.Position = at + new Vector3(2, 0, 0);
        var customer = new GameObject("Customer");
        customer.Transform.SetParent(queue.Transform, false);
        var front = customer.AddComponent<CustomerBehaviour>();
        // So fast that any walk to the place in the queue costs the test no noticeable time.
        customer.AddComponent<CustomerMovementBehaviour>().Set("_initialSpeed", 100f);
        // The fields are set by name, so renaming one in the controller breaks this chain without
        // a compile error.
        queue.AddComponent<CustomerController>()
            .Set("_customers", new List<CustomerBehaviour> { front })
            .Set("_queuePosition", new List<Vector3> { Vector3.Zero })
            .Set("_queueLength", 1);
        queue.SetActive(true);
        var point = Zone<CustomerChocolateTakerBehaviour>(at, z =>
        {
            // Hangs the point under the queue before it wakes and keeps its world position, so it
            // stays at the requested spot although the queue stands 2 m further along x.
            z.Transform.SetParent(queue.Transform, true);
            z.Set("_moneyBulk", money);
        });
        // The wish is set only after a frame has run with the queue and the point active.
        Host.Frame();
        front.ChangeCustomerAromaType(wants);
        return point;
    }

    /// <summary>A tree of the kind with <paramref name="fruits"/> filled holders over its trunk at <paramref name="at"/>, awake and filled.</summary>
    public TTree FruitTree<TTree, THolder>(Vector3 at, int fruits, string holdersField)
        where TTree : FruitTreeBehaviour<TTree, THolder>, new()
        where THolder : FruitHolderBehaviour, new()
    {
        // The pool needs the physics fruits before the tree wakes and starts to fill its holders.
        AddRigidFruits();
        var go = new GameObject(typeof(TTree).Name);
        go.SetActive(false);
        go.Transform.Position = at;
        var holders = new List<THolder>();
        for (var i = 0; i < fruits; i++)
        {
            var h = new GameObject("Holder" + i);
            h.Transform.SetParent(go.Transform, false);
            // Spreads the holders 0.6 m apart, starting left of the trunk: two fruits hang at x =
            // -0.6 and 0, five reach from -0.6 to 1.8.
            h.Transform.LocalPosition = new Vector3(0.6f * (i - 1), 2.5f, 0.6f);
            holders.Add(h.AddComponent<THolder>());
        }

        // The id joins the type name and the x position, so two trees of one type in a test need
        // different x values to have different ids.
        var tree = go.AddComponent<TTree>().Set("_treeId", go.Name + at.X).Set(holdersField, holders);
        go.SetActive(true);
        // Allows a tenth of a second per fruit and one more to spare: 0.6 s for five fruits, 0.1 s
        // for none.
        Host.Run(0.1 * fruits + 0.1);
        return tree;
    }

    /// <summary>Physics fruits in the pool, so trees can hang them.</summary>
    private static void AddRigidFruits()
    {
        var pool = ObjectPoolController.Instance!;
        // Both fruits are added together, so finding one is enough to know that a previous tree
        // has done this.
        if (pool.Items.Any(i => i.ObjectName == ObjectName.OrangeRigid))
        {
            return;
        }

        // The current items are passed in again along with the new ones, so the goods already
        // served stay in the list.
        pool.SetItems([.. pool.Items, new(ObjectName.OrangeRigid, Rigid("OrangeRigid"), 0), new(ObjectName.BananaRigid, Rigid("BananaRigid"), 0)]);
    }

    private static GameObject Rigid(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<SphereCollider>().Radius = 0.15f;
        t.AddComponent<Rigidbody>();
        return t;
    }

    /// <summary>Puts the player at the point and lets one physics step notice it.</summary>
    public void MoveTo(Vector3 at)
    {
        Player.Transform.Position = at;
        // Three frames are 0.05 s at the scene's 60 frames a second. A bar may start within them,
        // so tests must count this time towards its duration.
        Host.Frames(3);
    }

    public void Dispose() => World.Dispose();
}
