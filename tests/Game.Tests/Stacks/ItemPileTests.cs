/*
 * Runs pile and trash behaviours in a simulated world and checks item counts, order, positions,
 * saved records and timing. Each test opens a GoodsWorld, calls Pool, then builds its piles
 * through the GoodsFixture helpers. Contact tests park the player at Away, run past
 * TriggerArmDelay, then set his position onto the pile and let simulated time pass. Save tests
 * work on PlayerData.Instance.SavedStackData, so a record that is to be loaded must be added
 * before its pile is built. Nothing moves unless the host is run, which makes the order of Run,
 * Frame and assert calls part of each test.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using Engine.Core;
using Game.Scripts.Models;
using Engine.Storage;
using Plugins.KivStats;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

/// <summary>
/// The timed tests leave a margin on both sides of a deadline: one assert shortly before it and one
/// shortly after, so a changed delay fails in either direction.
/// </summary>
public sealed class ItemPileTests
{
    /// <summary>
    /// Thirty units from the piles, which stand at or near the origin, so the player has no contact
    /// until a test moves him.
    /// </summary>
    private static readonly Vector3 Away = new(30, 0, 0);

    /// <summary>
    /// Three items, a carrier that stops at two, and one item per 0.2 s. Counting from the first
    /// give, the second comes at 0.2 s. The pile is still closed at 0.35 s plus the carrier's
    /// animation and open at 0.5 s plus the animation, which fits one more delay and then the
    /// animation after the last give.
    /// </summary>
    [Fact]
    public void An_output_pile_gives_one_item_per_delay_until_the_carrier_is_full_then_reopens_after_the_carrier_animation()
    {
        using var w = new GoodsWorld(2f);
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Chocolate, "Out", Vector3.Zero, 10, givesToCarriers: true, removeDelay: 0.2f);
        Fill(pile, ObjectName.Chocolate, 3);
        // The player is still away while the arm delay runs out, so the move below is the first
        // contact that can count.
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);

        player.Transform.Position = Vector3.Zero;
        // Stops on the frame of the first give, which becomes time zero for the waits below,
        // whatever time the contact itself took.
        host.RunUntil(() => pile.CurrentCollectibleCount < 3, 1);
        Assert.Equal(2, pile.CurrentCollectibleCount);
        Assert.False(pile.IsReady);
        Assert.True(player.IsAnimPlaying);
        host.Run(0.15);
        Assert.Equal(2, pile.CurrentCollectibleCount);
        host.Run(0.1);
        Assert.Equal(1, pile.CurrentCollectibleCount);

        host.Run(0.2 + player.AnimationDuration - 0.1);
        Assert.False(pile.IsReady);
        host.Run(0.15);
        Assert.True(pile.IsReady);
        Assert.False(player.IsAnimPlaying);
        // The player still stands on the reopened pile. A full carrier must neither receive the
        // last item nor close the pile again.
        host.Run(1);
        Assert.Equal(1, pile.CurrentCollectibleCount);
        Assert.Equal(2, Carried(player));
    }

    /// <summary>
    /// Contact only starts the transfer. Once the first of six items has moved, the other five need
    /// about 0.5 s at 0.1 s each, and the 1.5 s run leaves room for closing and reopening.
    /// </summary>
    [Fact]
    public void A_carrier_that_walks_off_mid_transfer_keeps_receiving_until_the_pile_is_empty()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Bale, "Hay", Vector3.Zero, 10, givesToCarriers: true, removeDelay: 0.1f);
        Fill(pile, ObjectName.Bale, 6);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);
        player.Transform.Position = Vector3.Zero;
        host.RunUntil(() => pile.CurrentCollectibleCount < 6, 1);

        // He leaves with five items still on the pile, so whatever arrives after this line came
        // without contact.
        player.Transform.Position = Away;
        host.Run(1.5);

        Assert.Equal(0, pile.CurrentCollectibleCount);
        Assert.Equal(6, Carried(player));
        Assert.True(pile.IsReady);
    }

    /// <summary>
    /// The pile holds four of at most five and the player brings three, so one is taken and two
    /// stay with him. A full pile must also end the transfer properly: ready again, with the
    /// player's animation stopped.
    /// </summary>
    [Fact]
    public void An_input_pile_stops_taking_once_it_is_full()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Cacao, "In", Vector3.Zero, 5, givesToCarriers: false);
        Fill(pile, ObjectName.Cacao, 4);
        host.Frame();
        Carry(player, ObjectName.Cacao, 3);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);

        player.Transform.Position = Vector3.Zero;
        host.Run(1.5);

        Assert.Equal(5, pile.CurrentCollectibleCount);
        Assert.Equal(2, Carried(player));
        Assert.True(pile.IsReady);
        Assert.False(player.IsAnimPlaying);
    }

    /// <summary>
    /// The player receives strawberry, then normal, then milk. Goods leave him last in, first out,
    /// so a pile that takes every flavour ends up with milk, normal, strawberry. The plain pile
    /// passes over the milk on top and still finds the normal piece beneath it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { AromaType.Normal })]
    [InlineData(true, new[] { AromaType.Milk, AromaType.Normal, AromaType.Strawberry })]
    public void A_chocolate_input_pile_takes_only_plain_chocolate_unless_it_takes_every_flavour(bool includedAroma, AromaType[] takenInOrder)
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Chocolate, "Choc", Vector3.Zero, 10, givesToCarriers: false, includedAroma: includedAroma);
        host.Frame();
        Carry(player, ObjectName.Chocolate, 1, AromaType.Strawberry);
        Carry(player, ObjectName.Chocolate, 1, AromaType.Normal);
        Carry(player, ObjectName.Chocolate, 1, AromaType.Milk);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);

        player.Transform.Position = Vector3.Zero;
        host.Run(2);

        Assert.Equal(takenInOrder, pile.Collectibles.Select(c => c.AromaType));
    }

    /// <summary>
    /// With the fixture's default columns, item i lands in column i % 2 and layer i / 2, with steps
    /// of 0.5 along x and y. Item 3 is therefore at x 1.5 and y 0.5, and item 4 starts the third
    /// layer at y 1.
    /// </summary>
    [Fact]
    public void Items_fill_one_layer_across_the_columns_before_the_next()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Milk, "Milk", new Vector3(1, 0, 1), 10, givesToCarriers: true);
        var positions = new List<Vector3>();
        for (var i = 0; i < 5; i++)
        {
            // GetCurrentPos gives the place of the next item, so it has to be read before Fill
            // moves the index on.
            positions.Add(pile.GetCurrentPos());
            Fill(pile, ObjectName.Milk, 1);
        }

        Assert.Equal(
            [new Vector3(1, 0, 1), new Vector3(1.5f, 0, 1), new Vector3(1, 0.5f, 1), new Vector3(1.5f, 0.5f, 1), new Vector3(1, 1, 1)],
            positions);
    }

    /// <summary>
    /// Removing the middle of three items must move the last one down an index, because later
    /// positions are worked out from the index alone.
    /// </summary>
    [Fact]
    public void Taking_one_flavour_from_the_middle_lays_the_rest_again_without_gaps()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.ChocolateBar, "Bars", Vector3.Zero, 10, givesToCarriers: true);
        Fill(pile, ObjectName.ChocolateBar, 1, AromaType.Normal);
        Fill(pile, ObjectName.ChocolateBar, 1, AromaType.Milk);
        Fill(pile, ObjectName.ChocolateBar, 1, AromaType.Normal);

        var taken = pile.GetCollectible(AromaType.Milk);

        Assert.Equal(AromaType.Milk, taken!.AromaType);
        // A flavour the pile does not hold gives null and leaves the count as it was.
        Assert.Null(pile.GetCollectible(AromaType.Orange));
        Assert.Equal(2, pile.CurrentIndex);
        // The third item lay at (0, 0.5, 0), the start of the second layer. At index 1 it belongs
        // in the second column of the first layer.
        Assert.Equal(new Vector3(0.5f, 0, 0), pile.Collectibles[1].Transform.Position);
    }

    /// <summary>
    /// Loading must only read. If filling the pile from its record also marked it as changed, each
    /// start would write back what it had just loaded.
    /// </summary>
    [Fact]
    public void A_saved_pile_loads_its_items_in_order_hides_its_markers_and_does_not_rewrite_its_entry()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var record = new CollectableInformationList();
        record.CollectibleList.AddRange([Info(ObjectName.Chocolate, AromaType.Strawberry), Info(ObjectName.Chocolate)]);
        PlayerData.Instance.SavedStackData.Add("Shelf", record);
        var writes = 0;
        // Subscribed after the Add above, so that the test's own change is not counted.
        PlayerData.Instance.SavedStackData.Changed += () => writes++;
        var marker = new GameObject("Outline");
        var icon = new GameObject("Icon");
        var added = new List<AromaType>();

        // The callback runs before the saved items are loaded; a handler attached after Pile
        // returns would miss both CollectibleAdded events.
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Chocolate, "Shelf", Vector3.Zero, 10, givesToCarriers: true, more: p =>
        {
            p.SetMarkers([marker], icon);
            p.CollectibleAdded += c => added.Add(c.AromaType);
        });

        Assert.Equal([AromaType.Strawberry, AromaType.Normal], added);
        Assert.Equal([AromaType.Strawberry, AromaType.Normal], pile.Collectibles.Select(c => c.AromaType));
        Assert.False(marker.ActiveSelf);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(0, writes);
        // Compares references: the store must still hold the very object the test put in, not an
        // equal copy.
        Assert.Same(record, PlayerData.Instance.SavedStackData["Shelf"]);
    }

    /// <summary>
    /// Changes within a frame are gathered into one write. Thirty adds and one removal cause no
    /// write at first, one write on the next frame, and none on the idle frame after that.
    /// </summary>
    [Fact]
    public void Goods_moved_one_by_one_write_the_pile_record_once_a_frame_and_a_reopened_store_reads_them_all()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Chocolate, "Line", Vector3.Zero, 40, givesToCarriers: false);
        // Lets any write caused by building the pile pass before the counter is attached.
        host.Frame();
        var writes = 0;
        PlayerData.Instance.SavedStackData.Changed += () => writes++;

        Fill(pile, ObjectName.Chocolate, 30, AromaType.Milk);
        pile.GetCollectible();
        Assert.Equal(0, writes);
        host.Frame();
        Assert.Equal(1, writes);
        host.Frame();
        Assert.Equal(1, writes);

        // The record so far changed only in memory. This saves it, and a second SecurePreferences
        // on the same directory then reads what was really stored.
        PlayerStats.SaveDirtyStats();
        Assert.True(new SecurePreferences(w.Dir).TryGetString("SavedStackData", out var stored));
        var milk = "{\"ObjectName\":8,\"AromaType\":2}";
        // Counts entries by how much text disappears when they are removed: 29 entries of 30
        // characters shorten it by 870, and 870 / 30 = 29, the thirty added less the one taken.
        Assert.Equal(29, (stored.Length - stored.Replace(milk, string.Empty, StringComparison.Ordinal).Length) / milk.Length);
    }

    /// <summary>
    /// The piece in process is no longer on the pile, so it is passed in and placed ahead of the
    /// pile's own items. No frame is run and SaveDirtyStats is not called, so the stored text can
    /// only come from SaveDataWithProcess itself.
    /// </summary>
    [Fact]
    public void Saving_with_an_item_in_process_puts_it_first_and_writes_the_stats_at_once()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Chocolate, "Line", Vector3.Zero, 10, givesToCarriers: false);
        Fill(pile, ObjectName.Chocolate, 1);

        pile.SaveDataWithProcess(ObjectName.Chocolate, AromaType.Milk);
        // The write may still be under way when the call returns; reading the directory before it
        // ends could give the old content.
        PlayerStats.Preferences.WaitForWrites();

        Assert.Equal([Info(ObjectName.Chocolate, AromaType.Milk), Info(ObjectName.Chocolate)], Saved("Line"));
        Assert.True(new SecurePreferences(w.Dir).TryGetString("SavedStackData", out var stored));
        Assert.Contains("\"Line\"", stored, StringComparison.Ordinal);
        Assert.Contains("{\"CollectibleList\":[{\"ObjectName\":8,\"AromaType\":2},{\"ObjectName\":8,\"AromaType\":0}]}", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// A second of contact moves nothing from a storage pile, although it gives to carriers.
    /// GetAllCollectible then hands over all three.
    /// </summary>
    [Fact]
    public void A_storage_pile_never_serves_the_player_by_contact_but_moves_goods_on_request()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.ChocolateBar, "Store", Vector3.Zero, 10, givesToCarriers: true, isStorage: true);
        Fill(pile, ObjectName.ChocolateBar, 3);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);
        player.Transform.Position = Vector3.Zero;
        host.Run(1);
        Assert.Equal(3, pile.CurrentCollectibleCount);

        pile.GetAllCollectible(player);
        host.Run(1.5);

        Assert.Equal(0, pile.CurrentCollectibleCount);
        Assert.Equal(3, Carried(player));
    }

    /// <summary>
    /// The request for 100 exceeds the 18 milk bars. Fifteen fill the first tail and three go to
    /// the second, then the give ends and reopens the pile, with the two normal bars left behind.
    /// </summary>
    [Fact]
    public void A_specific_give_fills_the_first_tail_then_the_second_and_stops_when_the_flavour_runs_out()
    {
        using var w = new GoodsWorld(80f);
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.ChocolateBar, "Shelf", Vector3.Zero, 40, givesToCarriers: true, removeDelay: 0f);
        Fill(pile, ObjectName.ChocolateBar, 18, AromaType.Milk);
        Fill(pile, ObjectName.ChocolateBar, 2, AromaType.Normal);
        host.Frame();

        // The player stays at Away, so the coroutine alone moves the goods and contact plays no
        // part.
        player.StartCoroutine(pile.GetSpecificCollectible(player, AromaType.Milk, 100));
        host.Run(2);

        Assert.Equal(new[] { 15, 3, 0, 0, 0 }, Counts(player));
        Assert.Equal(2, pile.CurrentCollectibleCount);
        Assert.True(pile.IsReady);
    }

    /// <summary>
    /// 120 coins worth 8 each make 960, and with the 5 already owned the player ends at 965. The
    /// asserts follow directly on the frame that empties the pile, so balance, burst and readiness
    /// must all be settled by then.
    /// </summary>
    [Fact]
    public void The_player_collects_a_whole_money_pile_in_one_step()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        ParticleBurst? burst = null;
        var pile = Pile<MoneyCollectibleBulkBehaviour>(ObjectName.CurrencyModel, "Cash", Vector3.Zero, 500, givesToCarriers: true, columns: 4, more: p =>
        {
            burst = p.GameObject.AddComponent<ParticleBurst>();
            p.SetupMoney(false, [p.Transform], burst);
        });
        for (var i = 0; i < 120; i++)
        {
            var coin = (CurrencyCollectibleBehaviour)Item(ObjectName.CurrencyModel, pile.GetCurrentPos());
            coin.SetCurrencyValue(8);
            pile.AddMoney(coin);
        }

        PlayerData.Instance.CurrencyAmount = 5;
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);
        player.Transform.Position = Vector3.Zero;
        host.RunUntil(() => !pile.HasStack, 1);

        Assert.Equal(965, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(140, burst!.BurstCount);
        Assert.Equal(1, burst.PlayCount);
        Assert.Equal(0, pile.CurrentIndex);
        Assert.True(pile.IsReady);
    }

    /// <summary>
    /// Saved values win for both kinds of pile, hence 13 twice. A record without them falls back on
    /// 8 per coin, or 80 for a truck pile.
    /// </summary>
    [Theory]
    [InlineData(false, false, 8)]
    [InlineData(true, false, 80)]
    [InlineData(false, true, 13)]
    [InlineData(true, true, 13)]
    public void Reloaded_coins_keep_their_saved_worth_and_older_saves_get_the_plain_price_rule(bool truck, bool withValues, int expected)
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var record = new CollectableInformationList();
        record.CollectibleList.AddRange([Info(ObjectName.CurrencyModel), Info(ObjectName.CurrencyModel)]);
        if (withValues)
        {
            record.CurrencyValues = [13, 13];
        }

        PlayerData.Instance.SavedStackData.Add("Cash", record);

        var pile = Pile<MoneyCollectibleBulkBehaviour>(ObjectName.CurrencyModel, "Cash", Vector3.Zero, 500, givesToCarriers: true, more: p => p.SetupMoney(truck, [], null));

        Assert.All(pile.Collectibles, c => Assert.Equal(expected, ((CurrencyCollectibleBehaviour)c).CurrencyValue));
        // Taking one of the two coins makes the pile save. The new record must list one value for
        // the one coin left, even if the loaded record had no values.
        pile.GetCollectible();
        host.Frame();
        Assert.Equal([expected], PlayerData.Instance.SavedStackData["Cash"].CurrencyValues!);
    }

    /// <summary>
    /// With no base points, items are placed at the pile's own position without being raised, so
    /// the second one is still at (2, 0, 2). The money pile has no top points and must still count
    /// all 102 coins.
    /// </summary>
    [Fact]
    public void Piles_without_drop_points_report_a_content_error_and_keep_working()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        // Recording begins before the piles exist, so that errors logged during their setup are
        // caught as well.
        using var log = Log.Record();
        var pile = Pile<CollectibleBulkBehaviour>(ObjectName.Milk, "NoPoints", new Vector3(2, 0, 2), 10, givesToCarriers: true, columns: 0);
        var money = Pile<MoneyCollectibleBulkBehaviour>(ObjectName.CurrencyModel, "NoTop", Vector3.Zero, 500, givesToCarriers: true, more: p => p.SetupMoney(false, [], null));

        Fill(pile, ObjectName.Milk, 2);
        for (var i = 0; i < 102; i++)
        {
            money.AddMoney((CurrencyCollectibleBehaviour)Item(ObjectName.CurrencyModel, money.GetCurrentPos()));
        }

        Assert.Equal(2, pile.CurrentCollectibleCount);
        Assert.Equal(new Vector3(2, 0, 2), pile.Collectibles[1].Transform.Position);
        Assert.Equal(102, money.CurrentCollectibleCount);
        Assert.Contains(log.Entries, e => e.Text.Contains("NoPoints has no base points", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Text.Contains("NoTop has no top points", StringComparison.Ordinal));
    }

    /// <summary>
    /// The wanted flavours are asked for again while the player stands there. Orange alone loads
    /// nothing; adding milk starts the loading without a new contact, and the strawberry piece,
    /// carried on top, stays with him.
    /// </summary>
    [Fact]
    public void A_truck_pile_loads_only_flavours_the_truck_still_wants()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var truckObject = new GameObject("Truck");
        var truck = truckObject.AddComponent<WantingTruck>();
        var pile = Pile<TruckCollectibleBulkBehaviour>(ObjectName.ChocolateBar, "Bed", Vector3.Zero, 10, givesToCarriers: false, more: p => p.SetTruck(truck));
        host.Frame();
        Carry(player, ObjectName.ChocolateBar, 2, AromaType.Milk);
        Carry(player, ObjectName.ChocolateBar, 1, AromaType.Strawberry);
        host.Run(CollectibleBulkBehaviour.TriggerArmDelay + 0.1);

        truck.Wants = [AromaType.Orange];
        player.Transform.Position = Vector3.Zero;
        host.Run(1);
        Assert.Equal(0, pile.CurrentCollectibleCount);

        truck.Wants = [AromaType.Orange, AromaType.Milk];
        host.Run(2);
        Assert.Equal([AromaType.Milk, AromaType.Milk], pile.Collectibles.Select(c => c.AromaType));
        Assert.Equal(1, Carried(player));
    }

    /// <summary>
    /// Twenty pieces fill tails of 15 and 5, and only the 5 may go. One leaves at once and the next
    /// between 0.02 and 0.04 s later. The bin is ready again before its collider is switched on,
    /// which happens 0.08 to 0.11 s after the readiness check. At 200 frames per second a frame
    /// lasts 5 ms, short enough to tell these moments apart.
    /// </summary>
    [Fact]
    public void The_trash_empties_only_the_last_tail_one_piece_per_process_delay_then_closes_and_rearms()
    {
        using var w = new GoodsWorld(80f, framesPerSecond: 200);
        var host = w.Host;
        Pool();
        var player = Player(Away);
        var bin = new GameObject("Trash");
        bin.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        var lid = new GameObject("Lid");
        lid.Transform.SetParent(bin.Transform, false);
        var trash = bin.AddComponent<TrashBulkBehaviour>();
        trash.Setup(lid, bin.Transform, null);
        host.Frame();
        Carry(player, ObjectName.Cacao, 20);
        trash.PlayAnimation(true);
        host.Run(0.8);

        // Called directly with the player away from the bin, so no contact can start a second
        // emptying.
        trash.RemoveItems(player);
        Assert.False(trash.OwnCollider!.Enabled);
        Assert.Equal(new[] { 15, 4, 0, 0, 0 }, Counts(player));
        host.Run(0.02);
        Assert.Equal(new[] { 15, 4, 0, 0, 0 }, Counts(player));
        host.Run(0.02);
        Assert.Equal(new[] { 15, 3, 0, 0, 0 }, Counts(player));
        host.Run(0.09);
        Assert.Equal(new[] { 15, 0, 0, 0, 0 }, Counts(player));
        Assert.False(trash.IsReady);

        host.Run(0.02 + player.AnimationDuration);
        Assert.True(trash.IsReady);
        Assert.False(trash.OwnCollider.Enabled);
        host.Run(0.08);
        Assert.False(trash.OwnCollider.Enabled);
        host.Run(0.03);
        Assert.True(trash.OwnCollider.Enabled);
        host.Run(1);
        Assert.Equal(Quaternion.Identity, lid.Transform.LocalRotation);
        Assert.Equal(15, Carried(player));
    }

    /// <summary>
    /// A truck whose wishes the test can change at any moment.
    /// </summary>
    private sealed class WantingTruck : TruckBase
    {
        public List<AromaType> Wants = [];

        public override void GetAcceptableAromaTypes(List<AromaType> into)
        {
            // The caller owns the list and may reuse it, so flavours from an earlier answer have
            // to go first.
            into.Clear();
            into.AddRange(Wants);
        }

        /// <summary>
        /// Both door methods report completion at once, so a caller waiting for the callback goes
        /// on without an animation.
        /// </summary>
        public override void OpenDoor(Action? completed) => completed?.Invoke();

        public override void CloseDoor(Action? completed) => completed?.Invoke();
    }
}
