/*
 * Checks the upgrade popups and the popup that announces a new level. The upgrade tests go from
 * price to purchase to last level, calling the buttons' click handlers directly and reading
 * balance, level and texts. The new-level tests follow the popup's self-closing timer, also with
 * game time stopped and with a timer that outlives the opening it belongs to. A shared helper
 * opens each popup and runs the host for 0.3 seconds before and 0.4 after, which counts towards
 * those timings.
 */
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.UI;
using Engine.Loop;
using Game.Scripts.Models;
using Game.Tests.Core;
using ZorvanNavigation;

namespace Game.Tests.Ui;

public sealed class UpgradePopupTests
{
    /// <summary>
    /// From level 1 on, Power triples and RopeLength doubles: 200 × 3^7 = 437,400 and 160 × 2^7 =
    /// 20,480 at level 8. For these two and StackCapacity, level 0 costs the same as level 1.
    /// WorkerSpeed starts at 80 and adds 40 a level, already from level 0.
    /// </summary>
    [Theory]
    [InlineData("Power", 0, 200)]
    [InlineData("Power", 1, 200)]
    [InlineData("Power", 2, 600)]
    [InlineData("Power", 3, 1800)]
    [InlineData("Power", 8, 437_400)]
    [InlineData("RopeLength", 0, 160)]
    [InlineData("RopeLength", 1, 160)]
    [InlineData("RopeLength", 2, 320)]
    [InlineData("RopeLength", 3, 640)]
    [InlineData("RopeLength", 8, 20_480)]
    [InlineData("StackCapacity", 0, 120)]
    [InlineData("StackCapacity", 1, 120)]
    [InlineData("StackCapacity", 2, 160)]
    [InlineData("StackCapacity", 3, 200)]
    [InlineData("StackCapacity", 8, 440)]
    [InlineData("WorkerSpeed", 0, 80)]
    [InlineData("WorkerSpeed", 1, 120)]
    [InlineData("WorkerSpeed", 2, 160)]
    [InlineData("WorkerSpeed", 3, 200)]
    [InlineData("CashierStamina", 8, 400)]
    [InlineData("Power", 30, int.MaxValue)]
    [InlineData("CourierSpeed", 60_000_000, int.MaxValue)]
    public void The_next_level_is_priced_by_the_upgrade_rule_and_never_beyond_the_largest_int(string key, int level, int price)
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        // The last two rows go past the int range: 200 × 3^29 for Power, and at 40 a level about
        // 2.4 billion for CourierSpeed. Both must stop at int.MaxValue and not wrap round to a
        // negative price.
        Assert.Equal(price, UpgradeButtonElement.PriceOf(key, level));
    }

    [Fact]
    public void A_player_upgrade_bought_with_exactly_its_price_leaves_no_coins_and_refreshes_the_other_buttons()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var popup = Open(bed, GameContentTypes.UpgradePopup_Player);
        var buttons = popup.GetComponentsInChildren<UpgradeButtonElement>();
        var power = buttons.Single(b => b.UpgradeKey == "Power");
        var rope = buttons.Single(b => b.UpgradeKey == "RopeLength");
        Assert.Equal("lvl." + power.Stat!.Level, power.LevelText!.Value);
        Assert.False(power.Button!.Interactable, "no money yet");
        Assert.Equal(0.5f, power.CanvasGroup!.Alpha);

        var price = power.GetRelatedPrice();
        // The balance equals the price, which is the lowest that may buy; a check for strictly
        // more money would fail here.
        bed.Data.CurrencyAmount = price;
        var level = power.Stat.Level;
        power.OnClick();

        Assert.Equal(0, bed.Data.CurrencyAmount);
        Assert.Equal(level + 1, power.Stat.Level);
        Assert.Equal("lvl." + (level + 1), power.LevelText.Value);
        Assert.Equal(power.Stat.Stat.ToString(System.Globalization.CultureInfo.InvariantCulture) + " > ", power.UpgradeInfoText!.Value);
        Assert.False(rope.Button!.Interactable, "the level-up re-checked the rope button with the balance now at 0");

        // One coin short, the click must change neither level nor balance. OnClick is called
        // directly, so the refusal has to come from the handler and not from the button's
        // Interactable state.
        bed.Data.CurrencyAmount = power.GetRelatedPrice() - 1;
        power.OnClick();
        Assert.Equal(level + 1, power.Stat.Level);
        Assert.Equal(power.GetRelatedPrice() - 1, bed.Data.CurrencyAmount);
    }

    [Fact]
    public void At_the_last_level_a_player_button_shows_a_dash_and_max_and_a_helper_button_stops_taking_clicks()
    {
        using var bed = new GameBed();
        bed.BootToLevel(2);
        bed.Data.CurrencyAmount = 10_000_000;
        var player = Open(bed, GameContentTypes.UpgradePopup_Player);
        var power = player.GetComponentsInChildren<UpgradeButtonElement>().Single(b => b.UpgradeKey == "Power");
        // The balance set above has to cover every level up to the last: a refused click leaves
        // the level as it is, and the loop would not end.
        while (!power.Stat!.IsMaxLevel)
        {
            power.OnClick();
        }

        Assert.Equal("-", power.MoneyText!.Value);
        Assert.Equal("MAX", power.LevelText!.Value);
        Assert.False(power.Button!.Interactable);
        Assert.Equal(0.5f, power.CanvasGroup!.Alpha);
        Assert.False(power.UpgradeInfoText!.GameObject.ActiveSelf);
        var money = bed.Data.CurrencyAmount;
        // A click at the last level must not take money, although plenty is left.
        power.OnClick();
        Assert.Equal(money, bed.Data.CurrencyAmount);

        Nav.Popup!.CloseNow();
        var helpers = Open(bed, GameContentTypes.UpgradePopup_Helper);
        var speed = helpers.GetComponentsInChildren<UpgradeButtonElement>().Single(b => b.UpgradeKey == "WorkerSpeed");
        while (!speed.Stat!.IsMaxLevel)
        {
            speed.OnClick();
        }

        Assert.Equal("MAX", speed.MoneyText!.Value);
        // Helper buttons mark the last level differently from player buttons: "MAX" stands in the
        // price text, the level text keeps its number, and the button component itself is
        // disabled.
        Assert.Equal("LVL.\n" + speed.Stat.Level, speed.LevelText!.Value);
        Assert.False(speed.Button!.Enabled);
        money = bed.Data.CurrencyAmount;
        speed.OnClick();
        Assert.Equal(money, bed.Data.CurrencyAmount);
    }

    [Fact]
    public void The_hint_hand_shows_on_the_first_opening_of_the_player_popup_only()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var popup = (UpgradePopupPlayer)Open(bed, GameContentTypes.UpgradePopup_Player);
        Assert.True(popup.TutorialParent!.GameObject.ActiveSelf);
        bed.Host.Run(2.1);
        // The hand is read at a fixed moment of its movement, 0.4 seconds in the helper plus 2.1
        // here, and compared to two decimals.
        Assert.Equal(-32f, popup.TutorialParent.LocalPosition.Y, 2);

        Nav.Popup!.CloseNow();
        Open(bed, GameContentTypes.UpgradePopup_Player);
        // The view from the first opening is checked again, so this relies on the popup being
        // reused and not built anew.
        Assert.False(popup.TutorialParent.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_helper_popup_refuses_a_kind_it_has_no_entry_for()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        // The view is fetched without being opened; the refusal does not depend on the popup being
        // shown.
        var helpers = (UpgradePopupHelper)Nav.Popup!.GetPopupView(GameContentTypes.UpgradePopup_Helper);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => helpers.EnableUpgrade(HelperType.Packager));
        Assert.Equal("helperType", error.ParamName);
    }

    [Fact]
    public void The_new_level_popup_closes_itself_after_ten_real_seconds_even_when_time_stands_still()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var popup = (NewLevelPopup)Open(bed, GameContentTypes.NewLevelPopup);
        // The time scale is static, so the finally block sets it back to 1 even when an assertion
        // fails.
        Time.TimeScale = 0f;
        try
        {
            // With the 0.4 seconds from opening, 9.9 seconds have passed here and 10.9 after the
            // next run, so the ten-second limit lies between the two checks. The shine must have
            // turned as well while game time stood still.
            bed.Host.Run(9.5);
            Assert.True(popup.GameObject.ActiveSelf);
            Assert.NotEqual(System.Numerics.Quaternion.Identity, popup.ShinyEffect!.LocalRotation);
            bed.Host.Run(1);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        bed.Host.Run(0.5);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Null(Nav.Popup!.ActivePopupView);
    }

    [Fact]
    public void A_new_level_popup_closed_early_and_reopened_is_closed_by_the_first_timer_and_a_timer_finding_it_shut_does_nothing()
    {
        using var bed = new GameBed();
        bed.BootToLevel(1);
        var popup = Open(bed, GameContentTypes.NewLevelPopup);
        bed.Host.Run(2);
        Nav.Popup!.Close();
        bed.Host.Run(1);
        Open(bed, GameContentTypes.NewLevelPopup);
        // Counted from the first opening, the popup is closed at 2.4 seconds and reopened at 3.7,
        // and this run ends at 11.6. Only the first timer, due at 10, can have closed it, as the
        // second is due at 13.7.
        bed.Host.Run(7.5);
        Assert.False(popup.GameObject.ActiveSelf);

        // The second opening's timer ends while the popup is shut, and over another popup: it leaves both alone.
        var player = Open(bed, GameContentTypes.UpgradePopup_Player);
        // This run goes from about 12.3 to 15.3 seconds and so passes the second timer's end at
        // 13.7.
        bed.Host.Run(3);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Same(player, Nav.Popup.ActivePopupView);
    }

    /// <summary>
    /// Returns the view after its opening had time to run. An unknown type fails at the assertion
    /// here and not later in the calling test.
    /// </summary>
    private static PopupView Open(GameBed bed, string type)
    {
        bed.Host.Run(0.3);
        var view = Nav.Popup!.Open(type)!;
        Assert.NotNull(view);
        bed.Host.Run(0.4);
        return view;
    }
}
