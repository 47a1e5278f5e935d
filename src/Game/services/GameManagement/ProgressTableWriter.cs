using System.Buffers;
using System.Text;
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

    private readonly List<Row> _rows = [];
    private readonly Dictionary<string, int> _rowOfKey = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private readonly Utf8JsonWriter _json;
    private char[] _chars = new char[4096];

    public ProgressTableWriter() => _json = new Utf8JsonWriter(_bytes);

    public int Count => _rows.Count;

    public void Clear()
    {
        _rows.Clear();
        _rowOfKey.Clear();
    }

    /// <summary>Adds the record under its key, with the time it holds so far.</summary>
    public void Add(string key, PlayerProgress record)
    {
        _rowOfKey[key] = _rows.Count;
        _rows.Add(new Row(key, record.stepName, record.stepCount, record.DurationSoFar, record.status));
    }

    /// <summary>Adds the record, or adds its runs and time to the row of its key already there.</summary>
    public void Merge(string key, PlayerProgress record)
    {
        if (_rowOfKey.TryGetValue(key, out var index))
        {
            var row = _rows[index];
            _rows[index] = row with { Count = row.Count + record.stepCount, Duration = row.Duration + record.DurationSoFar };
            return;
        }

        Add(key, record);
    }

    /// <summary>The table's text; valid until the next write.</summary>
    public ReadOnlySpan<char> Write()
    {
        _bytes.ResetWrittenCount();
        _json.Reset(_bytes);
        _json.WriteStartObject();
        _json.WriteStartArray(KeysName);
        foreach (var row in _rows)
        {
            _json.WriteStringValue(row.Key);
        }

        _json.WriteEndArray();
        _json.WriteStartArray(ValuesName);
        foreach (var row in _rows)
        {
            _json.WriteStartObject();
            _json.WriteString(StepNameName, row.Name);
            _json.WriteNumber(StepCountName, row.Count);
            _json.WriteNumber(StepDurationName, row.Duration);
            _json.WriteNumber(StatusName, row.Status);
            _json.WriteEndObject();
        }

        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();

        var bytes = _bytes.WrittenSpan;
        var length = Encoding.UTF8.GetCharCount(bytes);
        if (_chars.Length < length)
        {
            _chars = new char[Math.Max(length, _chars.Length * 2)];
        }

        var written = Encoding.UTF8.GetChars(bytes, _chars);
        return _chars.AsSpan(0, written);
    }

    private readonly record struct Row(string Key, string Name, int Count, int Duration, int Status);
}
