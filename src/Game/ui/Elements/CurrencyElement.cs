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
    private Tween? _countTween;
    private bool _started;
    private Action<float>? _onCount;
    private Action? _onCountComplete;

    /// <summary>The settled balance: the value the last finished count ended on.</summary>
    public int CurrentCoin => _currentCoin;

    public CoinBarPos CoinBarPos => _coinBarPos;

    public Text? CurrencyText => _currencyText;

    protected override void Start()
    {
        _started = true;
        _initialScale = Transform.LocalScale;
        _onCount = OnCount;
        _onCountComplete = OnCountComplete;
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

        _countTween?.Kill();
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

        _countTween?.Kill();
        _countTween = null;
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
        var from = _countTween is { IsActive: true } ? _shownCoin : _currentCoin;
        _countTween?.Kill();
        _countTween = Tweening.Float(from, balance, CountDuration, _onCount!).OnComplete(_onCountComplete!);
        if (balance >= _currentCoin && !Tweening.IsTweening(Transform))
        {
            Transform.LocalScale = _initialScale;
            Transform.ScaleTo(_initialScale * 1.15f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private void OnCount(float value) => ShowCount(value);

    private void OnCountComplete()
    {
        _countTween = null;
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
        bar.LocalRotateTo(new Vector3(0f, 0f, -5f), 0.1f).SetLoops(3, LoopType.Restart).OnComplete(() => bar.LocalRotation = Quaternion.Identity);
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
        var bar = _coinContainer;
        var x = MathF.Round(bar.LocalPosition.X + dx);
        bar.LocalMoveXTo(x, 0.75f).SetEase(ease).OnComplete(() => Tweening.DelayedCall(0.1f, () =>
        {
            if (bar.IsAlive() && restingPlace.IsAlive())
            {
                bar.Position = restingPlace.Position;
            }
        }));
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
        var target = _target;
        icon.Transform.MoveTo(new Vector3(start + scatter, 0f), 0.3f).OnComplete(() =>
        {
            var end = target.IsAlive() ? target.Transform.Position : icon.Transform.Position;
            icon.Transform.MoveTo(end, 0.5f).OnComplete(() =>
            {
                PlayerData.Instance.CurrencyAmount += currencyValue;
                icon.SetActive(false);
            });
        });
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var angle = Random.Shared.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(Random.Shared.NextSingle());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
