/*
 * Scales a button up and away, and passes each invocation of a public delegate on to it as a
 * press. Opening first runs the quick close, so it starts with no tween running, one click handler
 * and one pair of ad subscriptions. The animated close switches the button off only when its
 * shrink ends; the quick close, which rewarded-video events also trigger, does so at once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanAds;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.UI.Elements;

/// <summary>
/// A button on a small world-space canvas that pops up while the player stands in an offer's area. It closes
/// at once when a rewarded video starts or ends anywhere, so no offer stays on screen under or after a video.
/// </summary>
public sealed class PurchaseButtonElement : Behaviour
{
    /// <summary>
    /// Invoking this presses the button, but only from an opening until its close finishes, since
    /// OnClick is attached just for that time.
    /// </summary>
    public Action? OnButtonClick;

    [SerializeField]
    private Button? _button;

    [SerializeField]
    private float _scaleDuration = 0.3f;

    private bool _isOpened;
    private bool _listening;
    /// <summary>
    /// Held only while a shrink still has to finish; null tells OnDisable that no close is pending.
    /// </summary>
    private Action? _finishClose;

    public bool IsOpened => _isOpened;

    protected override void Awake()
    {
        if (_button.IsAlive())
        {
            _button.Transform.LocalScale = Vector3.Zero;
        }
    }

    public void OpenUI()
    {
        // Kills a shrink still running, whose completion would switch the reopened button off, and
        // drops the old click handler so the one added below is not doubled.
        QuickClose();
        Listen();
        _isOpened = true;
        if (!_button.IsAlive())
        {
            return;
        }

        _button.GameObject.SetActive(true);
        _button.Transform.ScaleTo(1f, _scaleDuration).SetEase(Ease.InQuart);
        OnButtonClick += OnClick;
    }

    public void CloseUI()
    {
        StopListening();
        if (!_isOpened)
        {
            return;
        }

        _isOpened = false;
        if (!_button.IsAlive())
        {
            return;
        }

        _finishClose = FinishClose;
        _button.Transform.ScaleTo(0f, _scaleDuration).SetEase(Ease.InQuart).OnComplete(_finishClose);
    }

    public void QuickClose()
    {
        StopListening();
        _finishClose = null;
        if (_button.IsAlive())
        {
            _button.Transform.KillTweens();
        }

        OnButtonClick -= OnClick;
        if (_button.IsAlive())
        {
            _button.GameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (!_button.IsAlive())
        {
            return;
        }

        _button.Transform.KillTweens();

        // A close under way is finished rather than left half done.
        if (_finishClose is { } finish)
        {
            finish();
        }
    }

    /// <summary>
    /// The ad events are static, so without this they would keep holding and calling the destroyed
    /// element.
    /// </summary>
    protected override void OnDestroy() => StopListening();

    private void FinishClose()
    {
        _finishClose = null;
        OnButtonClick -= OnClick;
        if (_button.IsAlive())
        {
            _button.GameObject.SetActive(false);
        }
    }

    private void OnClick()
    {
        if (_button.IsAlive() && _button.IsInteractable)
        {
            _button.OnClick.Invoke();
        }
    }

    private void OnAdEvent(AdFormat format)
    {
        if (format == AdFormat.RewardedVideo)
        {
            QuickClose();
        }
    }

    private void OnAdFinished(AdFormat format, AdUserResult result) => OnAdEvent(format);

    private void Listen()
    {
        // Keeps the handlers attached once at most, so one removal in StopListening is enough.
        if (_listening)
        {
            return;
        }

        _listening = true;
        ZorAdController.AdStarted += OnAdEvent;
        ZorAdController.AdFinished += OnAdFinished;
    }

    private void StopListening()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        ZorAdController.AdStarted -= OnAdEvent;
        ZorAdController.AdFinished -= OnAdFinished;
    }
}
