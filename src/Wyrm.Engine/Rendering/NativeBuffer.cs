using System.Runtime.InteropServices;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// A zero-filled block of unmanaged memory of <typeparamref name="T"/> that grows by doubling.
/// Kept outside the managed heap so large per-vertex tables cost the collector nothing and can be
/// handed to a mesh as spans without copying per frame.
/// </summary>
public sealed unsafe class NativeBuffer<T> : IDisposable
    where T : unmanaged
{
    private T* _data;

    public NativeBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
        _data = capacity == 0 ? null : (T*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(T));
    }

    ~NativeBuffer() => Free();

    public int Capacity { get; private set; }

    public bool IsDisposed { get; private set; }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Capacity)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside the buffer of {Capacity}.");
            }

            return ref _data[index];
        }
    }

    public Span<T> AsSpan() => new(_data, Capacity);

    public Span<T> AsSpan(int start, int length) => AsSpan().Slice(start, length);

    /// <summary>Makes sure <paramref name="index"/> is inside the buffer, doubling it (zero-filled, old entries kept) as needed.</summary>
    public void EnsureIndex(int index)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (index < Capacity)
        {
            return;
        }

        var capacity = Math.Max(Capacity, 1);
        while (capacity <= index)
        {
            capacity *= 2;
        }

        var grown = (T*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(T));
        if (_data is not null)
        {
            Buffer.MemoryCopy(_data, grown, (long)capacity * sizeof(T), (long)Capacity * sizeof(T));
            NativeMemory.Free(_data);
        }

        _data = grown;
        Capacity = capacity;
    }

    public void Clear() => AsSpan().Clear();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        NativeMemory.Free(_data);
        _data = null;
        Capacity = 0;
    }
}
