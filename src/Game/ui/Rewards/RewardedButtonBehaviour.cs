/*
 * Ties a rewarded video to a button's interactable state, so that it cannot be pressed again while
 * a request runs. A click switches the button off and starts the video; each override then runs
 * the base step first and sets the button for that outcome. Being offline, getting no fill or not
 * watching to the end makes it pressable again.
 */
using CpiTemplate.Game.Scripts.UI.Overlays;
using Engine.Core;
using Engine.Ui;
using ZorvanAds;

namespace CpiTemplate.Game.Scripts.Behaviours.Rewarded;

/// <summary>A rewarded video started by an on-screen button; a one-shot button stays off after a watched video.</summary>
public class RewardedButtonBehaviour : RewardedBehaviour
{
    [SerializeField]
    private bool _isReusable;

    [SerializeField]
    private Button? _rewardedButton;

    private bool _listening;

    // Made with the component, so waking up (at a reveal, say) makes no delegate.
    private readonly Action _onButtonClicked;
    private readonly Action _onNoInternetOverlayOpened;

    public RewardedButtonBehaviour()
    {
        _onButtonClicked = OnButtonClicked;
        _onNoInternetOverlayOpened = NoInternetOverlayOnOpened;
    }

    public Button? RewardedButton => _rewardedButton;

    public bool IsInteractable => _rewardedButton.IsAlive() && _rewardedButton.Interactable;

    public void ToggleInteractable(bool interactable)
    {
        if (_rewardedButton.IsAlive())
        {
            _rewardedButton.Interactable = interactable;
        }
    }

    protected override void OnAwake()
    {
        if (!_rewardedButton.IsAlive())
        {
            Log.Error(GameObject.Name + " has no rewarded button.");
            return;
        }

        // Records that the static overlay event was joined. OnAwake can be skipped or return
        // early, and OnDestroy then has nothing to leave.
        _listening = true;
        _rewardedButton.OnClick.AddListener(_onButtonClicked);
        NoInternetOverlay.Opened += _onNoInternetOverlayOpened;
    }

    protected override void OnEnable() => ToggleInteractable(true);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_rewardedButton.IsAlive())
        {
            // Clears every listener on the button, including those added by other code.
            _rewardedButton.OnClick.RemoveAllListeners();
        }

        if (_listening)
        {
            _listening = false;
            NoInternetOverlay.Opened -= _onNoInternetOverlayOpened;
        }
    }

    protected override void OnRewardedVideoReady()
    {
        base.OnRewardedVideoReady();
        // Repeats the click's switch-off for videos started by calling StartRewarded directly.
        ToggleInteractable(false);
    }

    protected override void OnAdNotCached()
    {
        base.OnAdNotCached();
        ToggleInteractable(true);
    }

    protected override void OnRewardedAdFinished(AdUserResult result)
    {
        base.OnRewardedAdFinished(result);
        // Only a watched video on a one-shot button gives false; an aborted one gives true,
        // reusable or not.
        ToggleInteractable(result != AdUserResult.Watched || _isReusable);
    }

    protected override void OnOffline() => ToggleInteractable(true);

    private void OnButtonClicked()
    {
        // Must come before StartRewarded: when offline, that call switches the button on again
        // before it returns, and switching off afterwards would leave it dead.
        ToggleInteractable(false);
        StartRewarded(null, string.Empty);
    }

    private void NoInternetOverlayOnOpened() => ToggleInteractable(true);
}
