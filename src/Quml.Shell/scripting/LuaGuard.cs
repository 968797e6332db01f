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
    /// <summary>A bound function's vector result, pushed by the trampoline when the function returns <see cref="LuaGuardNative.ResultValue"/> + its kind.</summary>
    public System.Numerics.Vector4 Result;
}

/// <summary>The library's entries for guarded states, which the binding table does not list.</summary>
internal static unsafe class LuaGuardNative
{
    static readonly nint s_library = NativeLibrary.Load("tolua", typeof(LuaGuardNative).Assembly, null);

    /// <summary>What a bound function returns, plus the value's kind, to have the trampoline push the value it left in <see cref="LuaGuard.Result"/>.</summary>
    public const int ResultValue = 0x100;

    /// <summary>The guard of a state the library made; null for one it did not.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, LuaGuard*> GuardOf =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, LuaGuard*>)NativeLibrary.GetExport(s_library, "tolua_guard_of");

    /// <summary>
    /// A behaviour's per-frame call, registry[fn](registry[self][, number]) under the handler registry[handler], in one
    /// native call; 0 with the stack as it was, else the status with the handler and the error on top.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int, double, int> CallMethod =
        (delegate* unmanaged[Cdecl]<nint, int, int, int, int, double, int>)NativeLibrary.GetExport(s_library, "tolua_callmethod");

    /// <summary>
    /// The per-frame calls of a run of behaviours (functions and instances by reference, the same number for each), each
    /// its own entry; stops after a call that failed (its status returned, handler and error on top), after one that
    /// called managed code and when finalizers wait. The last argument gets the number of calls made.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, int*, int*, int, double, int*, int> CallMethods =
        (delegate* unmanaged[Cdecl]<nint, int, int*, int*, int, double, int*, int>)NativeLibrary.GetExport(s_library, "tolua_callmethods");

    /// <summary>Gives the class at the index the library's quick property dispatch (getters and setters called without Lua in between).</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int, void> FastClass =
        (delegate* unmanaged[Cdecl]<nint, int, void>)NativeLibrary.GetExport(s_library, "tolua_fastclass");

    /// <summary>The name of the property whose getter or setter is running (called from it); 0 when none is.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, nint> AccessorName =
        (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(s_library, "tolua_accessorname");

    /// <summary>The object index of the object userdata at the index; -2 for a table (ask tolua_rawnetobj), -1 for anything else. Touches nothing.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> ObjectIndex =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)NativeLibrary.GetExport(s_library, "tolua_objectindex");

    /// <summary>Reads the vector at the index (an engine value or a plain table with the fields; zeros for anything else); 0 when the state has no value cache yet (ask tolua_getvec3). Touches nothing.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, float*, int> ReadVector3 =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, float*, int>)NativeLibrary.GetExport(s_library, "tolua_readvec3");

    /// <summary>Declares a registered property of the class on top a native field (kind, value offset, flags offset, flags under which reads / writes go to the managed accessors, -1 for writes: always); 0 when the class has no managed getter of that name.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, byte*, int, int, int, int, int, int> NativeField =
        (delegate* unmanaged[Cdecl]<nint, byte*, int, int, int, int, int, int>)NativeLibrary.GetExport(s_library, "tolua_nativefield");

    /// <summary>Sets the native block of the object userdata at the index. Touches nothing but the userdata.</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*, void> SetBlock =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*, void>)NativeLibrary.GetExport(s_library, "tolua_setblock");

    /// <summary>Runs queued finalizers; 0 when all ran, else an error code with the message on top.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint, int> RunFinalizers =
        (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(s_library, "tolua_runfinalizers");
}
