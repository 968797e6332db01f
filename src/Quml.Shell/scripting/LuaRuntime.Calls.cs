using LuaInterface;

public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Calls <paramref name="function"/> of the module <paramref name="module"/> (required as a script would) from C#,
    /// and gives its first <paramref name="results"/> results. Arguments and results cross as described in
    /// <see cref="LuaValues"/>: plain values, engine vectors, and tables as dictionaries, lists or records. A Lua error
    /// (or a result that does not convert) is logged at error level with the traceback, as every error of the state
    /// is, and gives false with no results.
    /// </summary>
    public bool Call(string module, string function, object?[] args, int results, out object?[] values)
    {
        values = [];
        if (IsClosed) return false;
        var top = LuaBaseDLL.lua_gettop(L);
        var what = module + "." + function;
        if (!PushCall(module, function, args, what)) return false;
        if (!PCall(L, args.Length, results, out var error))
        {
            LuaBaseDLL.lua_settop(L, top);
            LogError(what, error!);
            if (Overran) StopRules(what, error!);
            return false;
        }
        try
        {
            values = new object?[results];
            for (var i = 0; i < results; i++) values[i] = LuaValues.Read(L, top + 1 + i);
            return true;
        }
        catch (LuaValueException e)
        {
            values = [];
            LogError(what, e.Message);
            return false;
        }
        finally
        {
            LuaBaseDLL.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls a module function as <see cref="Call(string, string, object?[], int, out object?[])"/> does and maps its first
    /// result onto <typeparamref name="T"/> (a record from a table by field names, a list, a plain value). A result
    /// that does not fit is logged like a Lua error and gives false.
    /// </summary>
    public bool Call<T>(string module, string function, object?[] args, out T result)
    {
        result = default!;
        if (!Call(module, function, args, 1, out var values)) return false;
        try
        {
            result = (T)LuaValues.To(typeof(T), values[0], "result")!;
            return true;
        }
        catch (LuaValueException e)
        {
            LogError(module + "." + function, e.Message);
            return false;
        }
    }

    /// <summary>Pushes the module's function and the arguments; false (logged, stack as before) when it cannot.</summary>
    bool PushCall(string module, string function, object?[] args, string what)
    {
        var top = LuaBaseDLL.lua_gettop(L);
        if (!RequireOnStack(module, out var error))
        {
            LogError($"require \"{module}\"", error!);
            return false;
        }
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
        try
        {
            for (var i = 0; i < args.Length; i++) LuaValues.Push(this, L, args[i], $"argument {i + 1}");
        }
        catch
        {
            LuaBaseDLL.lua_settop(L, top);
            throw;
        }
        return true;
    }
}
