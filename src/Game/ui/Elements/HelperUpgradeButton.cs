using CpiTemplate.Game.Scripts.Configs;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Ui;
using Game.Scripts.Models;
using ZorvanNavigation;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>A hired helper's rent timer: minutes and seconds left, as "1:05".</summary>
public sealed class TimerElement : Behaviour
{
    [SerializeField]
    private HelperUpgradeButton? _helperUpgrade;

    [SerializeField]
    private Text? _timerText;

    private float _remainTime;

    public Text? TimerText => _timerText;

    /// <summary>Shows the timer after the button has put the timers in order of their ends; or hides it.</summary>
    public void ToggleTimer(bool status)
    {
        if (status)
        {
            _helperUpgrade?.UpdatePositions();
        }

        GameObject.SetActive(status);
    }

    public void SetTime(float seconds)
    {
        _remainTime = seconds;
        if (_timerText is not null)
        {
            Span<char> chars = stackalloc char[TimeLength];
            _timerText.SetChars(chars[..Format(seconds, chars)]);
        }
    }

    public float GetRemainTime() => _remainTime;

    private const int TimeLength = 64;

    /// <summary>Whole minutes, ":" and the rest of the seconds in the float's shortest form, two digits at least before the point.</summary>
    public static string Format(float seconds)
    {
        Span<char> chars = stackalloc char[TimeLength];
        return new string(chars[..Format(seconds, chars)]);
    }

    /// <summary>Writes <see cref="Format(float)"/>'s text into <paramref name="destination"/>; returns its length.</summary>
    public static int Format(float seconds, Span<char> destination)
    {
        var text = new CharWriter(destination);
        var minutes = (int)seconds / 60;
        var rest = seconds - (minutes * 60);
        text.Append(minutes);
        text.Append(':');
        if (rest < 10f)
        {
            text.Append('0');
        }

        text.Append(rest);
        return text.Length;
    }
}

/// <summary>
/// The in-game panel's helper upgrade button: opens the helper upgrade popup, holds the helpers' rent
/// timers and lists them from the soonest end to the latest. On the first level it shows itself and the
/// popup's entries only as the level's progress reaches each helper.
/// </summary>
public sealed class HelperUpgradeButton : Behaviour
{
    [SerializeField]
    private TimerElement[] _timers = [];

    [SerializeField]
    private Button? _button;

    private UpgradePopupHelper? _upgradePopupHelper;
    private TimerElement[] _order = [];

    public Button? Button => _button;

    public IReadOnlyList<TimerElement> Timers => _timers;

    /// <summary>The rent timer of a helper kind: the worker's, the courier's or the truck courier's; none for the others.</summary>
    public TimerElement? GetMyTimer(HelperType helperType) => helperType switch
    {
        HelperType.Worker => TimerAt(0),
        HelperType.Courier => TimerAt(1),
        HelperType.TruckCourier => TimerAt(2),
        _ => null,
    };

    public void ToggleButton(bool status) => GameObject.SetActive(status);

    /// <summary>Shows a helper kind's entry in the popup; the truck courier also lights the cashier's image.</summary>
    public void EnableUpgrade(HelperType helperType)
    {
        if (_upgradePopupHelper is null)
        {
            return;
        }

        _upgradePopupHelper.EnableUpgrade(helperType);
        if (helperType == HelperType.TruckCourier)
        {
            _upgradePopupHelper.ToggleBackground(HelperType.Cashier, true);
        }
    }

    protected override void Start()
    {
        _upgradePopupHelper = Nav.Popup is { } popups && popups.Definitions.TryGetValue(GameContentTypes.UpgradePopup_Helper, out var view)
            ? view as UpgradePopupHelper
            : null;
        if (_upgradePopupHelper is null)
        {
            return;
        }

        if (PlayerData.Instance.CurrentLevel != 1)
        {
            ToggleButton(true);
            _upgradePopupHelper.EnableUpgrade(HelperType.Worker);
            _upgradePopupHelper.EnableUpgrade(HelperType.Cashier);
            _upgradePopupHelper.EnableUpgrade(HelperType.Courier);
            EnableUpgrade(HelperType.TruckCourier);
            return;
        }

        var progress = InGameController.Instance?.CurrentLevel?.RopeBreakCount ?? 0;
        ToggleButton(progress >= GameConfig.WorkerUnlockLevel);
        _upgradePopupHelper.ToggleBackground(HelperType.Cashier, false);
        if (progress >= GameConfig.WorkerUnlockLevel)
        {
            _upgradePopupHelper.EnableUpgrade(HelperType.Worker);
        }

        if (progress >= GameConfig.CashierUnlockLevel)
        {
            _upgradePopupHelper.EnableUpgrade(HelperType.Cashier);
        }

        if (progress >= GameConfig.CourierUnlockLevel)
        {
            _upgradePopupHelper.EnableUpgrade(HelperType.Courier);
        }

        if (PlayerData.Instance.TutorialStep >= 10)
        {
            EnableUpgrade(HelperType.TruckCourier);
            _upgradePopupHelper.ToggleBackground(HelperType.Cashier, true);
        }
    }

    protected override void OnEnable() => _button?.OnClick.AddListener(OnClick);

    protected override void OnDisable() => _button?.OnClick.RemoveAllListeners();

    /// <summary>Opens the helper upgrade popup when no popup is active.</summary>
    public void OnClick()
    {
        var popups = Nav.Popup;
        if (popups is null || popups.ActivePopupView is not null)
        {
            return;
        }

        popups.Open(GameContentTypes.UpgradePopup_Helper, ZorvanNavigation.Models.NavigationType.Stack);
    }

    /// <summary>Makes each timer the last child of its parent in order of remaining time, soonest first.</summary>
    public void UpdatePositions()
    {
        if (_order.Length != _timers.Length)
        {
            _order = new TimerElement[_timers.Length];
        }

        Array.Copy(_timers, _order, _timers.Length);
        QuickSort(_order, 0, _order.Length - 1);
        foreach (var timer in _order)
        {
            if (timer.IsAlive())
            {
                timer.Transform.SetAsLastSibling();
            }
        }
    }

    private TimerElement? TimerAt(int index) => index < _timers.Length ? _timers[index] : null;

    private static void QuickSort(TimerElement[] items, int low, int high)
    {
        if (low >= high)
        {
            return;
        }

        var pivot = Remain(items[low]);
        var i = low + 1;
        var j = high;
        while (i <= j)
        {
            while (i <= j && Remain(items[i]) <= pivot)
            {
                i++;
            }

            while (i <= j && Remain(items[j]) > pivot)
            {
                j--;
            }

            if (i < j)
            {
                (items[i], items[j]) = (items[j], items[i]);
            }
        }

        (items[low], items[j]) = (items[j], items[low]);
        QuickSort(items, low, j - 1);
        QuickSort(items, j + 1, high);
    }

    private static float Remain(TimerElement? timer) => timer.IsAlive() ? timer.GetRemainTime() : float.MaxValue;
}
