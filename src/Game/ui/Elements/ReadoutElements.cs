using CpiTemplate.Game.Scripts.Utility.Upgrades;
using Engine.Core;
using Engine.Ui;
using UpgradeSystem.Scripts;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>The power readout: "Power: " and the number of trees the player can still tie.</summary>
public sealed class PowerUIElement : Behaviour
{
    [SerializeField]
    private Text? _text;

    [SerializeField]
    private GameObject? _canvas;

    private int _value;

    /// <summary>The power stat the shown value was last measured against.</summary>
    private int _stat;

    public int Value => _value;

    public Text? Text => _text;

    protected override void Start()
    {
        _stat = PowerStat();
        SetText(_stat);
    }

    // Made with the readout, so switching the panel on and off makes no delegate.
    private readonly Action<UpgradeStat> _onLevelUp;

    public PowerUIElement() => _onLevelUp = OnLevelUp;

    protected override void OnEnable() => UpgradeStat.UpgradeLeveledUp += _onLevelUp;

    protected override void OnDisable() => UpgradeStat.UpgradeLeveledUp -= _onLevelUp;

    /// <summary>Stores the value and shows "Power: " followed by it.</summary>
    public void SetText(int value)
    {
        _value = value;
        if (_text is not null)
        {
            Show(_text, "Power: ", value);
        }
    }

    public void ToggleUI(bool status) => _canvas?.SetActive(status);

    /// <summary>Shows a caption and a number through the text's character buffer.</summary>
    internal static void Show(Text text, string caption, int value)
    {
        Span<char> chars = stackalloc char[32];
        var writer = new CharWriter(chars);
        writer.Append(caption);
        writer.Append(value);
        text.SetChars(writer.Written);
    }

    /// <summary>
    /// A level-up reads the stat again: the trees tied now (the stat the value was measured against minus
    /// the value) still count against the new stat, whatever step the level took.
    /// </summary>
    private void OnLevelUp(UpgradeStat upgrade)
    {
        if (!string.Equals(upgrade.UpgradeKey, UpgradeKeys.Power, StringComparison.Ordinal))
        {
            return;
        }

        var tied = Math.Max(0, _stat - _value);
        _stat = (int)upgrade.Stat;
        SetText(_stat - tied);
    }

    private static int PowerStat() => UpgradeData.GetUpgrade(UpgradeKeys.Power) is { } power ? (int)power.Stat : 0;
}

/// <summary>The rope-length readout: "Meter: " and the rope-length upgrade's value.</summary>
public sealed class RopeLengthUIElement : Behaviour
{
    [SerializeField]
    private Text? _text;

    [SerializeField]
    private GameObject? _canvas;

    public Text? Text => _text;

    protected override void Start()
    {
        if (UpgradeData.GetUpgrade(UpgradeKeys.RopeLength) is { } rope)
        {
            Show(rope);
        }
    }

    // Made with the readout, so switching the panel on and off makes no delegate.
    private readonly Action<UpgradeStat> _onLevelUp;

    public RopeLengthUIElement() => _onLevelUp = OnLevelUp;

    protected override void OnEnable() => UpgradeStat.UpgradeLeveledUp += _onLevelUp;

    protected override void OnDisable() => UpgradeStat.UpgradeLeveledUp -= _onLevelUp;

    public void ToggleUI(bool status) => _canvas?.SetActive(status);

    private void OnLevelUp(UpgradeStat upgrade)
    {
        if (string.Equals(upgrade.UpgradeKey, UpgradeKeys.RopeLength, StringComparison.Ordinal))
        {
            Show(upgrade);
        }
    }

    private void Show(UpgradeStat rope)
    {
        if (_text is not null)
        {
            PowerUIElement.Show(_text, "Meter: ", (int)rope.Stat);
        }
    }
}
