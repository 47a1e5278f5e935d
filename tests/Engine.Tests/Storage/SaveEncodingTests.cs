/*
 * Checks that SecurePreferences writes, byte for byte, what the plain encoder FirstFormat produces
 * for the same entries, and that a new store reads those entries back. A test keeps its expected
 * entries in an ordered list, passes them to the store through Set, saves, and compares the file
 * with FirstFormat, which needs the key file from the store's folder. AssertHolds then checks a
 * reopened store. The theory saves one value kind per row; the other test reuses one store, so
 * data left from a longer save would show in a shorter one.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// The save file's bytes against the format as it was first written (a new stream, writer and check per save),
/// so files stay the same from build to build and each build reads the other's.
/// </summary>
public sealed class SaveEncodingTests : IDisposable
{
    /// <summary>
    /// 2,500 rows come to 31,390 characters, or 33,890 bytes of UTF-8 because ü takes two. The
    /// quotes, ü and newline in each row keep the escaping busy over the whole length.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Range(0, 2_500).Select(i => "row " + i.ToString(CultureInfo.InvariantCulture) + " \"ü\"\n"));

    private readonly string _dir = Directory.CreateTempSubdirectory("save-encoding-").FullName;
    private readonly LogRecorder _log = Log.Record();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The name becomes part of the key in the theory, and the boxed type of the value decides
    /// which setter Set calls: 0 goes to SetInt, 0.1f to SetFloat.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "long min", long.MinValue },
        { "long max", long.MaxValue },
        { "tenth", 0.1f },
        { "minus zero", -0f },
        { "float max", float.MaxValue },
        { "smallest float", float.Epsilon },
        { "NaN", float.NaN },
        { "infinity", float.PositiveInfinity },
        { "minus infinity", float.NegativeInfinity },
        { "true", true },
        { "false", false },
        { "empty text", string.Empty },
        { "escapes", "line\n\"quoted\" \\ \t \u0001 \u007f </script> & '+` \u2028" },
        { "non-ASCII", "ünï € 日本 😀" },
        { "lone surrogate", "a\ud800b" },
        { "JSON text", "{\"_keys\":[\"pile-0\"],\"_values\":[{\"CollectibleList\":[]}]}" },
        { "long text", LongText },
        { "deferred escapes", new Later("tab\t\"q\" ü 😀 \\") },
        { "deferred lone surrogate", new Later("\udc00 end") },
        { "deferred long text", new Later(LongText) },
        { "deferred in small pieces", new InPieces(LongText) },
        { "deferred empty", new Later(string.Empty) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_is_written_as_the_format_was_first_written_and_reads_back(string name, object value)
    {
        var store = new SecurePreferences(_dir);
        // Neighbours on both sides reveal a value that spoils the separators or the order around
        // it. The middle key has quotes and Cyrillic letters, so key escaping is compared too.
        var values = new List<(string Key, object Value)> { ("before", 7), ("ключ \"" + name + "\"", value), ("after", "z") };
        foreach (var (key, v) in values)
        {
            Set(store, key, v);
        }

        Assert.True(store.Save());
        // The key is read after the save, when its file is in the folder. The comparison includes
        // the MAC, so a wrong key or a differing body byte shows there too.
        Assert.Equal(FirstFormat(KeyOf(store), values), File.ReadAllBytes(store.FilePath));

        var again = new SecurePreferences(_dir);
        Assert.Equal(PreferenceLoadResult.Loaded, again.LoadResult);
        AssertHolds(again, values);
        Assert.Equal(0, _log.Count(LogSeverity.Error));
    }

    [Fact]
    public void Saves_of_growing_and_shrinking_sizes_each_write_the_whole_file_and_keep_the_one_before_as_backup()
    {
        var store = new SecurePreferences(_dir);
        var values = new List<(string Key, object Value)>();
        byte[]? before = null;
        var step = 0;
        // Long and short texts alternate: 70,000 characters at step 3 are followed by none at step
        // 4, where the text is just a quote and ü. Bytes left over from the longer save would make
        // the file differ.
        foreach (var length in new[] { 10, 30_000, 3, 70_000, 0, 5_000, 90_000, 1 })
        {
            var text = new string((char)('a' + (step % 26)), length) + "\"ü";
            Put(values, "plain", text);
            Put(values, "deferred", step % 2 == 0 ? new Later(text + "!") : new InPieces(text + "?"));
            Put(values, "count", step);
            if (step == 2)
            {
                Put(values, "joined later", 1.5f);
            }

            foreach (var (key, v) in values)
            {
                Set(store, key, v);
            }

            if (step == 4)
            {
                // A write that fails leaves the store's copy of the file as it is on disk, twice over.
                Directory.CreateDirectory(store.TempPath);
                Assert.False(store.Save());
                Set(store, "count", -1);
                Assert.False(store.Save());
                // Step 3 wrote the bytes in before, so the copy must hold those and not the step 4
                // values that failed to reach the disk.
                var asLast = store.SetAsideLoadedCopy("checked by the test");
                Assert.Equal(before, File.ReadAllBytes(asLast!));
                File.Delete(asLast!);
                Directory.Delete(store.TempPath);
                // The two failures logged errors, and the test ends by expecting none.
                _log.Clear();
                // The expected list still has 4 for count, so the -1 must go before the save that
                // is compared.
                Set(store, "count", step);
            }

            // Background saves and saves that wait, in turn: both go through the writer's buffers.
            if (step % 2 == 0)
            {
                Assert.True(store.SaveInBackground());
                // The write may still be running when SaveInBackground returns, so the file reads
                // below have to wait for it.
                store.WaitForWrites();
            }
            else
            {
                Assert.True(store.Save());
            }

            var file = File.ReadAllBytes(store.FilePath);
            Assert.Equal(FirstFormat(KeyOf(store), values), file);
            // The first step has no earlier file. At step 4 the backup must be step 3's file, in
            // spite of the two failed saves in between.
            if (before is not null)
            {
                Assert.Equal(before, File.ReadAllBytes(store.PreviousPath));
            }

            // The store's copy of the file as written is the file, whichever buffer it was encoded in.
            var kept = store.SetAsideLoadedCopy("checked by the test");
            Assert.NotNull(kept);
            Assert.Equal(file, File.ReadAllBytes(kept));
            File.Delete(kept);

            AssertHolds(new SecurePreferences(_dir), values);
            before = file;
            step++;
        }

        Assert.Equal(0, _log.Count(LogSeverity.Error));
    }

    private static void Put(List<(string Key, object Value)> values, string key, object value)
    {
        // Replacing at the found index keeps a key's place, as the store is expected to do: count
        // stays third when it goes from 0 to 1. Adding it again would expect a duplicate key.
        var at = values.FindIndex(v => v.Key == key);
        if (at >= 0)
        {
            values[at] = (key, value);
        }
        else
        {
            values.Add((key, value));
        }
    }

    private static void Set(SecurePreferences store, string key, object value)
    {
        // The runtime type picks the setter. Null and types without a case end in the exception,
        // so a new row in Values cannot go unstored unnoticed.
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case long l:
                store.SetLong(key, l);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            case bool b:
                store.SetBool(key, b);
                break;
            case string s:
                store.SetString(key, s);
                break;
            case IDeferredText d:
                store.SetDeferredString(key, d);
                break;
            default:
                throw new ArgumentException("no such kind", nameof(value));
        }
    }

    private static void AssertHolds(SecurePreferences store, List<(string Key, object Value)> values)
    {
        Assert.Equal(values.Select(v => v.Key), store.Keys);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    Assert.Equal(i, store.GetInt(key));
                    break;
                case long l:
                    Assert.Equal(l, store.GetLong(key));
                    break;
                // NaN has many bit patterns and the file holds only the text NaN, so this case
                // accepts whichever NaN comes back.
                case float f when float.IsNaN(f):
                    Assert.True(float.IsNaN(store.GetFloat(key)));
                    break;
                case float f:
                    // Bits tell -0f from 0f, which compare as equal: as integers the first is
                    // int.MinValue, the second 0.
                    Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key)));
                    break;
                case bool b:
                    Assert.Equal(b, store.GetBool(key));
                    break;
                default:
                    // A lone surrogate is written as the replacement character, as the format always did.
                    var text = value is IDeferredText d ? d.Produce() : (string)value;
                    Assert.Equal(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)), store.GetString(key));
                    break;
            }
        }
    }

    private byte[] KeyOf(SecurePreferences store) => File.ReadAllBytes(store.KeyPath);

    /// <summary>The file as the store first wrote it: a new stream and JSON writer, a new check and new arrays for every save.</summary>
    private static byte[] FirstFormat(byte[] key, List<(string Key, object Value)> entries)
    {
        var body = new MemoryStream();
        // The writer holds back output until it is flushed. Leaving this block disposes and so
        // flushes it, which has to happen before ToArray below.
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            foreach (var (k, value) in entries)
            {
                writer.WriteStartObject(k);
                switch (value)
                {
                    case int i:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", i);
                        break;
                    case long l:
                        writer.WriteString("t", "l");
                        writer.WriteNumber("v", l);
                        break;
                    case bool b:
                        writer.WriteString("t", "b");
                        writer.WriteBoolean("v", b);
                        break;
                    case float f:
                        writer.WriteString("t", "f");
                        // WriteNumber throws for NaN and the infinities, which JSON has no numbers
                        // for, so they are stored as the texts NaN, Infinity and -Infinity under
                        // the same kind f.
                        if (float.IsFinite(f))
                        {
                            writer.WriteNumber("v", f);
                        }
                        else
                        {
                            writer.WriteString("v", f.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", value is IDeferredText d ? d.Produce() : (string)value);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        var bodyBytes = body.ToArray();
        var versionLine = Encoding.ASCII.GetBytes("CCPREFS " + SecurePreferences.FormatVersion.ToString(CultureInfo.InvariantCulture) + "\n");
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        // The MAC covers the version line and then the body, though its own line stands between
        // them in the file. Swapping the two calls would give another MAC.
        hmac.AppendData(versionLine);
        hmac.AppendData(bodyBytes);
        // SHA-256 gives 32 bytes, so this line is 64 uppercase hex digits and a newline, 65 bytes
        // in all.
        var mac = Encoding.ASCII.GetBytes(Convert.ToHexString(hmac.GetHashAndReset()) + "\n");
        return [.. versionLine, .. mac, .. bodyBytes];
    }

    /// <summary>A deferred text that writes itself as its string's UTF-8.</summary>
    private sealed class Later(string text) : IDeferredText
    {
        /// <summary>
        /// With no WriteUtf8 here, the interface's own version does the writing, so this class
        /// tests that default path.
        /// </summary>
        public string Produce() => text;
    }

    /// <summary>A deferred text that writes its UTF-8 itself, a few bytes per request, so the buffer grows many times.</summary>
    private sealed class InPieces(string text) : IDeferredText
    {
        public string Produce() => text;

        public void WriteUtf8(IBufferWriter<byte> into)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // LongText's 33,890 bytes make 4,842 pieces, the last of 3 bytes. The cuts ignore
            // character borders, so the two bytes of an ü can arrive in separate pieces. Empty
            // text writes nothing.
            for (var at = 0; at < bytes.Length; at += 7)
            {
                var piece = bytes.AsSpan(at, Math.Min(7, bytes.Length - at));
                // A span may not be reused after Advance, so a new one is requested for each
                // piece.
                piece.CopyTo(into.GetSpan(piece.Length));
                into.Advance(piece.Length);
            }
        }
    }
}
