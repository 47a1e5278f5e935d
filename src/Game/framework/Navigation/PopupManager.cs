using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;
using ZorvanCoroutine;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>A panel view that makes popups wait until its own animations are done.</summary>
public interface IPanelAnimationsHandler
{
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}

/// <summary>
/// Shows one popup at a time. <see cref="Open(string, NavigationType)"/> shows one at once; <see cref="Register(PopupParams)"/>
/// puts one on the wait list (stack-type entries to the front, queue-type to the back), from which an
/// opener routine opens the front entry at the end of a frame when no popup is active and the active
/// panel's blacklist allows it.
/// </summary>
public class PopupManager : ContentManagerBase
{
    public bool ShouldOpenPopup = true;

    [SerializeField]
    private List<string> _popupsWithTransparentBackground = [];

    [SerializeField]
    private PanelBlackListDictionary _panelBlackList = new();

    [SerializeField]
    private ListContainer _noDuplicateList = new();

    private StackQueue<ViewInfo> _queue = new();
    private int _openerId;

    // The parameters Open hands each popup, one set per content type, made at start and reset at each
    // Open: the view keeps them as its last opening's (a restore reads them), so a set that a waiting
    // restore holds is left alone and the popup gets a new set instead.
    private readonly Dictionary<string, PopupParams> _openParams = new(StringComparer.Ordinal);

    // The opener is one routine that lives as long as the manager: arming it costs nothing, so opening the
    // next popup after a close makes no new routine.
    private Routine? _openerLoop;
    private bool _openerArmed;
    private bool _openerSkipsAnimations;
    private int _openerArmedFrame;

    // A close opens the next popup one fixed step of real time later; the wait is a second long-lived routine.
    private Routine? _closeWaitLoop;
    private bool _closeWaitPending;
    private double _closeWaitEnd;
    private int _closeWaitFrame;

    // Made with the manager, so closing a popup makes no closure for the next opening.
    private readonly Action _openNextAfterClose;
    private int _canvasOrder;
    private PanelManager? _waitingPanels;
    private IPanelAnimationsHandler? _waitingAnimations;

    public PopupManager()
    {
        Log = new ZorLog("PopupManager", DebugLevels.Info);
        _openNextAfterClose = OpenNextAfterClose;
    }

    public event Action? IncomingPopupScreen;

    public event Action? AllPopupsClosed;

    public IReadOnlyList<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    public PanelBlackListDictionary PanelBlackList => _panelBlackList;

    public ListContainer NoDuplicateList => _noDuplicateList;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    public int CurrentOrder => _canvasOrder + 5;

    public bool IsQueueStackEmpty => _queue.Count == 0;

    /// <summary>The wait list, front first.</summary>
    public IEnumerable<ViewInfo> WaitList => _queue;

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType));

    public void Register(PopupParams popupParams)
    {
        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("REGISTER POPUP: " + popupParams);
        }
        var info = ViewInfo.CreateOpenInfo(popupParams);
        var type = popupParams.ContentType;
        if (_noDuplicateList.List.Contains(type) && ((ActiveView is not null && ActiveParams?.ContentType == type) || ExistsInQueue(type)))
        {
            Log.Error("Same content with type " + type + " exists in queue. Discarding...");
            return;
        }

        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(type) || !ShouldOpen(false))
        {
            popupParams.NavigationType = NavigationType.Stack;
        }

        if (popupParams.NavigationType == NavigationType.Stack)
        {
            _queue.Push(info);
        }
        else
        {
            _queue.Enqueue(info);
        }

        StartOpener(false);
    }

    /// <summary>Puts a popup that was shown before back at the front of the wait list; false when it never opened.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var info = ViewInfo.CreateRestoreInfo(this, contentType, restoreArgs);
        if (info.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        }
        IncomingPopupScreen?.Invoke();
        _queue.Push(info);
        StartOpener(false);
        return true;
    }

    /// <summary>
    /// Opens at once, past the wait list, the blacklists and the no-duplicate list. While a popup is active
    /// it refuses with an error: opening over it would lose the active popup's bookkeeping.
    /// </summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Stack)
    {
        if (ActiveView is not null)
        {
            Log.Error("Can NOT open " + contentType + " popup because " + (ActiveParams?.ContentType ?? ActiveView.ContentType) + " is ALREADY active!");
            return null;
        }

        return OpenEntry(OpenParams(contentType, navigationType));
    }

    private PopupParams OpenParams(string contentType, NavigationType navigationType)
    {
        if (!_openParams.TryGetValue(contentType, out var reused) || IsWaiting(reused))
        {
            var made = new PopupParams(contentType, navigationType);
            if (Definitions.ContainsKey(contentType))
            {
                _openParams[contentType] = made;
            }

            return made;
        }

        reused.ContentType = contentType;
        reused.NavigationType = navigationType;
        reused.ForceShow = false;
        reused.SortingOrder = 0;
        reused.OpenCallback = null;
        reused.CloseCallback = null;
        return reused;
    }

    private bool IsWaiting(PopupParams popupParams)
    {
        foreach (var entry in _queue)
        {
            if (ReferenceEquals(entry.Params, popupParams))
            {
                return true;
            }
        }

        return false;
    }

    public override void Close() => CloseActive(now: false);

    public void Close(string contentType) => CloseIfActive(contentType, now: false);

    public void CloseNow() => CloseActive(now: true);

    public void CloseNow(string contentType) => CloseIfActive(contentType, now: true);

    // The one road of both closes: the manager lets go of the view, then the view closes animated or at once.
    private void CloseActive(bool now)
    {
        Log.Debug(now ? "Closing Now!" : "Closing...");
        base.Close();
        if (ActivePopupView is { } view)
        {
            if (now)
            {
                Log.Warning("Closing active view Now!", "Close");
                view.ClosePopupNow();
            }
            else
            {
                Log.Warning("Closing active view...", "Close");
                view.ClosePopup();
            }
        }
    }

    private void CloseIfActive(string contentType, bool now)
    {
        if (ActiveView is null || ActiveView.ContentType == contentType)
        {
            CloseActive(now);
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is null)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        ActivePopupView.CloseButtonClicked();
    }

    public PopupView GetPopupView(string contentType) => (PopupView)Definitions[contentType];

    public bool ExistsInQueue(string contentType)
    {
        foreach (var entry in _queue)
        {
            if (entry.Params?.ContentType == contentType)
            {
                return true;
            }
        }

        return false;
    }

    public void EmptyQueue() => _queue.Clear();

    /// <summary>Whether the wait list may open now; with <paramref name="shouldRegisterForPanelOpen"/>, a blacklist refusal also waits for the next panel.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var front = _queue.PeekStack();
        if (ShouldOpenPopup && front is not null && front.Params is { ForceShow: true })
        {
            return true;
        }

        if (ActiveView is not null && IsBlacklisted(ActiveParams?.ContentType ?? ActiveView.ContentType))
        {
            if (shouldRegisterForPanelOpen)
            {
                WaitForNextPanel();
            }

            return false;
        }

        if (front is null)
        {
            return ShouldOpenPopup;
        }

        if (IsBlacklisted(front.Params?.ContentType))
        {
            if (shouldRegisterForPanelOpen)
            {
                WaitForNextPanel();
            }

            return false;
        }

        return ShouldOpenPopup;
    }

    public override void ContentClosed(bool success)
    {
        base.ContentClosed(success);
        if (_closeWaitPending)
        {
            // A second close inside one wait keeps its own wait.
            CoroutineController.DoAfterFixedUpdate(_openNextAfterClose);
            return;
        }

        _closeWaitPending = true;
        _closeWaitEnd = Time.RealtimeAsDouble + Time.FixedDeltaTime;
        _closeWaitFrame = Time.FrameCount;
        StartLoops();
    }

    private void OpenNextAfterClose() => StartOpener(false);

    protected override void Awake()
    {
        _queue = new StackQueue<ViewInfo>();
    }

    protected override void StartStep()
    {
        base.StartStep();
        _canvasOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
        foreach (var pair in Definitions)
        {
            if (pair.Value is PopupView && !_openParams.ContainsKey(pair.Key))
            {
                _openParams.Add(pair.Key, new PopupParams(pair.Key, NavigationType.Stack));
            }
        }

        StartLoops();
    }

    protected override void OnDestroy()
    {
        UnhookPanels();
        UnhookAnimations();
    }

    private bool IsBlacklisted(string? contentType)
    {
        if (contentType is null)
        {
            return false;
        }

        var panel = Nav.Panel?.ActivePanelView;
        if (panel is null || !_panelBlackList.TryGetValue(panel.ContentType, out var list) || list is null)
        {
            return false;
        }

        return list.List.Contains(contentType);
    }

    private void StartOpener(bool skipAnimations)
    {
        _openerId++;
        _openerArmed = true;
        _openerSkipsAnimations = skipAnimations;
        _openerArmedFrame = Time.FrameCount;
        StartLoops();
    }

    private void StartLoops()
    {
        if (_openerLoop is not { IsRunning: true })
        {
            _openerLoop = CoroutineWorker.Instance.StartCoroutine(OpenerLoop());
        }

        if (_closeWaitLoop is not { IsRunning: true })
        {
            _closeWaitLoop = CoroutineWorker.Instance.StartCoroutine(CloseWaitLoop());
        }
    }

    private IEnumerator CloseWaitLoop()
    {
        const double Epsilon = 1e-6;
        while (true)
        {
            yield return null;
            if (!_closeWaitPending)
            {
                if (!this.IsAlive())
                {
                    yield break;
                }

                continue;
            }

            if (_closeWaitFrame < Time.FrameCount && Time.RealtimeAsDouble + Epsilon >= _closeWaitEnd)
            {
                _closeWaitPending = false;
                OpenNextAfterClose();
            }
        }
    }

    private void StopOpener()
    {
        _openerId++;
        _openerArmed = false;
    }

    private void WaitForNextPanel()
    {
        UnhookPanels();
        _waitingPanels = Nav.Panel;
        if (_waitingPanels is not null)
        {
            _waitingPanels.Opening += OnPanelOpening;
        }

        StopOpener();
    }

    private void OnPanelOpening(string contentType)
    {
        UnhookPanels();
        StartOpener(false);
    }

    private void UnhookPanels()
    {
        if (_waitingPanels is not null)
        {
            _waitingPanels.Opening -= OnPanelOpening;
            _waitingPanels = null;
        }
    }

    private void OnPanelAnimationsFinished(bool finished)
    {
        UnhookAnimations();
        StartOpener(true);
    }

    private void UnhookAnimations()
    {
        if (_waitingAnimations is not null)
        {
            _waitingAnimations.AllAnimationsFinished -= OnPanelAnimationsFinished;
            _waitingAnimations = null;
        }
    }

    // Idles one step per frame. Once armed, it takes its first look in the frame after the arming, then opens
    // the front entry at the end of a frame in which the wait list may open. A new arming or a stop while a
    // look is under way drops that look; a new arming is taken up in the next frame.
    private IEnumerator OpenerLoop()
    {
        while (true)
        {
            yield return null;
            if (!_openerArmed)
            {
                if (!this.IsAlive())
                {
                    yield break;
                }

                continue;
            }

            if (_openerArmedFrame >= Time.FrameCount)
            {
                continue;
            }

            _openerArmed = false;
            var id = _openerId;
            var skipAnimations = _openerSkipsAnimations;
            var open = ShouldOpen(true);
            if (id != _openerId)
            {
                continue;
            }

            yield return WaitForEndOfFrame.Instance;
            if (id != _openerId)
            {
                continue;
            }

            while (!open)
            {
                open = ShouldOpen(true);
                if (id != _openerId)
                {
                    break;
                }

                yield return WaitForEndOfFrame.Instance;
                if (id != _openerId)
                {
                    break;
                }
            }

            if (id != _openerId)
            {
                continue;
            }

            OpenFront(skipAnimations);
        }
    }

    private void OpenFront(bool skipAnimations)
    {
        if (ActiveView is not null)
        {
            return;
        }

        if (!skipAnimations && Nav.Panel?.ActivePanelView is IPanelAnimationsHandler handler && !handler.IsAnimationsFinished())
        {
            UnhookAnimations();
            _waitingAnimations = handler;
            handler.AllAnimationsFinished += OnPanelAnimationsFinished;
            return;
        }

        var entry = _queue.Pop();
        if (entry is null)
        {
            AllPopupsClosed?.Invoke();
            return;
        }

        if (entry.Restore)
        {
            RestoreEntry(entry);
        }
        else if (entry.Params is not null)
        {
            OpenEntry(entry.Params);
        }
    }

    private PopupView? OpenEntry(PopupParams popupParams)
    {
        if (Initialize(popupParams) is not { } view)
        {
            return null;
        }

        popupParams.SortingOrder = CurrentOrder;
        var popup = (PopupView)view;
        return popup.OpenPopup(popupParams) ? popup : null;
    }

    private void RestoreEntry(ViewInfo entry)
    {
        if (Initialize(entry.Params) is not { } view)
        {
            return;
        }

        entry.Params!.SortingOrder = CurrentOrder;
        ((PopupView)view).RestorePopup(entry.RestoreArgs);
    }
}
