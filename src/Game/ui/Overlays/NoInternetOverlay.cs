using ZorvanNavigation;
using ZorvanNavigation.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.UI.Overlays;

/// <summary>The no-connection overlay; every opening is announced through <see cref="Opened"/>.</summary>
public class NoInternetOverlay : OverlayView
{
    // Listeners in a list with room for a level's buttons, so a button that starts listening (a revealed
    // truck's, say) allocates nothing; a delegate event would make a new invocation list at every change.
    private static readonly ListenerList Listeners = new(32);

    /// <summary>Raised at each opening, to the listeners present when it began.</summary>
    public static new event Action Opened
    {
        add => Listeners.Add(value);
        remove => Listeners.Remove(value);
    }

    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        Listeners.Raise();
    }
}
