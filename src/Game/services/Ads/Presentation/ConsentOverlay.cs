using Engine.Core;
using Engine.Device;
using Engine.Ui;
using ZorvanNavigation;

namespace ZorvanAds;

/// <summary>
/// Asks the player for consent to personalised ads. OK gives consent, the refusal button refuses it; both
/// answers are stored. A tap on the words "privacy policy" opens the policy's address.
/// </summary>
public sealed class ConsentOverlay : OverlayView, IPointerClickHandler
{
    private const string DescriptionText =
        "Your privacy is our concern.\nWe intend to provide\ntransparency and ensure \nuser privacy. Please learn more about how we process the data\nthat can be obtained about you\nor your device. By continuing\nyou confirm that you acknowledge and accept our ";

    private const string LinkWords = "privacy policy";

    [SerializeField]
    private Text? _linkText;

    /// <summary>The words "privacy policy", drawn as a link under the description; a tap on them opens the address.</summary>
    [SerializeField]
    private Text? _linkWordsText;

    [SerializeField]
    private Button? _okButton;

    [SerializeField]
    private Button? _refuseButton;

    [SerializeField]
    private string _iosPrivacyPolicyLink = string.Empty;

    [SerializeField]
    private string _androidPrivacyPolicyLink = string.Empty;

    private string _selectedPrivacyPolicyLink = string.Empty;

    public string SelectedPrivacyPolicyLink => _selectedPrivacyPolicyLink;

    protected override void Awake()
    {
        _okButton?.OnClick.AddListener(OnOkButtonClicked);
        _refuseButton?.OnClick.AddListener(OnRefuseButtonClicked);
    }

    public override void OnOpened()
    {
        base.OnOpened();

        // Every platform but Apple phones takes the Android address.
        _selectedPrivacyPolicyLink = DeviceInfo.Platform == PlatformKind.IOS ? _iosPrivacyPolicyLink : _androidPrivacyPolicyLink;
        if (_linkText.IsAlive())
        {
            _linkText.Value = DescriptionText;
        }

        if (_linkWordsText.IsAlive())
        {
            _linkWordsText.Value = LinkWords + ".";
        }
    }

    public void OnOkButtonClicked()
    {
        ZorAdController.Instance?.SetContent(true);
        CloseOverlay();
    }

    /// <summary>The player refuses: stored as a refused consent, ads stay non-personalised.</summary>
    public void OnRefuseButtonClicked()
    {
        ZorAdController.Instance?.SetContent(false);
        CloseOverlay();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_linkWordsText.IsAlive() || eventData.Hit != _linkWordsText.GameObject)
        {
            return;
        }

        OpenLink(_selectedPrivacyPolicyLink);
    }

    /// <summary>Opens the address through the device's opener, https only, never through a shell.</summary>
    internal static bool OpenLink(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("The privacy policy address is not an https address and is not opened.");
            return false;
        }

        return StorePage.Open(uri);
    }
}
