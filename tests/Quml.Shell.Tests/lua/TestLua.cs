using System.Text;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>A real Lua state of the native library with the standard and the library's own libraries open.</summary>
internal sealed class TestLua : IDisposable
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;

    public TestLua()
    {
        L = LuaBaseDLL.luaL_newstate();
        Assert.NotEqual(0, L);
        Assert.Equal(0, LuaBaseDLL.tolua_openlualibs(L));
        LuaBaseDLL.tolua_openlibs(L);
        Assert.Equal(0, LuaBaseDLL.lua_gettop(L));
    }

    public nint L { get; }

    public int Top => LuaBaseDLL.lua_gettop(L);

    /// <summary>Runs a chunk and leaves its results on the stack; a Lua error fails the test with its message.</summary>
    public void Run(string chunk, int results = 0, string name = "=test")
    {
        var bytes = Encoding.UTF8.GetBytes(chunk);
        var status = LuaBaseDLL.tolua_loadbuffer(L, bytes, bytes.Length, name);
        if (status == 0)
            status = LuaBaseDLL.lua_pcall(L, 0, results, 0);
        if (status != 0)
            Assert.Fail($"Lua error {status}: {ToText(-1)}");
    }

    /// <summary>Runs a chunk and returns its one result as text, popping it.</summary>
    public string? Eval(string chunk)
    {
        Run(chunk, 1);
        var text = ToText(-1);
        LuaBaseDLL.lua_settop(L, -2);
        return text;
    }

    public string? ToText(int index)
    {
        var p = LuaBaseDLL.tolua_tolstring(L, index, out var len);
        return p == 0 ? null : LuaBaseDLL.lua_ptrtostring(p, len);
    }

    public void Dispose() => LuaBaseDLL.lua_close(L);
}
