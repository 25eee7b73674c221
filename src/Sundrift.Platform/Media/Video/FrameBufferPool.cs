namespace Sundrift.Platform.Media.Video;

/// <summary>Picture buffers of one size, shared by a decoder's thread and the main thread.</summary>
internal sealed class FrameBufferPool
{
    private readonly Stack<byte[]> _free = new();

    /// <summary>A buffer of exactly <paramref name="length"/> bytes; buffers of another size are dropped.</summary>
    public byte[] Rent(int length)
    {
        lock (_free)
        {
            while (_free.TryPop(out var buffer))
            {
                if (buffer.Length == length)
                {
                    return buffer;
                }
            }
        }
        return new byte[length];
    }

    public void Return(byte[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }
        lock (_free)
        {
            _free.Push(buffer);
        }
    }
}
