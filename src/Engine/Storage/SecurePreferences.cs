using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>Value kinds kept by <see cref="SecurePreferences"/>.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
    Bool,
    Long,
}

/// <summary>How the store came up when it was opened.</summary>
public enum PreferenceLoadResult
{
    /// <summary>No save at all: a new player.</summary>
    NewPlayer,

    /// <summary>The save loaded as it stood.</summary>
    Loaded,

    /// <summary>The save was damaged and set aside; an older copy was loaded in its place.</summary>
    Recovered,

    /// <summary>Every copy was damaged and set aside; the store starts empty.</summary>
    Lost,

    /// <summary>The save comes from a newer version: nothing loaded, nothing will be written.</summary>
    Refused,
}

/// <summary>
/// A typed key-value store kept in one file that carries an HMAC-SHA256 of its content under a key made
/// once per installation. Values live in memory; <see cref="Save"/> writes the whole store as one atomic
/// replacement (<see cref="AtomicFile"/>: temporary file, flush, rename) and keeps the copy it replaces as
/// the previous copy.
/// Opening checks the file: a damaged one (bad check, unreadable, truncated) is renamed with a ".corrupt"
/// suffix and the next good copy is loaded in its place, with a log line either way. A file written by a
/// newer format is refused and never touched. Main thread only, but for the writes that
/// <see cref="SaveInBackground"/> hands to the store's writer thread.
/// </summary>
public sealed partial class SecurePreferences
{
    /// <summary>The format this build writes and reads.</summary>
    public const int FormatVersion = 1;

    public const string DefaultFileName = "stats.save";
    public const string KeyFileName = "install.key";

    private const string Magic = "CCPREFS";
    private const int KeyLength = 32;

    private static readonly Lock DefaultGate = new();
    private static SecurePreferences? _default;

    // Each key's value in a cell of its own, so a write finds it with one look-up and the save lists the cell.
    private Dictionary<string, Cell> _entries = new(StringComparer.Ordinal);
    private byte[]? _key;
    private (byte[]? Main, byte[]? Copy)? _keyFiles;

    // The file as this store last loaded or wrote it: the loaded bytes, or the writer's buffer the last save was encoded in.
    private ReadOnlyMemory<byte> _mainBytes;
    private bool _mainIsGood;

    public SecurePreferences(string folder, string fileName = DefaultFileName)
    {
        _drain = Drain;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        Open();
    }

    /// <summary>
    /// The store in the game's data folder, opened on first use and again when the data folder changes. A
    /// worker may open it first (the start reads which level to load ahead); a second caller waits for it.
    /// </summary>
    public static SecurePreferences Default
    {
        get
        {
            lock (DefaultGate)
            {
                var folder = DataFolder.Path;
                if (_default is null || _default.Folder != Path.GetFullPath(folder))
                {
                    _default = new SecurePreferences(folder);
                }

                return _default;
            }
        }
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string PreviousPath => AtomicFile.BackupPathOf(FilePath);

    public string TempPath => FilePath + ".tmp";

    public string KeyPath => Path.Combine(Folder, KeyFileName);

    public PreferenceLoadResult LoadResult { get; private set; }

    /// <summary>True when the save is from a newer version: the store never writes.</summary>
    public bool IsRefused => LoadResult == PreferenceLoadResult.Refused;

    /// <summary>Values changed since the last successful save (a background write that failed counts as not saved).</summary>
    public bool HasUnsavedChanges
    {
        get => _hasUnsavedChanges || _backgroundWriteFailed;
        private set => _hasUnsavedChanges = value;
    }

    public int Count => _entries.Count;

    public IEnumerable<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public PreferenceKind? KindOf(string key) => _entries.TryGetValue(key, out var cell) ? cell.Entry.Kind : null;

    public bool TryGetInt(string key, out int value)
    {
        var ok = TryGet(key, PreferenceKind.Int, out var e);
        value = ok ? (int)e.Integer : 0;
        return ok;
    }

    public bool TryGetLong(string key, out long value)
    {
        var ok = TryGet(key, PreferenceKind.Long, out var e);
        value = ok ? e.Integer : 0;
        return ok;
    }

    public bool TryGetFloat(string key, out float value)
    {
        var ok = TryGet(key, PreferenceKind.Float, out var e);
        value = ok ? e.Real : 0f;
        return ok;
    }

    public bool TryGetBool(string key, out bool value)
    {
        var ok = TryGet(key, PreferenceKind.Bool, out var e);
        value = ok && e.Integer != 0;
        return ok;
    }

    public bool TryGetString(string key, out string value)
    {
        var ok = TryGet(key, PreferenceKind.String, out var e);
        value = ok ? e.Text ?? e.Later?.Produce() ?? string.Empty : string.Empty;
        return ok;
    }

    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out var v) ? v : fallback;

    public long GetLong(string key, long fallback = 0) => TryGetLong(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0f) => TryGetFloat(key, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback = false) => TryGetBool(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => TryGetString(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) => Put(key, new Entry(PreferenceKind.Int, value, 0f, null));

    public void SetLong(string key, long value) => Put(key, new Entry(PreferenceKind.Long, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(PreferenceKind.Float, 0, value, null));

    public void SetBool(string key, bool value) => Put(key, new Entry(PreferenceKind.Bool, value ? 1 : 0, 0f, null));

    public void SetString(string key, string? value) =>
        Put(key, new Entry(PreferenceKind.String, 0, 0f, value ?? string.Empty));

    /// <summary>
    /// Sets a text that is made only when the store is written (or the key is read): a save in the
    /// background then makes it on the writer thread, not in the frame (see <see cref="IsDoneWith"/>).
    /// A text object refilled for a later save and set again counts as a change each time.
    /// </summary>
    public void SetDeferredString(string key, IDeferredText value) =>
        Put(key, new Entry(PreferenceKind.String, 0, 0f, null, value), always: true);

    public bool DeleteKey(string key)
    {
        if (!_entries.Remove(key))
        {
            return false;
        }

        // Packed again, so a key added later takes its place at the end, as it will in the writer's copy; the
        // next save hands every entry over.
        _entries = new Dictionary<string, Cell>(_entries, StringComparer.Ordinal);
        _handAll = true;
        HasUnsavedChanges = true;
        return true;
    }

    /// <summary>
    /// Writes the whole store as one atomic replacement of the save file. False (with a log line) when the
    /// write failed or the store is refused; the file on disk is then the old one, whole.
    /// </summary>
    public bool Save()
    {
        if (IsRefused)
        {
            Log.Warning("Preferences: not saving over " + FilePath + ", which a newer version wrote.");
            return false;
        }

        // A background write still going finishes first, so saves land in the order they were made; this one then
        // goes the background's way and is waited for, so the writer's copy of the store stays whole.
        WaitForWrites();
        TakeSnapshot();
        WaitForWrites();
        return !_backgroundWriteFailed;
    }

    /// <summary>Encodes, checks and atomically writes the writer's copy of the store; false (logged) when the write failed.</summary>
    private bool WriteMirror()
    {
        try
        {
            var encoded = _encoder.Encode(EnsureKey(), _mirror);
            if (!_mainIsGood && File.Exists(FilePath))
            {
                // Only a file this store loaded or wrote may become the previous copy.
                SetAside(FilePath, "not the save this store loaded");
            }

            AtomicFile.WriteAllBytes(FilePath, encoded.Written);
            _mainBytes = encoded.WrittenMemory;
            _encoder.Kept();
            _mainIsGood = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences: saving " + FilePath + " failed, the previous save stays: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Keeps a copy of the save as it was loaded beside it (".corrupt" suffix), so that a value the game
    /// could not use is not lost when the store is next written. Returns the copy's path, or null.
    /// </summary>
    public string? SetAsideLoadedCopy(string reason)
    {
        WaitForWrites();
        if (_mainBytes.IsEmpty)
        {
            return null;
        }

        try
        {
            var path = FreeCorruptPath(FilePath);
            AtomicFile.WriteAllBytes(path, _mainBytes.Span);
            Log.Warning("Preferences: " + reason + "; the save as loaded is kept in " + path + ".");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences: could not keep a copy of " + FilePath + ": " + ex.Message);
            return null;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        if (_entries.TryGetValue(key, out var cell) && cell.Entry.Kind == kind)
        {
            entry = cell.Entry;
            return true;
        }

        entry = default;
        return false;
    }

    private void Put(string key, Entry entry, bool always = false)
    {
        if (!_entries.TryGetValue(key, out var cell))
        {
            cell = new Cell(key);
            _entries.Add(key, cell);
        }
        else if (!always && cell.Entry.SameAs(entry))
        {
            return;
        }

        cell.Entry = entry;

        // The cell is listed once per save: the next save takes the list, not the whole store.
        if (cell.Round != _round)
        {
            cell.Round = _round;
            _changes.Add(cell);
        }

        HasUnsavedChanges = true;
    }

    private void Open()
    {
        Directory.CreateDirectory(Folder);
        var damaged = false;

        // The main file, then a finished write that was never swapped in (newer than the main file), then
        // the previous copy.
        foreach (var path in new[] { FilePath, TempPath, PreviousPath })
        {
            if (!File.Exists(path))
            {
                continue;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Preferences: cannot read " + path + ": " + ex.Message);
                damaged = true;
                continue;
            }

            var outcome = DecodeWithKnownKeys(bytes, out var entries, out var unreadable, out var problem);
            if (outcome == DecodeOutcome.Newer)
            {
                Log.Error("Preferences: " + path + " was written by a newer version of the game (" + problem +
                    "); it is left untouched and nothing will be saved.");
                LoadResult = PreferenceLoadResult.Refused;
                return;
            }

            if (outcome == DecodeOutcome.Damaged)
            {
                if (path == TempPath)
                {
                    // An interrupted write: it never was the save, so it is simply dropped.
                    Log.Info("Preferences: dropping an unfinished write " + path + " (" + problem + ").");
                    TryDelete(path);
                    continue;
                }

                damaged = true;
                SetAside(path, problem);
                continue;
            }

            foreach (var (k, v) in entries)
            {
                _entries[k] = new Cell(k) { Entry = v };
            }

            _mainBytes = bytes;
            if (unreadable.Count > 0)
            {
                // Those keys start again from their defaults; the file as it was stays beside the save.
                SetAsideLoadedCopy(unreadable.Count.ToString(CultureInfo.InvariantCulture) + " unreadable entries go back to their defaults");
            }

            _mainIsGood = path == FilePath;
            if (path == FilePath)
            {
                TryDelete(TempPath);
                LoadResult = damaged ? PreferenceLoadResult.Recovered : PreferenceLoadResult.Loaded;
            }
            else
            {
                LoadResult = PreferenceLoadResult.Recovered;
                HasUnsavedChanges = true;
                Log.Warning("Preferences: loaded " + path + " in place of the damaged or missing " + FilePath + ".");
            }

            return;
        }

        if (damaged)
        {
            LoadResult = PreferenceLoadResult.Lost;
            Log.Error("Preferences: no usable save in " + Folder + "; the damaged copies are kept with a .corrupt suffix and a new save starts.");
        }
        else
        {
            LoadResult = PreferenceLoadResult.NewPlayer;
            Log.Info("Preferences: no save in " + Folder + " yet; starting a new one.");
        }
    }

    private static void SetAside(string path, string problem)
    {
        try
        {
            var target = FreeCorruptPath(path);
            File.Move(path, target);
            Log.Error("Preferences: " + path + " is damaged (" + problem + "); set aside as " + target + ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences: " + path + " is damaged (" + problem + ") and could not be set aside: " + ex.Message);
        }
    }

    private static string FreeCorruptPath(string path)
    {
        var candidate = path + ".corrupt";
        for (var n = 1; File.Exists(candidate); n++)
        {
            candidate = path + "." + n.ToString(CultureInfo.InvariantCulture) + ".corrupt";
        }

        return candidate;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences: could not remove " + path + ": " + ex.Message);
        }
    }

    /// <summary>The installation key's copy, beside it, which stands in when the key is damaged or missing.</summary>
    public string KeyCopyPath => AtomicFile.BackupPathOf(KeyPath);

    /// <summary>
    /// Decodes with the installation key, and when that does not check out, with the key's copy; a save
    /// that checks out with the copy restores the key from it.
    /// </summary>
    private DecodeOutcome DecodeWithKnownKeys(byte[] bytes, out Dictionary<string, Entry> entries, out List<string> unreadable, out string problem)
    {
        if (_key is not null)
        {
            return Decode(bytes, _key, out entries, out unreadable, out problem);
        }

        var (main, copy) = KeyFiles();
        var outcome = Decode(bytes, main, out entries, out unreadable, out problem);
        if (outcome == DecodeOutcome.Good)
        {
            _key = main;
            if (copy is null || !copy.AsSpan().SequenceEqual(main))
            {
                // An installation from before the copy was kept, or a damaged copy: it is made again.
                TryWriteKeyFile(KeyCopyPath, main!);
            }

            return outcome;
        }

        if (copy is null || (main is not null && copy.AsSpan().SequenceEqual(main)))
        {
            return outcome;
        }

        var copyOutcome = Decode(bytes, copy, out var fromCopy, out var unreadableFromCopy, out var copyProblem);
        if (copyOutcome == DecodeOutcome.Newer)
        {
            problem = copyProblem;
            return copyOutcome;
        }

        if (copyOutcome == DecodeOutcome.Good)
        {
            Log.Warning("Preferences: the installation key " + KeyPath + " is " + (main is null ? "damaged or missing" : "not the one the save was made with")
                + "; its copy " + KeyCopyPath + " checks the save and takes its place.");
            if (File.Exists(KeyPath))
            {
                SetAside(KeyPath, "not the installation key the saves were made with");
            }

            TryWriteKeyFile(KeyPath, copy);
            _key = copy;
            entries = fromCopy;
            unreadable = unreadableFromCopy;
            problem = copyProblem;
            return DecodeOutcome.Good;
        }

        return outcome;
    }

    /// <summary>The installation key and its copy as they are on disk, read once per opening.</summary>
    private (byte[]? Main, byte[]? Copy) KeyFiles() =>
        _keyFiles ??= (ReadKeyFile(KeyPath, "the installation key"), ReadKeyFile(KeyCopyPath, "the installation key's copy"));

    /// <summary>The key in a key file; null (with an error line when the file exists) when it is missing, unreadable or not a key.</summary>
    private static byte[]? ReadKeyFile(string path, string what)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == KeyLength)
            {
                return bytes;
            }

            Log.Error("Preferences: " + what + " " + path + " is damaged (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, not " + KeyLength.ToString(CultureInfo.InvariantCulture) + ").");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences: cannot read " + what + " " + path + ": " + ex.Message);
        }

        return null;
    }

    /// <summary>Writes a key file as one atomic replacement, created readable and writable by its owner only.</summary>
    private static void WriteKeyFile(string path, byte[] key)
    {
        var temp = path + ".tmp";
        AtomicFile.WriteDurably(temp, key);
        File.Move(temp, path, overwrite: true);
    }

    private static void TryWriteKeyFile(string path, byte[] key)
    {
        try
        {
            WriteKeyFile(path, key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences: could not write the installation key " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// The key the next save is made with: the one the loaded save checked out with; else the installation
    /// key or its copy; else a new key, written with its copy (damaged key files are set aside, not erased).
    /// </summary>
    private byte[] EnsureKey()
    {
        if (_key is not null)
        {
            return _key;
        }

        var (main, copy) = KeyFiles();
        if (main is not null)
        {
            if (copy is null)
            {
                TryWriteKeyFile(KeyCopyPath, main);
            }

            return _key = main;
        }

        if (copy is not null)
        {
            Log.Warning("Preferences: the installation key " + KeyPath + " is damaged or missing; its copy " + KeyCopyPath + " takes its place.");
            if (File.Exists(KeyPath))
            {
                SetAside(KeyPath, "not an installation key");
            }

            WriteKeyFile(KeyPath, copy);
            return _key = copy;
        }

        var key = RandomNumberGenerator.GetBytes(KeyLength);
        foreach (var damaged in new[] { KeyPath, KeyCopyPath })
        {
            if (File.Exists(damaged))
            {
                SetAside(damaged, "not an installation key");
            }
        }

        WriteKeyFile(KeyPath, key);
        WriteKeyFile(KeyCopyPath, key);
        _key = key;
        return key;
    }

    // The check covers the version line and the body.
    private static byte[] Mac(byte[] key, ReadOnlySpan<byte> versionLine, ReadOnlySpan<byte> body)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        hmac.AppendData(versionLine);
        hmac.AppendData(body);
        return hmac.GetHashAndReset();
    }

    private enum DecodeOutcome
    {
        Good,
        Damaged,
        Newer,
    }

    private static DecodeOutcome Decode(byte[] bytes, byte[]? key, out Dictionary<string, Entry> entries, out List<string> unreadable, out string problem)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        unreadable = [];
        problem = string.Empty;
        if (bytes.Length == 0)
        {
            problem = "empty file";
            return DecodeOutcome.Damaged;
        }

        var firstBreak = Array.IndexOf(bytes, (byte)'\n');
        var secondBreak = firstBreak < 0 ? -1 : Array.IndexOf(bytes, (byte)'\n', firstBreak + 1);
        if (secondBreak < 0)
        {
            problem = "no header";
            return DecodeOutcome.Damaged;
        }

        var header = Encoding.ASCII.GetString(bytes, 0, firstBreak);
        var parts = header.Split(' ');
        if (parts.Length != 2 || parts[0] != Magic)
        {
            problem = "not a save file";
            return DecodeOutcome.Damaged;
        }

        if (key is null)
        {
            problem = "no installation key to check it with";
            return DecodeOutcome.Damaged;
        }

        byte[] storedMac;
        try
        {
            storedMac = Convert.FromHexString(Encoding.ASCII.GetString(bytes, firstBreak + 1, secondBreak - firstBreak - 1));
        }
        catch (FormatException)
        {
            problem = "unreadable check";
            return DecodeOutcome.Damaged;
        }

        // The check covers the version line, so the version is believed only once the check passed: a
        // flipped digit there is damage, not a newer game.
        var body = new ReadOnlySpan<byte>(bytes, secondBreak + 1, bytes.Length - secondBreak - 1);
        var mac = Mac(key, new ReadOnlySpan<byte>(bytes, 0, firstBreak + 1), body);
        if (!CryptographicOperations.FixedTimeEquals(mac, storedMac))
        {
            problem = "check failed: altered, truncated or made with another key";
            return DecodeOutcome.Damaged;
        }

        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
        {
            problem = "unknown format " + parts[1];
            return DecodeOutcome.Damaged;
        }

        if (version > FormatVersion)
        {
            problem = "format " + version.ToString(CultureInfo.InvariantCulture);
            return DecodeOutcome.Newer;
        }

        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry, out var why))
                {
                    entries[property.Name] = entry;
                }
                else
                {
                    // One entry the store cannot use costs that key only.
                    entries.Remove(property.Name);
                    unreadable.Add(property.Name);
                    Log.Error("Preferences: the entry \"" + property.Name + "\" cannot be read (" + why + "); it goes back to its default.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            entries.Clear();
            unreadable.Clear();
            problem = "unreadable content: " + ex.Message;
            return DecodeOutcome.Damaged;
        }

        return DecodeOutcome.Good;
    }

    /// <summary>
    /// One entry: an object with a kind tag "t" and a value "v" of that kind, within its range. False with
    /// the reason when the tag or value is missing, the tag unknown or the value of another kind or out
    /// of range (NaN and the infinities are floats only by their names).
    /// </summary>
    private static bool TryReadEntry(JsonElement element, out Entry entry, out string why)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("v", out var v))
        {
            why = "no kind or no value";
            return false;
        }

        var tag = t.GetString();
        why = "a value that is not a " + tag + " entry";
        switch (tag)
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                entry = new Entry(PreferenceKind.Int, i, 0f, null);
                return true;
            case "l" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l):
                entry = new Entry(PreferenceKind.Long, l, 0f, null);
                return true;
            case "b" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                entry = new Entry(PreferenceKind.Bool, v.GetBoolean() ? 1 : 0, 0f, null);
                return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(PreferenceKind.Float, 0, f, null);
                return true;
            case "f" when v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity":
                entry = new Entry(PreferenceKind.Float, 0, float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                return true;
            case "s" when v.ValueKind == JsonValueKind.String:
                entry = new Entry(PreferenceKind.String, 0, 0f, v.GetString() ?? string.Empty);
                return true;
            case "i" or "l" or "b" or "f" or "s":
                why = "the value " + Clip(v.GetRawText()) + ", which is not a " + KindName(tag) + " or out of its range";
                return false;
            default:
                why = "the unknown kind " + Clip(tag ?? string.Empty);
                return false;
        }
    }

    private static string KindName(string tag) => tag switch
    {
        "i" => "32-bit whole number",
        "l" => "64-bit whole number",
        "b" => "flag",
        "f" => "finite float",
        _ => "text",
    };

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private readonly record struct Entry(PreferenceKind Kind, long Integer, float Real, string? Text, IDeferredText? Later = null)
    {
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Integer == other.Integer && Text == other.Text && ReferenceEquals(Later, other.Later) &&
            BitConverter.SingleToInt32Bits(Real) == BitConverter.SingleToInt32Bits(other.Real);
    }

    /// <summary>One key's value; <see cref="Round"/> is the save in which it last went on the list of changes.</summary>
    private sealed class Cell(string key)
    {
        public string Key { get; } = key;

        public Entry Entry { get; set; }

        public int Round { get; set; }
    }
}
