using System.Globalization;
using System.Text;
using LuaInterface;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The game's Lua rules in a Lua state of their own, over the native binding: the scripts come from the package (the
/// bundle of <c>Assets/Lua/game</c>, verified like every bundle), are registered as preloaded modules under their
/// names ("game.rules" for <c>Assets/Lua/game/rules.lua</c>, chunk named after the location so tracebacks name the
/// script), and run in a sandbox without files, processes or native modules. Each frame the scene calls the rules
/// once and gets back, as text, what they ask of the world and what the screen should show.
/// </summary>
public sealed class RulesHost : IDisposable
{
    const string LuaRoot = "Assets/Lua/";
    const char Field = '\u001f';
    const char Record = '\u001e';

    /// <summary>What the scripts may not touch: files, processes, the environment, native modules, other searchers.</summary>
    const string Sandbox = """
        io = nil
        dofile, loadfile = nil, nil
        for _, name in ipairs({ "execute", "exit", "remove", "rename", "tmpname", "getenv", "setlocale" }) do os[name] = nil end
        package.loadlib = nil
        package.cpath = ""
        package.path = ""
        package.loaders = { package.loaders[1] }
        """;

    nint _L;

    /// <param name="scripts">the Lua scripts, by their locations in the package</param>
    public RulesHost(IEnumerable<(string Location, byte[] Bytes)> scripts)
    {
        _L = LuaBaseDLL.luaL_newstate();
        if (_L == 0) throw new InvalidOperationException("the Lua state could not be made");
        LuaBaseDLL.luaL_openlibs(_L);
        Run(Encoding.UTF8.GetBytes(Sandbox), "=sandbox", 0);
        var modules = 0;
        foreach (var (location, bytes) in scripts)
        {
            if (!location.StartsWith(LuaRoot, StringComparison.Ordinal) || !location.EndsWith(".lua", StringComparison.Ordinal)) continue;
            var module = location[LuaRoot.Length..^4].Replace('/', '.');
            // package.preload[module] = the loaded chunk
            LuaBaseDLL.lua_getglobal(_L, "package");
            LuaBaseDLL.tolua_getfield(_L, -1, "preload");
            if (LuaBaseDLL.tolua_loadbuffer(_L, bytes, bytes.Length, "@" + location) != 0)
                throw new InvalidDataException($"{location}: {PopText()}");
            LuaBaseDLL.tolua_setfield(_L, -2, module);
            LuaBaseDLL.lua_settop(_L, 0);
            modules++;
        }
        if (modules == 0) throw new InvalidDataException("no Lua scripts under " + LuaRoot);
        Run(Encoding.UTF8.GetBytes("require 'game.host'"), "=start", 0);
    }

    /// <summary>The fish table's version, species (id, name, model, habitats, rarity) and lures (id, name, model).</summary>
    public (string Version, string[][] Species, string[][] Lures) Table()
    {
        var r = Call("host_table", [], 3);
        return (r[0], Records(r[1]), Records(r[2]));
    }

    /// <summary>Starts a session: its seed, the stored preferences, the lake's zones and the rod's place on the water.</summary>
    public string Start(int seed, IReadOnlyDictionary<string, string> stored, ZoneGrid zones, System.Numerics.Vector2 origin, System.Numerics.Vector2 forward)
    {
        var prefs = string.Join(Record, stored.Select(kv => kv.Key + Field + kv.Value));
        return Call("host_start", [seed, prefs, zones.Letters, zones.X0, zones.Z0, zones.Cell, zones.Columns, zones.Rows, origin.X, origin.Y, forward.X, forward.Y], 1)[0];
    }

    /// <summary>One frame of play: what the rules ask of the world, and the view.</summary>
    public (string[][] Requests, RulesView View) Frame(double dt, bool down, System.Numerics.Vector2? aim)
    {
        var r = Call("host_frame", [dt, down, aim.HasValue, aim?.X ?? 0, aim?.Y ?? 0], 2);
        return (Records(r[0]), RulesView.Parse(r[1].Split(Field)));
    }

    public bool SelectLure(string id) => Call("host_select_lure", [id], 1)[0] == "true";

    static string[][] Records(string text) =>
        text.Split(Record, StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(Field)).ToArray();

    /// <summary>Calls a global function with a traceback handler; a Lua error becomes an exception with the traceback.</summary>
    string[] Call(string function, object[] args, int results)
    {
        ObjectDisposedException.ThrowIf(_L == 0, this);
        LuaBaseDLL.lua_settop(_L, 0);
        PushTraceback();
        LuaBaseDLL.lua_getglobal(_L, function);
        foreach (var a in args)
        {
            switch (a)
            {
                case bool b: LuaBaseDLL.lua_pushboolean(_L, b ? 1 : 0); break;
                case int i: LuaBaseDLL.lua_pushnumber(_L, i); break;
                case float f: LuaBaseDLL.lua_pushnumber(_L, f); break;
                case double d: LuaBaseDLL.lua_pushnumber(_L, d); break;
                case string s:
                    var bytes = Encoding.UTF8.GetBytes(s);
                    LuaBaseDLL.tolua_pushlstring(_L, bytes, bytes.Length);
                    break;
                default: throw new ArgumentException($"no Lua form for {a?.GetType().Name}", nameof(args));
            }
        }
        if (LuaBaseDLL.lua_pcall(_L, args.Length, results, 1) != 0)
            throw new LuaRulesException($"{function}: {PopText()}");
        var values = new string[results];
        for (var i = 0; i < results; i++) values[i] = Text(2 + i);
        LuaBaseDLL.lua_settop(_L, 0);
        return values;
    }

    void Run(byte[] chunk, string name, int results)
    {
        PushTraceback();
        var status = LuaBaseDLL.tolua_loadbuffer(_L, chunk, chunk.Length, name);
        if (status == 0) status = LuaBaseDLL.lua_pcall(_L, 0, results, 1);
        if (status != 0) throw new LuaRulesException($"{name.TrimStart('=')}: {PopText()}");
        LuaBaseDLL.lua_settop(_L, 0);
    }

    void PushTraceback()
    {
        LuaBaseDLL.lua_settop(_L, 0);
        LuaBaseDLL.lua_getglobal(_L, "debug");
        LuaBaseDLL.tolua_getfield(_L, -1, "traceback");
        LuaBaseDLL.lua_remove(_L, 1);
    }

    string Text(int index)
    {
        if (LuaBaseDLL.lua_type(_L, index) == LuaTypes.LUA_TBOOLEAN) return LuaBaseDLL.tolua_toboolean(_L, index) ? "true" : "false";
        var p = LuaBaseDLL.tolua_tolstring(_L, index, out var len);
        return p == 0 ? "" : LuaBaseDLL.lua_ptrtostring(p, len) ?? "";
    }

    string PopText()
    {
        var text = Text(-1);
        LuaBaseDLL.lua_settop(_L, 0);
        return text;
    }

    public void Dispose()
    {
        if (_L == 0) return;
        LuaBaseDLL.lua_close(_L);
        _L = 0;
    }

    /// <summary>A number as the rules' texts write it.</summary>
    public static float Number(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
