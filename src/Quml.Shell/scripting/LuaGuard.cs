using System.Runtime.InteropServices;

/// <summary>
/// The native library's record of one state's limits (its memory limit, the time budget of every entry into Lua and
/// the flags that keep errors out of managed frames), shared with the library: the runtime writes the entry count and
/// the limits, the library the rest. Its layout is the library's (native/tolua/tolua_guard.h).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaGuard
{
    public int Depth;
    public int Serial;
    public int Expired;
    public int Managed;
    public double Budget;
    public long Used;
    public long Limit;
    public long Peak;
    public int PendingMemory;
    public int FailNext;
    public int Closing;
    public int Finalizers;
    public int MemoryErrors;
    public int Overruns;
}

/// <summary>The library's entries for guarded states, which the binding table does not list.</summary>
internal static unsafe class LuaGuardNative
{
    static readonly nint s_library = NativeLibrary.Load("tolua", typeof(LuaGuardNative).Assembly, null);

    /// <summary>The guard of a state the library made; null for one it did not.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, LuaGuard*> GuardOf =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, LuaGuard*>)NativeLibrary.GetExport(s_library, "tolua_guard_of");

    /// <summary>Runs queued finalizers; 0 when all ran, else an error code with the message on top.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int> RunFinalizers =
        (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(s_library, "tolua_runfinalizers");
}
