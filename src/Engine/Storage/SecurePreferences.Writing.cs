using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Background saves. The writer keeps a copy of the whole store of its own; a save hands it only the values
/// changed since the save before (every value after a key was deleted, and at the first save), copied into a
/// reused list in the frame. The writer brings its copy up to date, has the deferred texts write themselves
/// into buffers the copy keeps per key, and encodes, checks and writes the copy as one file.
/// </summary>
public sealed partial class SecurePreferences
{
    private readonly object _writeGate = new();
    private readonly Action _drain;

    // The cells changed since the last save, each once (see Cell.Round).
    private readonly List<Cell> _changes = new(16);

    // The writer's copy of the store, in the order of the main thread's entries; no deferred texts stay in it, only
    // the text each wrote.
    private readonly Dictionary<string, MirrorCell> _mirror = new(StringComparer.Ordinal);
    private Handover _queued = new();
    private Handover _writing = new();
    private int _round = 1;
    private bool _handAll = true;
    private bool _mirrorLost;

    // Writer only: the copy was dropped and waits for a save of every value.
    private bool _mirrorBroken;
    private long _lastTicket;
    private long _queuedTicket;
    private long _doneTicket;
    private bool _hasQueued;
    private bool _draining;
    private bool _hasUnsavedChanges;
    private volatile bool _backgroundWriteFailed;

    /// <summary>How many writes went through (background saves, and the saves that waited for their write).</summary>
    public int BackgroundWrites { get; private set; }

    /// <summary>The number the next save carries; a deferred text set before it is read by that save's write.</summary>
    public long NextSaveTicket => _lastTicket + 1;

    /// <summary>
    /// True once the writer no longer reads the deferred texts handed over with the save of <paramref name="ticket"/>
    /// (that save was written, merged into a later one, or given up): their objects may be refilled and set again.
    /// </summary>
    public bool IsDoneWith(long ticket) => Volatile.Read(ref _doneTicket) >= ticket;

    /// <summary>
    /// Saves without holding up the frame: the values changed since the last save are copied into a reused
    /// buffer and a pool thread encodes, checks and writes the whole store as <see cref="Save"/> would (a
    /// deferred text is made there too, from the copy it was set with). One write runs at a
    /// time and saves land in the order they were made; a save made while an earlier one still waits
    /// joins it, so that one write holds both. A write that fails is logged, and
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

        TakeSnapshot();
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

    /// <summary>Hands the changes since the last save to the writer as the next save.</summary>
    private void TakeSnapshot()
    {
        var start = false;
        lock (_writeGate)
        {
            if (_handAll || _mirrorLost)
            {
                _queued.TakeAll(_entries);
                _handAll = false;
                _mirrorLost = false;
            }
            else if (_hasQueued)
            {
                // The writer has not taken the previous save yet: this one joins it.
                _queued.Join(_changes);
            }
            else
            {
                _queued.Take(_changes);
            }

            _queuedTicket = ++_lastTicket;
            _hasQueued = true;
            if (!_draining)
            {
                _draining = true;
                start = true;
            }
        }

        _changes.Clear();
        _round++;
        if (start)
        {
            StoreWriter.Hand(_drain);
        }

        HasUnsavedChanges = false;
    }

    private void Drain()
    {
        while (true)
        {
            long ticket;
            lock (_writeGate)
            {
                if (!_hasQueued)
                {
                    _draining = false;
                    Monitor.PulseAll(_writeGate);
                    break;
                }

                (_queued, _writing) = (_writing, _queued);
                ticket = _queuedTicket;
                _hasQueued = false;
            }

            var ok = false;
            try
            {
                ok = ApplyHandover(_writing) && WriteMirror();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Preferences: writing " + FilePath + " failed");
                LoseMirror();
            }
            finally
            {
                // The copy holds none of this save's deferred texts any more.
                Volatile.Write(ref _doneTicket, ticket);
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
    }

    /// <summary>
    /// Brings the writer's copy up to date with a save and makes its deferred texts; false when the copy is
    /// lost (a text could not be made before) and only a save of every value can write again.
    /// </summary>
    private bool ApplyHandover(Handover save)
    {
        if (save.All)
        {
            _mirror.Clear();
            _mirrorBroken = false;
        }
        else if (_mirrorBroken)
        {
            return false;
        }

        var items = save.Items;
        for (var i = 0; i < save.Count; i++)
        {
            var (key, entry) = items[i];
            if (!_mirror.TryGetValue(key, out var cell))
            {
                cell = new MirrorCell();
                _mirror.Add(key, cell);
            }

            if (entry.Text is null && entry.Later is { } later)
            {
                cell.SetText(later);
            }
            else
            {
                cell.Set(new Entry(entry.Kind, entry.Integer, entry.Real, entry.Text));
            }
        }

        return true;
    }

    /// <summary>A deferred text failed: the copy is dropped and the next save hands every value over again.</summary>
    private void LoseMirror()
    {
        _mirror.Clear();
        _mirrorBroken = true;
        lock (_writeGate)
        {
            _mirrorLost = true;
        }
    }

    private readonly record struct Change(string Key, Entry Entry);

    /// <summary>One save on its way to the writer: the changed values in the order of the store, or every value.</summary>
    private sealed class Handover
    {
        public Change[] Items { get; private set; } = new Change[16];

        public int Count { get; private set; }

        /// <summary>The save holds every value: the writer's copy is made again from it.</summary>
        public bool All { get; private set; }

        public void Take(List<Cell> changes)
        {
            All = false;
            Count = 0;
            Join(changes);
        }

        /// <summary>Every value; deferred texts are made here (this runs only after a key was deleted, or at the first save).</summary>
        public void TakeAll(Dictionary<string, Cell> entries)
        {
            All = true;
            Count = 0;
            Reserve(entries.Count);
            foreach (var cell in entries.Values)
            {
                var entry = cell.Entry;
                Items[Count++] = new Change(cell.Key, entry.Later is { } later ? new Entry(entry.Kind, 0, 0f, later.Produce()) : entry);
            }
        }

        /// <summary>
        /// Adds a later save's changes after this one's: the writer applies them in order, so a key changed in both
        /// takes the later value and keeps its place, and a new key goes last, as in the store.
        /// </summary>
        public void Join(List<Cell> changes)
        {
            Reserve(Count + changes.Count);
            foreach (var cell in changes)
            {
                Items[Count++] = new Change(cell.Key, cell.Entry);
            }
        }

        private void Reserve(int count)
        {
            if (Items.Length < count)
            {
                var items = Items;
                Array.Resize(ref items, Math.Max(count, 2 * Items.Length));
                Items = items;
            }
        }
    }
}
