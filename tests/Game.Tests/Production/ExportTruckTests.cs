/*
 * Tests an export truck through its whole cycle: it opens its door with wanted flavours, takes
 * bars, pays coins, drives off for a countdown and comes back with new wants. Its wants, loaded
 * counts and return time are kept in PlayerData, so many tests first write a save with Seed, or
 * close a world with Quit, and then Boot again on the same directory. Each test has its own
 * temporary directory, and Dispose puts back the static clock, random source and tutorial hook
 * that tests share. The clock is set at boot, which lets a restart happen at a chosen moment
 * before or after the stored return time.
 */
using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Loop;
using Game.Scripts.Models;
using Game.Testing.Kits;
using Game.Tests.Core;
using Plugins.KivStats;
using ZorvanUtils;
using static Game.Tests.Stacks.GoodsFixture;

namespace Game.Tests.Production;

/// <summary>The first truck of the strawberry level, which a new game has: bay 0, a pile of ten bars, a 10 % bonus.</summary>
public sealed class ExportTruckTests : IDisposable
{
    /// <summary>
    /// Return times are stored under the level number and the truck ID, here level 1 and truck 0.
    /// </summary>
    private const string Key = "1-0";
    /// <summary>
    /// The stored form has whole seconds and no time zone, so it is read as local time, and
    /// comparisons with the clock must allow for up to a second cut off.
    /// </summary>
    private const string Format = "yyyy-MM-dd HH:mm:ss";
    private static readonly DateTime Noon = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Local);
    private static readonly Vector3 Away = new(0, 0, 2);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "truck-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The random source is static; it is remembered here because one test replaces it with a
    /// seeded one.
    /// </summary>
    private readonly Random _previousRandom = ListExtensions.Random;

    public ExportTruckTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The worlds are already closed by their using statements when this runs, so the save
    /// directory can be deleted. The statics must be reset or they would carry over into later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        Clock.UseSystemClock();
        ListExtensions.Random = _previousRandom;
        MainTutorialManager.ActiveTruck = null;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The clock takes UTC while the stored texts are local, hence the conversion. One frame is run
    /// so that the truck has started before the caller looks at it.
    /// </summary>
    private LevelBed Boot(DateTime? local = null)
    {
        var w = new LevelBed(1, _dir, (local ?? Noon).ToUniversalTime(), bought: GameBed.FirstMachinesBought);
        w.Host.Frame();
        return w;
    }

    /// <summary>
    /// The bed is disposed before this returns, so the next Boot on the same directory finds the
    /// finished save.
    /// </summary>
    private void Seed(Action<PlayerData> fill)
    {
        using var bed = new GameBed(dataDir: _dir);
        bed.Seed(fill);
    }

    private static TruckBase Truck(LevelBed w) => w.Level.GetComponentsInChildren<TruckBase>().Single(t => t.ID == 0);

    /// <summary>
    /// The flush comes after the quit, so that whatever the closing world still writes to the stats
    /// also reaches the disk.
    /// </summary>
    private static void Quit(LevelBed w)
    {
        w.Host.World.Quit();
        PlayerStats.SaveDirtyStats();
    }

    /// <summary>
    /// A loop with a null result is used because the records are structs: FirstOrDefault would give
    /// an empty record whose key 0 looks like that of the first truck.
    /// </summary>
    private static TruckInformation? Record(int key)
    {
        foreach (var r in PlayerData.Instance.ChocolatesOwnedByTrucks)
        {
            if (r.TruckKey == key)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>
    /// The truck must be ready to load, otherwise the wait runs out. Stepping away at the end lets
    /// the next call enter the pile's trigger afresh.
    /// </summary>
    private static void Load(LevelBed w, TruckBase truck, int bars, AromaType aroma = AromaType.Normal)
    {
        Carry(w.Stacks, ObjectName.ChocolateBar, bars, aroma);
        w.Stand(truck.CollectibleBulk!.Transform.Position);
        Assert.True(w.Host.RunUntil(() => Carried(w.Stacks) == 0, 6), "the loading pile takes the bars");
        w.Stand(Away);
    }

    /// <summary>
    /// The last flavour gets what the division leaves over: 9 bars over 2 flavours give 4 and 5,
    /// and 1 bar gives 0 and 1, so the sum always equals the capacity.
    /// </summary>
    [Theory]
    [InlineData(10, 1, new[] { 10 })]
    [InlineData(10, 2, new[] { 5, 5 })]
    [InlineData(9, 2, new[] { 4, 5 })]
    [InlineData(1, 2, new[] { 0, 1 })]
    public void Two_wanted_flavours_share_the_pile_so_that_their_counts_fill_it(int capacity, int flavours, int[] counts) =>
        Assert.Equal(counts, TruckBase.WantCounts(capacity, flavours));

    /// <summary>
    /// For a price of 40 and 10 percent, twice the bar is 80 and the bonus 8, giving 88. For 10 and
    /// 12 percent the exact value is 22.4, which is cut to 22.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 88)]
    [InlineData(10, 12, 22)]
    [InlineData(40, 0, 80)]
    [InlineData(60, 25, 150)]
    public void A_coin_is_worth_twice_the_bar_plus_the_bonus_cut_to_whole_coins(int price, int percent, int value) =>
        Assert.Equal(value, TruckBase.CoinValue(price, percent));

    [Fact]
    public void A_full_load_of_plain_bars_pays_ten_coins_of_88_leaves_for_180_seconds_and_comes_back_with_new_wants()
    {
        TruckBase? announced = null;
        // Set before the boot, because the truck announces itself while the level starts.
        MainTutorialManager.ActiveTruck = t => announced = t;
        using var w = Boot();
        var truck = Truck(w);
        Assert.Same(truck, announced);
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 4), "the door opens with wants");
        Assert.Equal([AromaType.Normal], truck.GetDesiredTypes());
        Assert.Equal(10, truck.DesiredChocolates[0].DesiredCount);
        Assert.Equal(10, Record(0)!.Value.NormalCount);

        var paid = 0;
        // Counts calls for the whole load: ten bars must give one call, not ten. The finally block
        // clears the static delegate even when loading fails, so later tests do not call into this
        // one.
        TruckBase.TookTruckChocolate = () => paid++;
        try
        {
            Load(w, truck, 10);
        }
        finally
        {
            TruckBase.TookTruckChocolate = null;
        }

        Assert.Equal(1, paid);
        Assert.True(truck.IsAway);
        // The record of wants lives only as long as the truck is loading; leaving removes it, and
        // the new wants after the return write another.
        Assert.Null(Record(0));
        Assert.Equal(0, truck.CollectibleBulk!.CurrentCollectibleCount);
        var money = truck.MoneyBulk!;
        Assert.True(w.Host.RunUntil(() => money.CurrentCollectibleCount == 10, 1), "ten coins on the money pile");
        Assert.All(money.Collectibles, c => Assert.Equal(88, ((CurrencyCollectibleBehaviour)c).CurrencyValue));
        var back = DateTime.ParseExact(PlayerData.Instance.TruckReturnDateTimes[Key].ToString(), Format, CultureInfo.InvariantCulture);
        // The nominal 180 seconds shrink a little through the cut to whole seconds and the time
        // that has run since the sale.
        Assert.InRange((back - Clock.Now).TotalSeconds, 178.5, 180.5);

        Assert.True(w.Host.RunUntil(() => truck.Timer!.GameObject.ActiveSelf, 3), "the countdown shows once the door is shut");
        Assert.Equal("03:00", truck.Timer!.Shown);
        // 180 - 7.1 leaves 172.9 seconds, shown as 173, which is 02:53; the display does not cut
        // the fraction off.
        w.Host.Run(7.1);
        Assert.Equal("02:53", truck.Timer.Shown);
        // Only the model drives off along Z; the truck object itself stays at the bay, so its
        // position serves as the reference.
        Assert.True(truck.Model!.Transform.Position.Z > truck.Transform.Position.Z + 39f, "the truck is at the road end");

        var before = PlayerData.Instance.CurrencyAmount;
        w.Stand(money.Transform.Position);
        w.Host.Run(0.2);
        // Ten coins of 88 make 880, and the pile is empty again, which the count for the second
        // load below relies on.
        Assert.Equal(before + 880, PlayerData.Instance.CurrencyAmount);
        w.Stand(Away);

        // About 172.7 seconds of the countdown are left here, so a wait of 168 only succeeds if
        // the truck sets off before the count has ended.
        Assert.True(w.Host.RunUntil(() => !truck.IsAway, 168), "the truck starts back");
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 9), "back at the bay with its door open");
        // The countdown starts when the door has shut, two seconds after the sale that stored the return time.
        Assert.InRange((Clock.Now - back).TotalSeconds, 0.0, 4.5);
        Assert.Equal(10, Record(0)!.Value.NormalCount);
        Assert.Equal("0/10", truck.DesiredChocolates[0].CountText!.Value);

        // The next load is sold alike: its coins reach the pile and the bay counts again.
        w.Host.Run(1);
        // Splitting the load into 4 and 6 shows that the bay adds up separate visits and leaves
        // only when all 10 are there.
        Load(w, truck, 4);
        Assert.Equal("4/10", truck.DesiredChocolates[0].CountText!.Value);
        w.Host.Run(1);
        Load(w, truck, 6);
        Assert.True(truck.IsAway);
        Assert.True(w.Host.RunUntil(() => money.CurrentCollectibleCount == 10, 1), "the second load's ten coins on the money pile");
    }

    [Fact]
    public void A_restart_while_loading_brings_back_the_wants_and_the_loaded_bars()
    {
        using (var w = Boot())
        {
            var truck = Truck(w);
            Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 4), "ready");
            Load(w, truck, 4);
            Assert.Equal(4, Record(0)!.Value.NormalCollectedCount);
            Quit(w);
        }

        // The first world has to be closed before this one opens the same save. Restoring must
        // reuse the stored record: a second one for the same truck would fail the Single check
        // below.
        using (var w = Boot(Noon.AddMinutes(5)))
        {
            var truck = Truck(w);
            Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 4), "the door opens again");
            var slot = truck.DesiredChocolates[0];
            Assert.Equal((AromaType.Normal, 4, 10), (slot.Type, slot.CurrentCount, slot.DesiredCount));
            Assert.Equal(4, truck.CollectibleBulk!.CurrentCollectibleCount);
            Assert.Single(PlayerData.Instance.ChocolatesOwnedByTrucks, r => r.TruckKey == 0);
            Assert.Equal(4, Record(0)!.Value.NormalCollectedCount);
        }
    }

    [Fact]
    public void Restored_loaded_counts_follow_their_flavour_whatever_slot_it_comes_back_in()
    {
        Seed(d =>
        {
            d.StrawberryEnabled = true;
            // A return time ten minutes in the past puts the truck at its bay, where the stored
            // wants are restored instead of a countdown being shown.
            d.TruckReturnDateTimes[Key] = StoredTime.Parse(Noon.AddMinutes(-10).ToString(Format, CultureInfo.InvariantCulture));
            d.ChocolatesOwnedByTrucks.Add(new TruckInformation { TruckKey = 0, StrawberryActive = true, StrawberryCount = 10, StrawberryCollectedCount = 3 });
        });

        using var w = Boot();
        var truck = Truck(w);
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 4), "ready");
        var slot = truck.DesiredChocolates[0];
        Assert.Equal((AromaType.Strawberry, 3, 10), (slot.Type, slot.CurrentCount, slot.DesiredCount));
        Assert.Equal([AromaType.Strawberry], truck.GetAcceptableAromaTypes());
    }

    /// <summary>
    /// 100 seconds left show as 100, or 99 if the boot used up a moment. 1000 seconds exceed the
    /// full trip, so the countdown is cut to 180.
    /// </summary>
    [Theory]
    [InlineData(100, 99, 100)]
    [InlineData(1000, 180, 180)]
    public void A_restart_while_the_truck_is_away_shows_the_time_left_within_the_return_time(int secondsLeft, int lowest, int highest)
    {
        Seed(d => d.TruckReturnDateTimes[Key] = StoredTime.Parse(Noon.AddSeconds(secondsLeft).ToString(Format, CultureInfo.InvariantCulture)));

        using var w = Boot();
        var truck = Truck(w);
        w.Host.Frame();
        Assert.True(truck.IsAway);
        Assert.True(truck.Timer!.GameObject.ActiveSelf);
        var shown = TimeSpan.ParseExact(truck.Timer.Shown, @"mm\:ss", CultureInfo.InvariantCulture).TotalSeconds;
        Assert.InRange(shown, lowest, highest);
        Assert.True(truck.Model!.Transform.Position.Z > truck.Transform.Position.Z + 39f);
        Assert.False(truck.IsReadyToLoad);
    }

    [Theory]
    [InlineData("02/03/2026 12:01:40")]
    [InlineData("")]
    public void An_unreadable_return_time_means_the_truck_is_at_its_bay(string stored)
    {
        Seed(d => d.TruckReturnDateTimes[Key] = StoredTime.Parse(stored));

        using var w = Boot();
        var truck = Truck(w);
        Assert.False(truck.IsAway);
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 3), "the door opens");
        // The unreadable value has been replaced with the present time. The first thirteen
        // characters cover date and hour, which leaves the minutes and seconds free to differ.
        Assert.Equal(Noon.ToString(Format, CultureInfo.InvariantCulture)[..13], PlayerData.Instance.TruckReturnDateTimes[Key].ToString()[..13]);
    }

    [Fact]
    public void A_restart_after_the_arrival_opens_the_door_a_moment_after_the_start_and_a_watched_video_brings_an_away_truck_back()
    {
        Seed(d => d.TruckReturnDateTimes[Key] = StoredTime.Parse(Noon.AddSeconds(-5).ToString(Format, CultureInfo.InvariantCulture)));
        using (var w = Boot())
        {
            var truck = Truck(w);
            w.Host.Run(1.2);
            Assert.False(truck.IsReadyToLoad);
            Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 1.5), "the door opens 1.3 s after the start");
            Assert.False(truck.IsAway);
        }

        // The same test goes on with a truck that is 150 seconds away, so the video has a trip to
        // cut short.
        Seed(d => d.TruckReturnDateTimes[Key] = StoredTime.Parse(Noon.AddSeconds(150).ToString(Format, CultureInfo.InvariantCulture)));
        using (var w = Boot())
        {
            var truck = Truck(w);
            var shown = new List<bool>();
            // Collects each call, so that the check below proves there was exactly one and that it
            // switched the reward offer off.
            truck.ToggleRewardedElement += shown.Add;

            truck.OnAdResultSucceed();

            Assert.False(truck.IsAway);
            Assert.False(truck.Timer!.GameObject.ActiveSelf);
            Assert.Equal([false], shown);
            var back = DateTime.ParseExact(PlayerData.Instance.TruckReturnDateTimes[Key].ToString(), Format, CultureInfo.InvariantCulture);
            // The stored return time has moved from 150 seconds ahead to about now, which keeps a
            // restart from sending the truck away again.
            Assert.InRange((back - Clock.Now).TotalSeconds, -1.5, 0.5);
            Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 9), "back at the bay");
        }
    }

    [Fact]
    public void Coins_that_do_not_fit_on_a_full_money_pile_go_straight_to_the_money_count_which_stops_at_its_largest()
    {
        using var w = Boot();
        var truck = Truck(w);
        var money = truck.MoneyBulk!;
        // Only the remaining room is filled, so the pile is exactly full and the ten coins of the
        // sale have no place on it. Their 880 on top of int.MaxValue - 100 would overflow without
        // the limit.
        GoodsKit.PayCoins(money, money.MaxCollectibleCount - money.CurrentCollectibleCount, 1);
        PlayerData.Instance.CurrencyAmount = int.MaxValue - 100;
        Assert.True(w.Host.RunUntil(() => truck.IsReadyToLoad, 4), "ready");

        Load(w, truck, 10);
        w.Host.Run(0.5);

        Assert.Equal(int.MaxValue, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(money.MaxCollectibleCount, money.CurrentCollectibleCount);
    }

    [Fact]
    public void With_three_flavours_a_truck_wants_one_or_two_never_three()
    {
        Seed(d =>
        {
            d.StrawberryEnabled = true;
            d.MilkEnabled = true;
        });
        using var w = Boot();
        var truck = Truck(w);
        // A fixed seed makes the 200 draws the same in each run. It is set after the boot, so
        // draws made while starting do not shift the sequence.
        ListExtensions.Random = new Random(7);
        var sizes = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var types = truck.GetRandomTypes();
            sizes.Add(types.Count);
            // Equal counts mean that no flavour was drawn twice for one load.
            Assert.Equal(types.Count, types.Distinct().Count());
        }

        Assert.Equal([1, 2], sizes.Order());
    }
}
