/*
 * Opens and closes overlays on top of the active view and parameters kept by ContentManagerBase.
 * Open(string) refuses while a view is active, then hands new parameters to Open(OverlayParams),
 * where Initialize supplies the view and OpenOverlay shows it. Close leaves the ending to the
 * view, which may still be shrinking when the call returns. ContentClosed remembers the overlay
 * that closed.
 */
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>Holds the one active overlay, drawn above popups.</summary>
public class OverlayManager : ContentManagerBase
{
    public OverlayManager()
    {
        Log = new ZorLog("OverlayManager", DebugLevels.Info);
    }

    public OverlayView? PreviousOverlayView { get; private set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>Opens with default parameters, unless an overlay is active.</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveView is not null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can NOT open {0} overlay because {1} is ALREADY active!", contentType, ActiveParams?.ContentType ?? ActiveView.ContentType));
            return null;
        }

        return Open(new OverlayParams(contentType));
    }

    /// <summary>Opens without looking at an active overlay; callers check <see cref="ActiveOverlayView"/> first.</summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Opening Overlay: " + overlayParams?.ContentType);
        }
        if (Initialize(overlayParams) is not { } view)
        {
            return null;
        }

        var overlay = (OverlayView)view;
        overlay.OpenOverlay(overlayParams!);
        return overlay;
    }

    public OverlayView GetOverlayView(string contentType) => (OverlayView)Definitions[contentType];

    /// <summary>
    /// The view decides: it comes back through Nav.Overlay to Close only when its close button is
    /// alive and active.
    /// </summary>
    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is null)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        ActiveOverlayView.CloseButtonClicked();
    }

    public override void Close()
    {
        base.Close();
        var view = ActiveView;
        if (view is null)
        {
            return;
        }

        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Closing Overlay: " + view.ContentType);
        }
        // OverlayView calls OnClosed itself, at once when its animation is off and otherwise when
        // the shrink ends, so it must not be called here as well.
        view.Close();
    }

    public override void ContentClosed(bool success)
    {
        if (ActiveView is not null)
        {
            // Taken before the base call, while ActiveView is still the overlay being closed.
            PreviousOverlayView = ActiveOverlayView;
            if (Log.Shows(DebugLevels.Debug))
            {
                Log.Debug("Overlay Closed: " + ActiveView.ContentType);
            }
        }

        base.ContentClosed(success);
    }
}
