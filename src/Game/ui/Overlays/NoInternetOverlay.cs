using ZorvanNavigation;
using ZorvanNavigation.Models;

namespace CpiTemplate.Game.Scripts.UI.Overlays;

/// <summary>The no-connection overlay; every opening is announced through <see cref="Opened"/>.</summary>
public class NoInternetOverlay : OverlayView
{
    /// <summary>Raised at each opening; starts with one empty listener.</summary>
    public static new event Action Opened = () => { };

    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        Opened();
    }
}
