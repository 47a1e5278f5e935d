/*
 * Checks how orange and banana trees drop fruit, refill after a cooldown and keep their state
 * across a restart, inside a fully booted level 2. LevelBed places the player by hand, and
 * standing on a tree's spot is what starts a shake or a release. The trees hold five fruits and
 * write their fill count and refill time to PlayerData under keys such as Level2-OrangeTree0. The
 * restart tests boot two levels one after the other on the same data directory. The clock is
 * shared state, so tests that set it themselves put the system clock back in a finally block.
 */
using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours;
using CpiTemplate.Game.Scripts.UI;
using Engine.Loop;
using Game.Testing;
using Game.Scripts.Models;
using Plugins.KivStats;

namespace Game.Tests.Production;

public sealed class FruitTreeTests
{
    private static readonly DateTime Noon = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A holder counts as released when it is empty or when its fruit is not ready, so a banana
    /// counts from the moment it is let go and not only when its holder is empty.
    /// </summary>
    private static int Released<THolder>(List<THolder> holders)
        where THolder : FruitHolderBehaviour => holders.Count(h => h.IsEmpty || !h.IsReady);

    /// <summary>
    /// With 5 fruits the shake drops 3 and leaves 2. With 2 fruits it drops both and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    public void An_orange_shake_drops_at_most_three_oranges_and_ends_early_when_the_tree_is_emptied(int fruits, int dropped)
    {
        using var w = new LevelBed(2);
        var tree = w.Named<OrangeTreeBehaviour>("OrangeTree0");
        var spot = tree.GetComponentInChildren<OrangeTreeInteractionBehaviour>()!;
        w.Host.Run(OrangeTreeInteractionBehaviour.StartUpDelay);
        Assert.Equal(5, tree.FilledCount);
        // Brings the tree to its starting count: 5 - 5 releases none, 5 - 2 releases three. The
        // 1.6 s after it let the released fruits leave the count.
        tree.ReleaseRandomOrange(5 - fruits);
        w.Host.Run(1.6);
        Assert.Equal(fruits, tree.FilledCount);

        w.Stand(spot.Transform.Position);
        Assert.True(w.Host.RunUntil(() => tree.IsShaking, 2), "the shake starts after the bar");
        Assert.Equal(Engine.Rendering.Color.White, spot.MarkerColor);
        Assert.True(w.Host.RunUntil(() => !tree.IsShaking, 4), "the shake ends");
        // The last fruits are still on their way when the shaking stops, so the count is read only
        // after they have had time to go.
        w.Host.Run(2);

        Assert.Equal(fruits - dropped, tree.FilledCount);
        Assert.True(w.Player.CharacterMovementBehaviour!.CanMove);
        // The player has not left the spot, so an unchanged count shows that no second shake
        // follows by itself.
        w.Host.Run(3);
        Assert.Equal(fruits - dropped, tree.FilledCount);
    }

    [Fact]
    public void A_banana_area_drops_one_banana_at_once_and_one_a_second_until_the_player_leaves()
    {
        using var w = new LevelBed(2);
        var tree = w.Named<BananaTreeBehaviour>("BananaTree0");
        var area = tree.GetComponentInChildren<BananaTreeInteractionBehaviour>()!;
        // The area is given its start-up delay before the player steps in, so the entry is
        // noticed.
        w.Host.Run(BananaTreeInteractionBehaviour.StartUpDelay);

        w.Stand(area.Transform.Position);
        Assert.Equal(1, Released(tree.Holders));
        // A second start while a release is running must not add another one; the count keeps
        // rising by one a second.
        area.StartRelease();
        w.Host.Run(1.0);
        Assert.Equal(2, Released(tree.Holders));
        w.Host.Run(1.0);
        Assert.Equal(3, Released(tree.Holders));

        w.Stand(area.Transform.Position + new System.Numerics.Vector3(0, 0, -6));
        Assert.False(area.IsReleasing);
        w.Host.Run(3);
        // Three bananas are gone, one at once and one after each of the two seconds, so 2 of 5
        // remain and leaving the area prevents a fourth.
        Assert.Equal(2, tree.FilledCount);
    }

    /// <summary>
    /// Every fruit tree of the orange level stands behind an unlock spot: a new game shows none, the first
    /// orange area (the dearer spot) brings two trees, each further spot one, and the opened garden grants
    /// the first banana area with its two trees.
    /// </summary>
    [Theory]
    [InlineData("nothing", "")]
    [InlineData("orange area 0", "OrangeTree0 OrangeTree1")]
    [InlineData("orange area 1", "OrangeTree3")]
    [InlineData("orange area 2", "OrangeTree2")]
    [InlineData("garden", "BananaTree0 BananaTree1")]
    [InlineData("banana area 1", "BananaTree3")]
    [InlineData("everything", "BananaTree0 BananaTree1 BananaTree2 BananaTree3 OrangeTree0 OrangeTree1 OrangeTree2 OrangeTree3")]
    public void The_orange_levels_fruit_trees_stand_only_where_their_spot_is_bought(string bought, string standing)
    {
        // The area numbers do not match the tree numbers: orange area 1 shows OrangeTree3 and area
        // 2 shows OrangeTree2. The case "nothing" is handled by the default arm.
        Action<PlayerData> seed = bought switch
        {
            "orange area 0" => d => d.ActiveOrangeFarms.Add(0),
            "orange area 1" => d => d.ActiveOrangeFarms.Add(1),
            "orange area 2" => d => d.ActiveOrangeFarms.Add(2),
            "garden" => d => d.FarmBananaAreaUnlocked = true,
            "banana area 1" => d => d.ActiveBananaFarms.Add(1),
            "everything" => Game.Tests.Core.GameBed.EverythingBought,
            _ => Game.Tests.Core.GameBed.NothingBought,
        };
        using var w = new LevelBed(2, bought: seed);
        w.Host.Run(1);

        // Inactive trees are included so that the total of 8 holds whatever was bought; the filter
        // on ActiveInHierarchy then picks those that stand.
        var trees = w.Level.GetComponentsInChildren<OrangeTreeBehaviour>(includeInactive: true).Select(t => t.GameObject)
            .Concat(w.Level.GetComponentsInChildren<BananaTreeBehaviour>(includeInactive: true).Select(t => t.GameObject))
            .ToList();
        Assert.Equal(8, trees.Count);
        // Ordinal order makes the joined names independent of their place in the hierarchy and of
        // the machine's culture.
        var shown = trees.Where(t => t.ActiveInHierarchy).Select(t => t.Name).Order(StringComparer.Ordinal);
        Assert.Equal(standing, string.Join(" ", shown));
    }

    [Fact]
    public void Trees_emptied_or_harvested_before_a_restart_come_back_from_the_saved_time_and_count()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fruit-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var emptiedAt = DateTime.MinValue;
            // The block closes the first level before the second one opens the same directory.
            using (var before = new LevelBed(2, dir, Noon))
            {
                var emptied = before.Named<OrangeTreeBehaviour>("OrangeTree0");
                var harvested = before.Named<BananaTreeBehaviour>("BananaTree1");
                // The refill time is counted from the moment the tree reports itself empty, which
                // comes later than the release call, so the time is taken in the event.
                emptied.Emptied += _ => emptiedAt = Clock.Now;
                before.Host.Run(1);
                // All five oranges go, which starts a refill. Three of five bananas go, which only
                // lowers the stored count to 2.
                emptied.ReleaseRandomOrange(5);
                harvested.ReleaseRandomBanana(3);
                before.Host.Run(1.6);

                // The save holds the emptying time plus the 60 s cooldown as text in whole
                // seconds.
                var stored = emptiedAt.AddSeconds(60).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                Assert.Equal(stored, PlayerData.Instance.FruitTreeFillDateTimes["Level2-OrangeTree0"].ToString());
                Assert.Equal(2, PlayerData.Instance.FruitTreeFilledHolderCount["Level2-BananaTree1"]);
                before.Host.World.Quit();
                PlayerStats.SaveDirtyStats();
            }

            // Half a minute later, counted from the whole second the refill time was stored in.
            var restart = new DateTime(emptiedAt.Ticks - (emptiedAt.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Local).AddSeconds(30).ToUniversalTime();
            using var after = new LevelBed(2, dir, restart);
            var tree = after.Named<OrangeTreeBehaviour>("OrangeTree0");
            var bananas = after.Named<BananaTreeBehaviour>("BananaTree1");
            Assert.True(PlayerData.Instance.FruitTreeFillDateTimes.ContainsKey("Level2-OrangeTree0"), "the refill time was read back from disk");
            after.Host.Frame();
            // The range allows for up to three seconds that the boot and the first frame may use
            // of the 30.
            var left = tree.RemainingSeconds;
            Assert.InRange(left, 27, 30);
            after.Host.Run(1);
            Assert.Equal(2, bananas.FilledCount);
            Assert.Equal(5, after.Named<OrangeTreeBehaviour>("OrangeTree1").FilledCount);
            Assert.Equal(0, tree.FilledCount);

            // One second has run since the value was read, so after this step about one second is
            // left and the tree must still be empty. The 2.6 s that follow cover that second and
            // the refill itself.
            after.Host.Run(left - 2);
            Assert.Equal(0, tree.FilledCount);
            Assert.True(tree.IsRefilling);
            after.Host.Run(2.6);

            Assert.Equal(5, tree.FilledCount);
            // A finished refill removes its stored time and writes the full count, so another
            // start would not wait again.
            Assert.False(PlayerData.Instance.FruitTreeFillDateTimes.ContainsKey("Level2-OrangeTree0"));
            Assert.Equal(5, PlayerData.Instance.FruitTreeFilledHolderCount["Level2-OrangeTree0"]);
        }
        finally
        {
            // The level in the try block is disposed before this runs, so its files are no longer
            // in use when the directory is deleted.
            Clock.UseSystemClock();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_fruit_released_but_not_yet_an_item_at_the_quit_hangs_on_its_tree_again_after_the_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fruit-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var before = new LevelBed(2, dir))
            {
                var tree = before.Named<OrangeTreeBehaviour>("OrangeTree1");
                before.Host.Run(1);
                tree.ReleaseRandomOrange(2);
                before.Host.Run(0.5);
                // Half a second after the release the fruits are not yet items, so the saved count
                // is still 5 and a quit at this point loses neither of them.
                Assert.Equal(5, PlayerData.Instance.FruitTreeFilledHolderCount["Level2-OrangeTree1"]);
                before.Host.World.Quit();
                PlayerStats.SaveDirtyStats();
            }

            using var after = new LevelBed(2, dir);
            after.Host.Run(1);
            Assert.Equal(5, after.Named<OrangeTreeBehaviour>("OrangeTree1").FilledCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A time 30 s ahead gives 30, one an hour ahead is cut to the 60 s cooldown, and a past time
    /// gives 0. Text in another date format also gives 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData("2026-01-05 12:00:30", 30)]
    [InlineData("2026-01-05 13:00:00", 60)]
    [InlineData("2026-01-05 11:59:00", 0)]
    [InlineData("05/01/2026 12:00:30", 0)]
    [InlineData("", 0)]
    public void A_stored_refill_time_is_read_in_its_exact_form_and_the_wait_stays_within_the_cooldown(string stored, int seconds)
    {
        using var w = new LevelBed(2);
        var tree = w.Named<OrangeTreeBehaviour>("OrangeTree2");
        try
        {
            // Noon is taken as local time because the stored text is local, so the expected
            // seconds hold in any time zone.
            Clock.SetUtc(new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Local).ToUniversalTime());
            Assert.Equal(seconds, tree.SecondsUntil(stored));
        }
        finally
        {
            Clock.UseSystemClock();
        }
    }

    /// <summary>
    /// Zero and negative cooldowns fall back to 60 s, while 20 is used as it is. The cooldown also
    /// divides the bar's fill, which a zero would turn into something other than a finite number.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-5, 60)]
    [InlineData(20, 20)]
    public void A_tree_without_a_usable_cooldown_counts_down_the_default_and_its_bar_stays_a_number(int cooldown, int countdown)
    {
        using var w = new LevelBed(2);
        var tree = w.Named<BananaTreeBehaviour>("BananaTree2");
        tree.Set("_fillCooldown", cooldown);
        w.Host.Run(1);

        tree.ReleaseRandomBanana(5);
        // The countdown starts when the last banana has left and not at the call, so after 1.1 s
        // the full countdown still shows.
        w.Host.Run(1.1);

        Assert.Equal(countdown, tree.RemainingSeconds);
        var bar = tree.GetComponentInChildren<ProgressbarElement>(includeInactive: true)!;
        Assert.True(bar.GameObject.ActiveSelf);
        w.Host.Run(1);
        Assert.True(float.IsFinite(bar.FillImage!.FillAmount));
        // About one second has been counted off, give or take half a second: for 20 s the fill
        // lies between 18.5/20 = 0.925 and 19.5/20 = 0.975.
        Assert.InRange(bar.FillImage.FillAmount, (countdown - 1.5f) / countdown, (countdown - 0.5f) / countdown);
        Assert.Equal((countdown - 1).ToString(CultureInfo.InvariantCulture) + "s", bar.Text!.Value);
    }
}
