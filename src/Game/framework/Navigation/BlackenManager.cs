/*
 * Reacts to popup and overlay events by placing one shared dimming image and the listed scene
 * objects. Awake records the starting parents and alpha and then subscribes to both managers;
 * OnDestroy undoes the subscriptions. The opening handlers first decide which object is lifted,
 * then bring the image in through ShowBehind and MoveBehind. The closing handlers put objects
 * back, and the image is hidden or handed back to the popup root. An active overlay takes
 * precedence over a popup, both for the image and for the lifting.
 */
using Engine.Core;
using Engine.Ui;

namespace ZorvanNavigation;

/// <summary>An interface object lifted above the dimming while one of the listed popups or overlays is shown.</summary>
[Serializable]
public sealed class NonBlockedObjectInfo
{
    public Transform? Object;

    /// <summary>The object's parent, recorded when the dimming layer wakes.</summary>
    public Transform? OriginalParent;

    /// <summary>
    /// Popup and overlay content types share this one list.
    /// </summary>
    public List<string> ContentTypes = [];
}

/// <summary>
/// Dims everything behind the active popup or overlay: one full-screen image is moved, by re-parenting,
/// to be drawn right behind the popup root or the overlay root. Listed objects can be lifted above it
/// while given popups or overlays are shown. It only listens to the managers.
/// </summary>
public class BlackenManager : Behaviour
{
    public Transform? _popupRoot;
    public Transform? _overlayRoot;
    public GameObject? _backgroundObject;
    public Image? _backgroundObjectImage;
    public List<NonBlockedObjectInfo> _nonBlockedObjects = [];

    private float _initialAlphaValue;
    private PopupManager? _popups;
    private OverlayManager? _overlays;

    public float InitialAlphaValue => _initialAlphaValue;

    protected override void Awake()
    {
        foreach (var info in _nonBlockedObjects)
        {
            info.OriginalParent = info.Object.IsAlive() ? info.Object.Parent : null;
        }

        // Read before subscribing, because a popup with a transparent background later sets the
        // alpha to 0 and each popup close restores this value.
        _initialAlphaValue = _backgroundObjectImage.IsAlive() ? _backgroundObjectImage.Color.A : 1f;
        // The managers are looked up only here, so they must be available in Nav by now; keeping
        // them lets OnDestroy unsubscribe from the same instances.
        _overlays = Nav.Overlay;
        _popups = Nav.Popup;
        if (_overlays is not null)
        {
            _overlays.Opening += OnOverlayOpening;
            _overlays.Closed += OnOverlayClosed;
        }

        if (_popups is not null)
        {
            _popups.Opening += OnPopupOpening;
            _popups.Closed += OnPopupClosed;
            _popups.AllPopupsClosed += OnAllPopupsClosed;
        }
    }

    protected override void OnDestroy()
    {
        if (_overlays is not null)
        {
            _overlays.Opening -= OnOverlayOpening;
            _overlays.Closed -= OnOverlayClosed;
        }

        if (_popups is not null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closed -= OnPopupClosed;
            _popups.AllPopupsClosed -= OnAllPopupsClosed;
        }
    }

    private void OnPopupOpening(string contentType)
    {
        if (_popups is not null && _popups.PopupsWithTransparentBackground.Contains(contentType))
        {
            SetAlpha(0f);
        }

        // The type is passed in because the manager raises Opening before it sets ActiveView.
        HandleElementElevation(contentType, string.Empty);
        // While an overlay is active the image stays at the overlay root; OnOverlayClosed moves it
        // behind the popup later.
        if (_overlays?.ActiveView is not null)
        {
            return;
        }

        ShowBehind(_popupRoot);
    }

    private void OnPopupClosed(string contentType)
    {
        SetAlpha(_initialAlphaValue);
        // ActiveView is cleared before Closed is raised, so the closed popup no longer counts and
        // its lifted object goes back unless an active overlay lists it.
        HandleElementElevation(string.Empty, string.Empty);
    }

    private void OnAllPopupsClosed()
    {
        // An overlay that is still active keeps the image.
        if (_overlays?.ActiveView is null && _backgroundObject.IsAlive())
        {
            _backgroundObject.SetActive(false);
        }
    }

    private void OnOverlayOpening(string contentType)
    {
        HandleElementElevation(string.Empty, contentType);
        ShowBehind(_overlayRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        // Must come before the image is hidden: a lifted object is a child of the image and would
        // disappear with it.
        HandleElementElevation(string.Empty, string.Empty);
        if (_popups?.ActiveView is null)
        {
            if (_backgroundObject.IsAlive())
            {
                _backgroundObject.SetActive(false);
            }

            return;
        }

        MoveBehind(_popupRoot);
    }

    /// <summary>Lifts the first listed object whose types name the overlay (or, with no overlay involved, the popup) and puts the ones before it back.</summary>
    private void HandleElementElevation(string popupType, string overlayType)
    {
        // The first match ends the loop. If popup B opens with no overlay and the entries list A,
        // B and C, the first object goes back, the second is lifted and the third is not touched.
        foreach (var info in _nonBlockedObjects)
        {
            // An empty argument means "use whatever that manager has active now".
            var overlay = string.IsNullOrWhiteSpace(overlayType) ? _overlays?.ActiveView?.ContentType ?? string.Empty : overlayType;
            var popup = string.IsNullOrWhiteSpace(popupType) ? _popups?.ActiveView?.ContentType ?? string.Empty : popupType;
            if (string.IsNullOrWhiteSpace(overlay) && info.ContentTypes.Contains(popup))
            {
                Reparent(info.Object, _backgroundObject?.Transform);
                return;
            }

            if (info.ContentTypes.Contains(overlay))
            {
                Reparent(info.Object, _backgroundObject?.Transform);
                return;
            }

            Reparent(info.Object, info.OriginalParent);
            if (info.Object.IsAlive())
            {
                // Only the parent was recorded, not the place among its children, so a returned
                // object becomes the first child.
                info.Object.SetAsFirstSibling();
            }
        }
    }

    private void ShowBehind(Transform? root)
    {
        if (!_backgroundObject.IsAlive())
        {
            return;
        }

        if (!_backgroundObject.ActiveSelf)
        {
            _backgroundObject.SetActive(true);
        }

        MoveBehind(root);
    }

    private void MoveBehind(Transform? root)
    {
        if (!_backgroundObject.IsAlive() || !root.IsAlive())
        {
            return;
        }

        Reparent(_backgroundObject.Transform, root);
        // The first child is drawn first, under its siblings; this also runs when the parent did
        // not change, to restore that order.
        _backgroundObject.Transform.SetAsFirstSibling();
    }

    private void SetAlpha(float alpha)
    {
        if (_backgroundObjectImage.IsAlive())
        {
            _backgroundObjectImage.Alpha = alpha;
        }
    }

    private static void Reparent(Transform? item, Transform? parent)
    {
        // A missing item or parent leaves everything in place.
        if (!item.IsAlive() || !parent.IsAlive() || item.Parent == parent)
        {
            return;
        }

        var rect = item.GameObject.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.SetParent(parent, worldPositionStays: true);
        }
        else
        {
            item.SetParent(parent, worldPositionStays: true);
        }
    }
}
