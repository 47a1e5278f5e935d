/*
 * Checks the flights that carry goods into a tail and out of it, calling the tail directly instead
 * of going through a contact. The number of running flights comes from the GoodsFlights of the
 * host's world, and a stack piece that has opened is the sign that an item landed. Both tests stop
 * at half the player's AnimationDuration to look at an item in mid-air.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Core;
using Engine.Tweens;
using Game.Scripts.Models;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class GoodsFlightTests
{
    [Fact]
    public void Goods_hop_into_the_tail_and_out_to_a_pile_as_flights_without_tweens_and_land_after_the_animation_time()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tail = player.TailStacks[0];
        var flights = GoodsFlights.Of(host.World);
        var seed = Item(ObjectName.Cacao, new Vector3(2, 0, 0));

        tail.IncreaseStackWithAnimation(seed, null);

        Assert.Equal(1, flights.Count);
        Assert.False(Tweening.IsTweening(seed.Transform));
        // Halfway the piece must still be closed; the second run adds 0.05 s, three frames at 60 a
        // second, so that rounding to frames cannot hide the landing.
        host.Run(player.AnimationDuration * 0.5);
        Assert.Equal(0, tail.StackPieces[0].IsOpened ? 1 : 0);
        host.Run((player.AnimationDuration * 0.5) + 0.05);
        Assert.True(tail.StackPieces[0].IsOpened);
        Assert.Equal(0, flights.Count);

        var pile = new GameObject("Pile");
        // The new parent stands at the origin without rotation, so the target means the same point
        // in local and in world space.
        var flying = tail.DecreaseStackWithAnimation(ObjectName.Cacao, new Vector3(5, 0, 0), Quaternion.Identity, pile.Transform, null)!;
        Assert.Equal(1, flights.Count);
        host.Run(player.AnimationDuration + 0.05);
        Assert.Equal(0, flights.Count);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), flying.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Stopping_an_items_motion_stops_its_flight_where_it_is_and_it_never_lands()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tail = player.TailStacks[0];
        var seed = Item(ObjectName.Cacao, new Vector3(2, 0, 0));
        tail.IncreaseStackWithAnimation(seed, null);
        host.Run(player.AnimationDuration * 0.5);
        var stoppedAt = seed.Transform.Position;

        ItemMotion.Kill(seed.Transform);
        host.Run(player.AnimationDuration);

        Assert.Equal(0, GoodsFlights.Of(host.World).Count);
        // Compared exactly after a full animation time, so even a small drift after Kill would
        // fail.
        Assert.Equal(stoppedAt, seed.Transform.Position);
        Assert.False(tail.StackPieces[0].IsOpened);
    }
}
