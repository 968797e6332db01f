using System.Globalization;
using Quml.Packages;
using Quml.Shell.Tests.Lua;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The game's Lua rules in a game's Lua state (the runtime the game scene uses: its sandbox, and <c>require</c> through
/// its searcher), the scripts read from the authoring folder (or first from another folder holding <c>Assets/Lua</c>),
/// in a recording world: scripted pointer input, a seeded random source, a lake
/// whose zone is chosen by the test, preferences in a table, and lists of the events and reports raised.
/// </summary>
internal sealed class RulesLua : IDisposable
{
    const string World = """
        local rules = require "game.rules"
        events, reports, sounds, splashes = {}, {}, {}, {}
        prefs, saves = prefs or {}, 0
        zone = zone or "deep"
        world = {
          habitat = function(x, z) if z < 3 then return nil end return zone end,
          event = function(name) events[#events + 1] = name end,
          report = function(name) reports[#reports + 1] = name end,
          sound = function(name) sounds[#sounds + 1] = name end,
          splash = function(x, z) splashes[#splashes + 1] = { x = x, z = z } end,
          prefs_get = function(k) return prefs[k] end,
          prefs_set = function(k, v) prefs[k] = v end,
          prefs_save = function() saves = saves + 1 end,
        }
        local source = require("game.random").new(seed or 1)
        world.random = function() return source:next() end
        session = rules.new(world, { origin = { x = 0, z = 0 } })
        DT = 1 / 60

        function frame(down, aim) session:update(DT, { down = down, aim = aim }) end

        -- Runs frames with the pointer as given until the session is in one of the states (or the frame budget ends).
        function run_until(states, down, aim, budget)
          for _ = 1, budget or 6000 do
            if string.find(" " .. states .. " ", " " .. session.state .. " ", 1, true) then return true end
            frame(down, aim)
          end
          return false
        end

        -- Holds for the given seconds, then releases: a cast towards the point aimed at.
        function cast(seconds, aim)
          frame(false, aim)
          for _ = 1, math.floor(seconds / DT + 0.5) do frame(true, aim) end
          frame(false, aim)
          return session.state
        end

        -- Waits for the bite and strikes: one press.
        function strike()
          if not run_until("bite ashore", false) then return session.state end
          if session.state ~= "bite" then return session.state end
          frame(true)
          frame(false)
          return session.state
        end

        -- Reels the way a player who watches the gauge does: holds while the tension is below high, gives line
        -- once it passes high, and holds again when it has fallen below low.
        function reel(low, high)
          local holding = true
          for _ = 1, 60 * 120 do
            if session.state ~= "fighting" then return session.state end
            if holding and session.tension > high then holding = false end
            if not holding and session.tension < low then holding = true end
            frame(holding)
          end
          return session.state
        end

        -- Holds all the way: the line takes all the fish's pull.
        function haul()
          for _ = 1, 60 * 120 do
            if session.state ~= "fighting" then return session.state end
            frame(true)
          end
          return session.state
        end

        function has(list, item) for _, v in ipairs(list) do if v == item then return true end end return false end
        function joined(list) return table.concat(list, ",") end
        """;

    readonly LuaRuntime _lua;

    /// <summary>The folder holding content version 1.0.1's changes to the authoring folder.</summary>
    public static string Update101 => Path.Combine(EditorSimulateModeHelper.FindAuthoringFolder(), "..", "versions", "1.0.1");

    /// <param name="overlay">a folder whose scripts take the place of the authoring folder's (a later version)</param>
    /// <param name="timeBudget">the time an entry into Lua may run (default a minute)</param>
    public RulesLua(string? overlay = null, int seed = 1, string zone = "deep", IReadOnlyDictionary<string, string>? prefs = null, TimeSpan? timeBudget = null)
    {
        // A test drives many rounds of the rules in one chunk, on a machine that may be busy: the scripts' time budget
        // guards the player's frames, not these chunks, so it is set far above what they take.
        _lua = new LuaRuntime(new FolderScripts([.. new[] { overlay, EditorSimulateModeHelper.FindAuthoringFolder() }.OfType<string>()]),
            timeBudget: timeBudget ?? TimeSpan.FromMinutes(1));
        Run($"seed = {seed.ToString(CultureInfo.InvariantCulture)}; zone = {Quote(zone)}; prefs = {{}}");
        foreach (var (k, v) in prefs ?? new Dictionary<string, string>())
            Run($"prefs[{Quote(k)}] = {Quote(v)}");
        Run(World, "=world");
    }

    /// <summary>Runs a chunk; a Lua error fails the test with its message and traceback.</summary>
    public void Run(string chunk, string name = "=test")
    {
        var result = _lua.Eval($"""
            local f, e = loadstring({Quote(chunk)}, {Quote(name)})
            if not f then return "error: " .. e end
            local ok, m = xpcall(f, debug.traceback)
            return ok and "ok" or "error: " .. tostring(m)
            """);
        if (result != "ok") throw new InvalidOperationException(result ?? "the chunk did not run");
    }

    public string Eval(string expression)
    {
        Run("result__ = tostring(" + expression + ")", "=eval");
        return _lua.Eval("return result__") ?? "nil";
    }

    public double Number(string expression) => double.Parse(Eval(expression), CultureInfo.InvariantCulture);

    public string State => Eval("session.state");

    public string[] List(string name) => Eval($"joined({name})").Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The stored preferences as the rules left them.</summary>
    public Dictionary<string, string> Prefs()
    {
        Run("local t = {} for k, v in pairs(prefs) do t[#t + 1] = k .. '=' .. v end table.sort(t) result__ = table.concat(t, '\\n')");
        var text = _lua.Eval("return result__") ?? "";
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";

    /// <summary>Scripts from folders holding <c>Assets/Lua</c>, the first folder that has a script winning.</summary>
    sealed class FolderScripts(string[] roots) : ILuaScriptSource
    {
        public string Description => "folders " + string.Join(", ", roots);

        public byte[]? Read(string location, out string? error)
        {
            error = null;
            if (!location.StartsWith("Assets/Lua/", StringComparison.Ordinal)) return null;
            foreach (var root in roots)
            {
                var path = Path.Combine(root, location);
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            return null;
        }
    }

    public void Dispose() => _lua.Dispose();
}
