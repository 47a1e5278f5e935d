using Engine.Core;
using Engine.Loop;
using ZorvanNavigation.Models;

namespace ZorvanNavigation;

/// <summary>Holds the scene's managers for the scene editor; nothing reads these fields.</summary>
public class KivNavigation : Behaviour
{
    public PanelManager? PanelManager;
    public PopupManager? PopupManager;
    public OverlayManager? OverlayManager;
}

/// <summary>Static access to the scene's three screen managers, and the back button.</summary>
public class Nav : KivNavigation
{
    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequest = DateTime.MinValue;

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

    /// <summary>
    /// The back button: closes a popup that has a close button, then goes back to the main menu panel,
    /// and on the main menu quits when pressed twice within a second. The game binds no key to it while
    /// it has no main menu panel.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popups = Popup;
        if (popups?.ActivePopupView is { CloseButton: not null })
        {
            popups.Close();
        }

        var panels = Panel;
        var panel = panels?.ActivePanelView;
        if (panels is null || panel is null)
        {
            return;
        }

        if (panel.ContentType != CommonContentTypes.MainMenuPanel)
        {
            panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        var now = Clock.UtcNow;
        if ((now - _lastQuitRequest).TotalMilliseconds < 1000)
        {
            Engine.Device.ApplicationQuit.Request();
            return;
        }

        _lastQuitRequest = now;
    }

    private static T? Find<T>(ref T? cached)
        where T : ContentManagerBase
    {
        if (cached.IsAlive())
        {
            return cached;
        }

        // The first manager in an active object, found by a walk that makes no list: the first look for a
        // manager (the overlays' is first asked for as the player leaves through the level gate) allocates nothing.
        cached = FindFirstObjectOfType<T>();
        return cached;
    }
}
