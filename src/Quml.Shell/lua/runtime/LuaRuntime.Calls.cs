using LuaInterface;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Calls <paramref name="function"/> of the module <paramref name="module"/> (required as a script would) from C#,
    /// with plain arguments (null, bool, numbers, text) and its first <paramref name="results"/> results as plain
    /// values: null, bool, double or string (other Lua values read as null). A Lua error is logged at error level with
    /// the traceback, as every error of the state is, and gives false with no results.
    /// </summary>
    public bool Call(string module, string function, object?[] args, int results, out object?[] values)
    {
        values = [];
        if (IsClosed) return false;
        var top = LuaBaseDLL.lua_gettop(L);
        if (!RequireOnStack(module, out var error))
        {
            LogError($"require \"{module}\"", error!);
            return false;
        }
        var what = module + "." + function;
        if (LuaBaseDLL.lua_type(L, -1) == LuaTypes.LUA_TTABLE)
        {
            LuaBaseDLL.lua_pushstring(L, function);
            LuaBaseDLL.lua_rawget(L, -2);
        }
        else
        {
            LuaBaseDLL.lua_pushnil(L);
        }
        if (LuaBaseDLL.lua_type(L, -1) != LuaTypes.LUA_TFUNCTION)
        {
            LuaBaseDLL.lua_settop(L, top);
            LogError(what, $"the module has no function '{function}'");
            return false;
        }
        LuaBaseDLL.lua_remove(L, -2);
        foreach (var arg in args)
        {
            switch (arg)
            {
                case null: LuaBaseDLL.lua_pushnil(L); break;
                case bool b: LuaBaseDLL.lua_pushboolean(L, b ? 1 : 0); break;
                case string s: PushText(L, s); break;
                case int or long or float or double: LuaBaseDLL.lua_pushnumber(L, Convert.ToDouble(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                default:
                    LuaBaseDLL.lua_settop(L, top);
                    throw new ArgumentException($"no Lua form for a {arg.GetType().Name}", nameof(args));
            }
        }
        if (!PCall(L, args.Length, results, out error))
        {
            LuaBaseDLL.lua_settop(L, top);
            LogError(what, error!);
            return false;
        }
        values = new object?[results];
        for (var i = 0; i < results; i++)
        {
            var index = top + 1 + i;
            values[i] = LuaBaseDLL.lua_type(L, index) switch
            {
                LuaTypes.LUA_TBOOLEAN => LuaBaseDLL.tolua_toboolean(L, index),
                LuaTypes.LUA_TNUMBER => LuaBaseDLL.lua_tonumber(L, index),
                LuaTypes.LUA_TSTRING => ToText(L, index),
                _ => null,
            };
        }
        LuaBaseDLL.lua_settop(L, top);
        return true;
    }
}
