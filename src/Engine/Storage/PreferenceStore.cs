using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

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

    // Encodes the file: on the writer thread, or in Save once the writer is idle; one write at a time.
    private readonly FileEncoder _encoder = new();

    // Main thread: a deferred text made to be read or compared.
    private char[] _readChars = [];
    private Snapshot _queued = new();
    private Snapshot _writing = new();
    private long _lastTicket;
    private long _queuedTicket;
    private long _writtenTicket;
    private bool _hasQueued;
    private bool _writingBusy;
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

    public string GetString(string key, string defaultValue = "")
    {
        if (!_entries.TryGetValue(Check(key), out var e) || e.Kind != Kind.String)
        {
            return defaultValue;
        }

        return e.Text ?? e.Buffer?.ToString() ?? new string(Read(e.Later!));
    }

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
        if (_entries.TryGetValue(Check(key), out var old) && old.Kind == Kind.String && TextOf(old).SequenceEqual(value))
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

    /// <summary>
    /// Stores a text that is made from <paramref name="value"/> only when the store is written (on the writer
    /// thread for a save in the background) or the key is read, so the frame that sets it does not format it.
    /// The value must stay as it is while the store holds it and while a save not yet written holds it
    /// (<see cref="IsWriting"/>). False, and nothing changed, when the key already holds that text; the store
    /// then does not keep the value.
    /// </summary>
    public bool SetDeferredText(string key, IDeferredChars value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_entries.TryGetValue(Check(key), out var old) && old.Kind == Kind.String)
        {
            var same = old.Later is { } earlier
                ? ReferenceEquals(earlier, value) || value.SameText(earlier)
                : TextOf(old).SequenceEqual(Read(value));
            if (same)
            {
                return false;
            }
        }

        _entries[key] = new Entry(Kind.String, 0, 0f, null, null, value);
        IsDirty = true;
        return true;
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
            // No write runs now, so the queued snapshot and the encoder are free.
            _queued.Take(_entries);
            AtomicFile.WriteAllBytes(FilePath, _encoder.Encode(_queued));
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
    /// Saves without holding up the frame: the entries as they stand are copied into a reused buffer (a text
    /// set as characters only when it changed, a deferred text by reference) and a pool thread makes the
    /// deferred texts, encodes and writes them as <see cref="Save"/> would. One write runs at a time and saves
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

    /// <summary>
    /// True while a save handed to the writer and not yet written (waiting, or being written) holds the
    /// deferred text: until then it must not change.
    /// </summary>
    public bool IsWriting(IDeferredChars value)
    {
        lock (_writeGate)
        {
            return (_hasQueued && _queued.Holds(value)) || (_writingBusy && _writing.Holds(value));
        }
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
                _writingBusy = true;
            }

            var ok = false;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, _encoder.Encode(_writing));
                ok = true;
            }
            catch (Exception ex)
            {
                Log.Warning("Preferences: writing " + FilePath + " failed, the previous file stays: " + ex.Message);
            }

            lock (_writeGate)
            {
                _writtenTicket = Math.Max(_writtenTicket, ticket);
                _writingBusy = false;
                if (!ok)
                {
                    _backgroundWriteFailed = true;
                }
            }
        }
    }

    /// <summary>The characters of a text entry that is not deferred, or of a deferred one made on this thread.</summary>
    private ReadOnlySpan<char> TextOf(Entry entry) =>
        entry.Later is { } later ? Read(later) : entry.Buffer is { } buffer ? buffer.Chars : entry.Text.AsSpan();

    private ReadOnlySpan<char> Read(IDeferredChars value)
    {
        // The length first: the call may replace the array.
        var length = value.WriteTo(ref _readChars);
        return _readChars.AsSpan(0, length);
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

    /// <summary>
    /// A typed value; a text is a string, a buffer of the store's (written by <see cref="SetText"/>) or a
    /// deferred text (<see cref="SetDeferredText"/>).
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text, TextBuffer? Buffer = null, IDeferredChars? Later = null)
    {
        // Field by field: the generated equality compares the kind through the default comparer, which the
        // ahead-compiled program boxes (two small objects each time a value is set again).
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(Text, other.Text, StringComparison.Ordinal)
            && ReferenceEquals(Buffer, other.Buffer) && ReferenceEquals(Later, other.Later);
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
        private int _version;

        // Made by the pool thread, taken by the thread that sets the text.
        private char[]? _spare;
        private int _spareLength;
        private bool _spareAsked;

        public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

        /// <summary>Changes with every <see cref="Set"/>: a copy made at the same version holds the same text.</summary>
        public int Version => _version;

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
            _version++;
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
    /// The entries of one save as they stood when it was made, in the store's order, for the writer thread.
    /// Texts held in buffers are copied into buffers of the snapshot's own, kept from one save to the next and
    /// copied again only when their text changed; deferred texts are kept by reference, since they do not change.
    /// </summary>
    private sealed class Snapshot
    {
        private readonly Dictionary<string, TextCopy> _copies = new(StringComparer.Ordinal);
        private (string Key, Entry Entry)[] _items = new (string, Entry)[16];

        public int Count { get; private set; }

        public ReadOnlySpan<(string Key, Entry Entry)> Items => _items.AsSpan(0, Count);

        public bool Holds(IDeferredChars value)
        {
            foreach (var (_, entry) in Items)
            {
                if (ReferenceEquals(entry.Later, value))
                {
                    return true;
                }
            }

            return false;
        }

        public void Take(Dictionary<string, Entry> entries)
        {
            if (_items.Length < entries.Count)
            {
                _items = new (string, Entry)[entries.Count * 2];
            }

            Count = 0;
            foreach (var (key, entry) in entries)
            {
                _items[Count++] = (key, entry.Buffer is { } live ? entry with { Buffer = CopyOf(key, live) } : entry);
            }
        }

        private TextBuffer CopyOf(string key, TextBuffer live)
        {
            if (!_copies.TryGetValue(key, out var copy))
            {
                copy = new TextCopy();
                _copies.Add(key, copy);
            }

            if (!ReferenceEquals(copy.Source, live) || copy.Version != live.Version)
            {
                copy.Buffer.Set(live.Chars);
                copy.Source = live;
                copy.Version = live.Version;
            }

            return copy.Buffer;
        }

        private sealed class TextCopy
        {
            public TextBuffer Buffer { get; } = new();

            public TextBuffer? Source { get; set; }

            public int Version { get; set; }
        }
    }

    /// <summary>
    /// Writes a snapshot as the file's JSON, {"key":{"int":5},"key2":{"float":"1.5"},"key3":{"string":"..."}},
    /// into a buffer kept from one write to the next, byte for byte as a JSON object tree of the entries would
    /// write itself (the same escaping, key order and float text).
    /// </summary>
    private sealed class FileEncoder
    {
        private static readonly JsonEncodedText IntName = JsonEncodedText.Encode("int");
        private static readonly JsonEncodedText FloatName = JsonEncodedText.Encode("float");
        private static readonly JsonEncodedText StringName = JsonEncodedText.Encode("string");

        private readonly ArrayBufferWriter<byte> _bytes = new(4096);
        private readonly Utf8JsonWriter _json;
        private char[] _chars = [];

        public FileEncoder() => _json = new Utf8JsonWriter(_bytes);

        /// <summary>The file's bytes; valid until the next encode.</summary>
        public ReadOnlySpan<byte> Encode(Snapshot snapshot)
        {
            _bytes.ResetWrittenCount();
            _json.Reset(_bytes);
            Span<char> number = stackalloc char[32];
            _json.WriteStartObject();
            foreach (var (key, e) in snapshot.Items)
            {
                _json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        _json.WriteNumber(IntName, e.Int);
                        break;
                    case Kind.Float:
                        // Round-trip text keeps every float exactly, including infinities and NaN.
                        e.Float.TryFormat(number, out var written, "R", CultureInfo.InvariantCulture);
                        _json.WriteString(FloatName, number[..written]);
                        break;
                    default:
                        _json.WriteString(StringName, TextOf(e));
                        break;
                }

                _json.WriteEndObject();
            }

            _json.WriteEndObject();
            _json.Flush();
            return _bytes.WrittenSpan;
        }

        private ReadOnlySpan<char> TextOf(Entry entry)
        {
            if (entry.Later is { } later)
            {
                // The length first: the call may replace the array.
                var length = later.WriteTo(ref _chars);
                return _chars.AsSpan(0, length);
            }

            return entry.Buffer is { } buffer ? buffer.Chars : entry.Text.AsSpan();
        }
    }
}
