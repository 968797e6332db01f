using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using LuaInterface;

public sealed unsafe partial class LuaRuntime
{
    readonly Dictionary<string, (string Location, byte[] Hash)> _modules = new(StringComparer.Ordinal);

    /// <summary>
    /// Location prefixes the searcher tries, in order: <c>require "game.rules"</c> looks for "game/rules.lua" under
    /// each ("" first, then "Assets/Lua/").
    /// </summary>
    public List<string> ScriptRoots { get; } = ["", "Assets/Lua/"];

    /// <summary>Raised after a module was reloaded (its table now holds the new functions).</summary>
    public event Action<string>? ModuleReloaded;

    /// <summary>The modules required from scripts so far, with the location each came from.</summary>
    public IReadOnlyDictionary<string, string> LoadedScripts => _modules.ToDictionary(m => m.Key, m => m.Value.Location);

    /// <summary>Requires a module and leaves its value on top of the stack; on an error nothing is left and the message (with traceback) is given.</summary>
    internal bool RequireOnStack(string name, out string? error)
    {
        var previous = Enter();
        int status;
        try
        {
            status = LuaBaseDLL.tolua_require(L, name);
        }
        finally
        {
            Leave(previous);
        }
        return Ended(status, 1, out error);
    }

    /// <summary>Requires a module as a script would; an error is logged and gives false.</summary>
    public bool Require(string name)
    {
        if (!RequireOnStack(name, out var error))
        {
            LogError($"require \"{name}\"", error!);
            return false;
        }
        LuaBaseDLL.lua_settop(L, -2);
        return true;
    }

    /// <summary>True for a module name a script may require: dotted parts of letters, digits, '_' and '-'.</summary>
    public static bool IsModuleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        foreach (var part in name.Split('.'))
        {
            if (part.Length == 0) return false;
            foreach (var c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    IEnumerable<string> LocationsOf(string name)
    {
        var path = name.Replace('.', '/') + ".lua";
        return ScriptRoots.Select(root => root + path);
    }

    /// <summary>The searcher in package.loaders: finds the module among the package's scripts and gives its chunk.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Searcher(nint L)
    {
        try
        {
            var runtime = For(L);
            var name = ToText(L, 1);
            if (runtime is null || name is null) return 0;
            return runtime.Search(L, name);
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, e);
        }
    }

    int Search(nint L, string name)
    {
        if (!IsModuleName(name))
        {
            PushText(L, $"\n\tno script for '{name}': a module name is dotted parts of letters, digits, '_' and '-'");
            return 1;
        }
        var tried = new List<string>();
        foreach (var location in LocationsOf(name))
        {
            var bytes = Scripts.Read(location, out var readError);
            if (bytes is null)
            {
                if (readError is not null) return LuaArgs.Error(L, $"error loading module '{name}' from '{location}': {readError}");
                tried.Add(location);
                continue;
            }
            // The chunk is named after the asset's location, so messages and tracebacks give "location:line".
            if (LuaBaseDLL.tolua_loadbuffer(L, bytes, bytes.Length, "@" + location) != 0)
            {
                var message = ToText(L, -1) ?? "?";
                LuaBaseDLL.lua_settop(L, -2);
                return LuaArgs.Error(L, $"error loading module '{name}' from '{location}':\n\t{message}");
            }
            _modules[name] = (location, SHA256.HashData(bytes));
            return 1;
        }
        PushText(L, string.Concat(tried.Select(t => $"\n\tno script '{t}' in {Scripts.Description}")));
        return 1;
    }

    /// <summary>
    /// Runs a required module's script again (after it changed, in simulated mode from the authoring folder). A module
    /// that gave a table keeps that table, now holding the new fields, so live behaviours and every script that
    /// required it use the new functions at once. With <paramref name="onlyIfChanged"/>, an unchanged script is left
    /// alone. False (and an error logged) when the script fails to load or run; the old version stays.
    /// </summary>
    public bool Reload(string name, bool onlyIfChanged = false)
    {
        if (!_modules.TryGetValue(name, out var known)) return Require(name);
        var bytes = Scripts.Read(known.Location, out var readError);
        if (bytes is null)
        {
            LogError($"重新加载 \"{name}\"", readError ?? $"the script '{known.Location}' is gone from {Scripts.Description}");
            return false;
        }
        var hash = SHA256.HashData(bytes);
        if (onlyIfChanged && hash.AsSpan().SequenceEqual(known.Hash)) return true;
        var top = LuaBaseDLL.lua_gettop(L);
        var previous = Enter();
        try
        {
            if (!Load(bytes, "@" + known.Location, out var error))
            {
                LogError($"重新加载 \"{name}\"", error!);
                return false;
            }
            PushText(L, name);
            if (!PCall(L, 1, 1, out error))
            {
                LogError($"重新加载 \"{name}\"", error!);
                return false;
            }
            // package.loaded[name] = patch(package.loaded[name], new) (or true when the script gave nothing)
            PushLoadedTable();
            var loaded = LuaBaseDLL.lua_gettop(L);
            PushPrivate("patch");
            LuaBaseDLL.lua_pushstring(L, name);
            LuaBaseDLL.lua_rawget(L, loaded);
            LuaBaseDLL.lua_pushvalue(L, top + 1);
            if (!PCall(L, 2, 1, out error))
            {
                LogError($"重新加载 \"{name}\"", error!);
                return false;
            }
            if (LuaBaseDLL.lua_type(L, -1) == LuaTypes.LUA_TNIL)
            {
                LuaBaseDLL.lua_settop(L, -2);
                LuaBaseDLL.lua_pushboolean(L, 1);
            }
            LuaBaseDLL.lua_pushstring(L, name);
            LuaBaseDLL.lua_insert(L, -2);
            LuaBaseDLL.lua_rawset(L, loaded);
            _modules[name] = (known.Location, hash);
        }
        finally
        {
            Leave(previous);
            LuaBaseDLL.lua_settop(L, top);
        }
        ModuleReloaded?.Invoke(name);
        return true;
    }

    /// <summary>Reloads every required module whose script changed; gives their names.</summary>
    public IReadOnlyList<string> ReloadChanged()
    {
        var changed = new List<string>();
        foreach (var (name, known) in _modules.ToArray())
        {
            var bytes = Scripts.Read(known.Location, out _);
            if (bytes is null || SHA256.HashData(bytes).AsSpan().SequenceEqual(known.Hash)) continue;
            if (Reload(name)) changed.Add(name);
        }
        return changed;
    }

    void PushLoadedTable()
    {
        LuaBaseDLL.lua_getglobal(L, "package");
        LuaBaseDLL.lua_pushstring(L, "loaded");
        LuaBaseDLL.lua_rawget(L, -2);
        LuaBaseDLL.lua_remove(L, -2);
    }
}
