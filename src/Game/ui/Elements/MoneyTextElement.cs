/*
 * Keeps a money label in step with the stored currency stat. Enabling binds to the current stat
 * and to PlayerStats.Initialized, which binds again; the stat's Changed event then rewrites the
 * label if the amount differs. Disabling drops both subscriptions.
 */
using Engine.Core;
using Engine.Ui;
using Game.Scripts.Models;
using Plugins.KivStats;
using Quillfen.Plugins.KivStats.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>The money count of the in-game panel as plain text, following "CurrencyAmount".</summary>
public sealed class MoneyTextElement : Behaviour
{
    [SerializeField]
    private Text? _text;

    private BaseStat? _stat;
    /// <summary>
    /// int.MinValue marks that nothing is drawn yet, so a first amount of 0 still differs and gets
    /// written.
    /// </summary>
    private int _shown = int.MinValue;

    public Text? Text => _text;

    protected override void OnEnable()
    {
        PlayerStats.Initialized += Rebind;
        Rebind();
    }

    protected override void OnDisable()
    {
        PlayerStats.Initialized -= Rebind;
        if (_stat is not null)
        {
            _stat.Changed -= Refresh;
            _stat = null;
        }
    }

    /// <summary>Listens to the stat object the store holds now (loading replaces it).</summary>
    private void Rebind()
    {
        // Detaching first keeps Refresh subscribed once even when the lookup returns the same
        // object.
        if (_stat is not null)
        {
            _stat.Changed -= Refresh;
        }

        _stat = PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat) ? stat : null;
        if (_stat is not null)
        {
            _stat.Changed += Refresh;
        }

        _shown = int.MinValue;
        Refresh();
    }

    private void Refresh()
    {
        // Returning early leaves the old text and _shown alone, so a later call can still draw.
        if (_text is null || !PlayerStats.HasStat(StatKeys.CurrencyAmount))
        {
            return;
        }

        var amount = PlayerData.Instance.CurrencyAmount;
        if (amount != _shown)
        {
            _shown = amount;
            _text.Value = KiloFormatter.KiloFormat(amount);
        }
    }
}
