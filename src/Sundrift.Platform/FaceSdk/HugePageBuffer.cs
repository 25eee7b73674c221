using System.Runtime.InteropServices;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// A large float array in native memory backed by huge pages where the kernel allows it.
/// The shape model's leaves are read at random across tens of megabytes; with small pages
/// nearly every leaf costs a page-table walk on top of the cache miss.
/// </summary>
public sealed unsafe class HugePageBuffer : IDisposable
{
    private const nuint _hugePage = 2 * 1024 * 1024;
    private const int _madvHugePage = 14;

    private float* _data;

    public HugePageBuffer(long length)
    {
        Length = length;
        var bytes = (nuint)Math.Max(1, length * sizeof(float));
        var rounded = (bytes + _hugePage - 1) / _hugePage * _hugePage;
        _data = (float*)NativeMemory.AlignedAlloc(rounded, _hugePage);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = madvise((nint)_data, rounded, _madvHugePage);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Only a speed hint.
            }
        }
        NativeMemory.Clear(_data, rounded);
    }

    ~HugePageBuffer() => Free();

    public long Length { get; }

    public float* Pointer => _data;

    public Span<float> AsSpan(long start, int length)
    {
        if (start < 0 || length < 0 || start + length > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(start));
        }
        ObjectDisposedException.ThrowIf(_data == null, this);
        return new Span<float>(_data + start, length);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_data != null)
        {
            NativeMemory.AlignedFree(_data);
            _data = null;
        }
    }

    [DllImport("libc.so.6", SetLastError = false)]
    private static extern int madvise(nint addr, nuint length, int advice);
}
