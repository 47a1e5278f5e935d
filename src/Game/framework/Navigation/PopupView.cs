using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanNavigation.Models;

namespace ZorvanNavigation;

/// <summary>
/// Base of popups. Opens by growing from its current scale to 1 (0.3 s, out-back) and closes by
/// shrinking to 0.3 (0.2 s, in-back), which is where its next opening starts. A second close while it
/// shrinks does nothing, so the close is reported once.
/// </summary>
public class PopupView : ContentBase
{
    public Button? CloseButton;
    public List<GameObject> CloseButtonElements = [];

    private Tween? _tween;

    // Made with the view: showing and hiding the close button and the animations' ends make no delegate,
    // not even at the first opening.
    private readonly Action _closeButtonListener;
    private readonly Action _openingEnded;
    private readonly Action _closingEnded;
    private bool _closing;

    public PopupView()
    {
        _closeButtonListener = CloseButtonClicked;
        _openingEnded = OpeningEnded;
        _closingEnded = ClosingEnded;
    }

    /// <summary>True while the closing animation runs.</summary>
    public bool IsClosing => _closing;

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        StopAnimation();
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual bool RestorePopup(object? restoreArgs)
    {
        StopAnimation();
        Restore(restoreArgs);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the view again with the parameters and callbacks of its earlier opening.</summary>
    public virtual void Restore(object? restoreArgs) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        StopAnimation();
        SetCloseButtonVisibility(false);
        GameObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton.IsAlive() && CloseButton.GameObject.ActiveSelf)
        {
            Nav.Popup?.Close();
        }
    }

    public virtual void OpeningAnimation()
    {
        _tween = Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(_openingEnded);
    }

    private void OpeningEnded()
    {
        _tween = null;
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    public virtual void ClosingAnimation()
    {
        _closing = true;
        _tween = Transform.ScaleTo(0.3f, 0.2f).SetEase(Ease.InBack).OnComplete(_closingEnded);
    }

    private void ClosingEnded()
    {
        _tween = null;
        _closing = false;
        GameObject.SetActive(false);
        OnClosed();
    }

    public override void Close()
    {
        if (_closing)
        {
            return;
        }

        SetCloseButtonVisibility(false);
        StopAnimation();
        ClosingAnimation();
    }

    /// <summary>Forgets the close callback of this opening: the coming close still reports <see cref="ContentBase.Closed"/>.</summary>
    public void CleanCloseCallback() => CloseCallback = null;

    protected void SetCloseButtonVisibility(bool visible) =>
        CloseButtonHelper.SetVisibility(CloseButton, CloseButtonElements, _closeButtonListener, visible);

    private void StopAnimation()
    {
        _tween?.Kill();
        _tween = null;
        _closing = false;
    }
}
