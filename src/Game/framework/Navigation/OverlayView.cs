using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanNavigation.Models;

namespace ZorvanNavigation;

/// <summary>
/// Base of overlays, drawn above popups. Opens by growing from 0.3 to full size (unless its parameters
/// turn the animation off) and closes by shrinking back; a second close while it shrinks does nothing.
/// </summary>
public class OverlayView : ContentBase
{
    public Button? CloseButton;
    public List<GameObject> CloseButtonElements = [];

    private Tween? _tween;

    // Made with the view: showing and hiding the close button and the animations' ends make no delegate.
    private readonly Action _closeButtonListener;
    private readonly Action _openingEnded;
    private readonly Action _closingEnded;
    private bool _closing;

    public OverlayView()
    {
        _closeButtonListener = CloseButtonClicked;
        _openingEnded = OpeningEnded;
        _closingEnded = ClosingEnded;
    }

    public OverlayParams? OverlayParams { get; private set; }

    /// <summary>True while the closing animation runs.</summary>
    public bool IsClosing => _closing;

    /// <summary>The manager's entry: opens with the opening animation.</summary>
    public void OpenOverlay(OverlayParams overlayParams)
    {
        StopAnimation();
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new System.Numerics.Vector3(0.3f);
        _tween = Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(_openingEnded);
    }

    private void OpeningEnded()
    {
        _tween = null;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        if (_closing)
        {
            return;
        }

        SetCloseButtonVisibility(false);
        StopAnimation();
        if (OverlayParams is { AnimationEnabled: false })
        {
            base.Close();
            OnClosed();
            return;
        }

        _closing = true;
        _tween = Transform.ScaleTo(0.3f, 0.2f).SetEase(Ease.InBack).OnComplete(_closingEnded);
    }

    private void ClosingEnded()
    {
        _tween = null;
        _closing = false;
        base.Close();
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton.IsAlive() && CloseButton.GameObject.ActiveSelf)
        {
            Nav.Overlay?.Close();
        }
    }

    public virtual void SetCloseButtonVisibility(bool visible) =>
        CloseButtonHelper.SetVisibility(CloseButton, CloseButtonElements, _closeButtonListener, visible);

    private void StopAnimation()
    {
        _tween?.Kill();
        _tween = null;
        _closing = false;
    }
}
