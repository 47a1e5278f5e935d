using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ZorvanGM;

/// <summary>
/// A JSON writer and the buffers it writes into, kept from one text to the next, so writing a stored record's text
/// in play makes nothing new once the buffers have grown to it. The text comes back as characters, valid until the
/// next text is written.
/// </summary>
internal sealed class KeptJsonText
{
    private readonly ArrayBufferWriter<byte> _bytes;
    private readonly Utf8JsonWriter _json;
    private char[] _chars;

    public KeptJsonText(int byteRoom, int charRoom)
    {
        _bytes = new ArrayBufferWriter<byte>(byteRoom);
        _json = new Utf8JsonWriter(_bytes);
        _chars = new char[charRoom];
    }

    /// <summary>The writer, emptied for a new text.</summary>
    public Utf8JsonWriter Begin()
    {
        _bytes.ResetWrittenCount();
        _json.Reset(_bytes);
        return _json;
    }

    /// <summary>The characters of what was written since <see cref="Begin"/>.</summary>
    public ReadOnlySpan<char> End()
    {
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
}
