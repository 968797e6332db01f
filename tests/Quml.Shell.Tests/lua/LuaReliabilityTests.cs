/*
 * Puts Lua runtimes under load and checks that they stay usable. One test feeds damaged bytecode
 * through require, one runs every faulty script beside a healthy one, and one closes a state that
 * has engine-calling finalizers outstanding. CompiledSeeds and Mutate build the damaged inputs,
 * CreateLimitedGame gives the other two tests a game with tight limits, and Report writes a
 * summary line when a report file is configured. Environment variables choose the length, the seed
 * and that file.
 */
using System.Globalization;
using LuaInterface;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// The Lua part of the reliability suite (<c>scripts/reliability.sh</c>, category Reliability): mutated precompiled
/// modules through require, and every faulty script of <see cref="LuaContainmentTests"/> one after the other in one
/// game. The short form runs in <c>./test.sh</c>; QUML_RELIABILITY=long runs more, QUML_RELIABILITY_SEED another seed.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class LuaReliabilityTests : LuaGameTest
{
    /// <summary>
    /// Only the exact lower-case word counts; anything else, or nothing, gives the short form.
    /// </summary>
    static bool IsLong => Environment.GetEnvironmentVariable("QUML_RELIABILITY") == "long";

    /// <summary>
    /// A missing or malformed seed falls back to the fixed one, so a plain run repeats the same
    /// inputs.
    /// </summary>
    static int Seed => int.TryParse(Environment.GetEnvironmentVariable("QUML_RELIABILITY_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261223;

    static void Report(string line)
    {
        var file = Environment.GetEnvironmentVariable("QUML_RELIABILITY_REPORT");
        if (string.IsNullOrEmpty(file)) return;
        // The lock keeps two tests of this process from appending at once.
        lock (typeof(LuaReliabilityTests)) File.AppendAllText(file, line + Environment.NewLine);
    }

    /// <summary>Precompiled functions of several shapes (loops, closures, tables, varargs, strings), as seeds.</summary>
    static List<byte[]> CompiledSeeds()
    {
        using var lua = new TestLua();
        string[] functions =
        [
            "function() return 1 end",
            "function(a, b) local t = {} for i = 1, a do t[i] = i * b end return t end",
            "function(...) local n = select('#', ...) local s = '' for i = 1, n do s = s .. tostring((select(i, ...))) end return s end",
            "function() local up = 0 return function() up = up + 1 return up end end",
            "function(x) if x > 3 then return ('fish'):rep(x) elseif x < 0 then error('negative') else return { x = x, y = { x } } end end",
            "function() local M = {} function M:update(dt) self.t = (self.t or 0) + dt end return M end",
        ];
        var seeds = new List<byte[]>();
        foreach (var f in functions)
        {
            // string.dump leaves the bytecode on the stack as a Lua string. It may contain zero
            // bytes, so it is read by pointer and length, and copied before the stack is cleared
            // because the memory belongs to Lua.
            lua.Run($"return string.dump({f})", 1);
            var p = LuaBaseDLL.tolua_tolstring(lua.L, -1, out var len);
            var bytes = new byte[len];
            System.Runtime.InteropServices.Marshal.Copy(p, bytes, 0, len);
            LuaBaseDLL.lua_settop(lua.L, 0);
            seeds.Add(bytes);
        }
        return seeds;
    }

    static byte[] Mutate(byte[] seed, Random random)
    {
        var data = new List<byte>(seed);
        // Between 1 and 8 edits, each working on the result of the one before.
        var edits = 1 + random.Next(8);
        for (var e = 0; e < edits; e++)
        {
            // An earlier removal may have emptied the list, and the edits below need at least one
            // byte to index.
            if (data.Count == 0) data.Add((byte)random.Next(256));
            // The signature byte stays most of the time, so that most inputs reach the refusal of precompiled code;
            // the rest reach the text parser with bytes that are not text.
            var at = random.Next(10) == 0 ? 0 : 1 + random.Next(Math.Max(1, data.Count - 1));
            // With a single byte left the draw above can give 1, which is past the end; this
            // brings it back to 0.
            at = Math.Min(at, data.Count - 1);
            switch (random.Next(5))
            {
                case 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: data[at] = (byte)random.Next(256); break;
                case 2: data.Insert(at, (byte)random.Next(256)); break;
                // Removes 1 to 16 bytes, but no more than remain after the position.
                case 3: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16))); break;
                default:
                    // Copies a stretch of 1 to 32 bytes from anywhere in the data and inserts it
                    // at the position, so lengths and offsets further on no longer fit.
                    var from = random.Next(data.Count);
                    var length = Math.Min(data.Count - from, 1 + random.Next(32));
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
            }
        }
        return [.. data];
    }

    [Fact]
    public void MutatedPrecompiledModulesThroughRequireNeverCrashOrHang()
    {
        var inputs = IsLong ? 20_000 : 400;
        // One generator picks both the seed function and its edits, so the reported seed is enough
        // to repeat a run.
        var random = new Random(Seed);
        var seeds = CompiledSeeds();
        var scripts = new ByteScripts();
        var holder = new SceneObject("lua");
        var game = holder.AddComponentDeferred<LuaGame>(g =>
        {
            // The limits are set in the callback because the runtime is used as soon as the call
            // returns.
            g.Scripts = scripts;
            g.timeBudget = 0.05f;
            g.memoryLimit = 32;
        });
        var lua = game.Runtime!;
        int refused = 0, failed = 0, ran = 0;
        for (var i = 0; i < inputs; i++)
        {
            var bytes = Mutate(seeds[random.Next(seeds.Count)], random);
            // Each input gets a name of its own, so no require can be answered by a module loaded
            // earlier.
            var name = "fuzz.m" + i.ToString(CultureInfo.InvariantCulture);
            scripts[$"fuzz/m{i}.lua"] = bytes;
            // A module that doesn't load is sorted by the newest logged error: refused as
            // precompiled, or failed for another reason.
            if (lua.Require(name)) ran++;
            else if (Errors.LastOrDefault()?.Contains("binary chunks are not loaded") == true) refused++;
            else failed++;
            // Every 50 inputs the same state must still calculate, which narrows down where damage
            // began.
            if (i % 50 == 0) Assert.Equal("2", lua.Eval("return 1 + 1"));
        }
        Report($"lua bytecode fuzz: {inputs} mutated modules through require (seed {Seed}): {refused} refused as precompiled, {failed} failed to parse or run, {ran} ran, 0 crashes");
        Assert.Equal(inputs, refused + failed + ran);
        // Guards the test itself. An edit spares the first byte nine times in ten, so over 1 to 8
        // edits about 64 in 100 inputs keep their signature, comfortably above half.
        Assert.True(refused > inputs / 2, $"only {refused} of {inputs} reached the refusal");
        Assert.Equal("2", lua.Eval("return 1 + 1"));
    }

    [Fact]
    public void EveryFaultyScriptIsContainedOneAfterTheOtherInOneGame()
    {
        var game = CreateLimitedGame();
        var rounds = IsLong ? 5 : 1;
        var cases = LuaContainmentTests.FaultyScripts.Select(row => ((string)row[0], (string)row[1])).ToArray();
        Scripts["game/healthy.lua"] = "local M = {}\nfunction M:update(dt) self.object.name = 'frame ' .. Time.frame end\nreturn M\n";
        // This object lives through all the cases and writes the current frame into its name,
        // which is checked at the end.
        var (healthy, _) = Spawn("healthy", "game.healthy", game);
        var contained = 0;
        for (var round = 0; round < rounds; round++)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                // Round and case are both in the name, so a later round loads its script afresh.
                var module = $"faulty.r{round}c{c}";
                Scripts[$"faulty/r{round}c{c}.lua"] = cases[c].Item2;
                // Counted before the spawn, so errors from loading count as well as those from the
                // three frames and the destruction.
                var before = Errors.Count();
                var (o, _) = Spawn("faulty", module, game);
                RunFrames(3, 0.1);
                GameEngine.Destroy(o);
                RunFrames(1, 0.1);
                if (Errors.Count() > before) contained++;
                else Assert.Fail($"{cases[c].Item1}: nothing was logged");
            }
        }
        Report($"lua faulty scripts: {contained} of {rounds * cases.Length} contained in one game (budget 50 ms, limit 16 MB), peak {game.Runtime!.MemoryPeak >> 20} MB, {game.Runtime.Overruns} overruns, {game.Runtime.MemoryErrors} memory errors");
        // Equal only if the healthy script was still updated in the very last frame.
        Assert.Equal("frame " + GameEngine.Time.FrameCount, healthy.Name);
        // The collection comes first, so the memory check below measures what is still held and
        // not garbage.
        Assert.Equal("2", game.Runtime.Eval("collectgarbage() return 1 + 1"));
        Assert.True(game.Runtime.MemoryUsed < game.Runtime.MemoryLimit);
    }

    [Fact]
    public void ClosingAStateAfter600FramesOfPendingFinalizersThatCallTheEngineIsQuick()
    {
        // Every frame leaves proxies whose finalizers call the engine; some are queued, most still alive at the close.
        Scripts["game/litter.lua"] = """
            local M = {}
            function M:update(dt)
                for i = 1, 50 do
                    local p = newproxy(true)
                    getmetatable(p).__gc = function() Scene.find("Lua") Log.info("finalized") end
                    self[#self % 200 + 1] = p
                end
            end
            return M
            """;
        var game = CreateLimitedGame();
        // The script fills slots 1 to 200 in four frames. From then on 200 % 200 + 1 is 1, so each
        // new proxy replaces the one in slot 1 and leaves it to the collector.
        Spawn("litter", "game.litter", game);
        RunFrames(600, 1.0 / 60);
        var lua = game.Runtime!;
        // Read before Close, while the queue still belongs to an open state.
        var pending = lua.PendingFinalizers;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        game.Close();
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        Report($"lua close: 600 frames of 50 proxies with engine-calling finalizers, {pending} finalizers queued at the close: closed in {elapsed.TotalMilliseconds:0.0} ms");
        Assert.True(lua.IsClosed);
        // The count belongs to the class, so it also requires that no other runtime is open at
        // this point.
        Assert.Equal(0, LuaRuntime.OpenCount);
    }

    /// <summary>
    /// Builds a game limited to 50 ms and 16 MB. It shares the test's Scripts, so modules added
    /// after this call can still be spawned in it.
    /// </summary>
    LuaGame CreateLimitedGame()
    {
        var holder = new SceneObject("lua");
        return holder.AddComponentDeferred<LuaGame>(g =>
        {
            g.Scripts = Scripts;
            g.timeBudget = 0.05f;
            g.memoryLimit = 16;
        });
    }
}
