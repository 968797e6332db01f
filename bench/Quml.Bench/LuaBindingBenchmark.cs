/*
 * Times calls into the native Lua library through several call paths and prints, per Lua entry,
 * the nanoseconds per call and the ratio to a plain [DllImport]. Run opens one Lua state, resolves
 * the raw export, and hands Report one closure per path; each closure runs a timed loop of its own
 * and returns its figure. The loops share that state, so each must leave the Lua stack empty for
 * the next. The push loops do this after every batch, which also keeps them inside the stack slots
 * reserved before the first call.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Cli;

namespace Quml.Bench;

/// <summary>
/// The cost of a bound entry of the Lua binding (cached cdecl function pointer) against a plain
/// [DllImport] of the same entry, measured in one run: lua_gettop, and lua_pushstring with a short
/// text. Also against the other declarations a C# team would write: [DllImport] with
/// [SuppressGCTransition] (what the binding's leaf entries do), and a source-generated [LibraryImport]
/// (UTF-8 marshalling for the text). For reference: the same address called through a function pointer
/// with the GC transition (what the binding does for entries not marked leaf), and through a delegate.
/// Options: --calls N (per round, default 5000000), --rounds N (default 15).
/// </summary>
public sealed partial class LuaBindingBenchmark : IBenchmark
{
    /// <summary>
    /// Pushes made before the stack is emptied. Raising it raises the lua_checkstack reservation in
    /// Run with it; the default 5,000,000 calls make exactly 50,000 batches.
    /// </summary>
    private const int Batch = 100;
    /// <summary>
    /// Plain ASCII, so the default [DllImport] marshalling and the UTF-8 one hand Lua the same four
    /// bytes and the paths do equal work.
    /// </summary>
    private const string Text = "fish";

    public string Name => "lua-binding";

    [DllImport("tolua")]
    private static extern int lua_gettop(nint luaState);

    [DllImport("tolua")]
    private static extern void lua_pushstring(nint luaState, string str);

    [DllImport("tolua")]
    private static extern void lua_settop(nint luaState, int newTop);

    /// <summary>
    /// Suppressing the transition leaves the thread in cooperative mode, so a garbage collection
    /// has to wait for the call to return. That only suits short entries that neither block nor
    /// call back into managed code; lua_gettop just computes the stack's height.
    /// </summary>
    [DllImport("tolua", EntryPoint = "lua_gettop"), SuppressGCTransition]
    private static extern int lua_gettop_suppressed(nint luaState);

    /// <summary>
    /// The source generator writes the body at compile time, which is why this method and the class
    /// are partial.
    /// </summary>
    [LibraryImport("tolua", EntryPoint = "lua_gettop")]
    private static partial int lua_gettop_library(nint luaState);

    [LibraryImport("tolua", EntryPoint = "lua_pushstring", StringMarshalling = StringMarshalling.Utf8)]
    private static partial void lua_pushstring_library(nint luaState, string str);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetTop(nint luaState);

    public Command CreateCommand()
    {
        var calls = ToolCommandLine.WholeNumber("--calls", "calls per round and path", "N", 1, 5_000_000);
        var rounds = ToolCommandLine.WholeNumber("--rounds", "rounds; the median is reported", "N", 1, 15);
        var command = new Command(Name, "the cached function-pointer binding against a plain [DllImport] of the same entries") { calls, rounds };
        command.SetAction(r => Run(r.GetValue(calls), r.GetValue(rounds)));
        return command;
    }

    static int Run(int calls, int rounds)
    {
        var L = LuaBaseDLL.luaL_newstate();
        // The null test comes first so that lua_checkstack never receives a null state. It then
        // reserves 108 slots, because lua_pushstring does not grow the stack itself: one batch
        // needs 100.
        if (L == 0 || LuaBaseDLL.lua_checkstack(L, Batch + 8) == 0)
        {
            Console.Error.WriteLine("lua-binding: no Lua state");
            return 1;
        }
        try
        {
            // Resolved by name as seen from the binding's assembly, with the default search paths.
            // The export must stay loaded while the delegate and the raw address below are in use.
            var library = NativeLibrary.Load("tolua", typeof(LuaBaseDLL).Assembly, null);
            var getTop = Marshal.GetDelegateForFunctionPointer<GetTop>(NativeLibrary.GetExport(library, "lua_gettop"));

            var address = NativeLibrary.GetExport(library, "lua_gettop");
            Report("lua_gettop", rounds, () => BoundGetTop(L, calls), () => ImportedGetTop(L, calls),
                ("[DllImport, SuppressGCTransition]", () => SuppressedGetTop(L, calls)), ("[LibraryImport]", () => LibraryGetTop(L, calls)),
                ("function pointer", () => PointerGetTop(address, L, calls)), ("delegate", () => DelegateGetTop(getTop, L, calls)));
            Report($"lua_pushstring(\"{Text}\")", rounds, () => BoundPushString(L, calls), () => ImportedPushString(L, calls),
                ("[LibraryImport]", () => LibraryPushString(L, calls)));
            return 0;
        }
        finally
        {
            LuaBaseDLL.lua_close(L);
        }
    }

    /// <summary>
    /// Medians are read by position: index 0 is the binding, 1 the plain import, and reference r
    /// sits at r + 2. The import is the divisor throughout, so 4 ns against 8 ns prints ratio 0.50,
    /// and below 1 means faster than [DllImport].
    /// </summary>
    private static void Report(string entry, int rounds, Func<double> bound, Func<double> imported, params (string Name, Func<double> Run)[] references)
    {
        // Warm up so that every path runs fully optimised, then alternate the paths per round.
        var paths = new List<Func<double>> { bound, imported };
        paths.AddRange(references.Select(r => r.Run));
        for (var i = 0; i < 3; i++)
            paths.ForEach(p => p());
        var samples = paths.Select(_ => new List<double>()).ToList();
        for (var i = 0; i < rounds; i++)
        {
            // Running each path once per round spreads a drift in machine load over them all,
            // instead of letting it fall on one.
            for (var p = 0; p < paths.Count; p++)
                samples[p].Add(paths[p]());
        }
        var medians = samples.Select(Median).ToList();
        var line = $"lua-binding: {entry,-24} binding {medians[0],6:F2} ns/call   [DllImport] {medians[1],6:F2} ns/call   ratio {medians[0] / medians[1]:F2}";
        for (var r = 0; r < references.Length; r++)
            line += $"   ({references[r].Name} {medians[r + 2]:F2} ns/call, ratio {medians[r + 2] / medians[1]:F2})";
        Console.WriteLine(line);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. Fifteen samples give index 7,
    /// the middle; four give index 2, the upper of the two middle ones.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// The loop's own overhead is included, alike for the paths compared. For example, 10 ms over
    /// 5,000,000 calls is 2 ns.
    /// </summary>
    private static double NsPerCall(long started, int calls) =>
        Stopwatch.GetElapsedTime(started).TotalNanoseconds / calls;

    /// <summary>
    /// NoInlining keeps each timed loop a separately compiled method rather than part of the
    /// closure that calls it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double BoundGetTop(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += LuaBaseDLL.lua_gettop(L);
        // Uses the sum so the results count as needed. The stack is empty here, so each call adds
        // 0 and the sum cannot overflow; the boxing happens once per run, not per call.
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ImportedGetTop(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += lua_gettop(L);
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double SuppressedGetTop(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += lua_gettop_suppressed(L);
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double LibraryGetTop(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += lua_gettop_library(L);
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double LibraryPushString(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i += Batch)
        {
            for (var j = 0; j < Batch; j++)
                lua_pushstring_library(L, Text);
            // Cleared through the plain import, once per 100 pushes, so its share of the figure is
            // small.
            lua_settop(L, 0);
        }
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe double PointerGetTop(nint address, nint L, int calls)
    {
        // The cast is unchecked: the address must belong to a cdecl function taking one pointer
        // and returning an int. Without SuppressGCTransition in the type, each call makes the full
        // GC transition.
        var getTop = (delegate* unmanaged[Cdecl]<nint, int>)address;
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += getTop(L);
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double DelegateGetTop(GetTop getTop, nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        var sum = 0;
        for (var i = 0; i < calls; i++)
            sum += getTop(L);
        GC.KeepAlive(sum);
        return NsPerCall(started, calls);
    }

    // Pushes in batches and empties the stack after each, the same way on both paths.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double BoundPushString(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i += Batch)
        {
            for (var j = 0; j < Batch; j++)
                LuaBaseDLL.lua_pushstring(L, Text);
            // Clears through the binding, so this loop stays on the bound path throughout, as the
            // [DllImport] loop stays on its own.
            LuaBaseDLL.lua_settop(L, 0);
        }
        return NsPerCall(started, calls);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double ImportedPushString(nint L, int calls)
    {
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i += Batch)
        {
            for (var j = 0; j < Batch; j++)
                lua_pushstring(L, Text);
            lua_settop(L, 0);
        }
        return NsPerCall(started, calls);
    }
}
