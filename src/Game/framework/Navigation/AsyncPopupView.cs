using System.Collections;
using Engine.Loop;
using ZorvanCoroutine;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>
/// A popup whose content is prepared by a routine before it shows: meanwhile it stays hidden behind the
/// loading overlay, and with a time limit it gives up when the limit passes. The wait timer runs under
/// one key for all asynchronous popups, so while one popup's timer runs a second popup gets none.
/// </summary>
public class AsyncPopupView : PopupView
{
    private readonly ZorLog _log = new("AsyncPopupView", DebugLevels.Info);
    private IEnumerator? _contentRoutine;
    private IEnumerator? _timerRoutine;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _closeAt;

    /// <summary>The parameters of the current opening.</summary>
    public AsyncPopupParams? PopupParams { get; private set; }

    public bool IsContentInitialized => _contentInitialized;

    public override bool OpenPopup(PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        var asyncParams = popupParams as AsyncPopupParams;
        PopupParams = asyncParams ?? new AsyncPopupParams(popupParams);
        Initialize(PopupParams);
        if (!CheckRequiredConditions(asyncParams))
        {
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        _closeAt = PopupParams.WaitTimeInSeconds == -1 ? DateTime.MaxValue : Clock.UtcNow.AddSeconds(PopupParams.WaitTimeInSeconds);
        _timerRoutine = WaitTimer();
        CoroutineController.StartCoroutine(_timerRoutine);
        _contentRoutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentRoutine, false, OnContentFinished);
        return true;
    }

    /// <summary>False refuses the opening (the popup closes itself). Receives nothing when opened with plain popup parameters.</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>The routine that prepares the content; the popup shows when it ends.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override void CloseButtonClicked()
    {
        if (_popupOpened)
        {
            base.CloseButtonClicked();
        }
    }

    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            CoroutineController.StopCoroutine(_contentRoutine);
            CoroutineController.StopCoroutine(_timerRoutine);
            Nav.Overlay?.Close();
        }

        Close();
        _contentInitialized = false;
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            if (Clock.UtcNow > _closeAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
        }
    }

    private void OnContentFinished(bool stopped)
    {
        if (stopped)
        {
            return;
        }

        CoroutineController.StopCoroutine(_timerRoutine);
        _contentInitialized = true;
        var overlays = Nav.Overlay;
        if (PopupParams is null || !PopupParams.ShowLoadingOverlay || overlays is null || overlays.ActiveOverlayView is null)
        {
            Show();
            return;
        }

        overlays.Closed -= OnOverlayClosed;
        overlays.Closed += OnOverlayClosed;
        overlays.Close();
    }

    private void OnOverlayClosed(string contentType)
    {
        if (PopupParams is null || contentType != PopupParams.LoadingOverlayContentType)
        {
            return;
        }

        var overlays = Nav.Overlay;
        if (overlays is not null)
        {
            overlays.Closed -= OnOverlayClosed;
        }

        if (_contentInitialized)
        {
            Show();
        }
    }

    private void Show()
    {
        Open(PopupParams!);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }
}
