using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaInterface;

/// <summary>
/// The NUL-terminated UTF-8 copy of a text for one native call: in the caller's stack buffer when
/// it fits, else on the native heap until disposed. A null text gives a null address.
/// </summary>
internal unsafe ref struct Utf8Text
{
    /// <summary>Size of the stack buffer the bindings give; texts up to about 80 characters fit without counting.</summary>
    public const int StackBytes = 256;

    private byte* _heap;

    public Utf8Text(string? text, Span<byte> scratch)
    {
        _heap = null;
        if (text is null)
        {
            Pointer = null;
            return;
        }
        // The worst case is 3 bytes per UTF-16 unit; count exactly only when that might not fit.
        if (text.Length * 3 < scratch.Length || Encoding.UTF8.GetByteCount(text) < scratch.Length)
        {
            var n = Encoding.UTF8.GetBytes(text, scratch);
            scratch[n] = 0;
            Pointer = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(scratch));
            return;
        }
        var count = Encoding.UTF8.GetByteCount(text);
        _heap = (byte*)NativeMemory.Alloc((nuint)count + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(_heap, count));
        _heap[count] = 0;
        Pointer = _heap;
    }

    /// <summary>Address of the copy, valid until <see cref="Dispose"/>.</summary>
    public byte* Pointer { get; }

    public void Dispose()
    {
        if (_heap != null)
        {
            NativeMemory.Free(_heap);
            _heap = null;
        }
    }
}
