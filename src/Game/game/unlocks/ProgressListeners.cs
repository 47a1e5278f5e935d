using CpiTemplate.Game.Scripts.Behaviours.Level;

namespace CpiTemplate.Game.Scripts.Behaviours.Unlocks;

/// <summary>
/// The spots that follow the level's progress, in the order they started following it. One handler on
/// <see cref="LevelBehaviour.SellingCountChanged"/> tells them all, so a spot that stops following (it
/// became payable, or it goes) allocates no new delegate list. As with an event, the spots following
/// when the progress changes are the ones that hear it, even when one of them stops during the call.
/// </summary>
internal static class ProgressListeners
{
    private static readonly List<UnlockSpotKind> Following = [];
    private static readonly List<UnlockSpotKind[]> Snapshots = [];
    private const int NotRead = -1;

    private static readonly Action Handler = Raise;
    private static int _raising;
    private static int _breaksRead = NotRead;

    /// <summary>
    /// The level's rope breaks as a spot reads them: while the spots are being told of a change, read once
    /// and handed to the rest (every level reads the same saved number, and telling the spots changes nothing of it).
    /// </summary>
    public static int RopeBreaks(LevelBehaviour level)
    {
        if (_raising == 0)
        {
            return level.RopeBreakCount;
        }

        if (_breaksRead == NotRead)
        {
            _breaksRead = level.RopeBreakCount;
        }

        return _breaksRead;
    }

    public static void Add(UnlockSpotKind spot)
    {
        if (Following.Contains(spot))
        {
            return;
        }

        Following.Add(spot);
        if (Following.Count == 1)
        {
            LevelBehaviour.SellingCountChanged += Handler;
        }
    }

    public static void Remove(UnlockSpotKind spot)
    {
        if (Following.Remove(spot) && Following.Count == 0)
        {
            LevelBehaviour.SellingCountChanged -= Handler;
        }
    }

    private static void Raise()
    {
        if (Snapshots.Count == _raising)
        {
            Snapshots.Add([]);
        }

        var count = Following.Count;
        var snapshot = Snapshots[_raising];
        if (snapshot.Length < count)
        {
            snapshot = Snapshots[_raising] = new UnlockSpotKind[Math.Max(count, snapshot.Length * 2)];
        }

        Following.CopyTo(snapshot);
        _raising++;
        _breaksRead = NotRead;
        try
        {
            for (var i = 0; i < count; i++)
            {
                snapshot[i].ProgressChanged();
            }
        }
        finally
        {
            // A change told inside another one leaves the outer spots to read the number again.
            _breaksRead = NotRead;
            _raising--;
            Array.Clear(snapshot, 0, count);
        }
    }
}
