using ZorvanNavigation.Models;
using ZorvanUtils;

namespace ZorvanNavigation;

/// <summary>Base of full-screen panels. Panels open and close at once; a panel reports opened itself.</summary>
public class PanelView : ContentBase
{
    public PanelView()
    {
        Log = new ZorLog("PanelView", DebugLevels.Info);
    }

    public PanelParams? PanelParams { get; set; }

    protected ZorLog Log { get; }

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void OpenPanel(PanelParams panelParams)
    {
        PanelParams = panelParams;
        Open(panelParams);
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    public PanelParams? GetParameters() => PanelParams?.CreateShallowCopy();
}
