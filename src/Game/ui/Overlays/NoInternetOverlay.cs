using ZorvanNavigation;
using ZorvanNavigation.Models;

namespace CpiTemplate.Game.Scripts.UI.Overlays;

/// <summary>The no-connection overlay; every opening is announced through <see cref="Opened"/>.</summary>
public class NoInternetOverlay : OverlayView
{
    // Listeners in a list with room for a level's buttons, so a button that starts listening (a revealed
    // truck's, say) allocates nothing; a delegate event would make a new invocation list at every change.
    private static readonly List<Action> Listeners = new(32);
    private static Action[] _raising = new Action[32];

    /// <summary>Raised at each opening, to the listeners present when it began.</summary>
    public static new event Action Opened
    {
        add => Listeners.Add(value);
        remove => Listeners.Remove(value);
    }

    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        RaiseOpened();
    }

    private static void RaiseOpened()
    {
        var count = Listeners.Count;
        if (count == 0)
        {
            return;
        }

        var raising = _raising;
        if (raising.Length < count)
        {
            raising = new Action[Math.Max(count, raising.Length * 2)];
        }

        // Taken for this raise: a listener that opens the overlay again raises with a list of its own.
        _raising = [];
        Listeners.CopyTo(raising);
        try
        {
            for (var i = 0; i < count; i++)
            {
                raising[i]();
            }
        }
        finally
        {
            Array.Clear(raising, 0, count);
            _raising = raising;
        }
    }
}
