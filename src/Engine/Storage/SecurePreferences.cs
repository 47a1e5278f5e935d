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

    private static SecurePreferences? _default;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private byte[]? _key;
    private byte[]? _mainBytes;
    private bool _mainIsGood;

    public SecurePreferences(string folder, string fileName = DefaultFileName)
    {
        _drain = Drain;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        Open();
    }

    /// <summary>The store in the game's data folder, opened on first use and again when the data folder changes.</summary>
    public static SecurePreferences Default
    {
        get
        {
            var folder = DataFolder.Path;
            if (_default is null || _default.Folder != Path.GetFullPath(folder))
            {
                _default = new SecurePreferences(folder);
            }

            return _default;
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

    public PreferenceKind? KindOf(string key) => _entries.TryGetValue(key, out var e) ? e.Kind : null;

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
        value = ok ? e.Text ?? string.Empty : string.Empty;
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

    public bool DeleteKey(string key)
    {
        if (!_entries.Remove(key))
        {
            return false;
        }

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

        // A background write still going finishes first, so saves land in the order they were made.
        WaitForWrites();
        if (!WriteEntries(_entries))
        {
            return false;
        }

        HasUnsavedChanges = false;
        _backgroundWriteFailed = false;
        return true;
    }

    /// <summary>Encodes, checks and atomically writes the entries; false (logged) when the write failed.</summary>
    private bool WriteEntries(Dictionary<string, Entry> entries)
    {
        try
        {
            var bytes = Encode(EnsureKey(), entries);
            if (!_mainIsGood && File.Exists(FilePath))
            {
                // Only a file this store loaded or wrote may become the previous copy.
                SetAside(FilePath, "not the save this store loaded");
            }

            AtomicFile.WriteAllBytes(FilePath, bytes);
            _mainBytes = bytes;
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
        if (_mainBytes is null)
        {
            return null;
        }

        try
        {
            var path = FreeCorruptPath(FilePath);
            AtomicFile.WriteAllBytes(path, _mainBytes);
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
        if (_entries.TryGetValue(key, out entry) && entry.Kind == kind)
        {
            return true;
        }

        entry = default;
        return false;
    }

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old.SameAs(entry))
        {
            return;
        }

        _entries[key] = entry;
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

            var outcome = Decode(bytes, LoadKeyIfPresent(), out var entries, out var problem);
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
                _entries[k] = v;
            }

            _mainBytes = bytes;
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

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private byte[]? LoadKeyIfPresent()
    {
        if (_key is not null)
        {
            return _key;
        }

        try
        {
            if (File.Exists(KeyPath))
            {
                var bytes = File.ReadAllBytes(KeyPath);
                if (bytes.Length == KeyLength)
                {
                    _key = bytes;
                    return _key;
                }

                Log.Error("Preferences: the installation key " + KeyPath + " is damaged; saves made with it cannot be checked.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences: cannot read the installation key " + KeyPath + ": " + ex.Message);
        }

        return null;
    }

    private byte[] EnsureKey()
    {
        if (LoadKeyIfPresent() is { } existing)
        {
            return existing;
        }

        var key = RandomNumberGenerator.GetBytes(KeyLength);
        var temp = KeyPath + ".tmp";
        if (File.Exists(KeyPath))
        {
            // Keep the damaged key beside the new one rather than destroy it.
            File.Move(KeyPath, FreeCorruptPath(KeyPath));
        }

        WriteDurably(temp, key);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, KeyPath, overwrite: false);
        _key = key;
        return key;
    }

    // File layout: "CCPREFS <version>\n<hex HMAC-SHA256 of the version line and body>\n<body>"; the body is UTF-8 JSON
    // {"<key>":{"t":"i|f|s|b|l","v":value},...}.
    private static byte[] Encode(byte[] key, Dictionary<string, Entry> entries)
    {
        var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            foreach (var (k, e) in entries)
            {
                writer.WriteStartObject(k);
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", (int)e.Integer);
                        break;
                    case PreferenceKind.Long:
                        writer.WriteString("t", "l");
                        writer.WriteNumber("v", e.Integer);
                        break;
                    case PreferenceKind.Bool:
                        writer.WriteString("t", "b");
                        writer.WriteBoolean("v", e.Integer != 0);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("t", "f");
                        if (float.IsFinite(e.Real))
                        {
                            writer.WriteNumber("v", e.Real);
                        }
                        else
                        {
                            // JSON has no NaN or infinity: these are kept as their invariant names.
                            writer.WriteString("v", e.Real.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", e.Text ?? string.Empty);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        var bodyBytes = body.ToArray();
        var versionLine = Encoding.ASCII.GetBytes(Magic + " " + FormatVersion.ToString(CultureInfo.InvariantCulture) + "\n");
        var mac = Encoding.ASCII.GetBytes(Convert.ToHexString(Mac(key, versionLine, bodyBytes)) + "\n");
        var result = new byte[versionLine.Length + mac.Length + bodyBytes.Length];
        versionLine.CopyTo(result, 0);
        mac.CopyTo(result, versionLine.Length);
        bodyBytes.CopyTo(result, versionLine.Length + mac.Length);
        return result;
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

    private static DecodeOutcome Decode(byte[] bytes, byte[]? key, out Dictionary<string, Entry> entries, out string problem)
    {
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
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
        if (parts.Length != 2 || parts[0] != Magic ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            problem = "not a save file";
            return DecodeOutcome.Damaged;
        }

        if (version > FormatVersion)
        {
            problem = "format " + version.ToString(CultureInfo.InvariantCulture);
            return DecodeOutcome.Newer;
        }

        if (version < 1)
        {
            problem = "unknown format " + version.ToString(CultureInfo.InvariantCulture);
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

        var body = new ReadOnlySpan<byte>(bytes, secondBreak + 1, bytes.Length - secondBreak - 1);
        var mac = Mac(key, new ReadOnlySpan<byte>(bytes, 0, firstBreak + 1), body);
        if (!CryptographicOperations.FixedTimeEquals(mac, storedMac))
        {
            problem = "check failed: altered, truncated or made with another key";
            return DecodeOutcome.Damaged;
        }

        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                entries[property.Name] = ReadEntry(property.Value);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            entries.Clear();
            problem = "unreadable content: " + ex.Message;
            return DecodeOutcome.Damaged;
        }

        return DecodeOutcome.Good;
    }

    private static Entry ReadEntry(JsonElement element)
    {
        var tag = element.GetProperty("t").GetString();
        var v = element.GetProperty("v");
        return tag switch
        {
            "i" => new Entry(PreferenceKind.Int, v.GetInt32(), 0f, null),
            "l" => new Entry(PreferenceKind.Long, v.GetInt64(), 0f, null),
            "b" => new Entry(PreferenceKind.Bool, v.GetBoolean() ? 1 : 0, 0f, null),
            "f" => new Entry(PreferenceKind.Float, 0, v.ValueKind == JsonValueKind.String
                ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : v.GetSingle(), null),
            "s" => new Entry(PreferenceKind.String, 0, 0f, v.GetString() ?? string.Empty),
            _ => throw new FormatException("unknown value kind " + tag),
        };
    }

    private readonly record struct Entry(PreferenceKind Kind, long Integer, float Real, string? Text)
    {
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Integer == other.Integer && Text == other.Text &&
            BitConverter.SingleToInt32Bits(Real) == BitConverter.SingleToInt32Bits(other.Real);
    }
}
