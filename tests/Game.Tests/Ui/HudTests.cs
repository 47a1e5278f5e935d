/*
 * Covers the on-screen readouts: time formats, the coin counter and its fly-in, helper entries,
 * stat readouts, the level caption, the vibration switch and the praise word. The format tests
 * call static methods directly, while the others boot a level, let it run for half a second and
 * then look up the live element. Animated elements are checked by running the host for set times
 * and reading the state between the runs, so those times are tied to the lengths of the
 * animations.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Engine.Ui;
using Game.Tests.Core;
using UpgradeSystem.Scripts;

namespace Game.Tests.Ui;

public sealed class HudTests
{
    /// <summary>
    /// Hours and minutes each bring their own trailing space, which is why 60 gives "1m " and 3600
    /// gives "1h ". For 3661 all three parts are there: 3600 + 60 + 1. Zero seconds leaves no part
    /// at all and so an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m ")]
    [InlineData(3600, "1h ")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(3725, "1h 2m 5s")]
    public void The_progress_bar_writes_hours_minutes_and_seconds_leaving_out_the_empty_parts(int seconds, string text) =>
        Assert.Equal(text, ProgressbarElement.FormatTime(seconds));

    /// <summary>
    /// Seconds are padded to two digits and minutes are not. A fraction is kept, so 65.5 reads
    /// "1:05.5" and not a rounded value.
    /// </summary>
    [Theory]
    [InlineData(9f, "0:09")]
    [InlineData(65f, "1:05")]
    [InlineData(65.5f, "1:05.5")]
    [InlineData(600f, "10:00")]
    public void A_rent_timer_shows_minutes_and_the_seconds_left(float seconds, string text) => Assert.Equal(text, TimerElement.Format(seconds));

    [Theory]
    [InlineData(600, "10:00")]
    [InlineData(9, "0:09")]
    [InlineData(65, "1:05")]
    public void The_pet_timer_shows_whole_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, TimothyTimerElement.Format(seconds));

    [Fact]
    public void The_coin_counter_counts_to_the_balance_never_back_and_pulses_only_on_a_gain()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var counter = EngineObject.FindFirstObjectOfType<CurrencyElement>()!;
        // The resting scale is read before the first gain, because the pulse checks compare
        // against it.
        var rest = counter.Transform.LocalScale;

        bed.Data.CurrencyAmount = 1500;
        bed.Host.Run(0.05);
        Assert.True(counter.Transform.LocalScale.X > rest.X, "a gain pulses");
        // Half a second after the gain the count must be under way but not finished, hence
        // strictly between 0 and 1500.
        bed.Host.Run(0.45);
        var midway = Shown();
        Assert.InRange(midway, 1, 1499);

        // A second change while the first count runs: the text goes on from where it stands.
        bed.Data.CurrencyAmount = 3000;
        var last = midway;
        // The text is compared with the frame before on each of 70 frames, so even a single step
        // back is caught, such as a restart from 0 when the second gain arrives.
        for (var i = 0; i < 70; i++)
        {
            bed.Host.Frame();
            Assert.True(Shown() >= last, "the text went back from " + last + " to " + Shown());
            last = Shown();
        }

        // The counter groups thousands with a dot, so 3000 is shown as "3.000".
        Assert.Equal("3.000", counter.CurrencyText!.Value);
        Assert.Equal(3000, counter.CurrentCoin);

        // A loss must leave the scale at rest, yet the text still has to come down to the new
        // balance.
        bed.Data.CurrencyAmount = 1500;
        bed.Host.Run(0.05);
        Assert.Equal(rest, counter.Transform.LocalScale);
        bed.Host.Run(1);
        Assert.Equal("1.500", counter.CurrencyText.Value);

        // The dots are removed before parsing, since the invariant culture would read "1.500" as a
        // decimal number.
        int Shown() => int.Parse(counter.CurrencyText!.Value.Replace(".", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(0)]
    public void A_coin_fly_in_credits_its_value_when_the_icon_reaches_the_counter(int value)
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var flyIn = EngineObject.FindFirstObjectOfType<CurrencyCollectElement>()!;
        bed.Data.CurrencyAmount = 100;
        // The counter gets time to settle after the change to 100 before the target's position is
        // read.
        bed.Host.Run(1.2);
        var target = flyIn.Target!.Transform.Position;

        flyIn.OnCurrencyCollected(new Vector3(0, 0, 10), value);
        // Single also proves that one call activates exactly one icon; the other children stay
        // inactive.
        var icon = flyIn.Transform.Children.Single(c => c.GameObject.ActiveSelf).GameObject;
        bed.Host.Run(0.7);
        Assert.Equal(100, bed.Data.CurrencyAmount);
        Assert.True(icon.ActiveSelf, "still flying");

        // The credit falls between 0.7 and 0.9 seconds after the call. The zero-value row makes
        // the same flight and leaves the balance at 100.
        bed.Host.Run(0.2);
        Assert.Equal(100 + value, bed.Data.CurrencyAmount);
        Assert.False(icon.ActiveSelf, "back in the pool");
        Assert.InRange(Vector2.Distance(new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y), new Vector2(target.X, target.Y)), 0f, 1f);
    }

    /// <summary>
    /// On level 1 the cashier entry shows by 4 rope breaks, the worker entry and the button by 12,
    /// and the courier entry by 18. At 4 breaks an entry is therefore active while its button is
    /// still hidden. On level 2 everything shows even with no breaks.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, false, false, false, false)]
    [InlineData(1, 4, 0, false, true, false, false)]
    [InlineData(1, 12, 0, true, true, true, false)]
    [InlineData(1, 18, 10, true, true, true, true)]
    [InlineData(2, 0, 0, true, true, true, true)]
    public void The_helper_button_and_its_entries_show_as_the_first_level_reaches_each_helper(
        int level, int ropeBreaks, int tutorialStep, bool button, bool cashier, bool worker, bool truckCourier)
    {
        using var bed = new GameBed();
        bed.Seed(d =>
        {
            // Both levels' counts get the same number, so a row holds whichever level it boots.
            d.StrawberryLevelRopeBreakCount = ropeBreaks;
            d.OrangeLevelRopeBreakCount = ropeBreaks;
            d.TutorialStep = tutorialStep;
        });
        bed.BootToLevel(level);
        bed.Host.Run(0.5);
        var panel = EngineObject.FindFirstObjectOfType<InGamePanel>()!;
        var helpers = (UpgradePopupHelper)ZorvanNavigation.Nav.Popup!.GetPopupView(GameContentTypes.UpgradePopup_Helper);

        Assert.Equal(button, panel.HelperUpgradeButton!.GameObject.ActiveSelf);
        Assert.Equal(cashier, helpers.Helpers[0].GameObject.ActiveSelf);
        Assert.Equal(worker, helpers.Helpers[1].GameObject.ActiveSelf);
        // The third entry has no column of its own; its expected state is worked out from the same
        // 18 breaks as the fourth.
        Assert.Equal(level != 1 || ropeBreaks >= 18, helpers.Helpers[2].GameObject.ActiveSelf);
        Assert.Equal(truckCourier, helpers.Helpers[3].GameObject.ActiveSelf);
        // Being shown and being enabled are separate: on level 1 the cashier entry is enabled only
        // from tutorial step 10, even where its object is already active.
        Assert.Equal(level != 1 || tutorialStep >= 10, helpers.Helpers[0].Enabled);
    }

    [Fact]
    public void The_readouts_follow_level_ups_and_the_power_readout_keeps_the_tied_trees_counted()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var panel = EngineObject.FindFirstObjectOfType<InGamePanel>()!;
        var power = UpgradeData.GetUpgrade("Power")!;
        var rope = UpgradeData.GetUpgrade("RopeLength")!;
        Assert.Equal("Power: " + (int)power.Stat, panel.PowerUIElement!.Text!.Value);
        Assert.Equal("Meter: " + (int)rope.Stat, panel.RopeLengthUIElement!.Text!.Value);

        // One tree tied: the rope controller shows one less than the stat.
        panel.PowerUIElement.SetText((int)power.Stat - 1);
        power.LevelUp();
        rope.LevelUp();

        // The level-up must move the number by the rise of the stat and keep the gap of one;
        // writing the plain stat would lose the tied tree.
        Assert.Equal("Power: " + ((int)power.Stat - 1), panel.PowerUIElement.Text.Value);
        Assert.Equal("Meter: " + (int)rope.Stat, panel.RopeLengthUIElement.Text.Value);
    }

    [Fact]
    public void The_in_game_panel_writes_the_level_caption_and_the_vibration_switch_flips_the_stored_flag()
    {
        using var bed = new GameBed();
        bed.Seed(d => d.StrawberryLevelRopeBreakCount = 7);
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var panel = EngineObject.FindFirstObjectOfType<InGamePanel>()!;
        // The number in the caption is the seeded rope break count, not the number of the level
        // that was booted.
        Assert.Equal("LEVEL 7", panel.LevelText!.Value);

        var haptic = EngineObject.FindFirstObjectOfType<HapticToggleButton>()!;
        var on = haptic.Transform.Children.Single(c => c.GameObject.Name == "On").GameObject;
        // The flag is read first and compared with its opposite, so the test does not depend on
        // its default.
        var before = bed.Data.HapticEnabled;
        haptic.GetComponent<Button>()!.Click();
        Assert.Equal(!before, bed.Data.HapticEnabled);
        Assert.Equal(!before, on.ActiveSelf);
        Assert.Contains(bed.Log.Entries, e => e.Text.Contains("button clicked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_praise_word_called_again_restarts_and_drops_the_first_completion()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        bed.Host.Run(0.5);
        var praise = EngineObject.FindFirstObjectOfType<SuccessWordsElement>()!;
        Assert.False(praise.SuccessWord!.GameObject.ActiveSelf);
        var first = 0;
        var second = 0;
        var started = 0;

        praise.ShootRandomWord(() => started++, () => first++);
        bed.Host.Run(0.8);
        praise.ShootRandomWord(() => started++, () => second++);
        // The second call resets the scale at once, with no frame run in between.
        Assert.Equal(Vector3.Zero, praise.SuccessWord.Transform.LocalScale);
        bed.Host.Run(2.2);

        // Both start callbacks ran, but only the second completion did: the restart drops the
        // pending one instead of calling it early.
        Assert.Equal(2, started);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.False(praise.SuccessWord.GameObject.ActiveSelf);
    }
}
