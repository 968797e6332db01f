using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>A headless engine on the manual clock with a Lua game whose scripts are in memory.</summary>
[Collection(LuaBindingCollection.Name)]
public abstract class LuaGameTest : ShellTest
{
    protected readonly MemoryScripts Scripts = new();
    LuaGame? _game;

    /// <summary>The game (created on first use, with random seed 7).</summary>
    protected LuaGame Game => _game ??= CreateGame();

    protected LuaRuntime Lua => Game.Runtime!;

    protected LuaGame CreateGame(string main = "", ILuaScriptSource? scripts = null)
    {
        var holder = new SceneObject("lua");
        var game = holder.AddComponentDeferred<LuaGame>(g =>
        {
            g.Scripts = scripts ?? Scripts;
            g.randomSeed = 7;
            g.main = main;
        });
        return game;
    }

    /// <summary>A scene object with a behaviour running the script module <paramref name="script"/> in <paramref name="game"/> (the test's game by default).</summary>
    protected (SceneObject Object, LuaBehaviour Behaviour) Spawn(string name, string script, LuaGame? game = null)
    {
        game ??= Game;
        var o = new SceneObject(name);
        var b = o.AddComponentDeferred<LuaBehaviour>(b =>
        {
            b.script = script;
            b.game = game;
        });
        return (o, b);
    }

    protected LuaGameTest() => Array.Fill(GameLogger.s_logToggleArr, true);

    /// <summary>What the log facade logged at error level (on a device it goes out as a marked information line).</summary>
    protected IEnumerable<string> Errors
    {
        get
        {
            lock (Logged) return Logged.Where(l => l.Level == LogLevel.Error || l.Text.Contains("LogError: ")).Select(l => l.Text).ToArray();
        }
    }

    public override void Dispose()
    {
        LuaGame.CloseAll();
        base.Dispose();
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>Adds a component whose fields are set before it is created (creation waits while the object is inactive), as a template sets them.</summary>
    public static T AddComponentDeferred<T>(this SceneObject o, Action<T> setup) where T : Component, new()
    {
        var wasActive = o.ActiveSelf;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup(c);
        o.SetActive(wasActive);
        return c;
    }
}
