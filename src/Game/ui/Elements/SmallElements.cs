using CpiTemplate.Game.Scripts.Behaviours.Level;
using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using Game.Scripts.Models;
using ZorvanUtils;
using Color = Engine.Rendering.Color;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>A bar over a fruit tree: its fill and the time left as text.</summary>
public sealed class ProgressbarElement : Behaviour
{
    [SerializeField]
    private Image? _fillImage;

    [SerializeField]
    private Text? _text;

    public Image? FillImage => _fillImage;

    public Text? Text => _text;

    public void Toggle(bool status) => GameObject.SetActive(status);

    /// <summary>Makes room for the time's characters, so the first countdown shown in play takes none.</summary>
    public void ReserveText() => _text?.ReserveChars(16);

    public void UpdateElement(float amount, int remainingTime)
    {
        if (_fillImage is not null)
        {
            _fillImage.FillAmount = amount;
        }

        if (_text is not null)
        {
            Span<char> chars = stackalloc char[TimeLength];
            _text.SetChars(chars[..FormatTime(remainingTime, chars)]);
        }
    }

    private const int TimeLength = 48;

    /// <summary>Hours, minutes and seconds as "1h 2m 5s"; a part that is zero is left out; 0 is empty.</summary>
    public static string FormatTime(int remainingTime)
    {
        Span<char> chars = stackalloc char[TimeLength];
        return new string(chars[..FormatTime(remainingTime, chars)]);
    }

    /// <summary>Writes <see cref="FormatTime(int)"/>'s text into <paramref name="destination"/>; returns its length.</summary>
    public static int FormatTime(int remainingTime, Span<char> destination)
    {
        var text = new CharWriter(destination);
        var v = remainingTime;
        var h = (int)Math.Floor(v / 3600.0);
        if (h >= 1)
        {
            text.Append(h);
            text.Append("h ");
            v -= h * 3600;
        }

        var m = (int)Math.Floor(v / 60.0);
        if (m >= 1)
        {
            text.Append(m);
            text.Append("m ");
            v -= m * 60;
        }

        if (v >= 1)
        {
            text.Append(v);
            text.Append('s');
        }

        return text.Length;
    }
}

/// <summary>The pet-effect timer: minutes and seconds as "10:00".</summary>
public sealed class TimothyTimerElement : Behaviour
{
    [SerializeField]
    private GameObject? _timerParent;

    [SerializeField]
    private Text? _timerText;

    [SerializeField]
    private GameObject? _bg;

    public Text? TimerText => _timerText;

    public void ToggleTimer(bool state)
    {
        GameObject.SetActive(state);
        _bg?.SetActive(state);
        _timerParent?.SetActive(state);
    }

    public void SetTimerText(int seconds)
    {
        if (_timerText is not null)
        {
            Span<char> chars = stackalloc char[TimeLength];
            _timerText.SetChars(chars[..Format(seconds, chars)]);
        }
    }

    private const int TimeLength = 32;

    public static string Format(int seconds)
    {
        Span<char> chars = stackalloc char[TimeLength];
        return new string(chars[..Format(seconds, chars)]);
    }

    /// <summary>Writes <see cref="Format(int)"/>'s text into <paramref name="destination"/>; returns its length.</summary>
    public static int Format(int seconds, Span<char> destination)
    {
        var text = new CharWriter(destination);
        var rest = seconds % 60;
        text.Append(seconds / 60);
        text.Append(':');
        if (rest <= 9)
        {
            text.Append('0');
        }

        text.Append(rest);
        return text.Length;
    }
}

/// <summary>A praise word that pops in, waits a second and shrinks away.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    [SerializeField]
    private Text? _successWord;

    [SerializeField]
    private List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];

    private Tween _successWordTween;
    private Action? _onWordComplete;

    public Text? SuccessWord => _successWord;

    protected override void Start() => _successWord?.GameObject.SetActive(false);

    /// <summary>Shows a random word; a word still showing is restarted and its completion is dropped.</summary>
    public void ShootRandomWord(Action? onStart, Action? onComplete)
    {
        if (_successWord is null || _successWords.Count == 0)
        {
            return;
        }

        var word = _successWord;
        word.Value = _successWords[ListExtensions.Random.Next(_successWords.Count)];
        word.GameObject.SetActive(true);
        word.Transform.LocalScale = System.Numerics.Vector3.Zero;
        _successWordTween.Kill();
        word.Transform.KillTweens();
        _onWordComplete = onComplete;
        _successWordTween = word.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).OnStart(onStart)
            .OnComplete(static self => self.ShrinkWord(), this);
    }

    private void ShrinkWord()
    {
        if (_successWord.IsAlive())
        {
            _successWordTween = _successWord.Transform.ScaleTo(0f, 0.5f).SetDelay(1f).SetEase(Ease.InBack)
                .OnComplete(static self => self.WordGone(), this);
        }
    }

    private void WordGone()
    {
        _successWordTween = default;
        var onComplete = _onWordComplete;
        _onWordComplete = null;
        onComplete?.Invoke();
        _successWord?.GameObject.SetActive(false);
    }
}

/// <summary>The price display of an unlock spot: the remaining price and the paid share as a fill.</summary>
public sealed class UnlockItemElement : Behaviour
{
    [SerializeField]
    private Image? _fillImage;

    [SerializeField]
    private Text? _moneyText;

    public Image? FillImage => _fillImage;

    public Text? MoneyText => _moneyText;

    /// <summary>Shows the remaining price and the paid share.</summary>
    public void Initialize(int price, float fillAmount)
    {
        SetPrice(price);
        FillAmount(fillAmount);
    }

    /// <summary>Shows the remaining price in the short money form ("1.500", "12.3K").</summary>
    public void SetPrice(int price) => _moneyText?.ShowKilo(price);

    public void FillAmount(float amount)
    {
        if (_fillImage is not null)
        {
            _fillImage.FillAmount = amount;
        }
    }
}

/// <summary>A full-screen blocker that swallows touches from the start of a level change until the next level exists.</summary>
public sealed class InputBlockerElement : Behaviour
{
    protected override void Awake()
    {
        LevelTransitionBehaviour.LevelTransitionStarted += Show;
        LevelBehaviour.Loaded += Hide;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        LevelTransitionBehaviour.LevelTransitionStarted -= Show;
        LevelBehaviour.Loaded -= Hide;
    }

    private void Show() => GameObject.SetActive(true);

    private void Hide()
    {
        if (GameObject.IsAlive())
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>The vibration switch: flips the stored haptics flag and shows which way it stands.</summary>
public sealed class HapticToggleButton : Behaviour
{
    [SerializeField]
    private GameObject? _hapticOnImage;

    [SerializeField]
    private GameObject? _hapticOffImage;

    [SerializeField]
    private Button? _button;

    protected override void Start() => Show(PlayerData.Instance.HapticEnabled);

    protected override void OnEnable() => _button?.OnClick.AddListener(ToggleHaptic);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(ToggleHaptic);

    public void ToggleHaptic()
    {
        var enabled = !PlayerData.Instance.HapticEnabled;
        PlayerData.Instance.HapticEnabled = enabled;
        Show(enabled);
        Log.Info("button clicked");
    }

    private void Show(bool enabled)
    {
        _hapticOnImage?.SetActive(enabled);
        _hapticOffImage?.SetActive(!enabled);
    }
}

/// <summary>The graphics a multi-image button tints together.</summary>
public sealed class MultiImageTargetGraphics : Behaviour
{
    [SerializeField]
    private Graphic[] _targetGraphics = [];

    public Graphic[] GetTargetGraphics() => _targetGraphics;
}

/// <summary>A button that tints several graphics at once, each cross-fading to the state's colour on real time.</summary>
public sealed class MultiImageButton : Button
{
    [SerializeField]
    private MultiImageTargetGraphics? _targetGraphics;

    private Graphic[] _graphics = [];
    private Tween[] _fades = [];
    private Fade[] _fadeStates = [];

    protected override void Start() => GetGraphics();

    /// <summary>Finds the graphics to tint; true when there is at least one.</summary>
    public bool GetGraphics()
    {
        if (!TargetGraphic.IsAlive())
        {
            _targetGraphics = GetComponent<MultiImageTargetGraphics>();
        }

        _graphics = _targetGraphics.IsAlive() ? _targetGraphics.GetTargetGraphics() : [];
        if (_fades.Length != _graphics.Length)
        {
            _fades = new Tween[_graphics.Length];
            _fadeStates = new Fade[_graphics.Length];
        }

        return _graphics.Length > 0;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (!GetGraphics())
        {
            return;
        }

        var color = StateColor(state);
        var duration = instant ? 0f : Colors.FadeDuration;
        for (var i = 0; i < _graphics.Length; i++)
        {
            var graphic = _graphics[i];
            if (!graphic.IsAlive())
            {
                continue;
            }

            _fades[i].Kill();
            _fades[i] = default;
            if (duration <= 0f)
            {
                graphic.StateTint = color;
                continue;
            }

            var fade = _fadeStates[i] ??= new Fade();
            fade.Graphic = graphic;
            fade.From = graphic.StateTint;
            fade.To = color;
            _fades[i] = Tweening.Float(0f, 1f, duration, fade, static (f, t) => f.Graphic!.StateTint = Color.Lerp(f.From, f.To, t))
                .SetEase(Ease.Linear).SetUpdate(true);
        }
    }

    /// <summary>One graphic's cross-fade between two tints; each graphic keeps its own.</summary>
    private sealed class Fade
    {
        public Graphic? Graphic { get; set; }

        public Color From { get; set; }

        public Color To { get; set; }
    }
}

/// <summary>A HUD button that opens a popup (the player's upgrades) when no popup shows.</summary>
public sealed class PopupButtonElement : Behaviour
{
    [SerializeField]
    private Button? _button;

    [SerializeField]
    private string _contentType = Controllers.GameContentTypes.UpgradePopup_Player;

    public Button? Button => _button;

    // Made with the button, so switching the panel on and off makes no delegate.
    private readonly Action _onClick;

    public PopupButtonElement() => _onClick = OnClick;

    protected override void OnEnable() => _button?.OnClick.AddListener(_onClick);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(_onClick);

    public void OnClick()
    {
        var popups = ZorvanNavigation.Nav.Popup;
        if (popups is null || popups.ActivePopupView is not null)
        {
            return;
        }

        popups.Open(_contentType, ZorvanNavigation.Models.NavigationType.Stack);
    }
}
