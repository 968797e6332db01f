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
/// (a) N objects, each moved by a Lua update every frame (read the position, change its x, write it back), through
///     the engine's frame loop on the manual clock; ours in the property form and in the number form, NLua doing the
///     same as the property form (p.X = p.X + dt; t.Position = p) through its reflection; both sides check afterwards
///     that every object moved;
/// (b) calls from Lua of a bound C# function taking and returning a vector (ours declared like every engine
///     function, its entry written by the generator); the limit is the same work as a C function registered with Lua
///     directly (libtolua-bench.so), over the same value entries. Every side checks the final value. The calls run in
///     entries of 10,000, so that ours stays inside the state's default time budget (budget and memory cap are on).
/// Options: --objects N (1000), --frames N (1000), --calls N (1000000), --rounds N (5).
/// For a profiler, QUML_LUA_BENCH_PROFILE runs one of our cases alone, a figure a round: "a" (property form),
/// "a-numbers", "a-empty" (the behaviours' calls alone: an update that only reads self.transform), "b", "b-c" (the C function), or "loop:[setup|]body" (body run 1,000,000 times in a plain state with
/// the locals t (a transform), f (Bench.vecop), c (the C function) and v (a vector); ns a run).
/// NLua runs in a child process of this benchmark: our library makes Lua 5.1's symbols global (Debian's C modules need
/// that), and Lua 5.4's own calls inside KeraLua's library would then bind to Lua 5.1's functions and crash.
/// </summary>
public sealed unsafe partial class LuaScriptingBenchmark : IBenchmark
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

    /// <summary>
    /// Passes the position as three numbers, so the script itself handles no vector value; the gap
    /// to MoverProperty shows what the vector form costs.
    /// </summary>
    const string MoverNumbers = """
        local M = {}
        function M:update(dt)
            local t = self.transform
            local x, y, z = t:get_position()
            t:set_position(x + dt, y, z)
        end
        return M
        """;

    // The same work as MoverProperty: read the position (a copy of the value), change its x, write it back.
    const string NLuaMoverScript = """
        function make_mover(transform)
            local M = { transform = transform }
            function M.update(self, dt)
                local t = self.transform
                local p = t.Position
                p.X = p.X + dt
                t.Position = p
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
        // The generated action is taken before SetAction replaces it; the new one decides on
        // --nlua and otherwise passes the parse result on to the old. Reading command.Action
        // inside the lambda would find the lambda's own action and recurse.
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
            // The child: NLua's figures, one number a line, then its checks.
            Console.WriteLine(Median(rounds, () => FramesNLua(objects, frames)).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            var framesCheck = s_checks[^1];
            Console.WriteLine(Median(rounds, () => CallsNLua(calls)).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(framesCheck);
            Console.WriteLine(s_checks[^1]);
            return 0;
        }
        if (Environment.GetEnvironmentVariable("QUML_LUA_BENCH_PROFILE") is { } only) return Profile(only, objects, frames, calls, rounds);
        Console.WriteLine($"lua-scripting: (a) {objects} objects moved from a Lua update, {frames} frames; (b) {calls} calls of a bound function taking and returning a vector; medians of {rounds} rounds");
        // The headline pairs are measured round by round, each side right after the other (NLua's in a child of its
        // own each round), so that the machine's load drifting over the run moves both sides of a ratio alike; the
        // ratio reported is the median of the rounds' ratios.
        var oursRounds = new List<double>();
        var nluaRounds = new List<double>();
        var callOursRounds = new List<double>();
        var callNLuaRounds = new List<double>();
        FramesOurs(objects, frames, MoverProperty, "ours (position property)"); // warm-up
        CallsOurs(calls, "Bench.vecop");
        string[] nluaChecks = [];
        for (var r = 0; r < rounds; r++)
        {
            oursRounds.Add(FramesOurs(objects, frames, MoverProperty, "ours (position property)"));
            callOursRounds.Add(CallsOurs(calls, "Bench.vecop"));
            double frameNLua, callNLuaRound;
            (frameNLua, callNLuaRound, nluaChecks) = RunNLua(WithRounds(args, 1));
            nluaRounds.Add(frameNLua);
            callNLuaRounds.Add(callNLuaRound);
        }
        var oursChecks = s_checks[^2]; // the last round's: its frames, then its calls
        var callOursCheck = s_checks[^1];
        var ours = MedianOf(oursRounds);
        var nlua = MedianOf(nluaRounds);
        var ratioA = Enumerable.Range(0, rounds).Select(r => nluaRounds[r] / oursRounds[r]).ToList();
        var ratioB = Enumerable.Range(0, rounds).Select(r => callNLuaRounds[r] / callOursRounds[r]).ToList();
        var oursNumbers = Median(rounds, () => FramesOurs(objects, frames, MoverNumbers, "ours (get/set_position)"));
        var numbersChecks = s_checks[^1];
        var empty = Median(rounds, () => FramesEmpty(objects, frames));
        var batched = Median(rounds, () => FramesBatched(objects, frames, MoverProperty));
        var batchedChecks = s_checks[^1];
        Console.WriteLine($"lua-scripting: (a) ours (position property)   {ours * 1000,8:F3} ms/frame   NLua {nlua * 1000,8:F3} ms/frame   NLua/ours {MedianOf(ratioA),6:F1}x (rounds: {Ratios(ratioA)})");
        Console.WriteLine($"lua-scripting: (a) ours (get/set_position)    {oursNumbers * 1000,8:F3} ms/frame   NLua/ours {nlua / oursNumbers,6:F1}x");
        Console.WriteLine($"lua-scripting: (a) one call a frame for all behaviours (a Lua loop with pcall each), position property: {batched * 1000:F3} ms/frame, per-behaviour calls/one call {ours / batched:F2}");
        Console.WriteLine($"lua-scripting: (a) the same frames with C# components doing nothing: {empty * 1000:F3} ms/frame");
        Console.WriteLine($"lua-scripting: (a) checks: {oursChecks}; {numbersChecks}; {batchedChecks}; {nluaChecks[0]}");

        s_checks.Clear();
        var callOurs = MedianOf(callOursRounds);
        var callNLua = MedianOf(callNLuaRounds);
        var callC = Median(rounds, () => CallsOurs(calls, "cvecop"));
        var callCCheck = s_checks[^1];
        var call3Ours = Median(rounds, () => CallsOurs(calls, "Bench.vecop3", numbers: true));
        var call3C = Median(rounds, () => CallsOurs(calls, "cvecop3", numbers: true));
        var callLua = Median(rounds, () => CallsOurs(calls, "function(v) return Vector3(v.x + 1, v.y * 0.5, -v.z) end"));
        Console.WriteLine($"lua-scripting: (b) ours {callOurs * 1e9,8:F1} ns/call   C limit {callC * 1e9,8:F1} ns/call   ours/C {callOurs / callC,5:F2}   NLua {callNLua * 1e9,8:F1} ns/call   NLua/ours {MedianOf(ratioB),6:F1}x (rounds: {Ratios(ratioB)})");
        Console.WriteLine($"lua-scripting: (b) vector as 3 numbers: ours {call3Ours * 1e9,8:F1} ns/call   C limit {call3C * 1e9,8:F1} ns/call   ours/C {call3Ours / call3C,5:F2}   NLua (Vector3) / ours {callNLua / call3Ours,6:F1}x");
        Console.WriteLine($"lua-scripting: (b) the same work as a Lua function: {callLua * 1e9:F1} ns/call");
        Console.WriteLine($"lua-scripting: (b) checks: ours {callOursCheck}; C {callCCheck}; NLua {nluaChecks[1]}");
        return 0;
    }

    /// <summary>One of our cases alone, a figure a round, for a profiler (see the class summary).</summary>
    static int Profile(string only, int objects, int frames, int calls, int rounds)
    {
        if (only.StartsWith("loop:", StringComparison.Ordinal))
        {
            using var engine = NewEngine();
            using var lua = new LuaRuntime(new Scripts());
            lua.PushObject(lua.L, new SceneObject("probe").Transform);
            LuaBaseDLL.lua_setglobal(lua.L, "t");
            BenchApi.Register(lua);
            var library = NativeLibrary.Load("tolua-bench", typeof(LuaScriptingBenchmark).Assembly, null);
            LuaBaseDLL.lua_pushcclosure(lua.L, NativeLibrary.GetExport(library, "toluabench_vecop"), 0);
            LuaBaseDLL.lua_setglobal(lua.L, "cvecop");
            var parts = only[5..].Split('|');
            lua.DoString(parts.Length > 1 ? parts[0] : "");
            lua.DoString("function run(n) local t, f, c, v = t, Bench.vecop, cvecop, Vector3(1, 2, 3) for i = 1, n do " + parts[^1] + " end end");
            for (var r = 0; r < rounds; r++)
            {
                var started = Stopwatch.GetTimestamp();
                for (var k = 0; k < 100; k++) lua.DoString("run(10000)");
                Console.WriteLine(Stopwatch.GetElapsedTime(started).TotalSeconds / 1e6 * 1e9);
            }
            return 0;
        }
        for (var i = 0; i < rounds; i++)
            Console.WriteLine(only switch
            {
                "a" => FramesOurs(objects, frames, MoverProperty, "ours") * 1000,
                "a-numbers" => FramesOurs(objects, frames, MoverNumbers, "ours") * 1000,
                "a-empty" => FramesOurs(objects, frames, "local M = {} function M:update(dt) local t = self.transform end return M", "ours", check: false) * 1000,
                "b-c" => CallsOurs(calls, "cvecop") * 1e9,
                _ => CallsOurs(calls, "Bench.vecop") * 1e9,
            });
        return 0;
    }

    static (double Frames, double Calls, string[] Checks) RunNLua(string[] args)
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
        if (child.ExitCode != 0 || lines.Length < 4) throw new InvalidOperationException($"the NLua run failed (exit {child.ExitCode})");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(lines[0], inv), double.Parse(lines[1], inv), [lines[2], lines[3]]);
    }

    // ---- (a) ----

    static GameEngine NewEngine() => GameEngine.Create(new EngineOptions
    {
        FixedTimeStep = TimeSpan.FromSeconds(1.0 / 60),
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "quml-bench-lua"),
    });

    static double FramesOurs(int objects, int frames, string script, string side, bool check = true)
    {
        using var engine = NewEngine();
        var holder = new SceneObject("lua");
        holder.SetActive(false);
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = new Scripts(("bench/mover.lua", script));
        holder.SetActive(true);
        var movers = new List<Transform>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            o.SetActive(false);
            o.AddComponent<LuaBehaviour>().script = "bench.mover";
            o.SetActive(true);
            movers.Add(o.Transform);
        }
        var seconds = TimeFrames(engine, frames);
        if (check) Check(side, movers, frames);
        return seconds;
    }

    /// <summary>Every object moved along x by one step a frame (at least the measured frames' worth), and nothing else changed.</summary>
    static void Check(string side, List<Transform> movers, int frames)
    {
        var least = frames / 60.0;
        var moved = movers.Count(t => t.LocalPosition.X >= least - 1e-3 && t.LocalPosition.Y == 0 && t.LocalPosition.Z == 0);
        var line = $"{side}: {moved}/{movers.Count} objects moved, x = {movers[0].LocalPosition.X:F3} m after {frames} measured frames";
        s_checks.Add(line);
        if (moved != movers.Count) throw new InvalidOperationException("lua-scripting check failed: " + line);
    }

    static readonly List<string> s_checks = [];

    static double FramesNLua(int objects, int frames)
    {
        using var engine = NewEngine();
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
        lua.DoString(NLuaMoverScript);
        var make = lua.GetFunction("make_mover");
        var movers = new List<Transform>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            var self = (NLua.LuaTable)make.Call(o.Transform)[0];
            var mover = o.AddComponent<NLuaMover>();
            mover.Self = self;
            mover.Update = (NLua.LuaFunction)self["update"];
            movers.Add(o.Transform);
        }
        var seconds = TimeFrames(engine, frames);
        Check("NLua", movers, frames);
        return seconds;
    }

    static double FramesEmpty(int objects, int frames)
    {
        using var engine = NewEngine();
        // An empty OnUpdate leaves the engine's own cost per object and frame, the floor under the
        // other figures.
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
            function run(_, dt)
                local list = instances
                for i = 1, #list do
                    local s = list[i]
                    local ok, err = pcall(s.update, s, dt)
                    if not ok then Log.error(err) end
                end
            end
            """);
        var movers = new List<Transform>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("mover");
            LuaBaseDLL.lua_getglobal(L, "add");
            lua.PushObject(L, o.Transform);
            LuaBaseDLL.lua_pcall(L, 1, 0, 0);
            movers.Add(o.Transform);
        }
        LuaBaseDLL.lua_getglobal(L, "run");
        var run = lua.Ref();
        LuaBaseDLL.lua_createtable(L, 0, 0);
        var self = lua.Ref();
        new SceneObject("driver").AddComponent<BatchDriver>().Set(lua, run, self);
        var seconds = TimeFrames(engine, frames);
        Check("ours (one call a frame)", movers, frames);
        return seconds;
    }

    sealed class BatchDriver : Component
    {
        LuaRuntime? _lua;
        int _run, _self;

        public void Set(LuaRuntime lua, int run, int self) => (_lua, _run, _self) = (lua, run, self);

        /// <summary>
        /// Set must run before the first frame, as _lua is null until then. The single driver makes
        /// one call into Lua per frame whatever the object count.
        /// </summary>
        protected override void OnUpdate() => _lua!.CallMethod(_run, _self, true, GameEngine.Time.DeltaTime, out _);
    }

    static double TimeFrames(GameEngine engine, int frames)
    {
        engine.StepFrames(10); // creation, start, warm-up
        // What earlier rounds left (their engines, states and objects) is collected before the measured frames, on
        // both sides alike, so a round does not pay for the one before it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var started = Stopwatch.GetTimestamp();
        engine.StepFrames(frames);
        return Stopwatch.GetElapsedTime(started).TotalSeconds / frames;
    }

    sealed class NLuaMover : Component
    {
        public NLua.LuaTable? Self;
        public NLua.LuaFunction? Update;

        /// <summary>
        /// Self and Update are filled right after AddComponent, before a frame is stepped, so they
        /// are set by the time this runs.
        /// </summary>
        protected override void OnUpdate() => Update!.Call(Self, GameEngine.Time.DeltaTime);
    }

    sealed class EmptyMover : Component
    {
        protected override void OnUpdate() { }
    }

    // ---- (b) ----

    // The calls run in entries of at most this many (a few milliseconds), each well inside the state's time budget
    // (0.25 s of wall time by default) even when the shared machine stalls the process.
    const int CallsPerEntry = 10_000;

    static string CallLoop(string function, string x = "x") => $$"""
        local f = {{function}}
        v = Vector3(1, 2, 3)
        function run(n)
            local v = v
            for i = 1, n do v = f(v) end
            _G.v = v
            return v.{{x}}
        end
        """;

    static string CallLoop3(string function) => $$"""
        local f = {{function}}
        x, y, z = 1, 2, 3
        function run(n)
            local x, y, z = x, y, z
            for i = 1, n do x, y, z = f(x, y, z) end
            _G.x, _G.y, _G.z = x, y, z
            return x
        end
        """;

    /// <summary>Runs the loop <paramref name="calls"/> times in entries of <see cref="CallsPerEntry"/>; the last entry's result.</summary>
    static string? RunCalls(Func<string, string?> eval, int calls)
    {
        string? result = null;
        for (var done = 0; done < calls; done += CallsPerEntry) result = eval($"return run({Math.Min(CallsPerEntry, calls - done)})");
        return result;
    }

    static double CallsOurs(int calls, string function, bool numbers = false)
    {
        using var engine = NewEngine();
        // The default budget stays on (its hook runs): the calls come in entries of CallsPerEntry, well inside it.
        using var lua = new LuaRuntime(new Scripts());
        BenchApi.Register(lua);
        var library = NativeLibrary.Load("tolua-bench", typeof(LuaScriptingBenchmark).Assembly, null);
        LuaBaseDLL.lua_pushcclosure(lua.L, NativeLibrary.GetExport(library, "toluabench_vecop"), 0);
        LuaBaseDLL.lua_setglobal(lua.L, "cvecop");
        LuaBaseDLL.lua_pushcclosure(lua.L, NativeLibrary.GetExport(library, "toluabench_vecop3"), 0);
        LuaBaseDLL.lua_setglobal(lua.L, "cvecop3");
        if (!lua.DoString(numbers ? CallLoop3(function) : CallLoop(function))) throw new InvalidOperationException($"{function}: the loop did not load");
        var started = Stopwatch.GetTimestamp();
        var result = RunCalls(lua.Eval, calls);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        s_checks.Add($"x = {result} after {calls} calls (expected {calls + 1})");
        if (result != (calls + 1).ToString()) throw new InvalidOperationException($"{function}: unexpected result {result} ({lua.Overruns} entries past the time budget)");
        return seconds / calls;
    }

    /// <summary>The bound functions of (b), declared like every engine function (the generator writes their entries).</summary>
    [LuaModule("Bench")]
    internal static partial class BenchApi
    {
        // v -> Vector3(v.x + 1, v.y * 0.5, -v.z)
        [LuaFunction("vecop")] static System.Numerics.Vector3 VecOp(System.Numerics.Vector3 v) => new(v.X + 1, v.Y * 0.5f, -v.Z);

        // The same with the vector as 3 numbers: x, y, z -> x + 1, y * 0.5, -z
        [LuaFunction("vecop3")] static (float, float, float) VecOp3(float x, float y, float z) => (x + 1, y * 0.5f, -z);
    }

    /// <summary>
    /// Public because GetMethod with just a name finds only public methods; CallsNLua looks it up
    /// that way. The arithmetic matches VecOp.
    /// </summary>
    public static System.Numerics.Vector3 NLuaVecOp(System.Numerics.Vector3 v) => new(v.X + 1, v.Y * 0.5f, -v.Z);

    static double CallsNLua(int calls)
    {
        using var lua = new NLua.Lua();
        lua.LoadCLRPackage();
        lua.DoString("luanet.load_assembly('System.Private.CoreLib') Vector3 = luanet.import_type('System.Numerics.Vector3')");
        lua.RegisterFunction("vecop", typeof(LuaScriptingBenchmark).GetMethod(nameof(NLuaVecOp)));
        lua.DoString(CallLoop("vecop", x: "X"));
        var started = Stopwatch.GetTimestamp();
        var result = RunCalls(chunk => Convert.ToString(lua.DoString(chunk)[0], System.Globalization.CultureInfo.InvariantCulture), calls);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        s_checks.Add($"x = {result} after {calls} calls (expected {calls + 1})");
        if (Convert.ToDouble(result, System.Globalization.CultureInfo.InvariantCulture) != calls + 1) throw new InvalidOperationException($"NLua: unexpected result {result}");
        return seconds / calls;
    }

    // ---- helpers ----

    sealed class Scripts(params (string Location, string Text)[] scripts) : ILuaScriptSource
    {
        public string Description => "the benchmark";

        /// <summary>
        /// Compares locations exactly, case included. An unknown one returns null and leaves the
        /// error null as well.
        /// </summary>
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
        return MedianOf(Enumerable.Range(0, rounds).Select(_ => run()).ToList());
    }

    static double MedianOf(List<double> samples) => samples.Order().ElementAt(samples.Count / 2);

    static string Ratios(List<double> ratios) => string.Join(" ", ratios.Select(r => r.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));

    static string[] WithRounds(string[] args, int rounds)
    {
        var copy = args.ToList();
        var i = copy.IndexOf("--rounds");
        if (i >= 0 && i + 1 < copy.Count) copy[i + 1] = $"{rounds}";
        else copy.AddRange(["--rounds", $"{rounds}"]);
        return [.. copy];
    }

    /// <summary>
    /// Returns the fallback when the name is missing, has no value after it, or the value is not a
    /// whole number above 0: "--objects 0" gives 1000.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
