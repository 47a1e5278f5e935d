using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Engine.Ui;
using Game.Scripts.Models;
using Plugins.KivStats;
using Quillfen.Plugins.KivStats.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>Where the coin bar was last slid to.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}

/// <summary>
/// The coin counter: counts its text to the balance over 1 s on every change, pulses on a gain, shakes
/// when a purchase finds too little money, and slides its bar aside when a binding asks.
/// </summary>
public sealed class CurrencyElement : Behaviour
{
    /// <summary>Seconds a count takes.</summary>
    public const float CountDuration = 1f;

    [SerializeField]
    private Text? _currencyText;

    [SerializeField]
    private Transform? _coinContainer;

    [SerializeField]
    private Transform? _tweenLeftParent;

    [SerializeField]
    private Transform? _tweenRightParent;

    private Vector3 _initialScale = Vector3.One;
    private CoinBarPos _coinBarPos;
    private int _currentCoin;
    private float _shownCoin;
    private int _shownText = int.MinValue;
    private BaseStat? _stat;
    private Tween _countTween;
    private bool _started;
    private Transform? _slideRestingPlace;

    /// <summary>The settled balance: the value the last finished count ended on.</summary>
    public int CurrentCoin => _currentCoin;

    public CoinBarPos CoinBarPos => _coinBarPos;

    public Text? CurrencyText => _currencyText;

    protected override void Start()
    {
        _started = true;
        _initialScale = Transform.LocalScale;
        PlayerStats.Initialized += Rebind;
        GameController.InsufficientFundOccured += ShakeElement;
        Rebind();
    }

    protected override void OnDestroy()
    {
        if (!_started)
        {
            return;
        }

        PlayerStats.Initialized -= Rebind;
        GameController.InsufficientFundOccured -= ShakeElement;
        if (_stat is not null)
        {
            _stat.Changed -= UpdateCoin;
            _stat = null;
        }

        _countTween.Kill();
    }

    /// <summary>Follows the stat object the store holds now (loading replaces it) and shows the balance.</summary>
    private void Rebind()
    {
        if (_stat is not null)
        {
            _stat.Changed -= UpdateCoin;
        }

        _stat = PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat) ? stat : null;
        if (_stat is not null)
        {
            _stat.Changed += UpdateCoin;
        }

        _countTween.Kill();
        _countTween = default;
        _currentCoin = Balance();
        ShowCount(_currentCoin);
    }

    private static int Balance() => PlayerStats.HasStat(StatKeys.CurrencyAmount) ? PlayerData.Instance.CurrencyAmount : 0;

    /// <summary>
    /// Counts the text to the balance over 1 s. A count still running is replaced by the new one, which
    /// starts where the text stands, so the text never jumps back.
    /// </summary>
    private void UpdateCoin()
    {
        var balance = Balance();
        var from = _countTween.IsActive ? _shownCoin : _currentCoin;
        _countTween.Kill();
        _countTween = Tweening.Float(from, balance, CountDuration, this, static (self, value) => self.ShowCount(value))
            .OnComplete(static self => self.OnCountComplete(), this);
        if (balance >= _currentCoin && !Tweening.IsTweening(Transform))
        {
            Transform.LocalScale = _initialScale;
            Transform.ScaleTo(_initialScale * 1.15f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private void OnCountComplete()
    {
        _countTween = default;
        _currentCoin = Balance();
    }

    private void ShowCount(float value)
    {
        _shownCoin = value;
        var whole = (int)value;
        if (whole == _shownText || _currencyText is null)
        {
            return;
        }

        _shownText = whole;
        _currencyText.ShowKilo(whole);
    }

    /// <summary>Shakes the coin bar about the screen axis: three swings from 5 to −5 degrees.</summary>
    public void ShakeElement()
    {
        if (!_coinContainer.IsAlive())
        {
            return;
        }

        var bar = _coinContainer;
        bar.KillTweens(true);
        bar.LocalRotation = Quaternion.Identity;
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 5f * MathF.PI / 180f);
        bar.LocalRotateTo(new Vector3(0f, 0f, -5f), 0.1f).SetLoops(3, LoopType.Restart).OnComplete(static b => b.LocalRotation = Quaternion.Identity, bar);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -300f, Ease.OutBack, _tweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, 300f, Ease.InBack, _tweenRightParent);

    private void Slide(CoinBarPos position, float dx, Ease ease, Transform? restingPlace)
    {
        if (_coinBarPos == position || !_coinContainer.IsAlive())
        {
            return;
        }

        _coinBarPos = position;
        _slideRestingPlace = restingPlace;
        var x = MathF.Round(_coinContainer.LocalPosition.X + dx);
        _coinContainer.LocalMoveXTo(x, 0.75f).SetEase(ease)
            .OnComplete(static self => Tweening.DelayedCall(0.1f, static s => s.Rest(), self), this);
    }

    /// <summary>After a slide the bar settles on the resting place of the side it went to.</summary>
    private void Rest()
    {
        if (_coinContainer.IsAlive() && _slideRestingPlace.IsAlive())
        {
            _coinContainer.Position = _slideRestingPlace.Position;
        }
    }
}

/// <summary>
/// The coin fly-in: when a money bag pays out, a coin icon rises from the bag on the screen, scatters,
/// flies to the coin counter and only then credits the value.
/// </summary>
public sealed class CurrencyCollectElement : Behaviour
{
    [SerializeField]
    private RectTransform? _target;

    private readonly Stack<Flight> _flights = new();
    private Camera? _mainCam;

    public RectTransform? Target => _target;

    protected override void Awake()
    {
        _mainCam = Camera.Main;
        CurrencyCollectibleBehaviour.CurrencyCollected += OnCurrencyCollected;
    }

    protected override void OnDestroy() => CurrencyCollectibleBehaviour.CurrencyCollected -= OnCurrencyCollected;

    /// <summary>Plays one fly-in of <paramref name="currencyValue"/> coins from <paramref name="worldPos"/>.</summary>
    public void OnCurrencyCollected(Vector3 worldPos, int currencyValue)
    {
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            PlayerData.Instance.CurrencyAmount += currencyValue;
            return;
        }

        pool.SpawnObject(ObjectName.DollarParticle, worldPos + Vector3.UnitY, Quaternion.Identity, null, false);
        if (!_mainCam.IsAlive())
        {
            _mainCam = Camera.Main;
        }

        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        var screen = _mainCam.IsAlive()
            ? UiProjection.WorldToScreen(_mainCam, worldPos, Engine.Input.Input.ScreenSize, out _)
            : Engine.Input.Input.ScreenSize / 2f;
        var start = canvas is null ? screen : canvas.ScreenToCanvas(screen);
        var icon = pool.SpawnObject(ObjectName.CurrencyIcon, new Vector3(start, 0f), Quaternion.Identity, null, false);
        if (icon is null)
        {
            PlayerData.Instance.CurrencyAmount += currencyValue;
            return;
        }

        var rect = icon.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.SetParent(Transform, true);
        }
        else
        {
            icon.Transform.SetParent(Transform, true);
        }

        icon.Transform.LocalScale = Vector3.One;
        icon.Transform.Position = new Vector3(start, 0f);

        // The screen width is read at each fly-in, so a resized window scatters as far as a fresh one.
        var offset = Engine.Input.Input.ScreenSize.X * 0.2f / (canvas?.ScaleFactor ?? 1f);
        var scatter = RandomInsideUnitCircle() * 2f * offset;
        var flight = _flights.Count > 0 ? _flights.Pop() : new Flight(this);
        flight.Icon = icon;
        flight.Value = currencyValue;
        icon.Transform.MoveTo(new Vector3(start + scatter, 0f), 0.3f).OnComplete(static f => f.Owner.FlyToCounter(f), flight);
    }

    private void FlyToCounter(Flight flight)
    {
        var icon = flight.Icon!;
        var end = _target.IsAlive() ? _target.Transform.Position : icon.Transform.Position;
        icon.Transform.MoveTo(end, 0.5f).OnComplete(static f => f.Owner.Arrive(f), flight);
    }

    /// <summary>The icon reached the counter: the value is credited, the icon goes back to the pool.</summary>
    private void Arrive(Flight flight)
    {
        PlayerData.Instance.CurrencyAmount += flight.Value;
        flight.Icon!.SetActive(false);
        flight.Icon = null;
        _flights.Push(flight);
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var angle = ListExtensions.Random.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(ListExtensions.Random.NextSingle());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    /// <summary>One coin icon on its way to the counter and the value it credits there; reused by later fly-ins.</summary>
    private sealed class Flight(CurrencyCollectElement owner)
    {
        public CurrencyCollectElement Owner { get; } = owner;

        public GameObject? Icon { get; set; }

        public int Value { get; set; }
    }
}
