using System.Runtime.CompilerServices;
using Quml.Engine;

/// <summary>
/// Owns a game's Lua state: opens it when created, requires the <see cref="main"/> script, and closes it (every
/// behaviour unbound, every reference and handle released) when destroyed or when the launcher starts a new pass.
/// Scripts come from the default asset package unless <see cref="Scripts"/> names another source.
/// </summary>
public class LuaGame : ScriptComponent
{
    static readonly List<LuaGame> s_open = [];

    /// <summary>A module required once the state is open (the game's entry script); empty for none.</summary>
    public string main = "";

    /// <summary>Seed of the game's random numbers; 0 takes one from the clock.</summary>
    public int randomSeed;

    /// <summary>Seconds one entry into the game's scripts may run (a callback, a routine's step, a module body, ...); 0: 0.25 s.</summary>
    public float timeBudget;

    /// <summary>Megabytes the game's Lua state may hold; 0: 256 MB.</summary>
    public int memoryLimit;

    /// <summary>The newest game whose state is open.</summary>
    public static LuaGame? Current
    {
        get
        {
            for (var i = s_open.Count - 1; i >= 0; i--)
                if (s_open[i].Runtime is { IsClosed: false } && !s_open[i].IsDestroyed) return s_open[i];
            return null;
        }
    }

    /// <summary>The games whose state is open, oldest first.</summary>
    public static IReadOnlyList<LuaGame> OpenGames => s_open.Where(g => g.Runtime is { IsClosed: false } && !g.IsDestroyed).ToArray();

    /// <summary>Where the scripts come from; set before the component is created to read from elsewhere than the default package.</summary>
    public ILuaScriptSource? Scripts { get; set; }

    /// <summary>The open state; null before creation and after closing.</summary>
    public LuaRuntime? Runtime { get; private set; }

    protected override void OnCreate() => Open();

    protected override void OnDestroyed() => Close();

    // The library's per-frame hooks, for scripts that set tolua.onupdate / tolua.onlateupdate (one call a frame each).
    protected override void OnUpdate()
    {
        if (Runtime is { IsClosed: false } lua) lua.RunHook(late: false);
    }

    protected override void OnLateUpdate()
    {
        if (Runtime is { IsClosed: false } lua) lua.RunHook(late: true);
    }

    /// <summary>Opens the state (once); false when it could not be opened or the main script failed, which is logged.</summary>
    public bool Open()
    {
        if (Runtime is not null) return true;
        try
        {
            var seed = randomSeed != 0 ? randomSeed : Environment.TickCount;
            TimeSpan? budget = timeBudget > 0 ? TimeSpan.FromSeconds(timeBudget) : null;
            long? limit = memoryLimit > 0 ? (long)memoryLimit << 20 : null;
            Runtime = new LuaRuntime(Scripts ??= new PackageScriptSource(), seed, budget, limit) { Host = this };
        }
        catch (Exception e)
        {
            GameLogger.LogError("[Lua] Lua 状态创建失败：" + e.Message);
            return false;
        }
        s_open.Add(this);
        Runtime.RulesStopped += ShowRulesError;
        if (string.IsNullOrEmpty(main)) return true;
        if (Runtime.RequireOnStack(main, out var error))
        {
            LuaInterface.LuaBaseDLL.lua_settop(Runtime.L, -2);
            return true;
        }
        Runtime.LogError($"require \"{main}\"", error!);
        if (Runtime.Overran) Runtime.StopRules($"require \"{main}\"", error!);
        return false;
    }

    /// <summary>The player's message when the game's main rules ran past their time budget (then the cause, for the log).</summary>
    public const string RulesStoppedMessage = "游戏规则运行超时";

    /// <summary>The screen that says the rules stopped; null while they run.</summary>
    public LaunchScreen? ErrorScreen { get; private set; }

    /// <summary>
    /// The game's main rules stopped: rather than a scene that no longer moves, the launcher's error screen comes up
    /// over it with the message and the retry button (which starts the launcher's retry pass).
    /// </summary>
    void ShowRulesError(string cause)
    {
        if (ErrorScreen.Exists()) return;
        var root = new SceneObject("RulesError", rectTransform: true);
        ((RectTransform)root.Transform).Fill();
        root.AddComponent<Canvas>().ScaleWithScreen();
        var holder = new SceneObject("LaunchScreen", rectTransform: true);
        holder.Transform.SetParent(root.Transform);
        ((RectTransform)holder.Transform).Fill();
        ErrorScreen = holder.AddComponent<LaunchScreen>();
        ErrorScreen.ShowError(RulesStoppedMessage + ":" + cause);
        GameLogger.LogError($"[Lua] 游戏规则已停止，显示错误界面：{cause}");
    }

    /// <summary>Closes the state: behaviours bound to it stop running their scripts.</summary>
    public void Close()
    {
        s_open.Remove(this);
        var runtime = Runtime;
        Runtime = null;
        if (runtime is null) return;
        runtime.RulesStopped -= ShowRulesError;
        StopAllRoutines();
        runtime.Dispose();
    }

    /// <summary>Closes every game's state (the launcher's retry starts over without the old scripts).</summary>
    public static void CloseAll()
    {
        foreach (var game in s_open.ToArray()) game.Close();
    }
}
