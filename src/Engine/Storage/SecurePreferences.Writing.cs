using Engine.Core;

namespace Engine.Storage;

/// <summary>Background saves: a save made in the frame is encoded, checked and written on a pool thread.</summary>
public sealed partial class SecurePreferences
{
    private static readonly object BusyGate = new();
    private static int _busyStores;
    private static bool _exitHooked;

    private readonly object _writeGate = new();
    private readonly Action _drain;
    private Dictionary<string, Entry> _queued = new(StringComparer.Ordinal);
    private Dictionary<string, Entry> _writing = new(StringComparer.Ordinal);
    private bool _hasQueued;
    private bool _draining;
    private bool _hasUnsavedChanges;
    private volatile bool _backgroundWriteFailed;

    /// <summary>How many background writes went through.</summary>
    public int BackgroundWrites { get; private set; }

    /// <summary>
    /// Saves without holding up the frame: the values as they stand now are copied into a reused buffer
    /// and a pool thread encodes, checks and writes them as <see cref="Save"/> would (a deferred text is
    /// made there too, from the copy it was set with). One write runs at a
    /// time and saves land in the order they were made; a save made while an earlier one still waits
    /// replaces it, since it holds every value the earlier one held. A write that fails is logged, and
    /// <see cref="HasUnsavedChanges"/> turns true again so the next save writes once more. The process
    /// does not end before a save in flight is on disk. False when the store is refused.
    /// </summary>
    public bool SaveInBackground()
    {
        if (IsRefused)
        {
            Log.Warning("Preferences: not saving over " + FilePath + ", which a newer version wrote.");
            return false;
        }

        var start = false;
        lock (_writeGate)
        {
            _queued.Clear();
            foreach (var (key, entry) in _entries)
            {
                _queued.Add(key, entry);
            }

            _hasQueued = true;
            if (!_draining)
            {
                _draining = true;
                start = true;
            }
        }

        if (start)
        {
            MarkBusy(+1);
            StoreWriter.Hand(_drain);
        }

        HasUnsavedChanges = false;
        return true;
    }

    /// <summary>Blocks until every save handed to the background is on disk (or failed); the quit path calls it.</summary>
    public void WaitForWrites()
    {
        StoreWriter.RunPending();
        lock (_writeGate)
        {
            while (_draining)
            {
                Monitor.Wait(_writeGate);
            }
        }
    }

    private static void MarkBusy(int change)
    {
        lock (BusyGate)
        {
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForEveryStore();
            }

            _busyStores += change;
            Monitor.PulseAll(BusyGate);
        }
    }

    private static void WaitForEveryStore()
    {
        StoreWriter.RunPending();
        lock (BusyGate)
        {
            while (_busyStores > 0)
            {
                Monitor.Wait(BusyGate);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            lock (_writeGate)
            {
                if (!_hasQueued)
                {
                    _draining = false;
                    Monitor.PulseAll(_writeGate);
                    break;
                }

                (_queued, _writing) = (_writing, _queued);
                _hasQueued = false;
            }

            bool ok;
            try
            {
                ok = WriteEntries(_writing);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Preferences: writing " + FilePath + " failed");
                ok = false;
            }

            lock (_writeGate)
            {
                _backgroundWriteFailed = !ok;
                if (ok)
                {
                    BackgroundWrites++;
                }
            }
        }

        MarkBusy(-1);
    }
}
