using System.Buffers;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// A text value that is written out only when its store is written: a copy of some state taken when the
/// value was set, turned into text by whichever thread writes the store (the writer thread for a save in the
/// background). <see cref="Produce"/> and <see cref="WriteUtf8"/> may be called from any thread and more than
/// once, and give the same text each time.
/// </summary>
public interface IDeferredText
{
    string Produce();

    /// <summary>
    /// Adds the text <see cref="Produce"/> gives, as UTF-8, to <paramref name="into"/>. The store's writer asks for
    /// it this way, into a buffer it keeps from save to save; a text that can write itself as UTF-8 then makes no
    /// string at all.
    /// </summary>
    void WriteUtf8(IBufferWriter<byte> into) => Encoding.UTF8.GetBytes(Produce(), into);
}
