using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using System.Numerics;
using LuaInterface;
using Quml.Engine;

/// <summary>Reading arguments and reporting errors in engine functions called from Lua (they must never throw into native code).</summary>
internal static class LuaArgs
{
    public static double Number(nint L, int index, double fallback = 0) =>
        LuaBaseDLL.lua_type(L, index) == LuaTypes.LUA_TNUMBER ? LuaBaseDLL.lua_tonumber(L, index) : fallback;

    public static bool IsNone(nint L, int index) => LuaBaseDLL.lua_type(L, index) is LuaTypes.LUA_TNONE or LuaTypes.LUA_TNIL;

    /// <summary>Whether the value at index can be read as a vector: an engine value or a table with its fields.</summary>
    public static bool IsVector(nint L, int index) =>
        LuaBaseDLL.lua_type(L, index) == LuaTypes.LUA_TTABLE || LuaBaseDLL.tolua_getvaluetype(L, index) != LuaValueType.None;

    public static unsafe Vector3 Vector3(nint L, int index)
    {
        var v = default(Vector3);
        if (LuaGuardNative.ReadVector3(L, index, (float*)&v) != 0) return v;
        LuaBaseDLL.tolua_getvec3(L, index, out var x, out var y, out var z);
        return new Vector3(x, y, z);
    }

    public static Quaternion Quaternion(nint L, int index)
    {
        LuaBaseDLL.tolua_getquat(L, index, out var x, out var y, out var z, out var w);
        return new Quaternion(x, y, z, w);
    }

    public static void Push(nint L, Vector3 v) => LuaBaseDLL.tolua_pushvec3(L, v.X, v.Y, v.Z);

    /// <summary>
    /// A bound function's one result, a vector: left in the state's guard for the trampoline to push, which saves the
    /// native call. "return LuaArgs.Return(L, v);"
    /// </summary>
    public static unsafe int Return(nint L, Vector3 v)
    {
        var guard = LuaGuardNative.GuardOf(L);
        if (guard is null)
        {
            Push(L, v);
            return 1;
        }
        guard->Result = new Vector4(v, 0);
        return LuaGuardNative.ResultValue + (int)LuaValueType.Vector3;
    }

    public static void Push(nint L, Vector2 v) => LuaBaseDLL.tolua_pushvec2(L, v.X, v.Y);

    public static void Push(nint L, Quaternion q) => LuaBaseDLL.tolua_pushquat(L, q.X, q.Y, q.Z, q.W);

    public static void Push(nint L, Color c) => LuaBaseDLL.tolua_pushclr(L, c.r, c.g, c.b, c.a);

    public static Color Color(nint L, int index)
    {
        LuaBaseDLL.tolua_getclr(L, index, out var r, out var g, out var b, out var a);
        return new Color(r, g, b, a);
    }

    public static void Push(nint L, bool value) => LuaBaseDLL.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>A text argument (numbers are texts too); null when absent or another kind.</summary>
    public static string? Text(nint L, int index) => LuaRuntime.ToText(L, index);

    /// <summary>A required text argument; an error is pushed and null given when missing.</summary>
    public static bool CheckText(nint L, int index, out string text, out int error)
    {
        var t = LuaRuntime.ToText(L, index);
        if (t is null)
        {
            text = "";
            error = ArgError(L, index, "string expected, got " + TypeName(L, index));
            return false;
        }
        text = t;
        error = 0;
        return true;
    }

    public static string TypeName(nint L, int index) => LuaBaseDLL.lua_type(L, index) switch
    {
        LuaTypes.LUA_TNONE => "no value",
        LuaTypes.LUA_TNIL => "nil",
        LuaTypes.LUA_TBOOLEAN => "boolean",
        LuaTypes.LUA_TNUMBER => "number",
        LuaTypes.LUA_TSTRING => "string",
        LuaTypes.LUA_TTABLE => "table",
        LuaTypes.LUA_TFUNCTION => "function",
        LuaTypes.LUA_TTHREAD => "thread",
        _ => "userdata",
    };

    /// <summary>The value at index as a log would show it.</summary>
    public static string Display(nint L, int index) => LuaBaseDLL.lua_type(L, index) switch
    {
        LuaTypes.LUA_TSTRING or LuaTypes.LUA_TNUMBER => LuaRuntime.ToText(L, index) ?? "",
        LuaTypes.LUA_TBOOLEAN => LuaBaseDLL.tolua_toboolean(L, index) ? "true" : "false",
        LuaTypes.LUA_TNIL or LuaTypes.LUA_TNONE => "nil",
        _ => TypeName(L, index),
    };

    /// <summary>The most characters a text of the interface takes from a script.</summary>
    public const int MaxUiText = 65536;

    /// <summary>
    /// A text for the interface (as <see cref="Display"/> gives it), cut at <see cref="MaxUiText"/> characters: a
    /// script's runaway string must not cost the frame its layout. The first cut of a game is logged.
    /// </summary>
    public static unsafe string UiText(nint L, int index)
    {
        if (LuaBaseDLL.lua_type(L, index) != LuaTypes.LUA_TSTRING) return Display(L, index);
        var p = LuaBaseDLL.tolua_tolstring(L, index, out var length);
        if (p == 0) return "";
        // A character takes at most four bytes: more than that many bytes are more characters than are kept.
        var read = Math.Min(length, MaxUiText * 4);
        var text = System.Text.Encoding.UTF8.GetString((byte*)p, read);
        if (text.Length <= MaxUiText && read == length) return text;
        var keep = Math.Min(text.Length, MaxUiText);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        if (LuaRuntime.For(L) is { } lua && !lua.TextCutLogged)
        {
            lua.TextCutLogged = true;
            GameLogger.LogWarning($"[{lua.Name}] {Where(L)}a text of {length} bytes was cut to {keep} characters (the interface takes at most {MaxUiText})");
        }
        return text[..keep];
    }

    // ---- errors ----
    //
    // A bound function never raises a Lua error itself (a longjmp would skip the managed frames' catch and finally
    // blocks): it pushes the error value and returns ErrorResult, and the native trampoline that called it raises the
    // value once the managed frame has returned. Every helper below does both: "return LuaArgs.Error(L, message);".

    /// <summary>What a bound function returns after pushing an error value (raised by the trampoline after it returns).</summary>
    public const int ErrorResult = -1;

    /// <summary>Reports a managed failure as a Lua error (raised once the managed function has returned).</summary>
    public static int Fail(nint L, Exception e) => Error(L, e.Message);

    /// <summary>Pushes "script:line: message" (the place of the script that called the function) and gives <see cref="ErrorResult"/>.</summary>
    public static int Error(nint L, string message)
    {
        LuaRuntime.PushText(L, Where(L) + message);
        return ErrorResult;
    }

    /// <summary>The error for a bad argument: "bad argument #n to 'name' (message)"; on a method, #1 is the object.</summary>
    public static unsafe int ArgError(nint L, int index, string message)
    {
        var ar = new Lua_Debug();
        var name = "?";
        // A property's getter or setter runs inside the class's dispatch, which has no name of its own: the property names it.
        if (LuaGuardNative.AccessorName(L) is var property and not 0) return Error(L, $"bad argument #{index} to '{Marshal.PtrToStringUTF8(property)}' ({message})");
        if (LuaBaseDLL.lua_getstack(L, 0, ref ar) != 0)
        {
            LuaBaseDLL.lua_getinfo(L, "n", ref ar);
            if (ar.name.Length > 0) name = ar.name;
            if (ar.namewhat == "method" && --index == 0) return Error(L, $"calling '{name}' on bad self ({message})");
        }
        return Error(L, $"bad argument #{index} to '{name}' ({message})");
    }

    /// <summary>
    /// The place of the script that called the running function, as "chunk:line: " (past the runtime's own prelude,
    /// whose helpers may sit between a script and the engine); empty when it is not a script.
    /// </summary>
    public static string Where(nint L)
    {
        for (var level = 1; level < 4; level++)
        {
            var ar = new Lua_Debug();
            if (LuaBaseDLL.lua_getstack(L, level, ref ar) == 0) return "";
            LuaBaseDLL.lua_getinfo(L, "Sl", ref ar);
            var source = ar.short_src;
            if (source.StartsWith("[quml]/", StringComparison.Ordinal)) continue;
            return ar.currentline > 0 ? $"{source}:{ar.currentline}: " : "";
        }
        return "";
    }

    /// <summary>The error for a method called on an object the engine has destroyed (or on something that is no such object).</summary>
    public static int Absent(nint L, string what) =>
        Error(L, LuaBaseDLL.tolua_rawnetobj(L, 1) > 0 ? $"the {what} has been destroyed" : $"{what} expected, got {TypeName(L, 1)}");

    public static LuaRuntime Runtime(nint L) => LuaRuntime.For(L) ?? throw new InvalidOperationException("this Lua state has no runtime");
}
