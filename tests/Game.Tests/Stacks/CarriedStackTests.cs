/*
 * Exercises the goods a player carries: five tails of at most fifteen pieces, sharing one
 * upgradable capacity. A caller asks the player for a tail with GetStackForIncrease or
 * GetStackForDecrease, then adds or removes goods on that tail, at once or with a jump. Changes
 * reach PlayerData.SavedStackData after a delay, or earlier on quitting or when the player object
 * is destroyed. Tests create the player and let a frame pass before using its tails, and those
 * with jumping goods call Pool first.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using UpgradeSystem.Scripts;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class CarriedStackTests
{
    /// <summary>
    /// Capacity is spread from the first tail on: 37 gives 15 + 15 + 7. The fraction of 14.9 is
    /// dropped, and 80 stops at 75 because there are five tails. With a capacity of 0 the player
    /// counts as full while carrying nothing.
    /// </summary>
    [Theory]
    [InlineData(37f, new[] { 15, 15, 7, 0, 0 })]
    [InlineData(80f, new[] { 15, 15, 15, 15, 15 })]
    [InlineData(14.9f, new[] { 14, 0, 0, 0, 0 })]
    [InlineData(0f, new[] { 0, 0, 0, 0, 0 })]
    public void The_stack_capacity_fills_the_tails_in_order_fifteen_each(float capacity, int[] expected)
    {
        using var w = new GoodsWorld(capacity);
        var host = w.Host;
        var player = Player();
        host.Frame();

        Assert.Equal(expected, player.TailStacks.Select(t => t.MaxStackCount));
        Assert.Equal(expected.All(c => c == 0), player.StacksAreFull);
    }

    [Fact]
    public void A_capacity_level_up_widens_the_tails_and_keeps_what_they_hold()
    {
        // One level adds 21 to the 16, which gives 37 and so the widths 15, 15 and 7.
        using var w = new GoodsWorld(16f, capacityStep: 21f);
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        for (var i = 0; i < 16; i++)
        {
            // The tail is asked for again for each item, because the sixteenth no longer fits the
            // first tail.
            player.GetStackForIncrease(ObjectName.Cacao, 1)!.IncreaseStack(ObjectName.Cacao, AromaType.Normal);
        }

        Assert.True(player.StacksAreFull);
        UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity)!.LevelUp();

        // Checked without a frame in between: the level-up resizes the tails at once, and the 15 +
        // 1 items stay where they were.
        Assert.Equal(new[] { 15, 15, 7, 0, 0 }, player.TailStacks.Select(t => t.MaxStackCount));
        Assert.Equal(new[] { 15, 1, 0, 0, 0 }, Counts(player));
    }

    [Fact]
    public void Two_items_picked_up_within_one_jump_land_in_consecutive_pieces_and_call_back_on_landing()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tookOrange = 0;
        // A static event, hence the removal in the finally block; otherwise the handler would stay
        // attached after the test.
        PlayerTailStackBehaviour.TookOrange += Count;
        try
        {
            var landed = new List<int>();
            var tail = player.GetStackForIncrease(ObjectName.Orange, 7)!;
            tail.IncreaseStackWithAnimation(Item(ObjectName.Orange, new Vector3(2, 0, 2)), () => landed.Add(1));
            // Raised when the jump starts, not when the orange lands.
            Assert.Equal(1, tookOrange);
            host.Frames(5);
            var second = Item(ObjectName.Strawberry, new Vector3(-2, 0, 2));
            player.GetStackForIncrease(ObjectName.Strawberry, 8)!.IncreaseStackWithAnimation(second, () => landed.Add(2));

            // CurrentStackIndex already counts both flying items although neither has landed. This
            // is what sends the second one to the next piece instead of the same one.
            Assert.Equal(2, tail.CurrentStackIndex);
            Assert.Empty(landed);
            host.Run(0.6);

            Assert.Equal([1, 2], landed);
            Assert.Equal(1, tookOrange);
            Assert.Equal([Info(ObjectName.Orange), Info(ObjectName.Strawberry)], Contents(player));
            // The landed world item goes back to the pool, inactive and under the pool's
            // transform; the tail's own piece shows the goods from then on.
            Assert.False(second.GameObject.ActiveSelf);
            Assert.Same(ObjectPoolController.Instance!.Transform, second.Transform.Parent);
        }
        finally
        {
            PlayerTailStackBehaviour.TookOrange -= Count;
        }

        void Count() => tookOrange++;
    }

    [Fact]
    public void A_full_tail_ignores_a_jump_and_never_calls_back()
    {
        using var w = new GoodsWorld(1f);
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tail = player.TailStacks[0];
        tail.IncreaseStack(ObjectName.Milk, AromaType.Milk);
        var item = Item(ObjectName.Milk, Vector3.One);
        var called = false;

        // With a capacity of 1 the milk fills the tail. The refused item stays active in the world
        // and its callback is not run, so a caller must not wait for it; the null from
        // GetStackForIncrease tells it beforehand that there is no room.
        tail.IncreaseStackWithAnimation(item, () => called = true);
        host.Run(1);

        Assert.False(called);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Null(player.GetStackForIncrease(ObjectName.Milk, 3));
    }

    [Fact]
    public void Taking_from_the_middle_moves_later_items_forward_across_tails_and_both_saves_follow_within_a_second()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var first = player.TailStacks[0];
        for (var i = 0; i < 15; i++)
        {
            // Fills the first tail, with the one milk at index 4 among fourteen cacao.
            first.IncreaseStack(i == 4 ? ObjectName.Milk : ObjectName.Cacao, i == 4 ? AromaType.Milk : AromaType.Normal);
        }

        player.TailStacks[1].IncreaseStack(ObjectName.Bale, AromaType.Normal);
        var target = new GameObject("Pile");
        var writes = 0;
        PlayerData.Instance.SavedStackData.Changed += () => writes++;

        // Taking index 4 moves the ten items behind it forward by one, and the bale from the
        // second tail fills the free index 14. The asserts that follow run before any frame, so
        // the shift does not wait for the flight.
        var flying = first.DecreaseStackWithAnimation(ObjectName.Milk, new Vector3(4, 0, 0), Quaternion.Identity, target.Transform, null);

        Assert.NotNull(flying);
        Assert.Equal(ObjectName.Milk, flying.ObjectName);
        Assert.Equal(AromaType.Milk, flying.AromaType);
        Assert.Equal(new[] { 15, 0, 0, 0, 0 }, Counts(player));
        Assert.Equal(ObjectName.Bale, first.StackPieces[14].ObjectName);
        Assert.DoesNotContain(Info(ObjectName.Milk, AromaType.Milk), Contents(player));

        // The write is delayed by about a second: none at 0.9 seconds, and five by 1.1, as many as
        // there are tails.
        host.Run(0.9);
        Assert.Equal(0, writes);
        host.Run(0.2);
        Assert.Equal(5, writes);
        Assert.Equal(15, Saved("PlayerTail0").Count);
        Assert.Equal(Info(ObjectName.Bale), Saved("PlayerTail0")[14]);
        Assert.Empty(Saved("PlayerTail1"));
        host.Run(0.5);
        Assert.Equal(new Vector3(4, 0, 0), flying.Transform.Position);
    }

    [Fact]
    public void A_removal_while_an_item_jumps_in_neither_loses_nor_overwrites_anything()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tail = player.TailStacks[0];
        tail.IncreaseStack(ObjectName.Cacao, AromaType.Normal);
        tail.IncreaseStack(ObjectName.Milk, AromaType.Milk);
        tail.IncreaseStackWithAnimation(Item(ObjectName.Orange, new Vector3(3, 0, 0)), null);
        // Three frames in, the orange is still on its way to index 2, behind the cacao and the
        // milk.
        host.Frames(3);

        Assert.NotNull(tail.DecreaseStackWithAnimation(ObjectName.Cacao, Vector3.Zero, Quaternion.Identity, player.Transform, null));
        // Removing the cacao moves the milk to index 0 and the orange's reserved place from 2 to
        // 1. The banana then takes index 2, so neither flying item lands on the other's piece.
        Assert.Equal(2, tail.CurrentStackIndex);
        tail.IncreaseStackWithAnimation(Item(ObjectName.Banana, new Vector3(-3, 0, 0)), null);
        host.Run(1);

        Assert.Equal([Info(ObjectName.Milk, AromaType.Milk), Info(ObjectName.Orange), Info(ObjectName.Banana)], Contents(player));
        Assert.Equal(3, tail.CurrentStackIndex);
        // IncomingCount must return to zero, or the tail would still count a landed item as on its
        // way.
        Assert.Equal(0, tail.IncomingCount);
    }

    [Fact]
    public void The_last_tail_in_use_is_emptied_first_and_plain_chocolate_is_required_unless_any_flavour_is_asked()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        var player = Player();
        host.Frame();
        player.TailStacks[0].IncreaseStack(ObjectName.Chocolate, AromaType.Normal);
        // Fourteen cacao and the plain chocolate fill the first tail, so the strawberry chocolate
        // goes into the second, which becomes the last in use.
        for (var i = 0; i < 14; i++)
        {
            player.TailStacks[0].IncreaseStack(ObjectName.Cacao, AromaType.Normal);
        }

        player.TailStacks[1].IncreaseStack(ObjectName.Chocolate, AromaType.Strawberry);

        // True accepts any flavour, so the search ends at the last tail. False wants plain
        // chocolate and goes back to the first. The overload with an AromaType needs that exact
        // flavour and gives null when no tail holds it.
        Assert.Same(player.TailStacks[1], player.GetStackForDecrease(ObjectName.Chocolate, true, 1));
        Assert.Same(player.TailStacks[0], player.GetStackForDecrease(ObjectName.Chocolate, false, 1));
        Assert.Same(player.TailStacks[1], player.GetStackForDecrease(ObjectName.Chocolate, AromaType.Strawberry, 1));
        Assert.Null(player.GetStackForDecrease(ObjectName.Chocolate, AromaType.Milk, 1));
        Assert.Same(player.TailStacks[1], player.GetStackForDecrease(1));
        Assert.Same(player.TailStacks[1], player.GetStackForIncrease(ObjectName.Cacao, 1));
    }

    [Fact]
    public void While_a_transfer_runs_only_the_recorded_caller_gets_tails()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        var player = Player();
        host.Frame();
        player.TailStacks[0].IncreaseStack(ObjectName.Cacao, AromaType.Normal);

        // A successful request records its caller's number in CurrentId.
        Assert.NotNull(player.GetStackForIncrease(ObjectName.Cacao, 100));
        // From here the recorded number works as a lock: caller 200 gets null for adding and for
        // taking, and CurrentId stays 100. Once the flag is cleared, 200 gets a tail and replaces
        // it.
        player.IsAnimPlaying = true;

        Assert.Null(player.GetStackForIncrease(ObjectName.Cacao, 200));
        Assert.Null(player.GetStackForDecrease(200));
        Assert.Equal(100, player.CurrentId);
        Assert.NotNull(player.GetStackForDecrease(ObjectName.Cacao, true, 100));

        player.IsAnimPlaying = false;
        Assert.NotNull(player.GetStackForIncrease(ObjectName.Cacao, 200));
        Assert.Equal(200, player.CurrentId);
    }

    [Fact]
    public void Saved_tails_are_restored_and_goods_beyond_the_capacity_are_kept_in_the_save()
    {
        using var w = new GoodsWorld(3f, capacityStep: 7f);
        var host = w.Host;
        Pool();
        var saved = new CollectableInformationList();
        // Five goods are saved but the capacity is 3, so the bale and the orange exist in the
        // record alone until there is room.
        saved.CollectibleList.AddRange([Info(ObjectName.Chocolate, AromaType.Strawberry), Info(ObjectName.Cacao), Info(ObjectName.Milk, AromaType.Milk), Info(ObjectName.Bale), Info(ObjectName.Orange)]);
        PlayerData.Instance.SavedStackData.Add("PlayerTail0", saved);
        PlayerData.Instance.SavedStackData.Add("PlayerTail1", new CollectableInformationList());

        var player = Player();
        host.Frame();

        Assert.Equal([Info(ObjectName.Chocolate, AromaType.Strawberry), Info(ObjectName.Cacao), Info(ObjectName.Milk, AromaType.Milk)], Contents(player));
        Assert.Equal(new[] { 3, 0, 0, 0, 0 }, Counts(player));
        // Records existed for the first two tails alone; a tail without one gets its own on start.
        Assert.True(PlayerData.Instance.SavedStackData.ContainsKey("PlayerTail4"));
        // Restoring keeps the same list object, so the goods that did not fit are not cut from it.
        Assert.Same(saved, PlayerData.Instance.SavedStackData["PlayerTail0"]);

        player.TailStacks[0].DecreaseStackWithAnimation(ObjectName.Cacao, Vector3.Zero, Quaternion.Identity, player.Transform, null);
        host.Run(1.1);
        // The delayed save drops the cacao that was taken but keeps the goods beyond the capacity,
        // in their order.
        Assert.Equal([Info(ObjectName.Chocolate, AromaType.Strawberry), Info(ObjectName.Milk, AromaType.Milk), Info(ObjectName.Bale), Info(ObjectName.Orange)], Saved("PlayerTail0"));

        // The capacity grows to 3 + 7 = 10, so all four remaining goods are carried, without
        // waiting for a frame.
        UpgradeData.GetUpgrade(UpgradeKeys.StackCapacity)!.LevelUp();
        Assert.Equal([Info(ObjectName.Chocolate, AromaType.Strawberry), Info(ObjectName.Milk, AromaType.Milk), Info(ObjectName.Bale), Info(ObjectName.Orange)], Contents(player));
    }

    [Fact]
    public void Saved_goods_wait_for_an_upgrade_table_that_arrives_late()
    {
        using var w = new GoodsWorld(20f, buildUpgrades: false);
        var host = w.Host;
        var saved = new CollectableInformationList();
        saved.CollectibleList.AddRange([Info(ObjectName.Cacao), Info(ObjectName.Cacao)]);
        PlayerData.Instance.SavedStackData.Add("PlayerTail0", saved);
        var player = Player();
        // Without the upgrade table there is no capacity to restore into, so the tails stay empty
        // over several frames and the saved goods are left waiting.
        host.Frames(3);
        Assert.Empty(Contents(player));

        w.BuildUpgrades();
        host.Frame();

        Assert.Equal([Info(ObjectName.Cacao), Info(ObjectName.Cacao)], Contents(player));
    }

    [Fact]
    public void Goods_that_landed_in_the_stack_a_moment_before_the_quit_are_on_disk_after_a_reopen()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        var tail = player.TailStacks[0];
        tail.IncreaseStackWithAnimation(Item(ObjectName.Cacao, Vector3.One), null);
        Assert.True(host.RunUntil(() => tail.IncomingCount == 0, 1), "the item lands");
        // Still within the one-second write delay, so the landed item has not been saved when the
        // quit comes.
        host.Run(0.2);
        var writes = 0;
        PlayerData.Instance.SavedStackData.Changed += () => writes++;

        host.World.Quit();

        Assert.Equal(5, writes);
        // Long enough for the delayed write to have run: the count stays at five, so quitting also
        // drops the pending write.
        host.Run(1);
        Assert.Equal(5, writes);
        // Comes last because the helper resets the static player data that the rest of the test
        // relies on.
        Assert.Equal([Info(ObjectName.Cacao)], SavedOnDisk(w.Dir, "PlayerTail0"));
    }

    [Fact]
    public void A_change_waiting_for_its_delayed_write_is_written_when_the_carrier_goes_away()
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        var player = Player();
        host.Frame();
        player.TailStacks[0].IncreaseStack(ObjectName.Bale, AromaType.Normal);
        // Schedules the write without doing it; the count below starts at zero after this call.
        player.TailStacks[0].SaveStack();
        var writes = 0;
        PlayerData.Instance.SavedStackData.Changed += () => writes++;

        EngineObject.Destroy(player.GameObject);
        host.Frame();

        // One write, because just the first tail had a change waiting; the frame before lets the
        // destruction take effect.
        Assert.Equal(1, writes);
        Assert.Equal([Info(ObjectName.Bale)], Saved("PlayerTail0"));
    }

    [Theory]
    [InlineData(ObjectName.Chocolate, AromaType.Normal)]
    [InlineData(ObjectName.Chocolate, AromaType.Milk)]
    [InlineData(ObjectName.ChocolateBar, AromaType.Normal)]
    [InlineData(ObjectName.ChocolateBar, AromaType.Milk)]
    [InlineData(ObjectName.ChocolateBar, AromaType.Orange)]
    public void Carried_chocolate_has_the_colour_of_the_world_item_of_its_flavour(ObjectName kind, AromaType aroma)
    {
        using var w = new GoodsWorld();
        var host = w.Host;
        Pool();
        var player = Player();
        host.Frame();
        // This world item is not picked up; it serves as the colour reference for the separately
        // carried piece.
        var item = Item(kind, Vector3.Zero, aroma);

        Carry(player, kind, 1, aroma);

        var shown = player.TailStacks[0].StackPieces[0].GetCurrentCollectible()!.GetComponent<ModelRenderer>()!;
        Assert.Equal(item.GetComponent<ModelRenderer>()!.Parts[0].Color, shown.Parts[0].Color);
    }

    /// <summary>The tail's record as a fresh start reads it from the store file in the folder.</summary>
    private static List<CollectableInformation> SavedOnDisk(string dir, string saveName)
    {
        // Both static stores are cleared before the preferences are pointed at the folder and
        // loaded. Without that, Saved could return the list still in memory and prove nothing
        // about the file.
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        PlayerStats.Preferences = new SecurePreferences(dir);
        PlayerStats.Initialize(PlayerData.Stats);
        return Saved(saveName);
    }
}
