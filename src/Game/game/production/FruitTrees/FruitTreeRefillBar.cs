using System.Globalization;
using Engine.Core;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>A fruit tree's refill bar over the tree: the part of the wait still to run and the seconds left.</summary>
public sealed class FruitTreeRefillBar : Behaviour
{
    [SerializeField]
    private Image? _fillImage;

    [SerializeField]
    private Text? _text;

    /// <summary>Texts of the seconds a countdown shows, made once each, so a running countdown allocates nothing.</summary>
    private static readonly Dictionary<int, string> SecondTexts = [];

    private int _shownSeconds = -1;

    public Image? FillImage => _fillImage;

    public Text? Text => _text;

    public void Toggle(bool status) => GameObject.SetActive(status);

    public void UpdateElement(float amount, int remainingTime)
    {
        if (_fillImage is not null)
        {
            _fillImage.FillAmount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        }

        if (_text is not null && remainingTime != _shownSeconds)
        {
            _shownSeconds = remainingTime;
            if (!SecondTexts.TryGetValue(remainingTime, out var text))
            {
                text = remainingTime.ToString(CultureInfo.InvariantCulture) + "s";
                SecondTexts[remainingTime] = text;
            }

            _text.Value = text;
        }
    }
}
