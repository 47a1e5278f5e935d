/*
 * Tests the sale counter, where a player carrying chocolate bars serves a line of seven customers
 * and is paid in coins. Most tests open the nested counter fixture, which boots a level, finds the
 * line, the hand-over point and its money pile, and records each served customer. A test then
 * gives the player goods, stands them on the point and lets game time run until the sales are
 * done. Sales are announced through a static delegate and money lives in the PlayerData singleton,
 * so the fixture has to be disposed at the end of each test.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Production;
using CpiTemplate.Game.Scripts.Tutorial;
using Engine.Core;
using Engine.Physics;
using Game.Scripts.Models;
using Game.Testing;
using Game.Testing.Kits;
using static Game.Tests.Stacks.GoodsFixture;

using Game.Tests.Core;

namespace Game.Tests.Production;

public sealed class CounterTests
{
    /// <summary>
    /// Standing the player here takes them off the hand-over point, so no further sale can start
    /// while the line settles.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 2);

    private sealed class Counter : IDisposable
    {
        /// <summary>
        /// The order matters: the bed must exist before its parts are looked up, and the arm delay
        /// must pass before a test stands the player anywhere, because pile triggers do not react
        /// earlier. Nothing is bought, so at the start customers can only wish for plain chocolate.
        /// </summary>
        public Counter(int level = 1)
        {
            World = new LevelBed(level, bought: GameBed.NothingBought);
            Queue = World.One<CustomerController>();
            Point = World.One<CustomerChocolateTakerBehaviour>();
            Money = Point.MoneyBulk!;
            World.Host.Run(CollectibleBulkBehaviour.TriggerArmDelay);
            CustomerChocolateTakerBehaviour.CustomerTookChocolate += OnSold;
        }

        public LevelBed World { get; }

        public CustomerController Queue { get; }

        public CustomerChocolateTakerBehaviour Point { get; }

        public MoneyCollectibleBulkBehaviour Money { get; }

        public List<CustomerBehaviour> Served { get; } = [];

        /// <summary>
        /// The delegate is static and reports sales at any point, so sales elsewhere are filtered
        /// out by comparing the sender.
        /// </summary>
        private void OnSold(CustomerChocolateTakerBehaviour point)
        {
            // The line has already turned: the served customer is the last one now.
            if (point == Point)
            {
                Served.Add(Queue.Customers[^1]);
            }
        }

        /// <summary>
        /// The handler comes off first, because a static delegate would otherwise keep this fixture
        /// and its world reachable after the test.
        /// </summary>
        public void Dispose()
        {
            CustomerChocolateTakerBehaviour.CustomerTookChocolate -= OnSold;
            World.Dispose();
        }
    }

    [Fact]
    public void The_counter_stands_seven_customers_on_their_slots_and_only_the_front_one_shows_a_plain_wish_in_a_new_game()
    {
        using var c = new Counter();

        Assert.Equal(7, c.Queue.Customers.Count);
        // Only index 0, the front of the line, may show a wish; the same loop checks that
        // customers stand exactly on their slots before anything has moved.
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal(c.Queue.QueuePositions[i], c.Queue.Customers[i].Transform.LocalPosition);
            Assert.Equal(i == 0, c.Queue.Customers[i].IsShowingWants);
        }

        Assert.Equal(AromaType.Normal, c.Queue.GetCustomerWants());
        Assert.DoesNotContain(c.World.Bed.Log.Entries, e => e.Severity >= LogSeverity.Error && e.Text.Contains("Scene file", StringComparison.Ordinal));
    }

    /// <summary>
    /// One sale is worth 5 coins of 8, so 40. With room on the pile the money count stays at 0 and
    /// 5 coins appear; with a full pile the 40 is added directly. In the last case adding 40 to
    /// int.MaxValue - 10 would overflow, so the count must stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 5)]
    [InlineData(true, 0, 40, 0)]
    [InlineData(true, int.MaxValue - 10, int.MaxValue, 0)]
    public void A_plain_sale_pays_five_coins_of_eight_onto_the_pile_or_straight_into_the_money_count_when_the_pile_is_full(bool pileFull, int before, int after, int newCoins)
    {
        using var c = new Counter();
        if (pileFull)
        {
            GoodsKit.PayCoins(c.Money, c.Money.MaxCollectibleCount, 1);
        }

        // Both baselines are set after the pile has been filled, so the filler coins count neither
        // as coins of this sale nor as money earned by it.
        var coins = c.Money.CurrentCollectibleCount;
        PlayerData.Instance.CurrencyAmount = before;
        Carry(c.World.Stacks, ObjectName.ChocolateBar, 1);

        c.World.Stand(c.Point.Transform.Position);
        Assert.True(c.World.Host.RunUntil(() => c.Served.Count == 1, 3), "the customer takes the bar");
        // The sale is reported before its coins have all landed, so another second passes before
        // they are counted.
        c.World.Host.Run(1);

        Assert.Equal(after, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(coins + newCoins, c.Money.CurrentCollectibleCount);
        // Skipping the earlier coins leaves those of this sale. With a full pile the list is empty
        // and the two checks below pass trivially; the counts above carry that case.
        var paid = c.Money.Collectibles.Skip(coins).Cast<CurrencyCollectibleBehaviour>().ToList();
        Assert.All(paid, coin => Assert.Equal(8, coin.CurrencyValue));
        Assert.All(paid, coin => Assert.False(coin.CanCollect));
    }

    [Fact]
    public void A_player_standing_still_with_three_matching_bars_serves_three_customers_in_turn()
    {
        using var c = new Counter();
        // Copied with ToList because the queue reorders its own list at each sale; the copy keeps
        // the starting order to compare with.
        var first = c.Queue.Customers.Take(3).ToList();
        Carry(c.World.Stacks, ObjectName.ChocolateBar, 3);

        c.World.Stand(c.Point.Transform.Position);
        Assert.True(c.World.Host.RunUntil(() => c.Served.Count == 3, 6), "three sales");
        c.World.Host.Run(2);

        Assert.Equal(first, c.Served);
        Assert.Equal(0, Carried(c.World.Stacks));
        // Three sales of 5 coins make 15. The player stays on the hand-over point, so none of them
        // is collected meanwhile.
        Assert.Equal(15, c.Money.CurrentCollectibleCount);
        Assert.Same(c.Queue.Customers[0], c.Queue.CurrentCustomer);
        Assert.True(c.Queue.CurrentCustomer!.IsShowingWants);
        Assert.Equal(1, c.Queue.Customers.Count(q => q.IsShowingWants));
    }

    [Fact]
    public void After_seven_sales_every_customer_was_served_once_and_the_line_stands_in_its_first_order_on_its_slots()
    {
        using var c = new Counter();
        // Each sale sends the front customer to the back, so seven sales turn a line of seven once
        // round, back to this order.
        var line = c.Queue.Customers.ToList();
        Carry(c.World.Stacks, ObjectName.ChocolateBar, 7);

        c.World.Stand(c.Point.Transform.Position);
        Assert.True(c.World.Host.RunUntil(() => c.Served.Count == 7, 15), "seven sales");
        c.World.Stand(Away);
        // Customers walk to their slots, so the line needs time to settle; the distance check
        // below then allows 0.01 for movement that ends close to a slot.
        c.World.Host.Run(10);

        Assert.Equal(line, c.Served);
        Assert.Equal(line, c.Queue.Customers);
        for (var i = 0; i < 7; i++)
        {
            Assert.InRange(Vector3.Distance(c.Queue.QueuePositions[i], line[i].Transform.LocalPosition), 0f, 0.01f);
            Assert.False(line[i].CustomerMovementBehaviour!.IsMovingToLast);
        }

        Assert.True(line[0].IsShowingWants);
    }

    [Fact]
    public void Bars_of_another_flavour_never_start_a_hand_over()
    {
        using var c = new Counter();
        // Each load is wrong in one way: the first has the right object in a flavour the front
        // customer does not want, the second is a different object altogether. All 4 must stay
        // with the player.
        Carry(c.World.Stacks, ObjectName.ChocolateBar, 2, AromaType.Milk);
        Carry(c.World.Stacks, ObjectName.Chocolate, 2);

        c.World.Stand(c.Point.Transform.Position);
        c.World.Host.Run(3);

        Assert.False(c.World.Hub.IsInteracting);
        Assert.Empty(c.Served);
        Assert.Equal(4, Carried(c.World.Stacks));
    }

    [Fact]
    public void A_hand_over_that_finds_no_wanted_bar_in_the_tail_switches_its_trigger_on_again()
    {
        using var c = new Counter();
        Carry(c.World.Stacks, ObjectName.ChocolateBar, 1, AromaType.Milk);
        var trigger = c.Point.GetComponent<Collider>()!;

        // Calls the hand-over directly, past the check that would normally refuse a milk bar. The
        // trigger goes off at once and must come back on when no bar fits, or the counter would
        // accept nobody afterwards.
        c.Point.TakeChocolate(c.World.Stacks.TailStacks[0]);
        Assert.False(trigger.Enabled);
        c.World.Host.Run(0.2);

        Assert.True(trigger.Enabled);
        Assert.Empty(c.Served);
        Assert.Equal(1, Carried(c.World.Stacks));
    }

    [Fact]
    public void A_sale_at_another_hand_over_point_leaves_the_counter_line_where_it_is()
    {
        using var c = new Counter();
        var line = c.Queue.Customers.ToList();
        // A bare point outside the level stands in as the sender, so the queue can only ignore the
        // sale by comparing it with its own point.
        var elsewhere = new GameObject("StorePoint").AddComponent<CustomerChocolateTakerBehaviour>();

        CustomerChocolateTakerBehaviour.CustomerTookChocolate?.Invoke(elsewhere);
        c.World.Host.Run(1);

        Assert.Equal(line, c.Queue.Customers);
        // The front slot lies at the local origin, so a front customer still at zero has not been
        // sent to the back.
        Assert.Equal(Vector3.Zero, line[0].Transform.LocalPosition);
    }

    /// <summary>
    /// The two flags mean strawberry and milk on level 1, orange and banana on level 2. Plain
    /// chocolate is among the wishes in each case, and a flavour joins only when its own mixer is
    /// bought.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, new[] { AromaType.Normal })]
    [InlineData(1, true, true, new[] { AromaType.Normal, AromaType.Strawberry, AromaType.Milk })]
    [InlineData(2, true, false, new[] { AromaType.Normal, AromaType.Orange })]
    [InlineData(2, true, true, new[] { AromaType.Normal, AromaType.Orange, AromaType.Banana })]
    public void The_front_customer_wishes_for_plain_chocolate_or_a_flavour_whose_mixer_the_level_has_bought(int level, bool first, bool second, AromaType[] wishes)
    {
        using var c = new Counter(level);
        var data = PlayerData.Instance;
        data.StrawberryMixerEnabled = level == 1 && first;
        data.MilkMixerEnabled = level == 1 && second;
        data.OrangeMixerEnabled = level == 2 && first;
        data.BananaMixerEnabled = level == 2 && second;
        var seen = new HashSet<AromaType>();
        var front = c.Queue.CurrentCustomer!;

        // Each call draws a new wish, so many draws are gathered in a set, which ignores order and
        // repeats. Too few draws could miss a flavour by chance and fail the comparison.
        for (var i = 0; i < 200; i++)
        {
            front.ShowCharacterWants();
            seen.Add(front.CustomerWants);
        }

        Assert.Equal(wishes.ToHashSet(), seen);
    }

    [Fact]
    public void A_tutorial_mixing_step_changes_the_wish_of_the_customer_who_shows_one()
    {
        using var c = new Counter();
        var front = c.Queue.CurrentCustomer!;
        var second = c.Queue.Customers[1];
        // Gives the second customer a known wish first, so that the last check can tell whether
        // the tutorial step touched a customer who shows none.
        second.ChangeCustomerAromaType(AromaType.Normal);

        MainTutorialManager.ChangeCustomerAromaType?.Invoke(AromaType.Strawberry);

        Assert.Equal(AromaType.Strawberry, front.CustomerWants);
        Assert.True(front.IsShowingWants);
        Assert.Equal(AromaType.Normal, second.CustomerWants);
    }

    [Fact]
    public void Two_customers_going_idle_one_after_the_other_never_show_the_same_idle()
    {
        using var c = new Counter();
        // No idle has the number -1, so the first round passes its comparison. The last idle
        // number is static and shared by all customers, and i % 7 moves to the next customer each
        // round, so neighbours are compared rather than one customer with itself.
        var previous = -1;
        for (var i = 0; i < 40; i++)
        {
            var animation = (CustomerAnimationController)c.Queue.Customers[i % 7].CharacterAnimationController!;
            animation.PlayIdle();
            var now = CustomerAnimationController.previousIdleNum;
            Assert.NotEqual(previous, now);
            Assert.Contains(now, animation.SelectedIdles);
            Assert.Equal(4, animation.SelectedIdles.Distinct().Count());
            previous = now;
        }
    }

    [Fact]
    public void The_scripted_player_sells_two_bars_at_the_counter_and_collects_their_coins_into_the_money_count()
    {
        using var bed = new Core.GameBed();
        bed.BootToLevel(1);
        var level = bed.InGame.CurrentLevel!;
        var pilot = ScriptedPlayer.InLevel(bed.Host, level.GameObject);
        var point = level.GetComponentInChildren<CustomerChocolateTakerBehaviour>()!;
        pilot.Idle(CollectibleBulkBehaviour.TriggerArmDelay);
        Carry(pilot.Stacks, ObjectName.ChocolateBar, 2);

        Assert.Equal(2, pilot.SellAt(point));
        // Two sales of 5 coins give 10 on the pile, and at 8 each they bring the money count from
        // 0 to 80 once collected.
        Assert.Equal(10, point.MoneyBulk!.CurrentCollectibleCount);

        pilot.WalkTo(point.MoneyBulk.Transform.Position, 0.5f, reason: "the counter's money pile");
        pilot.RunUntil(() => !point.MoneyBulk.HasStack, 3, "the coins collected");
        Assert.Equal(80, PlayerData.Instance.CurrencyAmount);
    }
}
