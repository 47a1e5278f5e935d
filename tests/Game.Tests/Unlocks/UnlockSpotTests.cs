/*
 * Tests the spots where the player stands to pay for factories, trucks, farm areas, mixers and the
 * next level. A typical test seeds the saved data, boots a level, finds a spot by name, sets the
 * balance, puts the player on the spot and runs the host until the payment is done. It then
 * compares the balance, the saved data, the static unlock events and the guarded object. Seeds go
 * in before the boot because the spots take up their saved state while loading, and static
 * handlers are removed in finally blocks so that no later test hears them.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Kit;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;
using Game.Tests.Core;
using ZorvanNavigation;

namespace Game.Tests.Unlocks;

public sealed class UnlockSpotTests
{
    /// <summary>
    /// Seconds in one step; waits are written as multiples of it, so ten steps are 0.2 seconds.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// The full step is 48, and each row makes another limit the smallest. With 30 coins and 20 to
    /// pay, 20 are taken and 10 stay. With 30 coins and 500 to pay, all 30 go and 470 remain. With
    /// 1000 coins and 10 to pay, only 10 are taken.
    /// </summary>
    [Theory]
    [InlineData(30, 20, 0, 10, true)]
    [InlineData(30, 500, 470, 0, false)]
    [InlineData(1000, 10, 0, 990, true)]
    public void A_paying_step_takes_the_smallest_of_the_step_the_money_and_the_rest_of_the_price(int money, int remaining, int remainingAfter, int moneyAfter, bool completes)
    {
        using var bed = new GameBed();
        // A saved rest replaces the full price when the spot loads; the price itself stays 1200
        // and the step stays 48.
        bed.Seed(d => d.RemainFactoryCost[0] = remaining);
        bed.BootToLevel(1);
        bed.Host.Run(0.1);
        var spot = Spot<FactoryUnlockItemBehaviour>(bed, "FactorySpot0");
        Assert.Equal(1200, spot.Cost);
        Assert.Equal(48, spot.DefaultSpent);
        Assert.Equal(remaining, spot.RemainCost);

        bed.Data.CurrencyAmount = money;
        StandIn(bed, spot);
        bed.Host.Run(Step * 10);

        Assert.Equal(moneyAfter, bed.Data.CurrencyAmount);
        Assert.Equal(remainingAfter, bed.Data.RemainFactoryCost[0]);
        // Finishing is three things at once: the number enters the save, the spot is gone and the
        // guarded object shows. An unfinished payment does none of them.
        Assert.Equal(completes, bed.Data.ActiveFactories.Contains(0));
        Assert.Equal(completes, !spot.IsAlive());
        Assert.Equal(completes, spot.GuardedObject!.ActiveSelf);
    }

    [Fact]
    public void Standing_in_a_spot_while_holding_input_pays_nothing_and_coins_fly_every_second_paying_step()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var spot = Spot<FactoryUnlockItemBehaviour>(bed, "FactorySpot0");
        bed.Data.CurrencyAmount = 5000;
        // A held key counts as input and so stops the payment. The key state is static, so it is
        // released in the finally block even if the check fails.
        Engine.Input.Input.SetKey(Engine.Input.Key.F3, true);
        try
        {
            StandIn(bed, spot);
            bed.Host.Run(0.5);
            Assert.Equal(5000, bed.Data.CurrencyAmount);
            Assert.Equal(1200, spot.RemainCost);
        }
        finally
        {
            Engine.Input.Input.SetKey(Engine.Input.Key.F3, false);
        }

        // Coins already in the air are counted first, because only the difference matters below.
        var coins = FlyingCoins();
        Assert.True(bed.Host.RunUntil(() => spot.RemainCost < 1200, 1));
        // The first paying step only raises the counter to 1. The second sets it back to 0, and
        // that is the one that sends a coin.
        Assert.Equal(1, spot.ThrowMoneyCount);
        bed.Host.RunUntil(() => spot.ThrowMoneyCount == 0, 0.1);
        Assert.Equal(coins + 1, FlyingCoins());

        // A coin in flight is active but cannot be collected yet, which sets it apart from coins
        // lying ready in the level.
        static int FlyingCoins() => EngineObject.FindObjectsOfType<CpiTemplate.Game.Scripts.Behaviours.Collectibles.CurrencyCollectibleBehaviour>().Count(c => c.GameObject.ActiveInHierarchy && !c.CanCollect);
    }

    [Fact]
    public void A_half_paid_spot_shows_the_same_rest_and_gauge_after_a_restart()
    {
        string save;
        // The first game is disposed before the second starts; the two share nothing but the
        // copied save.
        using (var bed = new GameBed())
        {
            bed.BootToLevel(1);
            var spot = Spot<FactoryUnlockItemBehaviour>(bed, "FactorySpot0");
            bed.Data.CurrencyAmount = 500;
            StandIn(bed, spot);
            Assert.True(bed.Host.RunUntil(() => bed.Data.CurrencyAmount == 0, 2));
            // 500 of 1200 are paid, which is ten steps of 48 and a last one of 20, so 700 remain.
            Assert.Equal(700, spot.RemainCost);
            save = bed.QuitAndCopySave();
        }

        using (var again = new GameBed(dataDir: save))
        {
            again.BootToLevel(1);
            again.Host.Run(0.5);
            var spot = Spot<FactoryUnlockItemBehaviour>(again, "FactorySpot0");
            Assert.Equal(700, spot.RemainCost);
            Assert.Equal("700", spot.Element!.MoneyText!.Value);
            // The gauge shows the paid share: (1200 - 700) / 1200 = 0.41667, compared to four
            // decimals.
            Assert.Equal(0.41667f, spot.Element.FillImage!.FillAmount, 4);
            Assert.True(spot.IsPayableShown);
        }
    }

    [Fact]
    public void The_first_factorys_gift_bag_pays_once_across_a_restart_and_a_saved_rest_above_the_price_is_the_price()
    {
        string save;
        using (var bed = new GameBed())
        {
            // The seeded rest of 5000 is above the price, so it must be cut to 1200 on loading.
            bed.Seed(d => d.RemainFactoryCost[0] = 5000);
            bed.BootToLevel(1);
            bed.Host.Run(1);
            var spot = Spot<FactoryUnlockItemBehaviour>(bed, "FactorySpot0");
            Assert.Equal(1200, spot.RemainCost);
            var gift = spot.MoneyBag!;
            Assert.Equal("Factory1", gift.Id);
            StandIn(bed, gift);
            Assert.True(bed.Host.RunUntil(() => bed.Data.CurrencyAmount == 1200, 2), "the bag pays");
            // The flag in the save is what keeps the bag from coming back after the restart.
            Assert.True(bed.Data.Level1FactoryMoneyTook);
            save = bed.QuitAndCopySave();
        }

        using var again = new GameBed(dataDir: save);
        again.BootToLevel(1);
        again.Host.Run(1);
        Assert.False(Spot<FactoryUnlockItemBehaviour>(again, "FactorySpot0").MoneyBag.IsAlive(), "a taken bag does not come back");
        // The 1200 come from the save; a bag that paid again would make them 2400.
        Assert.Equal(1200, again.Data.CurrencyAmount);
    }

    [Fact]
    public void A_spot_stood_in_by_two_players_at_once_completes_once()
    {
        using var bed = new GameBed();
        // A rest of 20 is below the step of 48, so a single payment completes the spot, and both
        // players are in it when that happens.
        bed.Seed(d => d.RemainFactoryCost[0] = 20);
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var spot = Spot<FactoryUnlockItemBehaviour>(bed, "FactorySpot0");
        var completions = 0;
        // The event is shared by all spots, so completions of other spots are left out.
        void Heard(UnlockItemBehaviour s) => completions += ReferenceEquals(s, spot) ? 1 : 0;
        UnlockItemBehaviour.UnlockedItem += Heard;
        try
        {
            bed.Data.CurrencyAmount = 1000;
            var player = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayerSpawner>()!.Player!;
            var twin = new GameObject("Twin");
            twin.Transform.Position = spot.Transform.Position + new Vector3(0.3f, 0.5f, 0f);
            // The twin needs a collider to touch the spot and a player component to be taken for a
            // player. That component is disabled, so it does not run its own updates.
            twin.AddComponent<SphereCollider>().Radius = 0.4f;
            twin.AddComponent<CpiTemplate.Game.Scripts.Behaviours.Characters.PlayerBehaviour>().Enabled = false;
            StandIn(bed, spot);
            bed.Host.Run(Step * 5);

            Assert.Equal(1, completions);
            // The factory number must be in the list once and 20 coins gone once: 1000 - 20 = 980.
            Assert.Equal([0], bed.Data.ActiveFactories);
            Assert.Equal(980, bed.Data.CurrencyAmount);
            Assert.NotNull(player);
        }
        finally
        {
            UnlockItemBehaviour.UnlockedItem -= Heard;
        }
    }

    // One change of the level's progress is read once and handed to every spot that follows it: each opens
    // at its own threshold, none before.
    [Fact]
    public void One_progress_change_opens_exactly_the_spots_whose_threshold_it_reaches()
    {
        using var bed = new GameBed();
        // One below the lowest of the three thresholds, so all spots start closed.
        bed.Seed(d => d.StrawberryLevelRopeBreakCount = 35);
        bed.BootToLevel(1);
        bed.Host.Run(3);
        // Names stand in the order of their thresholds, 36, 72 and 90, so the open spots are
        // always the first few of the list.
        string[] names = ["TruckSpot2", "StrawberryFarmAreaSpot", "FactorySpot1"];
        var spots = names.Select(n => Spot<UnlockItemBehaviour>(bed, n)).ToArray();
        Assert.All(spots, s => Assert.False(s.IsPayableShown, s.GameObject.Name));

        // Each pair is a rope break count and how many spots are open at it. 71 still gives one,
        // since the second opens at exactly 72, and 90 opens the third.
        foreach (var (breaks, open) in new[] { (36, 1), (71, 1), (72, 2), (90, 3) })
        {
            bed.InGame.CurrentLevel!.RopeBreakCount = breaks;
            bed.Host.Run(0.5);
            Assert.Equal(names.Take(open), spots.Where(s => s.IsPayableShown).Select(s => s.GameObject.Name));
        }
    }

    /// <summary>
    /// Columns are level, spot name, price, rope break threshold, flag needed beforehand, static
    /// event expected and spot type. An empty flag or event means there is none. A new row also
    /// needs its case in InSave, and in Prerequisite and Listen if it names a flag or an event
    /// there.
    /// </summary>
    public static TheoryData<int, string, int, int, string, string, UnlockItemType> Kinds => new()
    {
        { 1, "FactorySpot0", 1200, 0, "", "", UnlockItemType.Factory },
        { 1, "FactorySpot1", 1500, 90, "", "", UnlockItemType.Factory },
        { 1, "TruckSpot0", 1200, 36, "", "TruckUnlocked", UnlockItemType.Truck },
        { 1, "TruckSpot2", 1800, 36, "", "TruckUnlocked", UnlockItemType.Truck },
        { 1, "StrawberryFarmAreaSpot", 1000, 72, "", "FarmAreaOpened", UnlockItemType.StrawberryFarmArea },
        { 1, "StrawberrySpot", 750, 72, "", "StrawberryUnlocked", UnlockItemType.Strawberry },
        { 1, "StrawberryFarmSpot3", 150, 0, "", "", UnlockItemType.StrawberryFarmArea },
        { 1, "StrawberryMixerSpot", 800, 0, "StrawberryEnabled", "StrawberryMixerUnlocked", UnlockItemType.StrawberryMixer },
        { 1, "MilkSpot", 750, 72, "StrawberryEnabled", "MilkUnlocked", UnlockItemType.MilkFarmArea },
        { 1, "MilkMixerSpot", 800, 0, "MilkEnabled", "MilkMixerUnlocked", UnlockItemType.MilkMixer },
        { 1, "NextLevelSpot", 2000, 120, "", "", UnlockItemType.NextLevel },
        { 2, "FactorySpot3", 1500, 80, "", "", UnlockItemType.Factory },
        { 2, "TruckSpot4", 1500, 0, "", "TruckUnlocked", UnlockItemType.Truck },
        { 2, "BananaGardenAreaSpot", 1000, 24, "", "GardenAreaOpened", UnlockItemType.BananaFarmArea },
        { 2, "BananaTreeAreaSpot1", 350, 0, "", "BananaTreeAreaUnlocked", UnlockItemType.BananaTreeArea },
        { 2, "OrangeTreeAreaSpot0", 1000, 24, "BananaEnabled", "OrangeTreeAreaUnlocked", UnlockItemType.OrangeTreeArea },
        { 2, "OrangeTreeAreaSpot2", 500, 24, "BananaEnabled", "OrangeTreeAreaUnlocked", UnlockItemType.OrangeTreeArea },
        { 2, "BananaMixerSpot", 800, 0, "BananaEnabled", "BananaMixerUnlocked", UnlockItemType.BananaMixer },
        { 2, "OrangeMixerSpot", 800, 0, "OrangeEnabled", "OrangeMixerUnlocked", UnlockItemType.OrangeMixer },
    };

    /// <summary>
    /// Runs the whole life of a spot for every row: closed one break before its threshold, payable
    /// at it, paid with exactly its price, then recorded, announced and revealed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_charges_its_price_opens_at_its_threshold_records_its_unlock_and_announces_it(
        int level, string name, int price, int threshold, string prerequisite, string notification, UnlockItemType tag)
    {
        using var bed = new GameBed();
        bed.Seed(d =>
        {
            // One short of the threshold, so the spot must still be closed after loading. A
            // threshold of 0 would give -1 and is held at 0.
            d.StrawberryLevelRopeBreakCount = Math.Max(0, threshold - 1);
            d.OrangeLevelRopeBreakCount = Math.Max(0, threshold - 1);
            Prerequisite(d, prerequisite);
        });
        bed.BootToLevel(level);
        bed.Host.Run(3);
        var spot = Spot<UnlockItemBehaviour>(bed, name);
        Assert.Equal(tag, spot.UnlockItemType);
        Assert.Equal(price, spot.Cost);
        // A step is the price divided by 25: 48 for 1200, 14 for 350 and 6 for 150.
        Assert.Equal(price / 25, spot.DefaultSpent);
        // A spot with threshold 0 is payable straight from the boot, and the block below is
        // skipped for it.
        Assert.Equal(threshold == 0, spot.IsPayableShown);
        if (threshold > 0)
        {
            bed.InGame.CurrentLevel!.RopeBreakCount = threshold;
            bed.Host.Run(0.5);
            Assert.True(spot.IsPayableShown, "payable at " + threshold);
        }

        var heard = 0;
        var unlocked = new List<UnlockItemBehaviour>();
        void Heard() => heard++;
        void Unlocked(UnlockItemBehaviour s) => unlocked.Add(s);
        // Listening starts after the boot, so nothing raised during loading is counted.
        Listen(notification, Heard, true);
        UnlockItemBehaviour.UnlockedItem += Unlocked;
        try
        {
            // Reaching a threshold can open a popup, as the next-level spot does at 120 breaks, so
            // it is closed before the player pays.
            ClosePopups(bed);
            // Kept in a local because the spot may be gone once it is paid. It may be null, and
            // then there is no reveal to check.
            var guarded = spot.GuardedObject;
            // Exactly the price, so a balance of 0 afterwards shows that neither more nor less was
            // taken.
            bed.Data.CurrencyAmount = price;
            StandIn(bed, spot);
            Assert.True(bed.Host.RunUntil(() => unlocked.Count > 0, 6), name + " did not complete; rest " + spot.RemainCost);
            bed.Host.Run(0.5);

            Assert.Equal(0, bed.Data.CurrencyAmount);
            // Other spots may complete in the same run, as the banana garden brings its first tree
            // area with it. The check asks only that this one was announced once.
            Assert.Single(unlocked, s => ReferenceEquals(s, spot));
            // Rows without an event expect 0, as nothing was subscribed for them.
            Assert.Equal(notification.Length == 0 ? 0 : 1, heard);
            Assert.True(InSave(bed.Data, name), name + " is not in the save");
            if (guarded is not null)
            {
                Assert.True(guarded.ActiveSelf, "the reveal shows " + guarded.Name);
            }
        }
        finally
        {
            Listen(notification, Heard, false);
            UnlockItemBehaviour.UnlockedItem -= Unlocked;
        }
    }

    [Fact]
    public void The_banana_garden_grants_its_chained_tree_once_and_a_saved_list_never_takes_a_number_twice()
    {
        var announced = 0;
        void Heard() => announced++;
        // Subscribed outside both games, so the count runs on across the restart and shows an
        // announcement made while loading.
        BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked += Heard;
        try
        {
            string save;
            using (var bed = new GameBed())
            {
                bed.Seed(d => d.OrangeLevelRopeBreakCount = 24);
                bed.BootToLevel(2);
                bed.Host.Run(3);
                var garden = Spot<UnlockItemBehaviour>(bed, "BananaGardenAreaSpot");
                var tree = Spot<UnlockItemBehaviour>(bed, "BananaTreeAreaSpot0");
                // The balance covers the garden alone, so the tree area cannot have been paid for:
                // the garden grants it.
                bed.Data.CurrencyAmount = garden.Cost;
                StandIn(bed, garden);
                Assert.True(bed.Host.RunUntil(() => bed.Data.FarmBananaAreaUnlocked && !tree.IsAlive(), 6));
                // The list holds 0 once although the garden also sets the tree area off.
                Assert.Equal([0], bed.Data.ActiveBananaFarms);
                Assert.True(bed.Data.BananaEnabled);
                Assert.Equal(1, announced);
                save = bed.QuitAndCopySave();
            }

            using var again = new GameBed(dataDir: save);
            again.BootToLevel(2);
            again.Host.Run(3);
            Assert.Equal([0], again.Data.ActiveBananaFarms);
            // Loading a finished area restores it without announcing it a second time.
            Assert.Equal(1, announced);
            // Inactive objects are searched too, so a spot that is merely hidden would still fail.
            Assert.DoesNotContain(again.InGame.CurrentLevel!.GetComponentsInChildren<UnlockItemBehaviour>(includeInactive: true), s => s.GameObject.Name is "BananaGardenAreaSpot" or "BananaTreeAreaSpot0");
        }
        finally
        {
            BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked -= Heard;
        }
    }

    [Fact]
    public void The_cow_spot_takes_nothing_for_a_second_after_each_cow_and_goes_with_the_fourth()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(1.5);
        var cow = Spot<MilkFarmCowUnlockItemBehaviour>(bed, "CowSpot");
        Assert.Equal(100, cow.Cost);
        var cows = 0;
        void Bought() => cows++;
        // Static event, taken off again in the finally block.
        MilkFarmCowUnlockItemBehaviour.NewCowUnlocked += Bought;
        try
        {
            bed.Data.CurrencyAmount = 10_000;
            StandIn(bed, cow);
            Assert.True(bed.Host.RunUntil(() => cows == 1, 2));
            // The count stands at 2 after one purchase, so the farm starts with one cow.
            Assert.Equal(2, bed.Data.CurrentCowCount);
            // During the pause the spot still shows the finished payment: a rest of 0 and a full
            // gauge.
            Assert.Equal("0", cow.Element!.MoneyText!.Value);
            Assert.Equal(1f, cow.Element.FillImage!.FillAmount);
            var money = bed.Data.CurrencyAmount;
            // 0.9 seconds stays within the pause of one second, so the balance may not move
            // although the player still stands there with money.
            bed.Host.Run(0.9);
            Assert.Equal(money, bed.Data.CurrencyAmount);

            Assert.True(bed.Host.RunUntil(() => cows == 3, 6));
            Assert.Equal(4, bed.Data.CurrentCowCount);
            // The spot is looked at one frame after the last purchase, when its removal has to be
            // done.
            bed.Host.Frame();
            Assert.False(cow.IsAlive());
            // Three purchases at 100 bring the count from one cow to four; the pause keeps any
            // further step from taking money.
            Assert.Equal(10_000 - 300, bed.Data.CurrencyAmount);
        }
        finally
        {
            MilkFarmCowUnlockItemBehaviour.NewCowUnlocked -= Bought;
        }
    }

    [Fact]
    public void The_next_level_spot_opens_its_popup_once_when_no_other_shows_and_paid_off_opens_the_gate()
    {
        using var bed = new GameBed();
        // One break below the threshold of 120, so the spot loads closed and the test itself makes
        // the step that opens it.
        bed.Seed(d => d.StrawberryLevelRopeBreakCount = 119);
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var spot = Spot<LevelUnlockItemBehaviour>(bed, "NextLevelSpot");
        Assert.False(spot.IsPayableShown);
        Assert.False(spot.GuardedObject!.ActiveSelf, "the gate waits for its spot");
        // A popup already in front must hold the announcement back, not be replaced by it.
        Nav.Popup!.Open(CpiTemplate.Game.Scripts.Controllers.GameContentTypes.UpgradePopup_Player);
        bed.Host.Run(0.5);

        bed.InGame.CurrentLevel!.RopeBreakCount = 120;
        bed.Host.Run(1);
        Assert.True(spot.IsPayableShown);
        // The spot opens at once, but the earlier popup is still the active one a second later.
        Assert.IsType<UpgradePopupPlayer>(Nav.Popup.ActivePopupView);
        Nav.Popup.Close();
        Assert.True(bed.Host.RunUntil(() => Nav.Popup.ActivePopupView is NewLevelPopup, 2), "the new-level popup follows");
        // The popup closes itself after ten seconds; the limit of 11 leaves some room.
        Assert.True(bed.Host.RunUntil(() => Nav.Popup.ActivePopupView is null, 11), "it closes itself");

        // Progress past the threshold must not announce the level again.
        bed.InGame.CurrentLevel.RopeBreakCount = 121;
        bed.Host.Run(1);
        Assert.Null(Nav.Popup.ActivePopupView);

        bed.Data.CurrencyAmount = 2000;
        StandIn(bed, spot);
        Assert.True(bed.Host.RunUntil(() => !spot.IsAlive(), 3));
        Assert.Contains(2, bed.Data.ActiveLevels);
        // The reveal of this spot is the gate, which the player needs to reach the next level
        // recorded above.
        Assert.True(bed.Gate.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Measures the announcement in frames, not seconds: one frame after the threshold when nothing
    /// is in front, one frame after the closing when a popup is.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_level_popup_opens_in_the_frame_after_its_threshold_or_after_the_popup_in_front_of_it_closed(bool popupInFront)
    {
        using var bed = new GameBed();
        bed.Seed(d => d.StrawberryLevelRopeBreakCount = 119);
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var popups = Nav.Popup!;
        int? opened = null;
        int? closed = null;
        // Only the first opening of the new-level popup is kept. Any other type yields null, so
        // the variable stays unset and the next opening is looked at again.
        popups.Opening += t => opened ??= t == CpiTemplate.Game.Scripts.Controllers.GameContentTypes.NewLevelPopup ? Engine.Loop.Time.FrameCount : null;
        popups.Closed += _ => closed ??= Engine.Loop.Time.FrameCount;
        if (popupInFront)
        {
            popups.Open(CpiTemplate.Game.Scripts.Controllers.GameContentTypes.UpgradePopup_Player);
            bed.Host.Run(0.5);
        }

        var reached = Engine.Loop.Time.FrameCount;
        bed.InGame.CurrentLevel!.RopeBreakCount = 120;
        // Setting the count must not open the popup within the same call; that waits for the next
        // frame.
        Assert.Null(opened);
        if (!popupInFront)
        {
            bed.Host.Frame();
            Assert.Equal(reached + 1, opened);
            return;
        }

        bed.Host.Run(1);
        // While the other popup stands in front, a whole second passes without an opening.
        Assert.Null(opened);
        popups.Close();
        Assert.True(bed.Host.RunUntil(() => opened is not null, 2), "the new-level popup follows");
        Assert.Equal(closed + 1, opened);
    }

    [Fact]
    public void A_listener_waiting_for_a_factory_hears_no_other_kind_and_a_spot_number_outside_its_list_is_a_content_error()
    {
        using var bed = new GameBed();
        bed.BootToLevel(2);
        bed.Host.Run(3);
        var factories = 0;
        // The event carries spots of every kind, so a listener that wants factories has to look at
        // the type itself.
        void Heard(UnlockItemBehaviour s) => factories += s.UnlockItemType == UnlockItemType.Factory ? 1 : 0;
        UnlockItemBehaviour.UnlockedItem += Heard;
        try
        {
            var tree = Spot<UnlockItemBehaviour>(bed, "BananaTreeAreaSpot2");
            bed.Data.CurrencyAmount = tree.Cost;
            StandIn(bed, tree);
            Assert.True(bed.Host.RunUntil(() => !tree.IsAlive(), 3));
            // The tree area did complete and did raise the shared event, but it must not pass for
            // a factory.
            Assert.Equal(0, factories);
        }
        finally
        {
            UnlockItemBehaviour.UnlockedItem -= Heard;
        }

        var template = Resources.Load<GameObject>("Templates/Unlocks/TruckSpot")!;
        var stray = EngineObject.Instantiate(template);
        var kind = stray.GetComponent<TruckUnlockItemBehaviour>()!;
        Assert.True(kind.IsAlive());
        // The private number is set before the first frame runs, so the spot meets 9 when it
        // checks its number there.
        Game.Testing.SceneFields.Set(kind, "_itemNo", 9);
        bed.Host.Run(0.2);
        Assert.Contains(bed.Log.Entries, e => e.Text.Contains("Content error: the unlock spot \"TruckSpot\" has the number 9", StringComparison.Ordinal));
        // A wrong number is logged and switches the component off; it does not throw, so the level
        // goes on running.
        Assert.False(kind.Enabled);
    }

    /// <summary>
    /// Finds the one spot with this name in the current level, inactive ones included. None or
    /// several with that name, or one of another type than T, fails here.
    /// </summary>
    private static T Spot<T>(GameBed bed, string name)
        where T : UnlockItemBehaviour =>
        Assert.Single(bed.InGame.CurrentLevel!.GetComponentsInChildren<T>(includeInactive: true), s => s.GameObject.Name == name);

    /// <summary>Puts the player on the spot with no input held.</summary>
    private static void StandIn(GameBed bed, Behaviour spot)
    {
        var player = bed.InGame.CurrentLevel!.GetComponentInChildren<PlayerSpawner>()!.Player!;
        var body = player.GetComponent<Rigidbody>();
        // Only the ground position is taken over and the player's own height is kept, so he is not
        // moved into or above the floor.
        player.Transform.Position = spot.Transform.Position with { Y = player.Transform.Position.Y };
        if (body is not null)
        {
            // Leftover speed could carry him off the spot again before it is paid.
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// The wait lets a popup that is due come up first. The loop then goes on until none is active,
    /// as closing one can let the next one open.
    /// </summary>
    private static void ClosePopups(GameBed bed)
    {
        bed.Host.Run(0.5);
        while (Nav.Popup!.ActivePopupView is not null)
        {
            Nav.Popup.CloseNow();
        }
    }

    /// <summary>
    /// Sets the flag that a spot needs before it can open. The empty text of rows without one
    /// matches no case and changes nothing.
    /// </summary>
    private static void Prerequisite(PlayerData d, string flag)
    {
        switch (flag)
        {
            case "StrawberryEnabled": d.StrawberryEnabled = true; break;
            case "MilkEnabled": d.MilkEnabled = true; break;
            case "BananaEnabled": d.BananaEnabled = true; break;
            case "OrangeEnabled": d.OrangeEnabled = true; break;
        }
    }

    /// <summary>
    /// Tells whether the save holds the unlock of the named spot. Several cases ask for more than
    /// one entry, such as the list number together with a rest of 0. An unknown name gives false,
    /// so a row without a case here fails instead of passing unchecked.
    /// </summary>
    private static bool InSave(PlayerData d, string name) => name switch
    {
        "FactorySpot0" => d.ActiveFactories.Contains(0),
        "FactorySpot1" => d.ActiveFactories.Contains(1),
        "FactorySpot3" => d.ActiveFactories.Contains(3),
        "TruckSpot0" => d.ActiveTrucks.Contains(0),
        "TruckSpot2" => d.ActiveTrucks.Contains(2),
        "TruckSpot4" => d.ActiveTrucks.Contains(4),
        "StrawberryFarmAreaSpot" => d.FarmStrawberryAreaUnlocked,
        "StrawberrySpot" => d.StrawberryEnabled,
        "StrawberryFarmSpot3" => d.ActiveFarms.Contains(3),
        "StrawberryMixerSpot" => d.StrawberryMixerEnabled,
        "MilkSpot" => d.MilkEnabled,
        "MilkMixerSpot" => d.MilkMixerEnabled,
        "NextLevelSpot" => d.ActiveLevels.Contains(2) && d.RemainNewLevelCost[2] == 0,
        "BananaGardenAreaSpot" => d.FarmBananaAreaUnlocked && d.ActiveBananaFarms.Contains(0),
        "BananaTreeAreaSpot1" => d.ActiveBananaFarms.Contains(1) && d.BananaEnabled && d.RemainBananaTreeAreaCost[1] == 0,
        "OrangeTreeAreaSpot0" => d.ActiveOrangeFarms.Contains(0) && d.OrangeEnabled,
        "OrangeTreeAreaSpot2" => d.ActiveOrangeFarms.Contains(2) && d.RemainOrangeTreeAreaCost[2] == 0,
        "BananaMixerSpot" => d.BananaMixerEnabled,
        "OrangeMixerSpot" => d.OrangeMixerEnabled,
        _ => false,
    };

    /// <summary>
    /// Joins or leaves the static event that a row names. An event cannot be passed as a value, so
    /// each name needs its own case. Leaving works because delegates made from the same local
    /// function and its captured state compare equal. An empty name subscribes nothing.
    /// </summary>
    private static void Listen(string notification, Action handler, bool join)
    {
        switch (notification)
        {
            case "TruckUnlocked":
                if (join) { TruckUnlockItemBehaviour.TruckUnlocked += handler; } else { TruckUnlockItemBehaviour.TruckUnlocked -= handler; }
                break;
            case "FarmAreaOpened":
                if (join) { UnlockNewAreaItemBehaviourStrawberry.FarmAreaOpened += handler; } else { UnlockNewAreaItemBehaviourStrawberry.FarmAreaOpened -= handler; }
                break;
            case "GardenAreaOpened":
                if (join) { UnlockNewAreaItemBehaviourBanana.GardenAreaOpened += handler; } else { UnlockNewAreaItemBehaviourBanana.GardenAreaOpened -= handler; }
                break;
            case "StrawberryUnlocked":
                if (join) { StrawberryUnlockItemBehaviour.StrawberryUnlocked += handler; } else { StrawberryUnlockItemBehaviour.StrawberryUnlocked -= handler; }
                break;
            case "MilkUnlocked":
                if (join) { MilkUnlockItemBehaviour.MilkUnlocked += handler; } else { MilkUnlockItemBehaviour.MilkUnlocked -= handler; }
                break;
            case "StrawberryMixerUnlocked":
                if (join) { StrawberryMixerUnlockItemBehaviour.StrawberryMixerUnlocked += handler; } else { StrawberryMixerUnlockItemBehaviour.StrawberryMixerUnlocked -= handler; }
                break;
            case "MilkMixerUnlocked":
                if (join) { MilkMixerUnlockItemBehaviour.MilkMixerUnlocked += handler; } else { MilkMixerUnlockItemBehaviour.MilkMixerUnlocked -= handler; }
                break;
            case "BananaTreeAreaUnlocked":
                if (join) { BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked += handler; } else { BananaTreeAreaUnlockItemBehaviour.BananaTreeAreaUnlocked -= handler; }
                break;
            case "OrangeTreeAreaUnlocked":
                if (join) { OrangeTreeAreaUnlockItemBehaviour.OrangeTreeAreaUnlocked += handler; } else { OrangeTreeAreaUnlockItemBehaviour.OrangeTreeAreaUnlocked -= handler; }
                break;
            case "BananaMixerUnlocked":
                if (join) { BananaMixerUnlockItemBehaviour.BananaMixerUnlocked += handler; } else { BananaMixerUnlockItemBehaviour.BananaMixerUnlocked -= handler; }
                break;
            case "OrangeMixerUnlocked":
                if (join) { OrangeMixerUnlockItemBehaviour.OrangeMixerUnlocked += handler; } else { OrangeMixerUnlockItemBehaviour.OrangeMixerUnlocked -= handler; }
                break;
        }
    }
}
