using System.CommandLine;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;
using Quml.Engine;

namespace Quml.Bench;

/// <summary>
/// The scripting runtime against NLua 1.6.0 (what a C# team would pick instead; its own Lua 5.4 through KeraLua) and
/// against the limit, in one run:
/// (a) N objects, each moved by a Lua update every frame (read the position, write it back), through the engine's
///     frame loop on the manual clock; ours in the property form and in the number form, NLua through reflection;
/// (b) calls from Lua of a bound C# function taking and returning a vector; the limit is the same work as a C
///     function registered with Lua directly (libtolua-bench.so), over the same value entries.
/// Options: --objects N (1000), --frames N (1000), --calls N (1000000), --rounds N (5).
/// NLua runs in a child process of this benchmark: our library makes Lua 5.1's symbols global (Debian's C modules need
/// that), and Lua 5.4's own calls inside KeraLua's library would then bind to Lua 5.1's functions and crash.
/// </summary>
public sealed unsafe class LuaScriptingBenchmark : IBenchmark
{
    public string Name => "lua-scripting";

    const string MoverProperty = """
        local M = {}
        function M:update(dt)
            local t = self.transform
            local p = t.position
            p.x = p.x + dt
            t.position = p
        end
        return M
        """;

    const string MoverNumbers = """
        local M = {}
        function M:update(dt)
            local t = self.transform
            local x, y, z = t:get_position()
            t:set_position(x + dt, y, z)
        end
        return M
        """;

    const string NLuaMoverScript = """
        luanet.load_assembly('System.Private.CoreLib') Vector3 = luanet.import_type('System.Numerics.Vector3')
        function make_mover(transform)
            local M = { transform = transform }
            function M.update(self, dt)
                local t = self.transform
                local p = t.Position
                t.Position = Vector3(p.X + dt, p.Y, p.Z)
            end
            return M
        end
        """;

    public Command CreateCommand()
    {
        var arguments = new BenchArguments();
        var objects = arguments.Add("--objects", "objects moved from a Lua update", 1, 1000);
        var frames = arguments.Add("--frames", "frames of (a)", 1, 1000);
        var calls = arguments.Add("--calls", "calls of the bound function in (b)", 1, 1_000_000);
        var rounds = arguments.Add("--rounds", "rounds; the median is reported", 1, 5);
        var command = arguments.CreateCommand(Name, "Lua behaviours and bound calls against NLua and a C function registered directly",
            v => Run(["--objects", $"{v[0]}", "--frames", $"{v[1]}", "--calls", $"{v[2]}", "--rounds", $"{v[3]}"]));
        // The NLua half runs in a child process of its own (its native Lua is another library than ours).
        var nlua = new Option<bool>("--nlua") { Hidden = true };
        command.Options.Add(nlua);
        var action = command.Action;
        command.SetAction(r => r.GetValue(nlua)
            ? Run(["--objects", $"{r.GetValue(objects)}", "--frames", $"{r.GetValue(frames)}", "--calls", $"{r.GetValue(calls)}", "--rounds", $"{r.GetValue(rounds)}", "--nlua"])
            : ((System.CommandLine.Invocation.SynchronousCommandLineAction)action!).Invoke(r));
        return command;
    }

    int Run(string[] args)
    {
        var objects = Option(args, "--objects", 1000);
        var frames = Option(args, "--frames", 1000);
        var calls = Option(args, "--calls", 1_000_000);
        var rounds = Option(args, "--rounds", 5);

        if (args.Contains("--nlua"))
        {
            // The child: NLua's figures only, one number a line.
            Console.WriteLine(Median(rounds, () => FramesNLua(objects, frames)).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(Median(rounds, () => CallsNLua(calls)).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        Console.WriteLine($"lua-scripting: (a) {objects} objects moved from a Lua update, {frames} frames; (b) {calls} calls of a bound function taking and returning a vector; medians of {rounds} rounds");
        var ours = Median(rounds, () => FramesOurs(objects, frames, MoverProperty));
        var oursNumbers = Median(rounds, () => FramesOurs(objects, frames, MoverNumbers));
        var (nlua, callNLua) = RunNLua(args);
        var empty = Median(rounds, () => FramesEmpty(objects, frames));
        var batched = Median(rounds, () => FramesBatched(objects, frames, MoverProperty));
        Console.WriteLine($"lua-scripting: (a) ours (position property)   {ours * 1000,8:F3} ms/frame   NLua {nlua * 1000,8:F3} ms/frame   NLua/ours {nlua / ours,6:F1}x");
        Console.WriteLine($"lua-scripting: (a) ours (get/set_position)    {oursNumbers * 1000,8:F3} ms/frame   NLua/ours {nlua / oursNumbers,6:F1}x");
        Console.WriteLine($"lua-scripting: (a) one call a frame for all behaviours (a Lua loop with pcall each), position property: {batched * 1000:F3} ms/frame, per-behaviour calls/one call {ours / batched:F2}");
        Console.WriteLine($"lua-scripting: (a) the same frames with C# components doing nothing: {empty * 1000:F3} ms/frame");

        var callOurs = Median(rounds, () => CallsOurs(calls, "Bench.vecop"));
        var callC = Median(rounds, () => CallsOurs(calls, "cvecop"));
        var call3Ours = Median(rounds, () => CallsOurs(calls, "Bench.vecop3", numbers: true));
        var call3C = Median(rounds, () => CallsOurs(calls, "cvecop3", numbers: true));
        var callLua = Median(rounds, () => CallsOurs(calls, "function(v) return Vector3(v.x + 1, v.y * 0.5, -v.z) end"));
        Console.WriteLine($"lua-scripting: (b) ours {callOurs * 1e9,8:F1} ns/call   C limit {callC * 1e9,8:F1} ns/call   ours/C {callOurs / callC,5:F2}   NLua {callNLua * 1e9,8:F1} ns/call   NLua/ours {callNLua / callOurs,6:F1}x");
        Console.WriteLine($"lua-scripting: (b) vector as 3 numbers: ours {call3Ours * 1e9,8:F1} ns/call   C limit {call3C * 1e9,8:F1} ns/call   ours/C {call3Ours / call3C,5:F2}   NLua (Vector3) / ours {callNLua / call3Ours,6:F1}x");
        Console.WriteLine($"lua-scripting: (b) the same work as a Lua function: {callLua * 1e9:F1} ns/call");
        return 0;
    }

    static (double Frames, double Calls) RunNLua(string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LuaScriptingBenchmark).Assembly.Location);
        start.ArgumentList.Add("lua-scripting");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--nlua");
        using var child = Process.Start(start)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        if (child.ExitCode != 0 || lines.Length < 2) throw new InvalidOperationException($"the NLua run failed (exit {child.ExitCode})");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(lines[0], inv), double.Parse(lines[1], inv));
    }

    // ---- (a) ----

    static GameEngine NewEngine() => GameEngine.Create(new EngineOptions
    {
        FixedTimeStep = TimeSpan.FromSeconds(1.0 / 60),
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "quml-bench-lua"),
    });

    static double FramesOurs(int objects, int frames, string script)
    {
        using var engine = NewEngine();
        var holder = new SceneObject("lua");
        holder.SetActive(false);
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = new Scripts(("bench/mover.lua", script));
        holder.SetActive(true);
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            o.SetActive(false);
            o.AddComponent<LuaBehaviour>().script = "bench.mover";
            o.SetActive(true);
        }
        return TimeFrames(engine, frames);
    }

    static double FramesNLua(int objects, int frames)
    {
        using var engine = NewEngine();
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
        lua.DoString(NLuaMoverScript);
        var make = lua.GetFunction("make_mover");
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            var self = (NLua.LuaTable)make.Call(o.Transform)[0];
            var mover = o.AddComponent<NLuaMover>();
            mover.Self = self;
            mover.Update = (NLua.LuaFunction)self["update"];
        }
        return TimeFrames(engine, frames);
    }

    static double FramesEmpty(int objects, int frames)
    {
        using var engine = NewEngine();
        for (var i = 0; i < objects; i++) new SceneObject("mover").AddComponent<EmptyMover>();
        return TimeFrames(engine, frames);
    }

    // The other way to drive behaviours: no per-component call; one component calls a Lua loop over every instance.
    static double FramesBatched(int objects, int frames, string script)
    {
        using var engine = NewEngine();
        using var lua = new LuaRuntime(new Scripts(("bench/mover.lua", script)));
        var L = lua.L;
        lua.DoString("""
            instances = {}
            local M = require "bench.mover"
            function add(t) instances[#instances + 1] = setmetatable({ transform = t }, { __index = M }) end
            local pcall = pcall
            function run(dt)
                local list = instances
                for i = 1, #list do
                    local s = list[i]
                    local ok, err = pcall(s.update, s, dt)
                    if not ok then Log.error(err) end
                end
            end
            """);
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            LuaBaseDLL.lua_getglobal(L, "add");
            lua.PushObject(L, o.Transform);
            LuaBaseDLL.lua_pcall(L, 1, 0, 0);
        }
        LuaBaseDLL.lua_getglobal(L, "run");
        var run = lua.Ref();
        LuaBaseDLL.lua_createtable(L, 0, 0);
        var self = lua.Ref();
        new SceneObject("driver").AddComponent<BatchDriver>().Set(lua, run, self);
        return TimeFrames(engine, frames);
    }

    sealed class BatchDriver : Component
    {
        LuaRuntime? _lua;
        int _run, _self;

        public void Set(LuaRuntime lua, int run, int self) => (_lua, _run, _self) = (lua, run, self);

        protected override void OnUpdate() => _lua!.CallMethod(_run, _self, true, GameEngine.Time.DeltaTime, out _);
    }

    static double TimeFrames(GameEngine engine, int frames)
    {
        engine.StepFrames(10); // creation, start, warm-up
        var started = Stopwatch.GetTimestamp();
        engine.StepFrames(frames);
        return Stopwatch.GetElapsedTime(started).TotalSeconds / frames;
    }

    sealed class NLuaMover : Component
    {
        public NLua.LuaTable? Self;
        public NLua.LuaFunction? Update;

        protected override void OnUpdate() => Update!.Call(Self, GameEngine.Time.DeltaTime);
    }

    sealed class EmptyMover : Component
    {
        protected override void OnUpdate() { }
    }

    // ---- (b) ----

    static string CallLoop(int calls, string function) => $$"""
        local f = {{function}}
        local v = Vector3(1, 2, 3)
        for i = 1, {{calls}} do v = f(v) end
        return v.x
        """;

    static string CallLoop3(int calls, string function) => $$"""
        local f = {{function}}
        local x, y, z = 1, 2, 3
        for i = 1, {{calls}} do x, y, z = f(x, y, z) end
        return x
        """;

    static double CallsOurs(int calls, string function, bool numbers = false)
    {
        using var engine = NewEngine();
        // A million calls are one entry into Lua: the budget stays on (its hook runs), long enough for them.
        using var lua = new LuaRuntime(new Scripts(), timeBudget: TimeSpan.FromMinutes(1));
        lua.BeginModule(null);
        lua.BeginModule("Bench");
        lua.Function("vecop", &VecOp);
        lua.Function("vecop3", &VecOp3);
        lua.EndModule();
        lua.EndModule();
        var library = NativeLibrary.Load("tolua-bench", typeof(LuaScriptingBenchmark).Assembly, null);
        LuaBaseDLL.lua_pushcclosure(lua.L, NativeLibrary.GetExport(library, "toluabench_vecop"), 0);
        LuaBaseDLL.lua_setglobal(lua.L, "cvecop");
        LuaBaseDLL.lua_pushcclosure(lua.L, NativeLibrary.GetExport(library, "toluabench_vecop3"), 0);
        LuaBaseDLL.lua_setglobal(lua.L, "cvecop3");
        var chunk = numbers ? CallLoop3(calls, function) : CallLoop(calls, function);
        var started = Stopwatch.GetTimestamp();
        var result = lua.Eval(chunk);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (result != (calls + 1).ToString()) throw new InvalidOperationException($"{function}: unexpected result {result}");
        return seconds / calls;
    }

    // The bound function: v -> Vector3(v.x + 1, v.y * 0.5, -v.z)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int VecOp(nint L)
    {
        LuaBaseDLL.tolua_getvec3(L, 1, out var x, out var y, out var z);
        LuaBaseDLL.tolua_pushvec3(L, x + 1, y * 0.5f, -z);
        return 1;
    }

    // The same with the vector as 3 numbers: x, y, z -> x + 1, y * 0.5, -z
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int VecOp3(nint L)
    {
        var x = (float)LuaBaseDLL.lua_tonumber(L, 1);
        var y = (float)LuaBaseDLL.lua_tonumber(L, 2);
        var z = (float)LuaBaseDLL.lua_tonumber(L, 3);
        LuaBaseDLL.lua_pushnumber(L, x + 1);
        LuaBaseDLL.lua_pushnumber(L, y * 0.5f);
        LuaBaseDLL.lua_pushnumber(L, -z);
        return 3;
    }

    public static System.Numerics.Vector3 NLuaVecOp(System.Numerics.Vector3 v) => new(v.X + 1, v.Y * 0.5f, -v.Z);

    static double CallsNLua(int calls)
    {
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
        lua.DoString("luanet.load_assembly('System.Private.CoreLib') Vector3 = luanet.import_type('System.Numerics.Vector3')");
        lua.RegisterFunction("vecop", typeof(LuaScriptingBenchmark).GetMethod(nameof(NLuaVecOp)));
        var chunk = CallLoop(calls, "vecop").Replace("return v.x", "return v.X");
        var started = Stopwatch.GetTimestamp();
        var result = lua.DoString(chunk)[0];
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (Convert.ToDouble(result) != calls + 1) throw new InvalidOperationException($"NLua: unexpected result {result}");
        return seconds / calls;
    }

    // ---- helpers ----

    sealed class Scripts(params (string Location, string Text)[] scripts) : ILuaScriptSource
    {
        public string Description => "the benchmark";

        public byte[]? Read(string location, out string? error)
        {
            error = null;
            foreach (var (l, t) in scripts)
                if (l == location) return Encoding.UTF8.GetBytes(t);
            return null;
        }
    }

    static double Median(int rounds, Func<double> run)
    {
        run(); // warm-up
        var samples = Enumerable.Range(0, rounds).Select(_ => run()).Order().ToList();
        return samples[samples.Count / 2];
    }

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
