using System.Runtime.InteropServices;

/// <summary>
/// Reads files of the application package by name through the native library "assethelper". Offered to the game
/// code; nothing in the shell calls it.
/// </summary>
public unsafe partial class AssetHelper
{
    /// <summary>
    /// Reads the asset through the native entry "ReadAssetBytes": returns its size and stores in <paramref name="ptr"/>
    /// the address of a buffer the library allocated, to be given back with <see cref="ReleaseBytes"/>. A count of 0
    /// or less leaves nothing to give back.
    /// </summary>
    public static int ReadAssetBytes(string? name, out IntPtr ptr)
    {
        var entry = s_readAssetBytes;
        if (entry == null) s_readAssetBytes = entry = (delegate* unmanaged[Cdecl]<byte*, nint*, int>)Bind("ReadAssetBytes");
        // The name goes over as a NUL-terminated UTF-8 copy that lives only for the call; null goes over as a null pointer.
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            nint buffer = 0;
            var count = entry((byte*)text, &buffer);
            ptr = buffer;
            return count;
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    /// <summary>Gives a buffer stored by <see cref="ReadAssetBytes"/> back to the library.</summary>
    public static void ReleaseBytes(IntPtr ptr)
    {
        var entry = s_releaseBytes;
        if (entry == null) s_releaseBytes = entry = (delegate* unmanaged[Cdecl]<nint, void>)Bind("ReleaseBytes");
        entry(ptr);
    }

    /// <summary>The asset's bytes, or null when the library could not read it (or it is empty).</summary>
    public static byte[]? ReadAllBytes(string? name) => ReadAllBytes(name, &ReadAssetBytes, &ReleaseBytes);

    internal static byte[]? ReadAllBytes(string? name, delegate*<string?, out IntPtr, int> read, delegate*<IntPtr, void> release)
    {
        var count = read(name, out var ptr);
        if (count <= 0) return null;
        if (ptr == IntPtr.Zero) return null;
        var bytes = new byte[count];
        new ReadOnlySpan<byte>((void*)ptr, count).CopyTo(bytes);
        release(ptr);
        return bytes;
    }
}
