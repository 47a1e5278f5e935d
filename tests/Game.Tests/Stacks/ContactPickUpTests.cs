/*
 * Checks how a carrier takes loose world items by touching them: when an item is accepted, refused
 * or left lying, and at which moment the pick-up is reported. The tests share one pattern: build a
 * world and a pool, set the player down far away, then write his position so that his body meets
 * the item. The pool has to exist before an item is spawned, since Item goes through the pool's
 * instance. Time moves on only through the host's Frame, Run and RunUntil, so the assertions
 * between those calls look at a chosen moment of the flight.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Utility;
using Game.Scripts.Models;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class ContactPickUpTests
{
    /// <summary>
    /// Clear of the items around the origin and of the pile at x = 5, so going here ends a contact
    /// and coming back makes a new one.
    /// </summary>
    private static readonly Vector3 Away = new(20, 0, 0);

    [Fact]
    public void A_seed_refused_by_a_full_carrier_stays_and_jumps_in_on_the_next_visit_with_room()
    {
        // With a capacity of 1, the single milk carried below already fills the player, and the
        // seed has to be refused.
        using var w = new GoodsWorld(1f);
        var host = w.Host;
        Pool();
        var player = Player(Away);
        host.Frame();
        Carry(player, ObjectName.Milk, 1);
        var seed = Item(ObjectName.Cacao, new Vector3(0, 0.2f, 0));
        var collected = 0;
        // The event is static and outlives this world, so the finally block must remove the
        // handler or it would go on counting in later tests.
        CacaoCollectibleBehaviour.SeedCollected += OnSeed;
        try
        {
            player.Transform.Position = Vector3.Zero;
            host.Run(0.3);
            Assert.True(seed.GameObject.ActiveSelf);
            Assert.True(seed.Collider!.Enabled);

            // Frees the room while the player still stands on the seed. The seed stays put, which
            // shows that a lasting contact is not tried again and only leaving and returning is.
            player.TailStacks[0].DecreaseStackWithAnimation(ObjectName.Milk, Away, Quaternion.Identity, player.Transform, null);
            host.Run(0.3);
            Assert.Equal(0, Carried(player));
            Assert.True(seed.GameObject.ActiveSelf);

            player.Transform.Position = Away;
            host.Run(0.1);
            player.Transform.Position = Vector3.Zero;
            host.Run(0.1);
            // A tenth of a second into the jump the collider is already off, but the seed counts
            // as collected only once it has landed.
            Assert.False(seed.Collider.Enabled);
            Assert.Equal(0, collected);
            host.Run(0.5);

            Assert.Equal(1, collected);
            Assert.Equal([Info(ObjectName.Cacao)], Contents(player));
            Assert.False(seed.GameObject.ActiveSelf);
        }
        finally
        {
            CacaoCollectibleBehaviour.SeedCollected -= OnSeed;
        }

        void OnSeed() => collected++;
    }

    [Fact]
    public void A_strawberry_reports_its_pick_up_in_the_step_it_starts_before_it_lands()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        host.Frame();
        var berry = Item(ObjectName.Strawberry, new Vector3(0, 0.2f, 0), AromaType.Strawberry);
        var reported = -1;
        // The stack index counts an item from the start of its flight, while Contents lists it
        // only after landing. During the flight this gives 1 - 0 = 1; a report made after landing
        // would give 0.
        berry.Collected += _ => reported = player.TailStacks[0].CurrentStackIndex - Contents(player).Count;

        player.Transform.Position = Vector3.Zero;
        host.RunUntil(() => reported >= 0, 0.5);

        Assert.Equal(1, reported);
        host.Run(0.6);
        Assert.Equal([Info(ObjectName.Strawberry, AromaType.Strawberry)], Contents(player));
    }

    [Fact]
    public void An_item_touched_while_a_pile_works_on_the_carrier_is_left_and_can_be_taken_afterwards()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Bale, "Hay", new Vector3(5, 0, 0), 10, givesToCarriers: true, removeDelay: 0.2f);
        Fill(pile, ObjectName.Bale, 3);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);
        player.Transform.Position = new Vector3(5, 0, 0);
        host.RunUntil(() => player.IsAnimPlaying, 1);
        // Spawned under the player while the pile is still handing him bales, so the contact falls
        // in the time when he may not take it.
        var orange = Item(ObjectName.Orange, new Vector3(5, 0.2f, 0));

        host.Run(0.1);
        Assert.True(orange.GameObject.ActiveSelf);
        Assert.True(orange.Collider!.Enabled);
        host.RunUntil(() => !player.IsAnimPlaying, 2);
        player.Transform.Position = Away;
        host.Run(0.1);
        player.Transform.Position = new Vector3(5, 0, 0);
        host.Run(0.6);

        Assert.Equal(ObjectName.Orange, Contents(player)[^1].ObjectName);
        // Three bales from the pile plus the orange.
        Assert.Equal(4, Carried(player));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_coin_is_taken_by_the_player_only_while_it_may_be_collected_and_stops_its_flight(bool canCollect, bool taken)
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        host.Frame();
        var coin = (CurrencyCollectibleBehaviour)Item(ObjectName.CurrencyModel, new Vector3(-3, 0.2f, 0));
        coin.CanCollect = canCollect;
        var collected = false;
        coin.Collected += _ => collected = true;
        // The jump runs from x = -3 to x = 3 and passes the player at x = 0 about halfway, before
        // the first position is read at 0.55 s.
        ItemMotion.Jump(coin.Transform, new Vector3(3, 0.2f, 0), 1f, 1f, local: false);

        player.Transform.Position = Vector3.Zero;
        host.Run(0.55);
        var stoppedAt = coin.Transform.Position;
        host.Run(0.5);

        Assert.Equal(taken, collected);
        // A taken coin must rest where it was caught, while a refused one is still flying at 0.55
        // s, so its two positions differ.
        Assert.Equal(taken, stoppedAt == coin.Transform.Position);
        Assert.Equal(!taken, coin.Collider!.Enabled);
        // Holds in both cases: a taken coin uses no place in the tails.
        Assert.Equal(0, Carried(player));
    }
}
