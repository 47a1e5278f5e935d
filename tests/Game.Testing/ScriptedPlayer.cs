using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Ropes;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Kit;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Navigation;
using Game.Scripts.Models;

namespace Game.Testing;

/// <summary>A scripted step that did not come about in the game time it was given.</summary>
public sealed class ScriptedPlayerException(string message) : Exception(message);

/// <summary>
/// Plays a level as a person would, only through the joystick: walks along the level's navigation grid,
/// ropes trees, gathers the seeds and drops goods on piles. Every step runs the host's clock in fixed
/// frames and throws, naming what it waited for, when the step does not come about in time.
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>How close a walk comes to a corner of its path before it steers to the next one.</summary>
    private const float CornerReach = 0.45f;

    private readonly List<Vector3> _path = [];
    private bool _planned;

    public ScriptedPlayer(HeadlessHost host, PlayerBehaviour player, Joystick joystick)
    {
        Host = host;
        Player = player;
        Joystick = joystick;
    }

    public HeadlessHost Host { get; }

    public PlayerBehaviour Player { get; }

    public Joystick Joystick { get; }

    public Vector3 Position => Player.Transform.Position;

    public PlayerStackController Stacks => Player.PlayerStackController ?? throw new ScriptedPlayerException("The player carries no stacks.");

    public BaseRopeController Ropes => Player.BaseRopeController ?? throw new ScriptedPlayerException("The player has no rope controller.");

    /// <summary>Items in all the player's tails.</summary>
    public int Carried
    {
        get
        {
            // By index: a foreach over the read-only list would box its enumerator on every look.
            var count = 0;
            var tails = Stacks.TailStacks;
            for (var i = 0; i < tails.Count; i++)
            {
                count += tails[i].CurrentStackIndex;
            }

            return count;
        }
    }

    /// <summary>The player of a level started by the game, steered by the joystick his movement reads.</summary>
    public static ScriptedPlayer InLevel(HeadlessHost host, GameObject level)
    {
        var player = level.GetComponentInChildren<PlayerSpawner>()?.Player ?? throw new ScriptedPlayerException("The level " + level.Name + " spawned no player.");
        return For(host, player);
    }

    /// <summary>Steers the given player through the joystick his movement reads.</summary>
    public static ScriptedPlayer For(HeadlessHost host, PlayerBehaviour player)
    {
        var joystick = player.GetComponent<PlayerMovementBehaviour>()?.Joystick ?? throw new ScriptedPlayerException("The player " + player.Name + " reads no joystick.");
        return new ScriptedPlayer(host, player, joystick);
    }

    /// <summary>Runs the clock until the condition holds; throws with the reason after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string reason)
    {
        if (!Host.RunUntil(condition, seconds))
        {
            throw new ScriptedPlayerException("Waited " + seconds.ToString(CultureInfo.InvariantCulture) + " s for " + reason + "; the player stands at " + Position + ".");
        }
    }

    /// <summary>Lets the joystick go and runs the clock.</summary>
    public void Idle(double seconds)
    {
        Joystick.Override = null;
        Host.Run(seconds);
    }

    /// <summary>
    /// Walks to the point along the navigation grid (straight where the world has none), the last leg
    /// straight to the point, and stops within <paramref name="within"/> of it.
    /// </summary>
    public void WalkTo(Vector3 target, float within = 0.3f, double seconds = 20, string? reason = null)
    {
        if (!TryWalk(target, within, seconds, null))
        {
            throw new ScriptedPlayerException("Walked " + seconds.ToString(CultureInfo.InvariantCulture) + " s towards " + (reason ?? target.ToString()) + " and stand at " + Position
                + (_planned ? "." : ", with no path on the navigation grid."));
        }
    }

    /// <summary>
    /// Walks towards the point until <paramref name="stop"/> holds or the point is reached; true when the
    /// condition held.
    /// </summary>
    public bool WalkUntil(Vector3 target, Func<bool> stop, double seconds = 20) => TryWalk(target, 0.3f, seconds, stop) && stop();

    /// <summary>
    /// Walks onto an unlock spot and stands still in it (no input held, so it takes the money) until the spot
    /// is paid off or the money has run out; returns the coins it took.
    /// </summary>
    public int PayAt(CpiTemplate.Game.Scripts.Behaviours.Unlocks.UnlockItemBehaviour spot, double seconds = 10)
    {
        if (!spot.IsPayableShown)
        {
            throw new ScriptedPlayerException("The spot " + spot.GameObject.Name + " is not payable yet.");
        }

        var before = PlayerData.Instance.CurrencyAmount;
        WalkTo(spot.Transform.Position, 0.4f, reason: "the spot " + spot.GameObject.Name);
        Joystick.Override = null;
        RunUntil(() => !spot.IsAlive() || spot.IsCompleted || PlayerData.Instance.CurrencyAmount == 0, seconds, "the spot " + spot.GameObject.Name + " to be paid");
        Host.Run(0.1);
        return before - PlayerData.Instance.CurrencyAmount;
    }

    /// <summary>
    /// Touches the screen on a button of the interface and lets go, as a finger would: the press and the
    /// release fall on the point of the screen where the button is drawn, a frame apart. Throws when the
    /// button is not on the screen or something else is drawn over it.
    /// </summary>
    public void Tap(Engine.Ui.Button button)
    {
        Joystick.Override = null;
        Host.Frame();
        var ui = Engine.Ui.UiSystem.Current;
        ui.Rebuild();
        System.Numerics.Vector2? at = null;
        var items = ui.DrawList;
        for (var i = 0; i < items.Count && at is null; i++)
        {
            if (items[i].Visible && IsWithin(items[i].Graphic.Transform, button.Transform))
            {
                at = items[i].Bounds.Center;
            }
        }

        if (at is not { } point)
        {
            throw new ScriptedPlayerException("The button " + button.GameObject.Name + " is not on the screen.");
        }

        var hit = ui.Raycast(point);
        if (hit is null || !IsWithin(hit.Transform, button.Transform))
        {
            throw new ScriptedPlayerException("The button " + button.GameObject.Name + " is covered by " + (hit?.GameObject.Name ?? "nothing that takes a touch") + ".");
        }

        Engine.Input.Input.BeginFrame();
        Engine.Input.Input.SetPointer(point, true);
        Host.Frame();
        Engine.Input.Input.BeginFrame();
        Engine.Input.Input.SetPointer(point, false);
        Host.Frame();
        Engine.Input.Input.BeginFrame();
    }

    private static bool IsWithin(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Walks into a gift money bag and waits until its coins are in.</summary>
    public int TakeBag(CpiTemplate.Game.Scripts.Behaviours.MoneyBagBehaviour bag, double seconds = 10)
    {
        var before = PlayerData.Instance.CurrencyAmount;
        var at = bag.Transform.Position;
        WalkUntil(at, () => PlayerData.Instance.CurrencyAmount > before, seconds);
        Joystick.Override = null;
        RunUntil(() => PlayerData.Instance.CurrencyAmount > before, seconds, "the bag's coins");
        return PlayerData.Instance.CurrencyAmount - before;
    }

    /// <summary>Ties the tree from its rope spot, then pulls away from it until the rope breaks and the tree drops its pods.</summary>
    public void RopeTree(TreeBehaviour tree)
    {
        var spot = tree.InteractionArea?.Transform.Position ?? throw new ScriptedPlayerException("The tree " + tree.Name + " has no rope spot.");
        var tied = Ropes.ConnectedTreeCount();
        WalkTo(spot, 0.3f, 20, "the rope spot of " + tree.Name);
        RunUntil(() => tree.IsTiedWithRope && Ropes.ConnectedTreeCount() > tied, 3, "the rope tied to " + tree.Name);

        // Away from the trunk, through the rope spot, turning aside where the way out is blocked.
        var away = spot - tree.Transform.Position;
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Vector3.UnitZ;
        foreach (var degrees in (ReadOnlySpan<float>)[0f, 35f, -35f, 70f, -70f, 110f, -110f])
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
            var goal = FarthestClear(Position, dir, 14f);
            if (Vector3.Distance(goal, Position) < 3f)
            {
                continue;
            }

            if (Pull(goal, tree))
            {
                return;
            }
        }

        throw new ScriptedPlayerException("The rope to " + tree.Name + " did not break; the player stands at " + Position + ".");
    }

    /// <summary>
    /// Walks over the loose seeds on the ground until none is left or the stacks are full; returns how
    /// many the stacks gained.
    /// </summary>
    public int CollectLooseSeeds(int rounds = 4)
    {
        var before = Carried;
        for (var round = 0; round < rounds && !Stacks.StacksAreFull; round++)
        {
            var seeds = LooseSeeds();
            if (seeds.Count == 0)
            {
                break;
            }

            // Nearest first, so the walk sweeps the heap instead of crossing it.
            while (seeds.Count > 0 && !Stacks.StacksAreFull)
            {
                var next = Nearest(seeds);
                seeds.Remove(next);
                if (IsLoose(next))
                {
                    TryWalk(next.Transform.Position, 0.2f, 8, () => !IsLoose(next));
                }
            }
        }

        Idle(1);
        return Carried - before;
    }

    /// <summary>
    /// Stands on the pile until he carries nothing of the pile's kind (or the pile is full) and the pile has
    /// taken every item; goods of other kinds, such as milk taken up on the way, stay on him. Returns how many
    /// items the pile took (a machine may already be using some of them). <paramref name="done"/> ends the
    /// stay early, for a pile that takes only as many as its owner wants.
    /// </summary>
    public int DropAt(CollectibleBulkBehaviour pile, double seconds = 15, Func<bool>? done = null)
    {
        var taken = 0;
        void OnAdded(CollectibleBehaviour item) => taken++;
        pile.CollectibleAdded += OnAdded;
        try
        {
            WalkTo(pile.Transform.Position, 0.5f, 20, "the pile " + pile.Name);
            RunUntil(() => (!Carries(pile.GetObjectName) || pile.StackIsFull || (done?.Invoke() ?? false)) && pile.IsReady, seconds, "the stacks emptied onto " + pile.Name);
            Idle(0.2);
        }
        finally
        {
            pile.CollectibleAdded -= OnAdded;
        }

        return taken;
    }

    /// <summary>
    /// Empties every tail into the trash bin. The bin takes one tail per visit, so the player stands beside
    /// the bin inside its zone, waits for the tail to go, and steps out and in again while he still carries
    /// something. Returns how many items went into the bin.
    /// </summary>
    public int EmptyAt(TrashBulkBehaviour trash)
    {
        var before = Carried;
        var centre = Flat(trash.Transform.Position);
        var half = trash.OwnCollider is { } zone ? MathF.Min(zone.Size.X, zone.Size.Z) * 0.5f : 1f;
        var side = SideOf(centre);
        var inside = centre + (side * (half - 0.2f));
        var outside = centre + (side * (half + 1f));
        var visits = 0;
        while (!Stacks.StackIsEmpty)
        {
            if (++visits > (Stacks.TailStacks.Count * 2) + 1)
            {
                throw new ScriptedPlayerException("Visited " + trash.Name + " " + (visits - 1) + " times and still carries " + Carried + "; the player stands at " + Position + ".");
            }

            var carried = Carried;
            WalkTo(inside, 0.15f, 10, "the trash bin " + trash.Name);
            Joystick.Override = null;
            Host.RunUntil(() => Carried < carried, trash.TrashDuration + 1);
            Host.RunUntil(() => trash.IsReady && !Stacks.IsAnimPlaying, 3);
            if (!Stacks.StackIsEmpty)
            {
                WalkTo(outside, 0.3f, 10, "the way out of " + trash.Name + "'s zone");
            }
        }

        return before - Carried;
    }

    /// <summary>The side of a solid object the player reaches: the walkable one of the four facing him first.</summary>
    private Vector3 SideOf(Vector3 centre)
    {
        var from = Flat(Position - centre);
        Span<Vector3> sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        var best = sides[0];
        var bestScore = float.MinValue;
        foreach (var side in sides)
        {
            var score = Vector3.Dot(side, from) + (NavGrid.Current.IsWalkable(centre + (side * 1.5f)) ? 100f : 0f);
            if (score > bestScore)
            {
                best = side;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>Some tail holds, or is about to hold, an item of the kind.</summary>
    public bool Carries(ObjectName kind)
    {
        var tails = Stacks.TailStacks;
        for (var i = 0; i < tails.Count; i++)
        {
            var tail = tails[i];
            if (tail.IncomingCount > 0 || tail.HasObject(kind, false))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Stands in a queue's hand-over point until no carried bar is of the flavour the front customer wants,
    /// then waits for the last bar to reach its customer; returns how many customers the point served.
    /// </summary>
    public int SellAt(CustomerChocolateTakerBehaviour point, double seconds = 20)
    {
        var sold = 0;
        void OnSold(CustomerChocolateTakerBehaviour p)
        {
            if (p == point)
            {
                sold++;
            }
        }

        CustomerChocolateTakerBehaviour.CustomerTookChocolate += OnSold;
        try
        {
            WalkTo(point.Transform.Position, 0.4f, 20, "the hand-over point " + point.Name);
            RunUntil(() => !HasWantedBar(point), seconds, "every wanted bar sold at " + point.Name);
            Idle(1);
        }
        finally
        {
            CustomerChocolateTakerBehaviour.CustomerTookChocolate -= OnSold;
        }

        return sold;
    }

    /// <summary>
    /// Walks over the loose items of the kind (fruit on a plant, seeds on the ground) until
    /// <paramref name="upTo"/> more are carried, none is left or the stacks are full; returns how many the stacks gained.
    /// </summary>
    public int CollectLoose<T>(int upTo = int.MaxValue, int rounds = 4)
        where T : CollectibleBehaviour
    {
        var before = Carried;
        for (var round = 0; round < rounds && !Stacks.StacksAreFull && Carried - before < upTo; round++)
        {
            var items = Loose<T>();
            if (items.Count == 0)
            {
                break;
            }

            while (items.Count > 0 && !Stacks.StacksAreFull && Carried - before < upTo)
            {
                var next = NearestOf(items);
                items.Remove(next);
                if (IsLooseItem(next))
                {
                    TryWalk(next.Transform.Position, 0.2f, 8, () => !IsLooseItem(next));
                }
            }
        }

        Idle(1);
        return Carried - before;
    }

    /// <summary>
    /// Stands on a pile that gives its goods to carriers until the stacks have gained <paramref name="count"/>
    /// items or are full; returns how many they gained.
    /// </summary>
    public int TakeFrom(CollectibleBulkBehaviour pile, int count, double seconds = 30)
    {
        var before = Carried;
        // The pile may stand against its machine: the walk ends where the first item comes over.
        WalkUntil(pile.Transform.Position, () => Carried > before);
        Joystick.Override = null;
        RunUntil(() => Carried - before >= count || Stacks.StacksAreFull, seconds, count.ToString(CultureInfo.InvariantCulture) + " items taken from " + pile.Name);
        Idle(0.5);
        return Carried - before;
    }

    /// <summary>Items of the kind lying free: active, collectable and neither carried nor piled.</summary>
    public static List<T> Loose<T>()
        where T : CollectibleBehaviour
    {
        var items = new List<T>();
        foreach (var item in EngineObject.FindObjectsOfType<T>())
        {
            if (IsLooseItem(item))
            {
                items.Add(item);
            }
        }

        return items;
    }

    private static bool IsLooseItem(CollectibleBehaviour item) =>
        item.IsAlive() && item.GameObject.ActiveInHierarchy && item.Collider is { Enabled: true }
        && item.Transform.Parent?.GetComponent<StackPieceBehaviour>() is null
        && item.Transform.Parent?.GetComponent<CollectibleBulkBehaviour>() is null;

    private T NearestOf<T>(List<T> items)
        where T : CollectibleBehaviour
    {
        var best = items[0];
        var bestDistance = float.MaxValue;
        foreach (var item in items)
        {
            var d = Vector3.DistanceSquared(item.Transform.Position, Position);
            if (d < bestDistance)
            {
                best = item;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The stacks hold a bar of the flavour the point's customer wants.</summary>
    public bool HasWantedBar(CustomerChocolateTakerBehaviour point)
    {
        var wants = point.GetCustomerWants();
        return wants != AromaType.None && Stacks.GetStackForDecrease(ObjectName.ChocolateBar, wants, Player.GameObject.InstanceId) is not null;
    }

    /// <summary>Seeds lying free on the ground: active, collectable and neither carried nor piled.</summary>
    public static List<CacaoCollectibleBehaviour> LooseSeeds()
    {
        // The scene's seeds are searched for again only after the tree of objects changed.
        var world = World.Current;
        var version = GameObject.StructureVersion;
        if (!ReferenceEquals(world, _seedsWorld) || version != _seedsVersion)
        {
            _allSeeds = EngineObject.FindObjectsOfType<CacaoCollectibleBehaviour>();
            _seedsWorld = world;
            _seedsVersion = version;
        }

        var seeds = new List<CacaoCollectibleBehaviour>();
        foreach (var seed in _allSeeds)
        {
            if (IsLoose(seed))
            {
                seeds.Add(seed);
            }
        }

        return seeds;
    }

    /// <summary>How many seeds lie free on the ground (as <see cref="LooseSeeds"/> counts them), without searching the scene.</summary>
    public static int LooseSeedCount()
    {
        var world = World.Current;
        if (!ReferenceEquals(world, _countedWorld))
        {
            _countedWorld = world;
            _counted.Clear();
            foreach (var root in world.Roots)
            {
                _counted.UnionWith(root.GetComponentsInChildren<CacaoCollectibleBehaviour>(includeInactive: true));
            }

            world.ComponentAdded += c =>
            {
                if (c is CacaoCollectibleBehaviour seed && ReferenceEquals(world, _countedWorld))
                {
                    _counted.Add(seed);
                }
            };
            world.ComponentDestroyed += c =>
            {
                if (c is CacaoCollectibleBehaviour seed && ReferenceEquals(world, _countedWorld))
                {
                    _counted.Remove(seed);
                }
            };
        }

        var count = 0;
        foreach (var seed in _counted)
        {
            if (IsLoose(seed))
            {
                count++;
            }
        }

        return count;
    }

    // Every seed of the current world's scene, kept by the world's component events.
    private static readonly HashSet<CacaoCollectibleBehaviour> _counted = new(256);
    private static World? _countedWorld;

    private static List<CacaoCollectibleBehaviour> _allSeeds = [];
    private static World? _seedsWorld;
    private static int _seedsVersion;

    private static bool IsLoose(CacaoCollectibleBehaviour seed) =>
        seed.IsAlive() && seed.GameObject.ActiveInHierarchy && seed.Collider is { Enabled: true }
        && seed.Transform.Parent?.GetComponent<StackPieceBehaviour>() is null
        && seed.Transform.Parent?.GetComponent<CollectibleBulkBehaviour>() is null;

    private CacaoCollectibleBehaviour Nearest(List<CacaoCollectibleBehaviour> seeds)
    {
        var best = seeds[0];
        var bestDistance = float.MaxValue;
        foreach (var seed in seeds)
        {
            var d = Vector3.DistanceSquared(seed.Transform.Position, Position);
            if (d < bestDistance)
            {
                best = seed;
                bestDistance = d;
            }
        }

        return best;
    }

    private bool Pull(Vector3 goal, TreeBehaviour tree)
    {
        var broke = WalkUntil(goal, () => Ropes.ConnectedTreeCount() == 0 || !tree.IsTiedWithRope, 10);
        if (!broke)
        {
            broke = Host.RunUntil(() => Ropes.ConnectedTreeCount() == 0, 1);
        }

        Joystick.Override = null;
        return broke;
    }

    /// <summary>The farthest point up to <paramref name="distance"/> along the direction that a straight walk reaches over walkable ground.</summary>
    private static Vector3 FarthestClear(Vector3 from, Vector3 dir, float distance)
    {
        var grid = NavGrid.Current;
        if (grid.Width == 0 && !grid.IsWalkable(from))
        {
            return from + (dir * distance);
        }

        for (var d = distance; d >= 1f; d -= 1f)
        {
            var to = from + (dir * d);
            if (grid.IsWalkable(to) && grid.Clear(from, to))
            {
                return to;
            }
        }

        return from;
    }

    private bool TryWalk(Vector3 target, float within, double seconds, Func<bool>? stop)
    {
        var grid = NavGrid.Current;
        _planned = grid.FindPath(Position, target, _path) && _path.Count > 0;
        if (!_planned)
        {
            _path.Clear();
        }

        // The path ends on the nearest walkable cell; the walk itself ends at the point.
        _path.Add(target);
        var corner = 0;
        var replan = 1.0;
        var reached = Host.RunUntil(
            () =>
            {
                if (stop is not null && stop())
                {
                    return true;
                }

                var to = Flat(target - Position);
                if (to.Length() <= within)
                {
                    return true;
                }

                while (corner < _path.Count - 1 && Flat(_path[corner] - Position).Length() <= CornerReach)
                {
                    corner++;
                }

                replan -= Host.FrameSeconds;
                if (replan <= 0 && (corner < _path.Count - 1 || !_planned))
                {
                    // Pushed off the path (a rope, a crowd): plan again from where he stands.
                    replan = 1.0;
                    _planned = grid.FindPath(Position, target, _path);
                    _path.Add(target);
                    corner = 0;
                }

                var leg = Flat(_path[corner] - Position);
                if (leg.LengthSquared() < 1e-6f)
                {
                    leg = to;
                }

                var dir = Vector3.Normalize(leg);
                Joystick.Override = new Vector2(dir.X, dir.Z);
                return false;
            },
            seconds);
        Joystick.Override = null;
        Host.Frames(2);
        return reached;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
