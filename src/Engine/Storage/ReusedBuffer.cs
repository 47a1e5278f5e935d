using System.Buffers;

namespace Engine.Storage;

/// <summary>
/// Bytes written from the start again at each use, in an array that is kept and only ever grows, so a writer
/// that fills it over and over allocates only when a text is longer than every one before.
/// </summary>
internal sealed class ReusedBuffer(int capacity) : IBufferWriter<byte>
{
    private byte[] _bytes = new byte[Math.Max(capacity, 16)];

    /// <summary>How many bytes were written since <see cref="Clear"/>.</summary>
    public int Length { get; private set; }

    /// <summary>The room the buffer has now.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>The bytes written, to fill in what was left open.</summary>
    public Span<byte> Written => _bytes.AsSpan(0, Length);

    /// <summary>The bytes written, valid until the buffer is cleared and written again.</summary>
    public ReadOnlyMemory<byte> WrittenMemory => _bytes.AsMemory(0, Length);

    /// <summary>Starts again from the first byte, keeping the room.</summary>
    public void Clear() => Length = 0;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > _bytes.Length - Length)
        {
            throw new InvalidOperationException("Advanced past the end of the buffer.");
        }

        Length += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        MakeRoom(sizeHint);
        return _bytes.AsMemory(Length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        MakeRoom(sizeHint);
        return _bytes.AsSpan(Length);
    }

    private void MakeRoom(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (_bytes.Length - Length >= needed)
        {
            return;
        }

        var size = Math.Max((long)Length + needed, 2L * _bytes.Length);
        if ((long)Length + needed > Array.MaxLength)
        {
            throw new OutOfMemoryException("A buffer larger than the largest array was asked for.");
        }

        var larger = new byte[(int)Math.Min(size, Array.MaxLength)];
        Written.CopyTo(larger);
        _bytes = larger;
    }
}
