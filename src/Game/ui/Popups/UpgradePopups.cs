using System.Numerics;
using Game.Scripts.Models;
using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using ZorvanNavigation;
using ZorvanNavigation.Models;

namespace CpiTemplate.Game.Scripts.UI;

/// <summary>The player's upgrade popup; its hint hand shows on the first opening of a run only.</summary>
public sealed class UpgradePopupPlayer : PopupView
{
    [SerializeField]
    private Transform? _tutorialParent;

    private bool _tutorialShowed;

    public Transform? TutorialParent => _tutorialParent;

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        if (!_tutorialParent.IsAlive())
        {
            return;
        }

        if (_tutorialShowed)
        {
            _tutorialParent.GameObject.SetActive(false);
            return;
        }

        _tutorialShowed = true;
        _tutorialParent.GameObject.SetActive(true);
        _tutorialParent.LocalMoveYTo(-32f, 2f).SetEase(Ease.OutQuart);
    }

    protected override void OnDestroy()
    {
        if (_tutorialParent.IsAlive())
        {
            _tutorialParent.KillTweens();
        }
    }
}

/// <summary>The helper upgrade popup: one entry per hireable helper kind, shown as the helpers arrive.</summary>
public sealed class UpgradePopupHelper : PopupView
{
    /// <summary>The entries' images: Cashier, Worker, Courier, TruckCourier.</summary>
    [SerializeField]
    private Image[] _helpers = [];

    public IReadOnlyList<Image> Helpers => _helpers;

    /// <summary>Shows the entry of a helper kind.</summary>
    public void EnableUpgrade(HelperType helperType)
    {
        var image = Entry(helperType);
        image?.GameObject.SetActive(true);
    }

    /// <summary>Switches the image of a helper kind's entry on or off.</summary>
    public void ToggleBackground(HelperType helperType, bool status)
    {
        var image = Entry(helperType);
        if (image is not null)
        {
            image.Enabled = status;
        }
    }

    private Image? Entry(HelperType helperType)
    {
        var index = helperType switch
        {
            HelperType.Cashier => 0,
            HelperType.Worker => 1,
            HelperType.Courier => 2,
            HelperType.TruckCourier => 3,
            _ => throw new ArgumentOutOfRangeException(nameof(helperType), helperType, "The popup has no entry for this helper kind."),
        };
        return index < _helpers.Length ? _helpers[index] : null;
    }
}

/// <summary>The new-level popup: a spinning shine, and a close of its own 10 s (real time) after each opening.</summary>
public sealed class NewLevelPopup : PopupView
{
    /// <summary>Real seconds from an opening to the popup's own close.</summary>
    public const float SelfCloseDelay = 10f;

    [SerializeField]
    private Transform? _shinyEffect;

    private Tween _tween;

    // Made with the popup, so its first opening makes no delegate for the self-close.
    private readonly Action _closeIfOpen;

    public NewLevelPopup() => _closeIfOpen = CloseIfOpen;

    public Transform? ShinyEffect => _shinyEffect;

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        if (_shinyEffect.IsAlive())
        {
            _shinyEffect.KillTweens();
            _shinyEffect.LocalRotateBy(new Vector3(0f, 0f, 360f), 5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        // Every opening's timer runs its full time; it closes the popup only while the popup is open.
        _tween = Tweening.DelayedCall(SelfCloseDelay, _closeIfOpen);
    }

    public override void Close()
    {
        base.Close();
        if (_shinyEffect.IsAlive())
        {
            _shinyEffect.KillTweens();
        }
    }

    protected override void OnDestroy() => _tween.Kill();

    private void CloseIfOpen()
    {
        if (!GameObject.IsAlive() || !GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        var popups = Nav.Popup;
        if (popups is not null && ReferenceEquals(popups.ActivePopupView, this))
        {
            popups.Close();
        }
        else
        {
            Close();
        }
    }
}
