/*
 * Opens, swaps and closes panels on top of the active view and parameters kept by
 * ContentManagerBase. Open refuses while a view is active, so moving from one panel to another
 * goes through ChangePanel, which hands the opening to CloseAndDo as a callback. Close ends the
 * view in the same call, with no animation to wait for. ContentClosed remembers the panel that
 * closed.
 */
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>Holds the one active full-screen panel. Changing panels closes the current one and opens the next one fixed step later (real time).</summary>
public class PanelManager : ContentManagerBase
{
    public PanelManager()
    {
        Log = new ZorLog("PanelManager", DebugLevels.Info);
    }

    public PanelView? PreviousPanelView { get; private set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    public virtual PanelView? Open(PanelParams panelParams)
    {
        if (ActiveView is not null)
        {
            Log.Error((ActiveParams?.ContentType ?? ActiveView.ContentType) + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Opening Panel: " + panelParams?.ContentType);
        }
        if (Initialize(panelParams) is not { } view)
        {
            return null;
        }

        var panel = (PanelView)view;
        // Set before Open because PanelView.Open does not store the parameters, and GetParameters
        // copies them from this property.
        panel.PanelParams = panelParams;
        panel.Open(panelParams!);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    public void ChangePanel(PanelParams panelParams)
    {
        // Asking for the panel already shown does nothing, even with different parameters: the new
        // ones are dropped and the panel stays as it is.
        if (ActiveView is not null && ActiveView.ContentType == panelParams.ContentType)
        {
            return;
        }

        if (Log.Shows(DebugLevels.Debug))
        {
            Log.Debug("Changing Panel To: " + panelParams.ContentType);
        }
        CloseAndDo(() => Open(panelParams));
    }

    /// <summary>
    /// A null or undefined type throws, while a defined view that is not a PanelView gives null.
    /// </summary>
    public PanelView? GetPanelView(string contentType)
    {
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Content type {0} is not defined as a panel!", contentType));
        }

        return view as PanelView;
    }

    /// <summary>Closes the active panel at once.</summary>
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
            Log.Debug("Closing Panel: " + view.ContentType);
        }
        view.Close();
        // PanelView.Close does not report the end as overlays and popups do, so OnClosed has to
        // follow it here, the same pair as in PanelView.ClosePanel.
        view.OnClosed();
    }

    public override void ContentClosed(bool success)
    {
        if (ActiveView is not null)
        {
            PreviousPanelView = ActivePanelView;
            if (Log.Shows(DebugLevels.Debug))
            {
                Log.Debug("Panel Closed: " + ActiveView.ContentType);
            }
        }

        base.ContentClosed(success);
    }
}
