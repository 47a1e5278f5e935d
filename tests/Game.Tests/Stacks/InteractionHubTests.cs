/*
 * Checks the timed interactions the player's hub starts when he enters a zone: tying trees,
 * serving customers, trashing goods, changing level, waking the cashier, harvesting fruit and
 * storing bars. A test builds a HubScene, adds a zone, gives the player the goods it needs and
 * moves him in. Durations are pinned from both sides, with one assertion shortly before the
 * expected end and one shortly after. As MoveTo itself takes three frames, up to 0.05 s of a bar
 * has passed before the first Run. Other cases cover leaving early, overlapping zones and ropes at
 * the power limit.
 */
using Game.Testing;
using Game.Testing.Kits;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Behaviours.Trees;
using Engine.Core;
using Game.Scripts.Models;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Stacks;

public sealed class InteractionHubTests
{
    /// <summary>
    /// About 42 m from HubScene.Away, so a zone here is not touched until the player is moved.
    /// </summary>
    private static readonly Vector3 Spot = new(10, 0, 10);

    [Fact]
    public void Standing_in_a_free_tree_spot_for_the_bar_ties_a_rope_to_the_tree()
    {
        using var s = new HubScene();
        var forest = WorldKit.Forest(new Vector3(0, 0, 20), 1, 1);
        var tree = forest.Trees[0];
        var spot = tree.InteractionArea!;
        Transform? started = null;
        var tutorialTree = -1;
        var tied = 0;
        // These two events are static and must be released in the finally block; TreeTied belongs
        // to this one tree and goes away with it.
        PlayerProgressBehaviour.StartedPlayerProgress += OnStarted;
        TreeBehaviour.TutorialTreeTied += OnTutorial;
        tree.TreeTied += OnTied;
        try
        {
            s.MoveTo(spot.Transform.Position);

            Assert.Same(spot.Transform, started);
            Assert.True(tree.PlayerLockedTree);
            Assert.True(s.Animation.IsTieUpRunning);
            Assert.True(s.BarShown);
            // With the time spent in MoveTo, at most 0.95 s of the bar has passed, hence the range
            // of 0.8 to 0.95 for a bar of about one second. The next 0.15 s carries it past the
            // end.
            s.Host.Run(0.9);
            Assert.False(tree.IsTiedWithRope);
            Assert.InRange(s.Bar.FillAmount, 0.8f, 0.95f);
            s.Host.Run(0.15);

            Assert.True(tree.IsTiedWithRope);
            Assert.True(tree.IsTiedToPlayer);
            // The lock only reserves the tree while the bar fills; once tied, the tree is held by
            // its rope and the lock is released.
            Assert.False(tree.PlayerLockedTree);
            Assert.Equal(1, tied);
            Assert.Equal(tree.TreeNo, tutorialTree);
            Assert.True(s.Animation.IsTied);
            Assert.Equal(1, s.Player.BaseRopeController!.ConnectedTreeCount());
            Assert.False(s.BarShown);
            Assert.Equal(0f, s.Bar.FillAmount);
            Assert.False(s.Hub.IsInteracting);
        }
        finally
        {
            PlayerProgressBehaviour.StartedPlayerProgress -= OnStarted;
            TreeBehaviour.TutorialTreeTied -= OnTutorial;
        }

        void OnStarted(Transform t) => started = t;
        void OnTutorial(int n) => tutorialTree = n;
        void OnTied() => tied++;
    }

    [Fact]
    public void A_tied_tree_starts_nothing_and_leaving_a_spot_mid_fill_cancels_the_tie()
    {
        using var s = new HubScene();
        var forest = WorldKit.Forest(new Vector3(0, 0, 20), 2, 1, spacingX: 8f);
        var tied = forest.Trees[0];
        // Only the flag is set and no rope is made, so the connected count at the end must still
        // be 0.
        tied.IsTiedWithRope = true;
        var free = forest.Trees[1];

        s.MoveTo(tied.InteractionArea!.Transform.Position);
        Assert.False(s.Hub.IsInteracting);
        Assert.False(tied.PlayerLockedTree);
        s.MoveTo(HubScene.Away);

        s.MoveTo(free.InteractionArea!.Transform.Position);
        s.Host.Run(0.5);
        s.MoveTo(HubScene.Away);
        // Longer than what was left of the bar, so a tie that had not been cancelled would have
        // finished by now.
        s.Host.Run(1);

        Assert.False(free.IsTiedWithRope);
        Assert.False(free.PlayerLockedTree);
        Assert.False(s.Hub.IsInteracting);
        Assert.False(s.BarShown);
        Assert.Equal(0, s.Player.BaseRopeController!.ConnectedTreeCount());
    }

    [Fact]
    public void A_customer_who_is_not_ready_keeps_the_bar_waiting_and_leaving_cancels_the_wait()
    {
        using var s = new HubScene();
        var point = s.Counter(Spot, AromaType.Strawberry);
        var queue = point.CustomerController!;
        // The bar has the wrong aroma for a customer who wants strawberry, so the first visit must
        // not even begin to wait.
        Carry(s.Stacks, ObjectName.ChocolateBar, 1, AromaType.Milk);

        s.MoveTo(Spot);
        Assert.False(s.Hub.IsInteracting);
        s.MoveTo(HubScene.Away);

        queue.CurrentCustomer!.ChangeCustomerAromaType(AromaType.Milk);
        // Now the wish fits but the customer is not ready. That is a wait: the point counts the
        // player as interacting, yet no bar is shown.
        queue.CanInteractWithCustomer = false;
        s.MoveTo(Spot);
        Assert.True(point.IsPlayerInteracting);
        s.Host.Run(1);
        Assert.False(s.BarShown);
        s.MoveTo(HubScene.Away);
        Assert.False(point.IsPlayerInteracting);
        Assert.False(s.Hub.IsInteracting);

        // Becoming ready after the player has left must neither show the bar nor take the goods.
        queue.CanInteractWithCustomer = true;
        s.Host.Run(1);
        Assert.False(s.BarShown);
        Assert.Equal(1, Carried(s.Stacks));
    }

    [Fact]
    public void A_customer_who_gets_ready_while_the_player_waits_starts_the_bar_in_the_next_update()
    {
        using var s = new HubScene();
        var point = s.Counter(Spot, AromaType.Milk);
        var queue = point.CustomerController!;
        queue.CanInteractWithCustomer = false;
        Carry(s.Stacks, ObjectName.ChocolateBar, 1, AromaType.Milk);

        s.MoveTo(Spot);
        // A whole second of waiting must not count towards the bar, which starts from zero when
        // the customer is ready.
        s.Host.Run(1);
        Assert.True(s.Hub.IsInteracting);
        Assert.False(s.BarShown);

        queue.CanInteractWithCustomer = true;
        // One frame is enough for the waiting hub to notice the change; the player need not leave
        // and enter again.
        s.Host.Frame();
        Assert.True(s.BarShown);
        // The bar is gone between 0.4 s and 0.55 s after that frame, which fits a fill time of
        // half a second.
        s.Host.Run(0.4);
        Assert.Equal(1, Carried(s.Stacks));
        s.Host.Run(0.15);
        Assert.Equal(0, Carried(s.Stacks));
    }

    [Fact]
    public void A_player_removed_while_waiting_for_a_customer_leaves_no_wait_behind()
    {
        // Declared before the scene, so it also records the building of the scene and is disposed
        // after it.
        using var log = Log.Record();
        using var s = new HubScene();
        var point = s.Counter(Spot, AromaType.Milk);
        point.CustomerController!.CanInteractWithCustomer = false;
        Carry(s.Stacks, ObjectName.ChocolateBar, 1, AromaType.Milk);
        s.MoveTo(Spot);
        Assert.True(s.Hub.IsInteracting);

        EngineObject.Destroy(s.Player.GameObject);
        s.Host.Frame();
        // Readiness is what the wait was for, so a wait that outlived the player would act now and
        // could log a warning or an error about the destroyed object.
        point.CustomerController!.CanInteractWithCustomer = true;
        s.Host.Run(1);

        Assert.DoesNotContain(log.Entries, e => e.Severity >= LogSeverity.Warning);
    }

    [Fact]
    public void A_ready_customer_takes_the_wanted_bar_after_half_a_second()
    {
        using var s = new HubScene();
        var point = s.Counter(Spot, AromaType.Milk);
        var sold = 0;
        void OnSold(CustomerChocolateTakerBehaviour p) => sold++;
        CustomerChocolateTakerBehaviour.CustomerTookChocolate += OnSold;
        try
        {
            Carry(s.Stacks, ObjectName.ChocolateBar, 1, AromaType.Milk);
            // The second bar has an aroma the customer did not ask for and must still be in the
            // tails afterwards.
            Carry(s.Stacks, ObjectName.ChocolateBar, 1, AromaType.Normal);

            s.MoveTo(Spot);
            Assert.True(s.BarShown);
            s.Host.Run(0.4);
            Assert.Equal(2, Carried(s.Stacks));
            s.Host.Run(0.15);
            Assert.Equal([Info(ObjectName.ChocolateBar)], Contents(s.Stacks));
            // The goods leave the tails when the bar is full; the sale is checked only after a
            // further 0.6 s, which gives the hand-over time to finish.
            s.Host.Run(0.6);

            Assert.Equal(1, sold);
        }
        finally
        {
            CustomerChocolateTakerBehaviour.CustomerTookChocolate -= OnSold;
        }
    }

    [Fact]
    public void The_trash_empties_after_its_duration_and_leaving_early_closes_the_lid_and_keeps_the_goods()
    {
        using var s = new HubScene();
        // The lid is made in the setup callback, before the zone wakes, and starts without
        // rotation, so Quaternion.Identity below means closed.
        var trash = HubScene.Zone<TrashBulkBehaviour>(Spot, t =>
        {
            var lid = new GameObject("Lid");
            lid.Transform.SetParent(t.Transform, false);
            t.Setup(lid, t.Transform, null);
        });
        var lid = trash.Transform.GetChild(0);
        // With empty hands there is nothing to throw away, so the hub starts nothing.
        s.MoveTo(Spot);
        Assert.False(s.Hub.IsInteracting);
        s.MoveTo(HubScene.Away);

        Carry(s.Stacks, ObjectName.Cacao, 20);
        s.MoveTo(Spot);
        s.Host.Run(1);
        Assert.NotEqual(Quaternion.Identity, lid.LocalRotation);
        s.MoveTo(HubScene.Away);
        s.Host.Run(2);
        Assert.Equal(Quaternion.Identity, lid.LocalRotation);
        Assert.Equal(20, Carried(s.Stacks));

        s.MoveTo(Spot);
        // Counting MoveTo, this ends at least 0.05 s before the bar does, so the aborted visit
        // must not have left any progress behind.
        s.Host.Run(trash.TrashDuration - 0.1);
        Assert.Equal(20, Carried(s.Stacks));
        s.Host.Run(1.5);

        // One finished visit takes five of the twenty goods, 20 - 5 = 15, and not the whole load.
        Assert.Equal(15, Carried(s.Stacks));
    }

    [Fact]
    public void The_level_gate_hides_the_player_and_the_pet_after_two_seconds_and_starts_the_switch_once()
    {
        using var s = new HubScene();
        var pet = new GameObject("Pet").AddComponent<TimothyBehaviour>();
        s.Player.Set("_timothy", pet);
        var gate = HubScene.Zone<LevelTransitionBehaviour>(Spot);

        s.MoveTo(Spot);
        // At most 1.95 s including MoveTo, just under the two seconds; the 0.15 s below goes
        // beyond them.
        s.Host.Run(1.9);
        Assert.True(s.Player.GameObject.ActiveSelf);
        Assert.False(gate.ProcessStarted);
        s.Host.Run(0.15);

        Assert.False(s.Player.GameObject.ActiveSelf);
        Assert.False(pet.GameObject.ActiveSelf);
        Assert.True(gate.ProcessStarted);
        Assert.False(s.Player.CharacterMovementBehaviour!.CanMove);
    }

    [Fact]
    public void The_sleeping_cashier_is_slapped_a_second_after_contact_even_when_the_player_leaves_at_once()
    {
        using var s = new HubScene();
        var cashier = HubScene.Zone<CashierHelperBehaviour>(Spot);
        // Without stamina the cashier is asleep, which is what makes the hub bring out the hand.
        cashier.Stamina = 0f;

        s.MoveTo(Spot);
        Assert.True(s.Hand.ActiveSelf);
        // The hand is moved under the cashier for the slap, and has to return to the player or it
        // would stay behind.
        Assert.Same(cashier.Transform, s.Hand.Transform.Parent);
        s.MoveTo(HubScene.Away);
        // The player has already left, with about 0.9 s gone since contact. Unlike the bars, the
        // slap is not cancelled by leaving and wakes the cashier at about one second.
        s.Host.Run(0.8);
        Assert.True(cashier.IsSleeping);
        s.Host.Run(0.3);

        Assert.False(cashier.IsSleeping);
        Assert.False(s.Hand.ActiveSelf);
        Assert.Same(s.Player.Transform, s.Hand.Transform.Parent);
        Assert.False(s.Hub.IsInteracting);

        // A cashier who is awake is not slapped again.
        s.MoveTo(Spot);
        Assert.False(s.Hand.ActiveSelf);
    }

    [Fact]
    public void An_orange_shake_starts_after_the_bar_and_stops_on_leaving_or_when_the_tree_is_emptied()
    {
        using var s = new HubScene();
        var tree = s.FruitTree<OrangeTreeBehaviour, OrangeHolderBehaviour>(Spot + new Vector3(0, 0, 3), 2, "_orangeHolders");
        // Placed under the tree with its world position kept, so the area stays 3 m in front of
        // the trunk.
        HubScene.Zone<OrangeTreeInteractionBehaviour>(Spot, z => z.Transform.SetParent(tree.Transform, true));
        // The area needs its start-up delay before it reacts, so the player must not enter sooner.
        s.Host.Run(OrangeTreeInteractionBehaviour.StartUpDelay);

        s.MoveTo(Spot);
        s.Host.Run(1.4);
        Assert.True(tree.IsShaking);
        Assert.True(s.Animation.IsTied);
        Assert.False(s.Player.CharacterMovementBehaviour!.CanMove);
        // Releases both oranges at once, so the shake ends because the tree is empty while the
        // player is still in the area.
        tree.ReleaseRandomOrange(2);
        s.Host.RunUntil(() => tree.IsEmpty, 3);
        Assert.False(tree.IsShaking);
        // Movement is locked during the shake, so the emptied tree must also give it back or the
        // player would be stuck.
        Assert.True(s.Player.CharacterMovementBehaviour.CanMove);

        s.MoveTo(HubScene.Away);
        s.MoveTo(Spot);
        s.Host.Run(1.5);
        Assert.False(tree.IsShaking);
        Assert.False(s.Hub.IsInteracting);
    }

    [Fact]
    public void The_scythe_stays_out_while_the_player_stands_in_any_banana_area()
    {
        using var s = new HubScene();
        // The trees stand at different x positions, 10, 11.5 and -10, which also keeps the ids
        // made by FruitTree apart.
        var treeA = s.FruitTree<BananaTreeBehaviour, BananaHolderBehaviour>(Spot + new Vector3(0, 0, 4), 5, "_bananaHolders");
        var treeB = s.FruitTree<BananaTreeBehaviour, BananaHolderBehaviour>(Spot + new Vector3(1.5f, 0, 4), 5, "_bananaHolders");
        var empty = s.FruitTree<BananaTreeBehaviour, BananaHolderBehaviour>(Spot + new Vector3(-20, 0, 4), 0, "_bananaHolders");
        var areaA = HubScene.Zone<BananaTreeInteractionBehaviour>(Spot, a => a.Transform.SetParent(treeA.Transform, true));
        var areaB = HubScene.Zone<BananaTreeInteractionBehaviour>(Spot + new Vector3(1.5f, 0, 0), a => a.Transform.SetParent(treeB.Transform, true));
        HubScene.Zone<BananaTreeInteractionBehaviour>(Spot + new Vector3(-20, 0, 0), a => a.Transform.SetParent(empty.Transform, true));
        s.Host.Run(BananaTreeInteractionBehaviour.StartUpDelay);

        // This tree has no bananas, so its area must not bring out the scythe.
        s.MoveTo(Spot + new Vector3(-20, 0, 0));
        Assert.False(s.Animation.IsHarvesting);

        // The areas cover x = 9 to 11 and x = 10.5 to 12.5, so at x = 10.75 the player stands in
        // both.
        s.MoveTo(Spot + new Vector3(0.75f, 0, 0));
        Assert.True(s.Animation.IsHarvesting);
        Assert.True(areaA.IsReleasing && areaB.IsReleasing);
        s.Host.Run(1.05);
        // Two of the five bananas have been released after a little over a second.
        Assert.Equal(3, treeA.Holders.Count(h => h.IsReady && !h.IsEmpty));

        // At x = 12.2 he has left the first area, which ends at 11, but not the second. The scythe
        // may be put away only when the last area is left.
        s.MoveTo(Spot + new Vector3(2.2f, 0, 0));
        Assert.False(areaA.IsReleasing);
        Assert.True(s.Animation.IsHarvesting);
        s.MoveTo(HubScene.Away);
        Assert.False(s.Animation.IsHarvesting);
        Assert.False(areaB.IsReleasing);
        Assert.False(s.Hub.IsInteracting);
    }

    [Fact]
    public void A_storage_spot_takes_the_players_goods_of_its_kind_after_the_bar()
    {
        using var s = new HubScene();
        // The shelf's own trigger covers z = 14 to 16 and the spot ends at z = 11, so goods can
        // reach the shelf only through the storage spot.
        var shelf = Pile<CollectibleBulkBehaviour>(ObjectName.ChocolateBar, "Shelf", Spot + new Vector3(0, 0, 5), 30, givesToCarriers: false, addDelay: 0.02f, includedAroma: true, isStorage: true);
        var spot = HubScene.Zone<ChocolateBarStorageTextBehaviour>(Spot, z => z.Setup(shelf, giveMode: false));

        // The player has no bars yet, so the spot has nothing to take and starts nothing.
        s.MoveTo(Spot);
        Assert.False(s.Hub.IsInteracting);
        s.MoveTo(HubScene.Away);

        Carry(s.Stacks, ObjectName.ChocolateBar, 3, AromaType.Orange);
        Carry(s.Stacks, ObjectName.Cacao, 2);
        s.MoveTo(Spot);
        s.Host.Run(0.9);
        Assert.Equal(0, shelf.CurrentCollectibleCount);
        // Covers the rest of the bar and the three bars moving over at the short add delay of 0.02
        // s.
        s.Host.Run(1);

        Assert.Equal(3, shelf.CurrentCollectibleCount);
        Assert.Equal([Info(ObjectName.Cacao), Info(ObjectName.Cacao)], Contents(s.Stacks));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a kind and the test builds the
    /// zone once its world exists.
    /// </summary>
    public enum ZoneKind
    {
        Trash,
        Customer,
        Gate,
    }

    [Theory]
    [InlineData(ZoneKind.Trash)]
    [InlineData(ZoneKind.Customer)]
    [InlineData(ZoneKind.Gate)]
    public void With_the_ropes_at_the_power_limit_no_zone_starts_anything(ZoneKind kind)
    {
        // With a power of 1, the one rope added below is enough to reach the limit.
        using var s = new HubScene(power: 1f);
        var forest = WorldKit.Forest(new Vector3(0, 0, 30), 1, 1);
        s.Player.BaseRopeController!.AddNewRope(forest.Trees[0].RopeConnectionInformation);
        // The goods suit the trash, and their normal aroma suits the customer, so only the power
        // limit keeps those zones from starting.
        Carry(s.Stacks, ObjectName.ChocolateBar, 2);
        _ = kind switch
        {
            ZoneKind.Trash => (Behaviour)HubScene.Zone<TrashBulkBehaviour>(Spot),
            ZoneKind.Customer => s.Counter(Spot, AromaType.Normal),
            _ => HubScene.Zone<LevelTransitionBehaviour>(Spot),
        };

        s.MoveTo(Spot);
        // Longer than the half second of a customer and the two seconds of the gate.
        s.Host.Run(2.5);

        Assert.False(s.Hub.IsInteracting);
        Assert.False(s.BarShown);
        Assert.Equal(2, Carried(s.Stacks));
        Assert.True(s.Player.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_another_zone_does_not_cancel_a_running_interaction()
    {
        using var s = new HubScene();
        var forest = WorldKit.Forest(new Vector3(0, 0, 30), 1, 1);
        var tree = forest.Trees[0];
        // A tied tree starts nothing in its spot, which leaves the trash as the only zone here
        // that can start a bar.
        tree.IsTiedWithRope = true;
        var spotPosition = tree.InteractionArea!.Transform.Position;
        var trash = HubScene.Zone<TrashBulkBehaviour>(spotPosition + new Vector3(1.5f, 0, 0));
        Carry(s.Stacks, ObjectName.Cacao, 3);

        s.MoveTo(spotPosition + new Vector3(0.8f, 0, 0));
        Assert.True(s.Hub.IsInteracting);
        // Moves away from the tree's spot but stays inside the trash zone, which reaches from 0.5
        // to 2.5 m along x. Leaving the spot must not stop the trash's bar.
        s.MoveTo(spotPosition + new Vector3(2f, 0, 0));
        Assert.True(s.Hub.IsInteracting);
        Assert.True(s.BarShown);
        s.Host.Run(trash.TrashDuration + 1);

        Assert.Equal(0, Carried(s.Stacks));
        Assert.False(tree.PlayerLockedTree);
    }

    [Fact]
    public void Only_one_timed_interaction_runs_at_a_time()
    {
        using var s = new HubScene();
        var trash = HubScene.Zone<TrashBulkBehaviour>(Spot);
        var gate = HubScene.Zone<LevelTransitionBehaviour>(Spot + new Vector3(1.5f, 0, 0));
        Carry(s.Stacks, ObjectName.Cacao, 3);

        s.MoveTo(Spot);
        // At x = 10.75 the player is in both zones, the trash up to 11 and the gate from 10.5,
        // while the trash's bar is already running.
        s.MoveTo(Spot + new Vector3(0.75f, 0, 0));
        // The second left after the trash is shorter than the gate's two, so the gate could fire
        // here only if it had been timed alongside the trash.
        s.Host.Run(trash.TrashDuration + 1);

        Assert.Equal(0, Carried(s.Stacks));
        Assert.False(gate.ProcessStarted);
        Assert.True(s.Player.GameObject.ActiveSelf);
    }
}
