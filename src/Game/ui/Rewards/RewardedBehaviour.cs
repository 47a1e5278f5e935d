/*
 * Takes a rewarded video from request to outcome through static ad-controller events that are
 * attached only while they are needed. StartRewarded checks the connection, listens for the
 * result, sets a start watch if a video is ready, and then asks for the video. A seen start ends
 * the watch; a watch that times out is handled as an aborted video. Finished and timed-out videos
 * both go through OnRewardedAdFinished, which pays the provider only for a watched one and then
 * raises the yes/no event. Subclasses hook into these steps by overriding the virtual methods.
 */
using CpiTemplate.Game.Scripts.Interfaces;
using Engine.Core;
using ZorvanAds;
using ZorvanCoroutine;
using ZorvanGM;
using ZorvanGM.RemoteSettings;
using ZorvanNavigation;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Rewarded;

/// <summary>
/// Runs one rewarded video for the reward provider on its object: checks the connection, asks the ad
/// controller for the video, watches for it to really start, and turns the outcome into the provider's reward
/// and a yes/no <see cref="AdResulted"/>.
/// </summary>
public class RewardedBehaviour : Behaviour
{
    /// <summary>
    /// Starts with an empty handler, so it can be raised without a null check.
    /// </summary>
    public event Action<bool> AdResulted = _ => { };

    [SerializeField]
    private string _reason = string.Empty;

    private IRewardProvider? _rewardProvider;
    private IRewardElementToggler? _rewardElementToggler;
    private RemoteFloat? _rewardedStartTimeout;
    private readonly ZorLog _log = new("RewardedBehaviour", DebugLevels.Debug);
    private bool _rewardedAdStarted;

    /// <summary>The element the provider shows and hides; a scene may name it, <see cref="SetToggleObject"/> may replace it.</summary>
    [SerializeField]
    private GameObject? _toggleObject;
    private int _watchToken;
    private bool _listensToResult;
    private bool _listensToStart;
    /// <summary>
    /// The last watch that saw its video start. Tokens begin at 1, so the initial 0 matches no
    /// watch.
    /// </summary>
    private int _startSeenForToken;

    /// <summary>The toggler's handler, made with the component, so waking up (at a reveal, say) makes no delegate.</summary>
    private readonly Action<bool> _onToggleRewardedElement;

    public RewardedBehaviour() => _onToggleRewardedElement = RewardProviderOnToggleRewardedElement;

    public string Reason => _reason;

    protected bool HasProvider => _rewardProvider is not null;

    /// <summary>
    /// Without a provider the toggler is not looked up and OnAwake does not run, so a subclass that
    /// wires itself up there stays unwired.
    /// </summary>
    protected override void Awake()
    {
        _rewardProvider = GetComponent<IRewardProvider>();
        if (_rewardProvider is null)
        {
            Log.Error(GameObject.Name + " doesn't have any reward provider.");
            return;
        }

        _rewardElementToggler = GetComponent<IRewardElementToggler>();
        if (_rewardElementToggler is not null)
        {
            _rewardElementToggler.ToggleRewardedElement += _onToggleRewardedElement;
        }

        OnAwake();
    }

    protected virtual void OnAwake()
    {
    }

    /// <summary>
    /// An override must call this base method, or the static ad events and the toggler keep calling
    /// a destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_rewardElementToggler is not null)
        {
            _rewardElementToggler.ToggleRewardedElement -= _onToggleRewardedElement;
        }

        // A destroyed component hears nothing more; a pending time-out finds it gone.
        StopListeningToResult();
        StopStartWatch();
    }

    /// <summary>
    /// Works only after Awake has found a toggler on the object; otherwise it logs an error and
    /// keeps the present element.
    /// </summary>
    public void SetToggleObject(GameObject toggleObject)
    {
        if (_rewardElementToggler is null)
        {
            Log.Error(GameObject.Name + " doesn't have IRewardElementToggler but you trying to assign a toggle gameObject to it!");
            return;
        }

        _toggleObject = toggleObject;
    }

    /// <summary>True when online; otherwise opens the no-connection overlay and answers false.</summary>
    public bool CheckConnection()
    {
        if (InternetConnectionController.HasConnection)
        {
            return true;
        }

        Nav.Overlay?.Open(CommonContentTypes.NoInternetOverlay);
        return false;
    }

    /// <summary>
    /// The callback hears the connection's state before anything is asked of the ad layer. When
    /// offline, the call ends in OnOffline and AdResulted is not raised.
    /// </summary>
    public virtual void StartRewarded(Action<bool>? connectionCheckCallback, string reason)
    {
        var connected = CheckConnection();
        connectionCheckCallback?.Invoke(connected);
        if (!connected)
        {
            OnOffline();
            return;
        }

        _log.Debug("Start Rewarded");
        // A second call while a result is still awaited would otherwise attach the handlers twice
        // and pay one video twice.
        StopListeningToResult();
        ZorAdController.AdFinished += OnAdFinished;
        ZorAdController.AdRequestResult += OnAdRequestResult;
        _listensToResult = true;
        var ads = ZorAdController.Instance;
        if (ads?.IsRewardedVideoReady == true)
        {
            // The watch is set before the request below, so a start raised during that request is
            // not missed.
            OnRewardedVideoReady();
        }

        // An empty or null reason falls back to the one serialized with the component.
        ads?.StartRewarded(string.IsNullOrEmpty(reason) ? _reason : reason);
    }

    /// <summary>The start watch: the video must be seen to start within the time-out, else it counts as aborted.</summary>
    protected virtual void OnRewardedVideoReady()
    {
        _log.Debug("** Waiting for Ad to Start **");
        StopStartWatch();
        ZorAdController.AdStarted += OnAdStarted;
        ZorGmControllerBase.PauseStateChanged += OnApplicationPaused;
        _listensToStart = true;
        _rewardedStartTimeout ??= new RemoteFloat("rewardedStartTimeout", 5f);
        // The timer is not cancelled, so it carries its watch's number. With a time-out of 5 s,
        // watch 1 set at 0 s and watch 2 at 3 s, the timer firing at 5 s holds 1 while the field
        // holds 2, and does nothing; the one at 8 s decides.
        var token = ++_watchToken;
        CoroutineController.DoAfterGivenTime(_rewardedStartTimeout.Value, () => OnStartTimeout(token));
    }

    private void OnStartTimeout(int token)
    {
        // Only the watch this check belongs to, and only while the component exists.
        if (!this.IsAlive() || token != _watchToken || _startSeenForToken == token)
        {
            return;
        }

        _log.Debug("** Rewarded Ad Did not Started, Aborting **");
        StopStartWatch();
        // Goes the same way as a reported abort: no reward, no overlay, AdResulted(false). It also
        // stops listening for the result, so if this video finishes late it pays nothing.
        OnRewardedAdFinished(AdUserResult.Aborted);
    }

    /// <summary>
    /// Attached only during a start watch, where the application pausing counts as the video having
    /// started, just like the ad event. Resuming is ignored.
    /// </summary>
    protected virtual void OnApplicationPaused(bool pauseStatus)
    {
        Log.Info("**** Application Paused : " + (pauseStatus ? "True" : "False"));
        if (!pauseStatus)
        {
            return;
        }

        MarkStarted();
    }

    protected virtual void OnAdStarted(AdFormat format)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        _log.Debug("** On Ad Started = TRUE **");
        MarkStarted();
    }

    /// <summary>
    /// The answer is no as soon as the request brings no fill; there is no video whose finish could
    /// be awaited.
    /// </summary>
    protected virtual void OnAdNotCached()
    {
        AdResulted(false);
        ZorAdController.AdFinished -= OnAdFinished;
    }

    protected virtual void OnRewardedAdFinished(AdUserResult result)
    {
        _log.Debug("OnAdFinished:" + result);
        // Done before the provider and the listeners run, so a new video that one of them starts
        // from here keeps its fresh subscriptions.
        StopListeningToResult();
        if (result == AdUserResult.Watched)
        {
            if (_rewardProvider is { } provider)
            {
                provider.OnAdResultSucceed();
            }
            else
            {
                Log.Warning(GameObject.Name + " has no reward provider; the watched video pays nothing.");
            }

            // Raised after the payment, so listeners see the reward already given. True means the
            // video was watched, even if no provider was there to pay.
            AdResulted(true);
        }
        else
        {
            if (result == AdUserResult.Error)
            {
                Nav.Overlay?.Open(AdContentTypes.AdsNotReadyOverlay);
            }

            AdResulted(false);
        }

        _rewardedAdStarted = false;
    }

    /// <summary>The offline road: nothing was asked of the ad layer.</summary>
    protected virtual void OnOffline()
    {
    }

    private void MarkStarted()
    {
        StopStartWatch();
        _startSeenForToken = _watchToken;
        _rewardedAdStarted = true;
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult networkResult)
    {
        if (format != AdFormat.RewardedVideo)
        {
            return;
        }

        _log.Debug("OnAdRequestResult: " + networkResult);
        // Only the first answer for a rewarded video counts; answers for other formats return
        // above and leave the handler attached. After a fill, AdFinished stays attached to bring
        // the outcome.
        ZorAdController.AdRequestResult -= OnAdRequestResult;
        if (networkResult != AdNetworkResult.Fill)
        {
            OnAdNotCached();
        }
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        if (format == AdFormat.RewardedVideo)
        {
            OnRewardedAdFinished(result);
        }
    }

    private void RewardProviderOnToggleRewardedElement(bool show)
    {
        if (_toggleObject.IsAlive())
        {
            _toggleObject.SetActive(show);
        }
    }

    /// <summary>
    /// Also runs when nothing is attached, as on the first StartRewarded.
    /// </summary>
    private void StopListeningToResult()
    {
        ZorAdController.AdFinished -= OnAdFinished;
        ZorAdController.AdRequestResult -= OnAdRequestResult;
        _listensToResult = false;
    }

    /// <summary>
    /// Ends only the listening. The timer still fires, and OnStartTimeout decides by the token
    /// whether it matters.
    /// </summary>
    private void StopStartWatch()
    {
        if (!_listensToStart)
        {
            return;
        }

        _listensToStart = false;
        ZorAdController.AdStarted -= OnAdStarted;
        ZorGmControllerBase.PauseStateChanged -= OnApplicationPaused;
    }

    public bool IsWaitingForResult => _listensToResult;

    public bool IsRewardedAdStarted => _rewardedAdStarted;
}
