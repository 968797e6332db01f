using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// Gives the C library's free memory back to the system. A clip's decoder allocates its pictures and tables on the
/// video worker, in a heap of that thread's own; once the clip is closed that memory is free but stays resident until
/// the heap is trimmed. The app also trims once the game scene has loaded, for what the loading freed.
/// </summary>
public static class NativeHeap
{
    static bool _unavailable;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Trims every heap of the C library where it can (glibc on Linux); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no trim): its free memory stays where it is.
            _unavailable = true;
        }
    }
}
