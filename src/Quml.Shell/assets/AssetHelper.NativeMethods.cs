using System.Runtime.InteropServices;

// Lazy binding of the native library: nothing is loaded or looked up before an entry's first call. Threads that make
// a first call at the same time each find the same address, so whichever store comes last is right; no lock is taken.
public unsafe partial class AssetHelper
{
    const string LIBRARY = "assethelper";

    static nint s_library;
    static delegate* unmanaged[Cdecl]<byte*, nint*, int> s_readAssetBytes;
    static delegate* unmanaged[Cdecl]<nint, void> s_releaseBytes;

    static nint Bind(string entry) => Bind(ref s_library, LIBRARY, entry);

    /// <summary>
    /// Loads the library into <paramref name="library"/> if it is not loaded yet, then looks the entry up. A missing
    /// library or entry raises the runtime's <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/>.
    /// </summary>
    internal static nint Bind(ref nint library, string libraryName, string entry)
    {
        var handle = library;
        if (handle == 0) library = handle = NativeLibrary.Load(libraryName, typeof(AssetHelper).Assembly, null);
        return NativeLibrary.GetExport(handle, entry);
    }
}
