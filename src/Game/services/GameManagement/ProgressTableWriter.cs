using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace ZorvanGM;

/// <summary>
/// Writes a table of progress records in its stored form, {"m_keys":[...],"m_values":[{"stepName":...,
/// "stepCount":...,"stepDuration":...,"status":...},...]}, as the record serializer writes it, into
/// buffers kept from one write to the next: a step writes its whole, growing table again without
/// allocating. Records of the same key merge as they are added. The store is handed a copy of the rows
/// (<see cref="ProgressTableText"/>), whose text is made by the thread that writes the store.
/// </summary>
internal sealed class ProgressTableWriter
{
    private static readonly JsonEncodedText KeysName = JsonEncodedText.Encode("m_keys");
    private static readonly JsonEncodedText ValuesName = JsonEncodedText.Encode("m_values");
    private static readonly JsonEncodedText StepNameName = JsonEncodedText.Encode("stepName");
    private static readonly JsonEncodedText StepCountName = JsonEncodedText.Encode("stepCount");
    private static readonly JsonEncodedText StepDurationName = JsonEncodedText.Encode("stepDuration");
    private static readonly JsonEncodedText StatusName = JsonEncodedText.Encode("status");

    // Room for the steps of a long offline session before anything grows.
    internal const int RowRoom = 128;

    private readonly List<ProgressRow> _rows = new(RowRoom);
    private readonly Dictionary<string, int> _rowOfKey = new(RowRoom, StringComparer.Ordinal);

    // The text of Write, for a read of the table here (the store makes its own from copied rows).
    private char[] _chars = [];

    // The rows before this one are in the key table; rows added as new are looked up only when a merge needs it.
    private int _keyedRows;

    public int Count => _rows.Count;

    public void Clear()
    {
        _rows.Clear();
        _rowOfKey.Clear();
        _keyedRows = 0;
    }

    /// <summary>Adds the record under its key, with the time it holds so far.</summary>
    public void Add(string key, PlayerProgress record)
    {
        KeyRows();
        _rowOfKey[key] = _rows.Count;
        _rows.Add(new ProgressRow(key, record.stepName, record.stepCount, record.DurationSoFar, record.status));
        _keyedRows = _rows.Count;
    }

    /// <summary>
    /// Adds the record under a key no row holds yet (the keys of one dictionary), without looking it up: a
    /// write of the finished steps, which keep every step while no server takes them, indexes nothing.
    /// </summary>
    public void AddNew(string key, PlayerProgress record) =>
        _rows.Add(new ProgressRow(key, record.stepName, record.stepCount, record.DurationSoFar, record.status));

    /// <summary>Adds the record, or adds its runs and time to the row of its key already there.</summary>
    public void Merge(string key, PlayerProgress record)
    {
        KeyRows();
        if (_rowOfKey.TryGetValue(key, out var index))
        {
            var row = _rows[index];
            _rows[index] = row with { Count = row.Count + record.stepCount, Duration = row.Duration + record.DurationSoFar };
            return;
        }

        Add(key, record);
    }

    private void KeyRows()
    {
        for (; _keyedRows < _rows.Count; _keyedRows++)
        {
            _rowOfKey[_rows[_keyedRows].Key] = _keyedRows;
        }
    }

    /// <summary>The rows as they stand, in the table's order; valid until the next change.</summary>
    public ReadOnlySpan<ProgressRow> Rows => CollectionsMarshal.AsSpan(_rows);

    /// <summary>The table's text; valid until the next write.</summary>
    public ReadOnlySpan<char> Write()
    {
        var length = Format(Rows, ref _chars);
        return _chars.AsSpan(0, length);
    }

    /// <summary>The table's text through the JSON writer, which escapes what needs it.</summary>
    internal ReadOnlySpan<char> WriteEscaped()
    {
        var length = FormatEscaped(Rows, ref _chars);
        return _chars.AsSpan(0, length);
    }

    /// <summary>
    /// Writes the text of a table of rows into <paramref name="chars"/> (made larger when too small) and
    /// returns its length. Reads nothing but the rows, so two threads may write tables at once.
    /// </summary>
    public static int Format(ReadOnlySpan<ProgressRow> rows, ref char[] chars)
    {
        // Step names are plain letters and digits: their text is written straight into the characters,
        // as the JSON writer would write it. A name that would need escaping takes the JSON writer.
        foreach (var row in rows)
        {
            if (!IsPlain(row.Key) || !IsPlain(row.Name))
            {
                return FormatEscaped(rows, ref chars);
            }
        }

        var text = new TextOut(ref chars);
        text.Append("{\"m_keys\":[");
        for (var i = 0; i < rows.Length; i++)
        {
            text.Append(i == 0 ? "\"" : ",\"");
            text.Append(rows[i].Key);
            text.Append('"');
        }

        text.Append("],\"m_values\":[");
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            text.Append(i == 0 ? "{\"stepName\":\"" : ",{\"stepName\":\"");
            text.Append(row.Name);
            text.Append("\",\"stepCount\":");
            text.Append(row.Count);
            text.Append(",\"stepDuration\":");
            text.Append(row.Duration);
            text.Append(",\"status\":");
            text.Append(row.Status);
            text.Append('}');
        }

        text.Append("]}");
        return text.Length;
    }

    /// <summary>
    /// The table's text through the JSON writer, which escapes what needs it; only names that are not plain
    /// take this way, so its writer and buffer are made for the call.
    /// </summary>
    private static int FormatEscaped(ReadOnlySpan<ProgressRow> rows, ref char[] chars)
    {
        var bytes = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(bytes))
        {
            json.WriteStartObject();
            json.WriteStartArray(KeysName);
            foreach (var row in rows)
            {
                json.WriteStringValue(row.Key);
            }

            json.WriteEndArray();
            json.WriteStartArray(ValuesName);
            foreach (var row in rows)
            {
                json.WriteStartObject();
                json.WriteString(StepNameName, row.Name);
                json.WriteNumber(StepCountName, row.Count);
                json.WriteNumber(StepDurationName, row.Duration);
                json.WriteNumber(StatusName, row.Status);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        var length = Encoding.UTF8.GetCharCount(bytes.WrittenSpan);
        if (chars.Length < length)
        {
            chars = new char[Math.Max(length, chars.Length * 2)];
        }

        return Encoding.UTF8.GetChars(bytes.WrittenSpan, chars);
    }

    /// <summary>Letters, digits, space, '_', '-' and '.': characters the JSON writer leaves as they are.</summary>
    private static bool IsPlain(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '_' or '-' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Appends to a character buffer, growing it as needed (what it held is kept).</summary>
    private ref struct TextOut(ref char[] chars)
    {
        private ref char[] _chars = ref chars;

        public int Length;

        public void Append(char c)
        {
            if (Length == _chars.Length)
            {
                Grow(Length + 1);
            }

            _chars[Length++] = c;
        }

        public void Append(string text)
        {
            if (Length + text.Length > _chars.Length)
            {
                Grow(Length + text.Length);
            }

            text.CopyTo(_chars.AsSpan(Length));
            Length += text.Length;
        }

        public void Append(int value)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(Length), out written, default, CultureInfo.InvariantCulture))
            {
                Grow(Length + 16);
            }

            Length += written;
        }

        private readonly void Grow(int atLeast) => Array.Resize(ref _chars, Math.Max(atLeast, _chars.Length * 2));
    }
}

/// <summary>One row of a progress table: the record's key, its step's name, runs, seconds and status.</summary>
internal readonly record struct ProgressRow(string Key, string Name, int Count, int Duration, int Status)
{
    // Field by field, with no comparer looked up per field.
    public bool SameAs(in ProgressRow other) =>
        string.Equals(Key, other.Key, StringComparison.Ordinal) && string.Equals(Name, other.Name, StringComparison.Ordinal)
        && Count == other.Count && Duration == other.Duration && Status == other.Status;
}
