using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Ui;
using Game.Scripts.Models;
using UpgradeSystem.Scripts;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>
/// Sells one level of an upgrade: prices the next level, shows level, price and values, and on a click
/// with enough money pays and levels the upgrade up. Live only while enabled (while its popup shows).
/// </summary>
public sealed class UpgradeButtonElement : Behaviour, ISerializationCallbackReceiver
{
    [SerializeField]
    private Button? _button;

    [SerializeField]
    private string _upgradeKey = string.Empty;

    [SerializeField]
    private Image? _moneyIcon;

    [SerializeField]
    private Text? _moneyText;

    [SerializeField]
    private Text? _levelText;

    [SerializeField]
    private Text? _upgradeInfoText;

    [SerializeField]
    private Text? _upgradeNexInfoText;

    [SerializeField]
    private CanvasGroup? _canvasGroup;

    [SerializeField]
    private bool _isHelper;

    /// <summary>The price background shown at the last level (helper buttons).</summary>
    [SerializeField]
    private Engine.Rendering.Color _maxMoneyButtonBgForHelper = new(0.55f, 0.55f, 0.55f);

    /// <summary>The icon shown at the last level (helper buttons).</summary>
    [SerializeField]
    private Engine.Rendering.Color _maxMoneyIconForHelper = new(0.75f, 0.75f, 0.75f);

    [SerializeField]
    private Image? _moneyBgImageForHelper;

    // The longest text the button writes: a level, or a value and the sign before the next one.
    private const int ShownLength = 48;

    private UpgradeStat? _upgradeStat;
    private bool _started;

    public string UpgradeKey => _upgradeKey;

    public Button? Button => _button;

    public Text? MoneyText => _moneyText;

    public Text? LevelText => _levelText;

    public Text? UpgradeInfoText => _upgradeInfoText;

    public Text? UpgradeNextInfoText => _upgradeNexInfoText;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? MoneyIcon => _moneyIcon;

    public UpgradeStat? Stat => _upgradeStat;

    // Made with the button, so opening its popup makes no delegate.
    private readonly Action _onClick;
    private readonly Action<UpgradeStat> _onLeveledUp;

    public UpgradeButtonElement()
    {
        _onClick = OnClick;
        _onLeveledUp = UpgradeStatOnUpgradeLeveledUp;
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    /// <summary>The texts get room for what the button writes into them, so its popup's first opening takes none.</summary>
    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        _moneyText?.ReserveChars(ShownLength);
        _levelText?.ReserveChars(ShownLength);
        _upgradeInfoText?.ReserveChars(ShownLength);
        _upgradeNexInfoText?.ReserveChars(ShownLength);
    }

    protected override void Start()
    {
        _started = true;
        _upgradeStat = UpgradeData.GetUpgrade(_upgradeKey);
        if (_upgradeStat is null)
        {
            Log.Error("Content error: the upgrade button \"" + GameObject.Name + "\" names the upgrade \"" + _upgradeKey + "\", which the upgrade table does not hold.");
            return;
        }

        UpgradeStatOnUpgradeLeveledUp(_upgradeStat);
    }

    protected override void OnEnable()
    {
        if (_started && _upgradeStat is not null)
        {
            UpgradeStatOnUpgradeLeveledUp(_upgradeStat);
        }

        _button?.OnClick.AddListener(_onClick);
        UpgradeStat.UpgradeLeveledUp += _onLeveledUp;
    }

    protected override void OnDisable()
    {
        _button?.OnClick.RemoveAllListeners();
        UpgradeStat.UpgradeLeveledUp -= _onLeveledUp;
    }

    /// <summary>The price of the next level, as <see cref="GetRelatedPrice"/> gives it.</summary>
    public float GetRelatedCost() => GetRelatedPrice();

    /// <summary>
    /// The price of the next level by the upgrade's key, worked out in 64 bits and kept within 0 and the
    /// largest int, so a far level neither wraps nor overflows what is shown and paid.
    /// </summary>
    public int GetRelatedPrice() => _upgradeStat is null ? 0 : PriceOf(_upgradeKey, _upgradeStat.Level);

    /// <summary>The next-level price of an upgrade at a level: the player's three by the economy table, every helper upgrade level × 40 + 80.</summary>
    public static int PriceOf(string upgradeKey, int level)
    {
        var economy = EconomyController.Instance;
        double price;
        if (string.Equals(upgradeKey, UpgradeKeys.Power, StringComparison.Ordinal))
        {
            price = economy?.GetPowerUpgradePrice(level) ?? 0f;
        }
        else if (string.Equals(upgradeKey, UpgradeKeys.RopeLength, StringComparison.Ordinal))
        {
            price = economy?.GetRopeLenghtUpgradePrice(level) ?? 0f;
        }
        else if (string.Equals(upgradeKey, UpgradeKeys.StackCapacity, StringComparison.Ordinal))
        {
            price = economy?.GetStackSizeUpgradePrice(level) ?? 0f;
        }
        else
        {
            price = (level * 40L) + 80L;
        }

        if (double.IsNaN(price) || price <= 0)
        {
            return 0;
        }

        return price >= int.MaxValue ? int.MaxValue : (int)price;
    }

    /// <summary>Refreshes affordability for the button's own upgrade, and the texts when <paramref name="obj"/> is its upgrade.</summary>
    public void UpgradeStatOnUpgradeLeveledUp(UpgradeStat obj)
    {
        var own = _upgradeStat;
        if (own is null)
        {
            return;
        }

        var price = GetRelatedPrice();
        if (own.Level < own.MaxLevel)
        {
            var affordable = price <= PlayerData.Instance.CurrencyAmount;
            if (_button is not null)
            {
                _button.Interactable = affordable;
            }

            if (_canvasGroup is not null)
            {
                _canvasGroup.Alpha = affordable ? 1f : 0.5f;
            }
        }

        if (!string.Equals(obj.UpgradeKey, _upgradeKey, StringComparison.Ordinal))
        {
            return;
        }

        // Written into the texts' own buffers: opening the popup makes no strings.
        _moneyText?.ShowKilo(price);
        Span<char> chars = stackalloc char[ShownLength];
        if (_levelText is not null)
        {
            var level = new CharWriter(chars);
            level.Append(_isHelper ? "LVL.\n" : "lvl.");
            level.Append(obj.Level);
            _levelText.SetChars(level.Written);
        }

        if (_upgradeInfoText is not null)
        {
            var info = new CharWriter(chars);
            info.Append(obj.Stat);
            info.Append(" > ");
            _upgradeInfoText.SetChars(info.Written);
        }

        if (_upgradeNexInfoText is not null)
        {
            var next = new CharWriter(chars);
            next.Append(obj.NextStat);
            _upgradeNexInfoText.SetChars(next.Written);
        }
        _moneyIcon?.GameObject.SetActive(true);
        if (obj.Level < obj.MaxLevel)
        {
            return;
        }

        if (_isHelper)
        {
            if (_button is not null)
            {
                _button.Enabled = false;
            }

            if (_moneyIcon is not null)
            {
                _moneyIcon.Color = _maxMoneyIconForHelper;
            }

            if (_moneyBgImageForHelper is not null)
            {
                _moneyBgImageForHelper.Color = _maxMoneyButtonBgForHelper;
            }

            SetText(_moneyText, "MAX");
            return;
        }

        if (_button is not null)
        {
            _button.Interactable = false;
        }

        _moneyIcon?.GameObject.SetActive(false);
        SetText(_moneyText, "-");
        SetText(_levelText, "MAX");
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0.5f;
        }

        _upgradeInfoText?.GameObject.SetActive(false);
        _upgradeNexInfoText?.GameObject.SetActive(false);
    }

    /// <summary>Pays the next level and levels up; without the money, or at the last level, nothing happens.</summary>
    public void OnClick()
    {
        var stat = _upgradeStat;
        if (stat is null || stat.Level >= stat.MaxLevel)
        {
            return;
        }

        var price = GetRelatedPrice();
        if (price > PlayerData.Instance.CurrencyAmount)
        {
            return;
        }

        PlayerData.Instance.CurrencyAmount -= price;
        stat.LevelUp();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
