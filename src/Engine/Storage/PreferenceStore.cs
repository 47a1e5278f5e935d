using System.Globalization;
using Engine.Core;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The plain key-value preference store: typed entries (32-bit integers, floats, texts) kept in memory
/// and written as one JSON file in the data folder by <see cref="Save"/>, or without holding up the frame
/// by <see cref="SaveInBackground"/>. Each key holds one entry of one type; reading it as another type
/// gives the default. Writes are atomic and keep the previous copy.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    private static PreferenceStore? _default;
    private static string? _defaultFolder;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextBuffer> _texts = new(StringComparer.Ordinal);
    private readonly object _writeGate = new();
    private readonly Action _write;
    private Snapshot _queued = new();
    private Snapshot _writing = new();
    private long _lastTicket;
    private long _queuedTicket;
    private long _writtenTicket;
    private bool _hasQueued;
    private bool _draining;
    private volatile bool _backgroundWriteFailed;
    private bool _isDirty;

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        _write = WriteQueued;

        // A store of the same file opened before may still be writing it.
        WaitForEveryStore();
        Load();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>The store of the data folder, opened on first use.</summary>
    public static PreferenceStore Default
    {
        get
        {
            // The path is made again only when the data folder changed: the store is read every few frames.
            var folder = DataFolder.Path;
            if (_default is not null && ReferenceEquals(folder, _defaultFolder))
            {
                return _default;
            }

            var path = Path.Combine(folder, DefaultFileName);
            if (_default is null || _default.FilePath != Path.GetFullPath(path))
            {
                // A new data folder (an option, a test) brings its own preferences.
                _default = new PreferenceStore(path);
            }

            _defaultFolder = folder;
            return _default;
        }
    }

    public string FilePath { get; }

    /// <summary>How many saves any store wrote or handed to its writer; benchmarks tell save frames apart by it.</summary>
    public static int Saves { get; private set; }

    /// <summary>True when a change has not been written yet (or the last background write failed).</summary>
    public bool IsDirty
    {
        get => _isDirty || _backgroundWriteFailed;
        private set => _isDirty = value;
    }

    public bool HasKey(string key) => _entries.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text ?? e.Buffer!.ToString() : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    /// <summary>
    /// Stores the characters as the key's text, as <see cref="SetString"/> would. The store copies them into
    /// a buffer of its own that the key keeps, so a long text written again and again (a growing record
    /// table) allocates nothing once the buffer is large enough; reading it back makes its string once per
    /// change.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        if (_entries.TryGetValue(Check(key), out var old) && old.Kind == Kind.String
            && (old.Buffer is { } held ? held.Chars.SequenceEqual(value) : old.Text.AsSpan().SequenceEqual(value)))
        {
            return;
        }

        if (!_texts.TryGetValue(key, out var buffer))
        {
            buffer = new TextBuffer();
            _texts.Add(key, buffer);
        }

        buffer.Set(value);
        _entries[key] = new Entry(Kind.String, 0, 0f, null, buffer);
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(Check(key)))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store to its file when something changed; a background save still going finishes first.</summary>
    public void Save()
    {
        WaitForWrites();
        if (!IsDirty)
        {
            return;
        }

        _backgroundWriteFailed = false;
        IsDirty = false;
        Saves++;
        try
        {
            AtomicFile.WriteAllText(FilePath, Encode(_entries));
        }
        catch
        {
            IsDirty = true;
            throw;
        }

        lock (_writeGate)
        {
            _writtenTicket = _lastTicket;
        }
    }

    /// <summary>
    /// Saves without holding up the frame: the entries as they stand are copied into a reused buffer and a
    /// pool thread encodes and writes them as <see cref="Save"/> would. One write runs at a time and saves
    /// land in the order they were made; a save made while an earlier one still waits replaces it, since it
    /// holds every entry the earlier one held. A write that fails is logged and leaves the store dirty, so
    /// the next save writes again. The process does not end before a save in flight is on disk. Returns a
    /// ticket that <see cref="IsWritten"/> answers once this save (or a later one) is on disk.
    /// </summary>
    public long SaveInBackground()
    {
        var start = false;
        long ticket;
        lock (_writeGate)
        {
            if (!IsDirty)
            {
                return _lastTicket;
            }

            _queued.Take(_entries);

            ticket = ++_lastTicket;
            _queuedTicket = ticket;
            _hasQueued = true;
            _backgroundWriteFailed = false;
            if (!_draining)
            {
                _draining = true;
                start = true;
            }
        }

        IsDirty = false;
        Saves++;
        if (start)
        {
            StoreWriter.Hand(_write);
        }

        return ticket;
    }

    /// <summary>True once the save that gave the ticket, or a later one, has been written (or has failed, logged).</summary>
    public bool IsWritten(long ticket)
    {
        lock (_writeGate)
        {
            return ticket <= _writtenTicket;
        }
    }

    /// <summary>Blocks until every save handed to the background is on disk (or failed).</summary>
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

    /// <summary>Blocks until the background saves of every store are on disk; also run as the process ends.</summary>
    public static void WaitForEveryStore() => StoreWriter.WaitForAll();

    /// <summary>Writes the queued saves one after another until none is left (on the writer, or a thread that waits for it).</summary>
    private void WriteQueued()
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
                AtomicFile.WriteAllText(FilePath, Encode(_writing.Entries));
                ok = true;
            }
            catch (Exception ex)
            {
                Log.Warning("Preferences: writing " + FilePath + " failed, the previous file stays: " + ex.Message);
            }

            lock (_writeGate)
            {
                _writtenTicket = Math.Max(_writtenTicket, ticket);
                if (!ok)
                {
                    _backgroundWriteFailed = true;
                }
            }
        }
    }

    private static string Encode(Dictionary<string, Entry> entries)
    {
        var root = new JsonObject();
        foreach (var (key, e) in entries)
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                // Round-trip text keeps every float exactly, including infinities and NaN.
                Kind.Float => new JsonObject { ["float"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = e.Text ?? e.Buffer!.ToString() },
            };
        }

        return root.ToJsonString();
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(Check(key), out var old) && old.SameAs(entry))
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        var parsed = AtomicFile.Read(FilePath, Parse, "Preferences");
        if (parsed is null)
        {
            return;
        }

        foreach (var (key, e) in parsed)
        {
            _entries[key] = e;
        }
    }

    private static Dictionary<string, Entry> Parse(string text)
    {
        if (JsonNode.Parse(text) is not JsonObject root)
        {
            throw new FormatException("the file does not hold a JSON object");
        }

        try
        {
            return ParseEntries(root);
        }
        catch (ArgumentException ex)
        {
            // The object's members are read lazily; a key given twice fails only then.
            throw new FormatException("the file holds a key twice", ex);
        }
    }

    private static Dictionary<string, Entry> ParseEntries(JsonObject root)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject typed || typed.Count != 1)
            {
                throw new FormatException("entry " + key + " is not a typed value");
            }

            var (kind, value) = typed.First();
            try
            {
                result[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, value!.GetValue<int>(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, ParseFloat(key, value!.GetValue<string>()), null),
                    "string" => new Entry(Kind.String, 0, 0f, value!.GetValue<string>()),
                    _ => throw new FormatException("entry " + key + " has the unknown type " + kind),
                };
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
            {
                throw new FormatException("entry " + key + " has a value of the wrong form", ex);
            }
        }

        return result;
    }

    /// <summary>A float's text; NaN and the infinities only by their names, never from digits too large for a float.</summary>
    private static float ParseFloat(string key, string text)
    {
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value) && text.Trim() is not ("NaN" or "Infinity" or "-Infinity"))
        {
            throw new FormatException("entry " + key + " holds the number " + text + ", which is out of range");
        }

        return value;
    }

    /// <summary>A typed value; a text is either a string or (written by <see cref="SetText"/>) a buffer of the store's.</summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text, TextBuffer? Buffer = null)
    {
        // Field by field: the generated equality compares the kind through the default comparer, which the
        // ahead-compiled program boxes (two small objects each time a value is set again).
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(Text, other.Text, StringComparison.Ordinal) && ReferenceEquals(Buffer, other.Buffer);
    }

    /// <summary>
    /// A text kept as characters in a reused array; its string is made when first asked for after a change.
    /// Once a text fills three quarters of its array, the next, larger array is made on a pool thread, so a
    /// text that keeps growing (a record table) finds its room ready instead of making it in the frame that
    /// outgrows the old one.
    /// </summary>
    private sealed class TextBuffer : IThreadPoolWorkItem
    {
        private char[] _chars = [];
        private int _length;
        private string? _text;

        // Made by the pool thread, taken by the thread that sets the text.
        private char[]? _spare;
        private int _spareLength;
        private bool _spareAsked;

        public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

        public void Set(ReadOnlySpan<char> value)
        {
            if (_chars.Length < value.Length)
            {
                var spare = Interlocked.Exchange(ref _spare, null);
                _spareAsked = false;

                // Twice the room asked for: a text that keeps growing grows its buffer seldom. Only the first
                // _length characters are ever read, so the new room is not cleared first.
                _chars = spare is not null && spare.Length >= value.Length
                    ? spare
                    : GC.AllocateUninitializedArray<char>(Math.Max(value.Length * 2, _chars.Length * 2));
            }

            value.CopyTo(_chars);
            _length = value.Length;
            _text = null;
            if (!_spareAsked && _length > _chars.Length / 4 * 3)
            {
                _spareAsked = true;
                _spareLength = _chars.Length * 2;
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        void IThreadPoolWorkItem.Execute() => Volatile.Write(ref _spare, GC.AllocateUninitializedArray<char>(_spareLength));

        public override string ToString() => _text ??= new string(Chars);
    }

    /// <summary>
    /// The entries of one save as they stood when it was made, for the writer thread. Texts held in buffers
    /// are copied into buffers of the snapshot's own, kept from one save to the next.
    /// </summary>
    private sealed class Snapshot
    {
        private readonly Dictionary<string, TextBuffer> _copies = new(StringComparer.Ordinal);

        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        public void Take(Dictionary<string, Entry> entries)
        {
            Entries.Clear();
            foreach (var (key, entry) in entries)
            {
                if (entry.Buffer is not { } live)
                {
                    Entries.Add(key, entry);
                    continue;
                }

                if (!_copies.TryGetValue(key, out var copy))
                {
                    copy = new TextBuffer();
                    _copies.Add(key, copy);
                }

                copy.Set(live.Chars);
                Entries.Add(key, entry with { Buffer = copy });
            }
        }
    }
}
