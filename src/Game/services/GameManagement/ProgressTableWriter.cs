using System.Globalization;
using System.Text.Json;

namespace ZorvanGM;

/// <summary>
/// Writes a table of progress records in its stored form, {"m_keys":[...],"m_values":[{"stepName":...,
/// "stepCount":...,"stepDuration":...,"status":...},...]}, as the record serializer writes it, into
/// buffers kept from one write to the next: a step writes its whole, growing table again without
/// allocating. Records of the same key merge as they are added.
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
    private const int RowRoom = 128;

    private readonly List<Row> _rows = new(RowRoom);
    private readonly Dictionary<string, int> _rowOfKey = new(RowRoom, StringComparer.Ordinal);
    private readonly KeptJsonText _text = new(4096, RowRoom * 100);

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
        _rows.Add(new Row(key, record.stepName, record.stepCount, record.DurationSoFar, record.status));
        _keyedRows = _rows.Count;
    }

    /// <summary>
    /// Adds the record under a key no row holds yet (the keys of one dictionary), without looking it up: a
    /// write of the finished steps, which keep every step while no server takes them, indexes nothing.
    /// </summary>
    public void AddNew(string key, PlayerProgress record) =>
        _rows.Add(new Row(key, record.stepName, record.stepCount, record.DurationSoFar, record.status));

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

    /// <summary>The table's text; valid until the next write.</summary>
    public ReadOnlySpan<char> Write()
    {
        // Step names are plain letters and digits: their text is written straight into the characters,
        // as the JSON writer would write it. A name that would need escaping takes the JSON writer.
        foreach (var row in _rows)
        {
            if (!IsPlain(row.Key) || !IsPlain(row.Name))
            {
                return WriteEscaped();
            }
        }

        var text = new TextOut(this);
        text.Append("{\"m_keys\":[");
        for (var i = 0; i < _rows.Count; i++)
        {
            text.Append(i == 0 ? "\"" : ",\"");
            text.Append(_rows[i].Key);
            text.Append('"');
        }

        text.Append("],\"m_values\":[");
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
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
        return _text.Chars.AsSpan(0, text.Length);
    }

    /// <summary>The table's text through the JSON writer, which escapes what needs it.</summary>
    internal ReadOnlySpan<char> WriteEscaped()
    {
        var json = _text.Begin();
        json.WriteStartObject();
        json.WriteStartArray(KeysName);
        foreach (var row in _rows)
        {
            json.WriteStringValue(row.Key);
        }

        json.WriteEndArray();
        json.WriteStartArray(ValuesName);
        foreach (var row in _rows)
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
        return _text.End();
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

    /// <summary>Appends to the writer's character buffer, growing it as needed.</summary>
    private ref struct TextOut(ProgressTableWriter owner)
    {
        public int Length;

        public void Append(char c)
        {
            if (Length == owner._text.Chars.Length)
            {
                owner._text.Grow(Length + 1);
            }

            owner._text.Chars[Length++] = c;
        }

        public void Append(string text)
        {
            if (Length + text.Length > owner._text.Chars.Length)
            {
                owner._text.Grow(Length + text.Length);
            }

            text.CopyTo(owner._text.Chars.AsSpan(Length));
            Length += text.Length;
        }

        public void Append(int value)
        {
            int written;
            while (!value.TryFormat(owner._text.Chars.AsSpan(Length), out written, default, CultureInfo.InvariantCulture))
            {
                owner._text.Grow(Length + 16);
            }

            Length += written;
        }
    }

    private readonly record struct Row(string Key, string Name, int Count, int Duration, int Status);
}
