using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>The save file's encoding, on the writer's side.</summary>
public sealed partial class SecurePreferences
{
    // File layout: "CCPREFS <version>\n<hex HMAC-SHA256 of the version line and body>\n<body>"; the body is UTF-8 JSON
    // {"<key>":{"t":"i|f|s|b|l","v":value},...}.
    private static readonly byte[] VersionLine = Encoding.ASCII.GetBytes(Magic + " " + FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");

    private readonly FileEncoder _encoder = new();

    /// <summary>
    /// One key's value in the writer's copy of the store. A deferred text is kept as the UTF-8 it wrote into the
    /// cell's own buffer, which the next text of that key overwrites.
    /// </summary>
    private sealed class MirrorCell
    {
        private ReusedBuffer? _utf8;

        public Entry Entry { get; private set; }

        /// <summary>True when the value is the UTF-8 text in <see cref="Utf8"/>, not the entry's text.</summary>
        public bool IsUtf8 { get; private set; }

        public ReadOnlySpan<byte> Utf8 => _utf8 is null ? default : _utf8.Written;

        public void Set(Entry entry)
        {
            Entry = entry;
            IsUtf8 = false;
        }

        /// <summary>Takes the text <paramref name="text"/> writes, into the cell's buffer.</summary>
        public void SetText(IDeferredText text)
        {
            // Marked first: a text that fails half written leaves a cell that is not read again (the copy is dropped).
            IsUtf8 = false;
            Entry = new Entry(PreferenceKind.String, 0, 0f, null);
            var buffer = _utf8 ??= new ReusedBuffer(256);
            buffer.Clear();
            text.WriteUtf8(buffer);
            IsUtf8 = true;
        }
    }

    /// <summary>
    /// Encodes the writer's copy into one of two buffers kept from save to save, with one JSON writer and one
    /// check kept too: a save allocates nothing once the buffers have room for the file. The buffer of the file
    /// last written stays as it is (it is the store's copy of the file as it stands), so a save fills the other.
    /// Writer only: one write runs at a time.
    /// </summary>
    private sealed class FileEncoder
    {
        private const int MacHexLength = 2 * 32;
        private static readonly JsonEncodedText KindName = JsonEncodedText.Encode("t");
        private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("v");
        private static readonly JsonEncodedText IntKind = JsonEncodedText.Encode("i");
        private static readonly JsonEncodedText LongKind = JsonEncodedText.Encode("l");
        private static readonly JsonEncodedText BoolKind = JsonEncodedText.Encode("b");
        private static readonly JsonEncodedText FloatKind = JsonEncodedText.Encode("f");
        private static readonly JsonEncodedText StringKind = JsonEncodedText.Encode("s");

        // JSON has no NaN or infinity: these are kept as their invariant names.
        private static readonly JsonEncodedText NotANumber = JsonEncodedText.Encode(float.NaN.ToString(System.Globalization.CultureInfo.InvariantCulture));
        private static readonly JsonEncodedText Infinity = JsonEncodedText.Encode(float.PositiveInfinity.ToString(System.Globalization.CultureInfo.InvariantCulture));
        private static readonly JsonEncodedText MinusInfinity = JsonEncodedText.Encode(float.NegativeInfinity.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Room for a save of the game's size from the start: the JSON writer asks for a few kilobytes past what it has
        // written, and more around a long text, so buffers grown from small ones would be made four or five times over.
        private const int FirstCapacity = 32 * 1024;

        // Made at the first save: a store that is only read makes none.
        private readonly ReusedBuffer?[] _buffers = new ReusedBuffer?[2];
        private int _next;
        private Utf8JsonWriter? _json;
        private IncrementalHash? _hmac;
        private byte[]? _hmacKey;

        /// <summary>The file for <paramref name="entries"/>, checked with <paramref name="key"/>, in the buffer not holding the file last written.</summary>
        public ReusedBuffer Encode(byte[] key, Dictionary<string, MirrorCell> entries)
        {
            var buffer = _buffers[_next] ??= new ReusedBuffer(FirstCapacity);
            buffer.Clear();
            buffer.Write(VersionLine);

            // The check's line is filled in once the body it covers is written.
            var macAt = buffer.Length;
            buffer.GetSpan(MacHexLength + 1);
            buffer.Advance(MacHexLength + 1);
            var bodyAt = buffer.Length;
            WriteBody(buffer, entries);

            var file = buffer.Written;
            Span<byte> mac = stackalloc byte[32];
            Check(key, file[..VersionLine.Length], file[bodyAt..], mac);
            WriteHex(mac, file.Slice(macAt, MacHexLength));
            file[macAt + MacHexLength] = (byte)'\n';
            return buffer;
        }

        /// <summary>The buffer last encoded was written as the file: the next save fills the other one.</summary>
        public void Kept() => _next ^= 1;

        private void WriteBody(ReusedBuffer buffer, Dictionary<string, MirrorCell> entries)
        {
            var writer = _json;
            if (writer is null)
            {
                writer = _json = new Utf8JsonWriter(buffer);
            }
            else
            {
                writer.Reset(buffer);
            }

            writer.WriteStartObject();
            foreach (var (k, cell) in entries)
            {
                var e = cell.Entry;
                writer.WriteStartObject(k);
                switch (e.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString(KindName, IntKind);
                        writer.WriteNumber(ValueName, (int)e.Integer);
                        break;
                    case PreferenceKind.Long:
                        writer.WriteString(KindName, LongKind);
                        writer.WriteNumber(ValueName, e.Integer);
                        break;
                    case PreferenceKind.Bool:
                        writer.WriteString(KindName, BoolKind);
                        writer.WriteBoolean(ValueName, e.Integer != 0);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString(KindName, FloatKind);
                        if (float.IsFinite(e.Real))
                        {
                            writer.WriteNumber(ValueName, e.Real);
                        }
                        else
                        {
                            writer.WriteString(ValueName, float.IsNaN(e.Real) ? NotANumber : e.Real > 0 ? Infinity : MinusInfinity);
                        }

                        break;
                    default:
                        writer.WriteString(KindName, StringKind);
                        if (cell.IsUtf8)
                        {
                            writer.WriteString(ValueName, cell.Utf8);
                        }
                        else
                        {
                            writer.WriteString(ValueName, e.Text ?? string.Empty);
                        }

                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.Flush();
        }

        // The check covers the version line and the body; the HMAC is made once per key and reset by every check.
        private void Check(byte[] key, ReadOnlySpan<byte> versionLine, ReadOnlySpan<byte> body, Span<byte> mac)
        {
            if (_hmac is null || !ReferenceEquals(_hmacKey, key))
            {
                _hmac?.Dispose();
                _hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
                _hmacKey = key;
            }

            try
            {
                _hmac.AppendData(versionLine);
                _hmac.AppendData(body);
                if (!_hmac.TryGetHashAndReset(mac, out var written) || written != mac.Length)
                {
                    throw new CryptographicException("The save's check came out of the wrong length.");
                }
            }
            catch
            {
                // A check left half made is not used again.
                _hmac.Dispose();
                _hmac = null;
                throw;
            }
        }

        /// <summary>Upper-case hex digits, as <see cref="Convert.ToHexString(byte[])"/> writes them.</summary>
        private static void WriteHex(ReadOnlySpan<byte> bytes, Span<byte> into)
        {
            var digits = "0123456789ABCDEF"u8;
            for (var i = 0; i < bytes.Length; i++)
            {
                into[2 * i] = digits[bytes[i] >> 4];
                into[(2 * i) + 1] = digits[bytes[i] & 0xF];
            }
        }
    }
}
