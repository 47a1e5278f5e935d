using System.Numerics;
using System.Runtime.CompilerServices;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>Told when an item's flight ends.</summary>
public interface IFlightLanding
{
    /// <param name="item">The item that flew.</param>
    /// <param name="incoming">True for a jump into the holder, false for one out of it.</param>
    /// <param name="putAway">The flight was started to put the item away when it lands.</param>
    /// <param name="callback">The callback the flight was started with.</param>
    void Landed(CollectibleBehaviour item, bool incoming, bool putAway, Action? callback);
}

/// <summary>
/// The hops of goods between carriers, piles and machines: one hop of a given height to a point in world
/// space or in the parent's space (so an item lands on a piece that moves with its carrier), turning on
/// the way. The flights live in one reused list stepped with the tweens, so moving goods item by item
/// starts no tween and makes no closure. Stopping the motion of an item (<see cref="Kill"/>) stops its
/// flight without its landing.
/// </summary>
public sealed class GoodsFlights : IWorldSystem
{
    // Room for the goods a busy level keeps in the air at once (a tail emptied into the bin while the
    // machines and trucks move theirs), so the lists do not grow in the middle of play.
    private const int FlightRoom = 128;

    private readonly List<Flight> _flights = new(FlightRoom);
    private readonly List<Flight> _landed = new(FlightRoom);

    private GoodsFlights(World world) => world.AddSystem(this);

    /// <summary>Flights in the air.</summary>
    public int Count => _flights.Count;

    /// <summary>The flights of a world, created on first use.</summary>
    public static GoodsFlights Of(World world) => world.GetSystem<GoodsFlights>() ?? new GoodsFlights(world);

    /// <summary>
    /// Starts the hop of <paramref name="item"/> to <paramref name="to"/> (in its parent's space when
    /// <paramref name="local"/>), <paramref name="power"/> metres high, turning to <paramref name="rotation"/>
    /// over <paramref name="turnSeconds"/> (none when 0); <paramref name="landing"/> is told at the end.
    /// </summary>
    public void Jump(CollectibleBehaviour item, Vector3 to, float power, float seconds, bool local, Quaternion rotation, float turnSeconds, IFlightLanding? landing, bool incoming, bool putAway, Action? callback)
    {
        var t = item.Transform;
        _flights.Add(new Flight
        {
            Item = item,
            Target = t,
            Local = local,
            From = local ? t.LocalPosition : t.Position,
            To = to,
            Power = power,
            Seconds = MathF.Max(seconds, 1e-4f),
            RotationFrom = local ? t.LocalRotation : t.Rotation,
            RotationTo = Quaternion.Normalize(rotation),
            TurnSeconds = turnSeconds,
            Landing = landing,
            Incoming = incoming,
            PutAway = putAway,
            Callback = callback,
        });
    }

    /// <summary>Stops the flights of the target; with <paramref name="complete"/> they are put at their end and land first.</summary>
    public void Kill(Transform target, bool complete = false)
    {
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            if (!ReferenceEquals(f.Target, target))
            {
                continue;
            }

            _flights.RemoveAt(i);
            if (complete)
            {
                f.Elapsed = f.Seconds;
                Place(ref f);
                f.Landing?.Landed(f.Item, f.Incoming, f.PutAway, f.Callback);
            }
        }
    }

    public WorldPhases Phases => WorldPhases.AfterUpdate;

    public void OnPhase(WorldPhase phase)
    {
        if (phase == WorldPhase.AfterUpdate && _flights.Count > 0)
        {
            Advance(Engine.Loop.Time.DeltaTime);
        }
    }

    private void Advance(float dt)
    {
        _landed.Clear();
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            if (f.Target.IsDestroyed)
            {
                _flights.RemoveAt(i);
                continue;
            }

            f.Elapsed += dt;
            Place(ref f);
            if (f.Elapsed >= f.Seconds)
            {
                _flights.RemoveAt(i);
                _landed.Add(f);
            }
            else
            {
                _flights[i] = f;
            }
        }

        // Landings may start new flights or stop others; the list is settled before they run.
        for (var i = _landed.Count - 1; i >= 0; i--)
        {
            var f = _landed[i];
            f.Landing?.Landed(f.Item, f.Incoming, f.PutAway, f.Callback);
        }

        _landed.Clear();
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Place(ref Flight f)
    {
        var t = MathF.Min(f.Elapsed / f.Seconds, 1f);
        var p = Vector3.Lerp(f.From, f.To, t);
        if (t < 1f)
        {
            p.Y += f.Power * 4f * t * (1f - t);
        }

        if (f.TurnSeconds > 0f)
        {
            var u = MathF.Min(f.Elapsed / f.TurnSeconds, 1f);
            var eased = 1f - ((1f - u) * (1f - u));
            var r = Quaternion.Slerp(f.RotationFrom, f.RotationTo, eased);
            if (f.Local)
            {
                f.Target.LocalRotation = r;
            }
            else
            {
                f.Target.Rotation = r;
            }
        }

        if (f.Local)
        {
            f.Target.LocalPosition = p;
        }
        else
        {
            f.Target.Position = p;
        }
    }

    private struct Flight
    {
        public CollectibleBehaviour Item;
        public Transform Target;
        public bool Local;
        public Vector3 From;
        public Vector3 To;
        public float Power;
        public float Seconds;
        public float Elapsed;
        public Quaternion RotationFrom;
        public Quaternion RotationTo;
        public float TurnSeconds;
        public IFlightLanding? Landing;
        public bool Incoming;
        public bool PutAway;
        public Action? Callback;
    }
}
