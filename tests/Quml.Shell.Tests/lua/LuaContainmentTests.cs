/*
 * Feeds faulty scripts to games with tight time and memory limits, and precompiled chunks to the
 * ways a chunk can be loaded. The fault tests put module text in a script store, open a game
 * through Limited, spawn behaviours and run frames, then read the error log and the state of the
 * objects. The chunk tests take real bytecode from Bytecode or string.dump and expect a refusal
 * that can be read as text. Scripts must be in the store before the behaviour or call that
 * requires them.
 */
using System.Text;
using LuaInterface;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// Faulty scripts as a content team's mistakes make them: endless loops in every place Lua is entered, memory that
/// grows without end, precompiled chunks. Each ends in a logged error that says where the script was, and the game's
/// frames go on.
/// </summary>
public sealed class LuaContainmentTests : LuaGameTest
{
    /// <summary>
    /// Writes the frame number into its object's name, so the name tells which frame last reached
    /// this update.
    /// </summary>
    const string Healthy = "local M = {}\nfunction M:update(dt) self.object.name = 'frame ' .. Time.frame end\nreturn M\n";

    LuaGame Limited() => Limited(Scripts);

    /// <summary>
    /// A game with a short budget and a small memory limit, so that each fault shows in a few frames (the budget leaves
    /// the memory cases time to reach the limit on a busy machine).
    /// </summary>
    LuaGame Limited(ILuaScriptSource scripts)
    {
        // The fields are set while the holder is inactive, because the component is created with
        // them only when the holder becomes active again.
        var holder = new SceneObject("lua");
        return holder.AddComponentDeferred<LuaGame>(g =>
        {
            g.Scripts = scripts;
            g.randomSeed = 7;
            // In seconds: 0.2 is the 200 ms quoted in the expected errors, so the two change
            // together.
            g.timeBudget = 0.2f;
            // In megabytes, as the expected "may use 16 MB" shows.
            g.memoryLimit = 16;
        });
    }

    public static TheoryData<string, string, string[]> FaultyScripts => new()
    {
        // ---- endless loops ----
        {
            "endless loop in update",
            "local M = {}\nfunction M:update(dt)\n  while true do end\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:3: the script ran longer than its time budget (200 ms)", "stack traceback:"]
        },
        {
            "endless loop in a routine",
            "local M = {}\nfunction M:start()\n  self.behaviour:start_routine(function()\n    wait()\n    local n = 0\n    while true do n = n + 1 end\n  end)\nend\nreturn M\n",
            ["game.broken 的 routine 出错：", "game/broken.lua:6: the script ran longer than its time budget", "stack traceback:"]
        },
        {
            "endless loop in a module body at require",
            "local M = {}\nlocal n = 0\nrepeat n = n + 1 until false\nreturn M\n",
            ["game.broken (game/broken.lua) 的加载 出错：", "game/broken.lua:3: the script ran longer than its time budget"]
        },
        {
            "endless loop in a finalizer",
            "local M = {}\nfunction M:start()\n  local p = newproxy(true)\n  getmetatable(p).__gc = function()\n    while true do end\n  end\n  p = nil\n  collectgarbage()\nend\nreturn M\n",
            ["finalizer（__gc） 出错：", "game/broken.lua:5: the script ran longer than its time budget"]
        },
        {
            "endless loop in a coroutine",
            "local M = {}\nfunction M:update(dt)\n  local spin = coroutine.wrap(function()\n    while true do end\n  end)\n  spin()\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:4: the script ran longer than its time budget"]
        },
        {
            "endless tail recursion",
            "local M = {}\nlocal function spin(n) return spin(n + 1) end\nfunction M:update(dt)\n  spin(1)\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:2: the script ran longer than its time budget"]
        },
        {
            "catastrophic string.find",
            "local M = {}\nfunction M:update(dt)\n  local s = string.rep('a', 3000)\n  return s:find('.-.-.-.-.-b')\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:4: the script ran longer than its time budget"]
        },
        {
            "endless loop around pcall",
            "local M = {}\nfunction M:update(dt)\n  while true do\n    pcall(function() while true do end end)\n  end\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:", "the script ran longer than its time budget"]
        },
        // ---- memory ----
        {
            "table growth",
            "local M = {}\nfunction M:update(dt)\n  local t, i = {}, 0\n  while true do i = i + 1; t[i] = { i } end\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "not enough memory (the game's scripts may use 16 MB)"]
        },
        {
            "string doubling",
            "local M = {}\nfunction M:update(dt)\n  local s = 'x'\n  while true do s = s .. s end\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "not enough memory (the game's scripts may use 16 MB)"]
        },
        {
            "string.rep of 2^31-1 copies",
            "local M = {}\nfunction M:update(dt)\n  local s = string.rep('fish', 2^31 - 1)\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:3: not enough memory"]
        },
        {
            "collectgarbage(\"stop\")",
            "local M = {}\nfunction M:update(dt)\n  collectgarbage('stop')\n  local t = {}\n  for i = 1, 1e9 do t[i] = tostring(i) end\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:3: collectgarbage(\"stop\") is not allowed"]
        },
        // ---- precompiled code and faults in finalizers ----
        {
            "a precompiled chunk through loadstring",
            "local M = {}\nfunction M:update(dt)\n  local f = assert(loadstring(string.dump(function() return 1 end)))\nend\nreturn M\n",
            ["game.broken (game/broken.lua) 的 update 出错：", "game/broken.lua:3: binary chunks are not loaded"]
        },
        {
            "an erroring finalizer",
            "local M = {}\nfunction M:start()\n  for i = 1, 10 do\n    getmetatable(newproxy(true)).__gc = function() error('the reel jammed') end\n  end\n  collectgarbage()\nend\nreturn M\n",
            ["finalizer（__gc） 出错：", "game/broken.lua:4: the reel jammed"]
        },
    };

    [Theory]
    [MemberData(nameof(FaultyScripts))]
    public void AFaultyScriptEndsInALoggedErrorWithItsPlaceAndTheFramesGoOn(string what, string script, string[] logged)
    {
        Scripts["game/broken.lua"] = script;
        Scripts["game/healthy.lua"] = Healthy;
        var game = Limited();
        // The faulty behaviour is spawned before the healthy one in the same game, so both share
        // one Lua state and one budget setting.
        var (broken, _) = Spawn("broken", "game.broken", game);
        var (healthy, _) = Spawn("healthy", "game.healthy", game);
        RunFrames(6, 0.1);

        // Finalizer errors do not name the module, so either word will do. Only the first match is
        // examined, and it has to contain every expected part.
        var error = Errors.FirstOrDefault(e => e.Contains("game.broken") || e.Contains("finalizer"));
        Assert.True(error is not null, $"{what}: nothing logged; the log: {string.Join("\n", Errors)}");
        foreach (var part in logged) Assert.True(error.Contains(part), $"{what}: '{part}' is not in {error}");
        // Six frames were run, so this name means that the healthy script was still updated in the
        // last one, after its neighbour's fault.
        Assert.Equal("frame 6", healthy.Name);
        Assert.False(broken.IsDestroyed);
        // The state still works after the fault, and holds what it should once its garbage is collected.
        Assert.Equal("3", game.Runtime!.Eval("collectgarbage() return 1 + 2"));
        Assert.True(game.Runtime.MemoryUsed < game.Runtime.MemoryLimit, what);
    }

    /// <summary>
    /// The script sets the name after its frame check, so frames 1 and 2 write it and frame 3 loops
    /// before it can. A name of "frame 2" with one overrun after ten frames shows that the seven
    /// frames left did not enter the script again.
    /// </summary>
    [Fact]
    public void ABehaviourThatRunsPastItsBudgetIsDisabledAndLoggedOnce()
    {
        Scripts["game/spin.lua"] = "local M = {}\nfunction M:update(dt)\n  if Time.frame >= 3 then while true do end end\n  self.object.name = 'frame ' .. Time.frame\nend\nreturn M\n";
        var game = Limited();
        var (spinner, behaviour) = Spawn("spinner", "game.spin", game);
        RunFrames(10, 0.1);

        Assert.Equal("frame 2", spinner.Name);
        Assert.False(behaviour.Enabled);
        Assert.Single(Errors, e => e.Contains("the script ran longer than its time budget"));
        Assert.Single(Errors, e => e.Contains("该行为已停用"));
        Assert.Equal(1, game.Runtime!.Overruns);
    }

    /// <summary>
    /// The label is more than a message here: the test compares it with "the main module's body" to
    /// decide whether the module is opened as main. Changing that text in one place only would
    /// leave main empty for the second row.
    /// </summary>
    public static TheoryData<string, string> MainRulesThatLoop => new()
    {
        // The scene module the game's C# calls every frame, which loops from frame 3 on.
        { "a call from C#", "local M = {}\nfunction M.frame(n)\n  if n >= 3 then while true do end end\n  return n\nend\nreturn M\n" },
        // The main module required when the state opens.
        { "the main module's body", "local M = {}\nwhile true do end\nreturn M\n" },
    };

    [Theory]
    [MemberData(nameof(MainRulesThatLoop))]
    public void MainRulesThatRunPastTheBudgetBringUpTheLaunchersErrorScreenWithItsRetry(string what, string script)
    {
        Scripts["game/host.lua"] = script;
        var holder = new SceneObject("lua");
        var game = holder.AddComponentDeferred<LuaGame>(g =>
        {
            g.Scripts = Scripts;
            // 50 ms, the figure expected in the error screen's full message.
            g.timeBudget = 0.05f;
            // With an empty main the module is first reached by the call in the loop below.
            // Otherwise it is required while the state opens, and its endless body runs then.
            g.main = what == "the main module's body" ? "game.host" : "";
        });
        // The frame function loops for n = 3, 4, 5 and 6, yet the stop may be logged only once, as
        // the last assertion demands. The call's result is not checked, because it is expected to
        // fail on the way.
        for (var n = 1; n <= 6; n++)
        {
            game.Runtime!.Call("game.host", "frame", [n], 1, out _);
            RunFrames(1, 0.1);
        }

        var screen = game.ErrorScreen;
        Assert.NotNull(screen);
        Assert.True(screen.ErrorShown, what);
        Assert.Equal("游戏规则运行超时，请点击重试", screen.Message);
        Assert.Contains("game/host.lua:", screen.FullMessage);
        Assert.Contains("the script ran longer than its time budget (50 ms)", screen.FullMessage);
        Assert.NotNull(screen.RetryButton);
        Assert.Single(Errors, e => e.Contains("游戏规则已停止"));
    }

    /// <summary>
    /// One trigger runs a listener of 100 additions, far less work than 200 ms allows. Only the sum
    /// over the outer loop can use up the budget, so the overrun appears only if nested entries
    /// count against the same clock.
    /// </summary>
    [Fact]
    public void ANestedEntrySharesTheBudgetOfTheOutermostOne()
    {
        // A listener raised from a script is a nested entry: a loop that raises it again and again cannot restart the clock.
        Scripts["game/storm.lua"] = "local M = {}\nfunction M:start()\n  Events.listen('tick', function() local x = 0 for i = 1, 100 do x = x + i end end)\nend\nfunction M:update(dt)\n  while true do Events.trigger('tick') end\nend\nreturn M\n";
        var game = Limited();
        var (_, behaviour) = Spawn("storm", "game.storm", game);
        RunFrames(3, 0.1);

        Assert.Contains(Errors, e => e.Contains("game.storm (game/storm.lua) 的 update 出错：") && e.Contains("the script ran longer than its time budget"));
        Assert.False(behaviour.Enabled);
    }

    [Fact]
    public void CollectorSettingsThatWouldLetMemoryRunAwayAreMadeHarmless()
    {
        // The loop makes 1000 strings of about 100 KB, roughly 100 MB in total, under a limit of
        // 16 MB. It can finish only if garbage is collected on the way. Appending i makes each
        // string different, so Lua cannot reuse one it already holds.
        var lua = Limited().Runtime!;
        // A pause of a billion percent would never start a cycle; it is held at 400 %, so garbage is collected.
        Assert.Equal("true", lua.Eval("""
            collectgarbage('setpause', 1e9)
            collectgarbage('setstepmul', 0)
            local s = string.rep('x', 100000)
            for i = 1, 1000 do local t = s .. i end
            return true
            """));
        Assert.Empty(Errors);
        // The peak may pass the limit by a quarter, which is 20 MB here.
        Assert.InRange(lua.MemoryPeak, 0, lua.MemoryLimit + lua.MemoryLimit / 4);
    }

    // ---- precompiled chunks, one path each ----

    static byte[] Bytecode()
    {
        // The chunk stays on top of the stack while it is read, which keeps the pointer valid
        // until the copy is made. The copy must be finished before the state is disposed. The
        // explicit length matters because bytecode can contain zero bytes.
        using var lua = new TestLua();
        lua.Run("return string.dump(function() return 'compiled' end)", 1);
        var p = LuaBaseDLL.tolua_tolstring(lua.L, -1, out var len);
        var bytes = new byte[len];
        System.Runtime.InteropServices.Marshal.Copy(p, bytes, 0, len);
        return bytes;
    }

    /// <summary>
    /// Each chunk returns text to compare. load and loadstring give nil and a message, of which
    /// select(2, ...) keeps the message. The reader hands over its code once and then returns nil
    /// to end the input. The searcher raises its error inside require, so pcall catches it there.
    /// </summary>
    public static TheoryData<string, string> ScriptLoadPaths => new()
    {
        { "loadstring", "return select(2, loadstring(string.dump(function() return 1 end)))" },
        { "load of a string", "return select(2, load(string.dump(function() return 1 end)))" },
        { "load of a reader", "local code, done = string.dump(function() return 1 end), false\nreturn select(2, load(function() if done then return nil end done = true return code end))" },
        { "a searcher of the script's own", "table.insert(package.loaders, 1, function(name) return assert(loadstring(string.dump(function() return 1 end))) end)\nreturn select(2, pcall(require, 'sneaky'))" },
        { "dofile", "return tostring(dofile)" },
        { "loadfile", "return tostring(loadfile)" },
    };

    [Theory]
    [MemberData(nameof(ScriptLoadPaths))]
    public void APrecompiledChunkIsRefusedOnEveryPathScriptsHave(string path, string chunk)
    {
        var result = Lua.Eval(chunk);
        // dofile and loadfile do not exist for scripts, so those rows expect the text "nil" in
        // place of a refusal.
        if (path is "dofile" or "loadfile") Assert.Equal("nil", result);
        else Assert.Contains("binary chunks are not loaded", result);
    }

    [Fact]
    public void APrecompiledModuleIsRefusedByRequire()
    {
        // Holds raw bytes, so the chunk reaches the loader without a text encoding in between.
        var scripts = new ByteScripts();
        scripts["game/compiled.lua"] = Bytecode();
        var lua = CreateGame(scripts: scripts).Runtime!;

        Assert.False(lua.Require("game.compiled"));
        // Read before the second module is required, while the log is expected to hold exactly one
        // error.
        var error = Assert.Single(Errors);
        Assert.Contains("error loading module 'game.compiled' from 'game/compiled.lua'", error);
        Assert.Contains("game/compiled.lua: binary chunks are not loaded", error);
        // With a byte order mark in front too.
        scripts["game/marked.lua"] = [0xEF, 0xBB, 0xBF, .. Bytecode()];
        // The mark moves the chunk's signature to the fourth byte, where a check of the very first
        // byte alone would not see it.
        Assert.False(lua.Require("game.marked"));
    }

    [Fact]
    public void APrecompiledChunkIsRefusedByTheRuntimeAndByTheBindingsLoadEntries()
    {
        var bytes = Bytecode();
        // Latin1 maps each byte to one character, so the bytes can be handed over as a string
        // without a decoding error.
        Assert.False(Lua.DoString(Encoding.Latin1.GetString(bytes)));
        using var lua = new TestLua();
        // 3 is Lua's status for a syntax error, and the message is left on top of the stack.
        Assert.Equal(3, LuaBaseDLL.tolua_loadbuffer(lua.L, bytes, bytes.Length, "@compiled.lua"));
        Assert.Contains("binary chunks are not loaded", lua.ToText(-1));
        // Empties the stack, so that index -1 below is the message of the next load and not this
        // one.
        LuaBaseDLL.lua_settop(lua.L, 0);
        var file = Path.Combine(TempDir, "compiled.luac");
        // luaL_loadfile skips a first line that starts with #, which puts the bytecode behind a
        // line of text.
        File.WriteAllBytes(file, [.. "#!/usr/bin/lua\n"u8, .. bytes]);
        Assert.Equal(3, LuaBaseDLL.luaL_loadfile(lua.L, file));
        Assert.Contains("binary chunks are not loaded", lua.ToText(-1));
        LuaBaseDLL.lua_settop(lua.L, 0);
        // Text still loads on each.
        File.WriteAllText(file, "#!/usr/bin/lua\nreturn 42\n");
        // 0 means that the text compiled. Loading does not run it, so the 42 is never returned.
        Assert.Equal(0, LuaBaseDLL.luaL_loadfile(lua.L, file));
        Assert.Equal(0, LuaBaseDLL.luaL_loadstring(lua.L, "return 1"));
    }

    /// <summary>
    /// Created with each test instance, since xUnit constructs the class anew for every test, and
    /// removed in Dispose.
    /// </summary>
    string TempDir { get; } = Directory.CreateTempSubdirectory("quml-lua-").FullName;

    public override void Dispose()
    {
        // The games are closed before their files are removed. A directory that cannot be deleted
        // because of an I/O error is left behind and does not fail the test.
        base.Dispose();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Scripts as raw bytes by location (for chunks that are not text).</summary>
public sealed class ByteScripts : ILuaScriptSource
{
    /// <summary>
    /// Locations are compared ordinally, so case counts: "game/A.lua" and "game/a.lua" are two
    /// scripts.
    /// </summary>
    readonly Dictionary<string, byte[]> _scripts = new(StringComparer.Ordinal);

    public string Description => "memory";

    /// <summary>
    /// Setting a location again replaces its bytes. The array is kept as given, without a copy.
    /// </summary>
    public byte[] this[string location]
    {
        set => _scripts[location] = value;
    }

    /// <summary>
    /// An unknown location gives null with no error text, so the caller sees a missing script and
    /// not a failed read.
    /// </summary>
    public byte[]? Read(string location, out string? error)
    {
        error = null;
        return _scripts.TryGetValue(location, out var bytes) ? bytes : null;
    }
}
