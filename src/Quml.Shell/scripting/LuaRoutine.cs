using System.Runtime.CompilerServices;
using System.Collections;
using System.Text;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// A Lua coroutine run as one of the engine's step routines: each step resumes it; what it yields says how long it
/// waits (nothing: the next frame; a number: that many seconds of game time; <c>wait_real</c>'s marker: real seconds;
/// an engine operation or routine: until it is done). An error ends the routine and is logged with the coroutine's traceback.
/// </summary>
internal sealed class LuaRoutine : IEnumerator, IDisposable
{
    readonly LuaRuntime _lua;
    readonly string _where;
    int _thread;
    nint _co;
    int _nargs;
    Action? _release;

    /// <summary>Takes the function and its <paramref name="nargs"/> arguments from the top of <paramref name="L"/>.</summary>
    public LuaRoutine(LuaRuntime lua, nint L, int nargs, string where)
    {
        _lua = lua;
        _where = where;
        _co = LuaBaseDLL.lua_newthread(L);
        LuaBaseDLL.lua_insert(L, -(nargs + 2));
        LuaBaseDLL.lua_xmove(L, _co, nargs + 1);
        _thread = lua.Ref();
        _nargs = nargs;
        _release = Release;
        lua.OnClosing(_release);
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_thread <= 0 || _lua.IsClosed) return false;
        var previous = _lua.Enter();
        int status;
        try
        {
            status = LuaBaseDLL.lua_resume(_co, _nargs);
        }
        finally
        {
            LuaRuntime.Leave(previous);
        }
        _nargs = 0;
        if (status == 1)
        {
            Current = Wait(LuaBaseDLL.lua_gettop(_co));
            LuaBaseDLL.lua_settop(_co, 0);
            return true;
        }
        if (status != 0)
        {
            var message = LuaRuntime.ToText(_co, -1) ?? "error object is a " + LuaArgs.TypeName(_co, -1) + " value";
            _lua.LogError(_where, message + "\n" + Traceback(_co));
        }
        Release();
        return false;
    }

    object? Wait(int top)
    {
        if (top == 0) return null;
        switch (LuaBaseDLL.lua_type(_co, top))
        {
            case LuaTypes.LUA_TNUMBER:
                return new WaitSeconds(LuaBaseDLL.lua_tonumber(_co, top));
            case LuaTypes.LUA_TUSERDATA:
                return _lua.ToObject<object>(_co, top) as IYieldable;
            case LuaTypes.LUA_TTABLE when _lua.IsRealWait(_co, top):
                LuaBaseDLL.lua_pushstring(_co, "seconds");
                LuaBaseDLL.lua_rawget(_co, top);
                var seconds = LuaBaseDLL.lua_tonumber(_co, -1);
                return new WaitRealSeconds(seconds);
            default:
                return null;
        }
    }

    /// <summary>The levels of a coroutine that ended on an error, read through the debug entries.</summary>
    static string Traceback(nint co)
    {
        var text = new StringBuilder("stack traceback:");
        for (var level = 0; level < 32; level++)
        {
            var ar = new Lua_Debug();
            if (LuaBaseDLL.lua_getstack(co, level, ref ar) == 0) break;
            LuaBaseDLL.lua_getinfo(co, "Sln", ref ar);
            text.Append("\n\t").Append(ar.short_src);
            if (ar.currentline > 0) text.Append(':').Append(ar.currentline);
            text.Append(ar.name.Length > 0 ? $": in function '{ar.name}'" : ar.what == "main" ? ": in main chunk" : ar.what == "C" ? ": ?" : $": in function <{ar.short_src}:{ar.linedefined}>");
        }
        return text.ToString();
    }

    void Release()
    {
        if (_release is not null) _lua.RemoveClosing(_release);
        _release = null;
        _lua.Unref(ref _thread);
        _co = 0;
    }

    public void Dispose() => Release();

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be reset");
}
