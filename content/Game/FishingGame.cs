using System.Collections;
using System.Globalization;
using System.Numerics;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The game itself: it opens the game's Lua state (a <see cref="LuaGame"/> on a child of its object) over the package's scripts,
/// runs one session of the rules per visit of the game scene through their scene module <c>game.host</c>, feeds them
/// the pointer (a hold charges a cast, its release casts at the point of the water under the pointer), and shows what
/// they ask of the scene: splashes and sounds. Events, telemetry reports and preferences the rules send through the
/// engine's Lua API themselves. A Lua error is logged with its traceback; the rules stop and the scene stays. The screen shows the session through the HUD, and a screenshot the platform reports puts up the
/// "shared" toast.
/// </summary>
public sealed class FishingGame : ScriptComponent
{
    const string PackageName = "HotUpdate";

    /// <summary>A location in the bundle of the rules' scripts; the whole bundle is loaded.</summary>
    public const string RulesLocation = "Assets/Lua/game/rules.lua";

    /// <summary>A preference that fixes the session's seed (for replaying a session); without it the clock chooses.</summary>
    public const string SeedKey = "fish_seed";

    /// <summary>The rules' module for the scene, in the package's Lua scripts.</summary>
    const string HostModule = "game.host";

    /// <summary>Where the engine keeps the preferences scripts set.</summary>
    const string ScriptPrefs = "lua.";

    LuaRuntime? _rules;
    bool _started;
    bool _failed;
    bool _pressOnControl;
    bool _heldBefore;
    IReadOnlyList<FishLure> _lures = [];
    Action<string>? _onScreenshot;

    /// <summary>The HUD, once the component has started.</summary>
    public GameHud? Hud { get; private set; }

    /// <summary>The angler's camera and the screen-to-water mapping.</summary>
    public AnglerView View { get; } = new();

    /// <summary>The session after the last frame; null until the rules run.</summary>
    public RulesView? State { get; private set; }

    /// <summary>The fish table's version and species, once loaded.</summary>
    public string TableVersion { get; private set; } = "";

    public IReadOnlyList<FishSpecies> Species { get; private set; } = [];

    /// <summary>The seed of this session's random source.</summary>
    public int Seed { get; private set; }

    /// <summary>Raised when the bobber hits the water (x, z).</summary>
    public event Action<Vector2>? Splashed;

    /// <summary>Raised for each sound the rules ask for ("splash", "bite", "reel", "catch", "break").</summary>
    public event Action<string>? Sound;

    public bool Ready => _started && !_failed;

    /// <summary>The game's Lua state (on a child of the game's object); null until the rules load.</summary>
    public LuaGame? Lua { get; private set; }

    /// <summary>
    /// Where the pointer is and whether its button is held; without it the engine's input. Tests and replays give
    /// their own, frame by frame.
    /// </summary>
    public Func<(Vector2 Pointer, bool Held)>? InputSource { get; set; }

    /// <summary>Picks the point of the water under a screen point; without it the angler's view works it out.</summary>
    public Func<Vector2, Vector2?>? AimAt { get; set; }

    protected override void OnStart()
    {
        Hud = GameHud.Build();
        Hud.LureButton.Clicked += NextLure;
        _onScreenshot = _ => Hud?.ShowToast(GameEngine.Time.RealTime);
        var detector = ScreenshotDetector.Instance;
        detector.onTakeScreenshot += _onScreenshot;
        detector.Initialize(new ScreenshotDetectorParams());
        detector.StartDetect();
        StartRoutine(LoadRules());
    }

    IEnumerator LoadRules()
    {
        AssetPackage? package;
        try
        {
            package = AssetSystem.GetPackage(PackageName);
        }
        catch (InvalidOperationException e)
        {
            package = null;
            GameLogger.LogError($"FishingGame: no package {PackageName} ({e.Message})");
        }
        if (package is null)
        {
            Fail("FishingGame: no package " + PackageName + "; the game cannot start");
            yield break;
        }
        // The rules' scripts are required from the package by the game's Lua state; its errors are logged there.
        // It sits on a child made inactive, so that its source is set before it is created and opens the state.
        var holder = new SceneObject("Lua");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform);
        Lua = holder.AddComponent<LuaGame>();
        Lua.Scripts = new PackageScriptSource(package);
        holder.SetActive(true);
        if (Lua.Runtime is not { } runtime)
        {
            Fail("FishingGame: the game's Lua state did not open");
            yield break;
        }
        runtime.Package = () => package;
        _rules = runtime;
        Begin();
    }

    void Begin()
    {
        if (!Call<FishTable>("table", [], out var table))
        {
            Fail("FishingGame: the rules did not start");
            return;
        }
        TableVersion = table.Version;
        Species = table.Species;
        _lures = table.Lures;
        var prefs = GameEngine.Prefs;
        Seed = prefs.HasKey(SeedKey) ? prefs.GetInt(SeedKey) : Environment.TickCount & int.MaxValue;
        KeepStoredRecords();
        if (!Call<object>("start", [new RulesStart(Seed, ZoneGrid.OfLake(), View.RodOrigin, View.Facing)], out _))
        {
            Fail("FishingGame: the rules did not start");
            return;
        }
        _started = true;
        GameLogger.Log($"FishingGame: rules {TableVersion}, {Species.Count} species, {_lures.Count} lures, seed {Seed}");
    }

    /// <summary>
    /// Records kept before the rules ran on the game's Lua state were stored under the bare keys; the rules now keep
    /// theirs among the scripts' preferences, so the old ones move there once and no collection is lost.
    /// </summary>
    void KeepStoredRecords()
    {
        var prefs = GameEngine.Prefs;
        foreach (var key in Species.Select(s => "fish_record." + s.Id).Append("fish_collection").Append("fish_catches"))
        {
            if (!prefs.HasKey(key)) continue;
            if (!prefs.HasKey(ScriptPrefs + key)) prefs.SetString(ScriptPrefs + key, prefs.GetString(key));
            prefs.DeleteKey(key);
        }
    }

    /// <summary>
    /// Calls a function of the rules' scene module and maps its result by field names; a Lua error, or a result that
    /// does not fit, is logged (with its traceback) by the runtime.
    /// </summary>
    bool Call<T>(string function, object?[] args, out T result)
    {
        result = default!;
        return _rules is { IsClosed: false } rules && rules.Call(HostModule, function, args, out result);
    }

    void Fail(string message)
    {
        _failed = true;
        GameLogger.LogError(message);
    }

    protected override void OnUpdate()
    {
        if (!Ready) return;
        var engine = GameEngine.Current;
        var (pointer, held) = InputSource?.Invoke() ?? (engine.Input.PointerPosition, engine.Input.PrimaryHeld);
        // A press that starts on a HUD control is the control's, until the button comes up again.
        if (held && !_heldBefore) _pressOnControl = Hud!.OnControl(pointer);
        if (!held) _pressOnControl = false;
        _heldBefore = held;
        var down = held && !_pressOnControl;
        var aim = AimAt is not null ? AimAt(pointer) : View.ScreenToWater(pointer, engine.ScreenWidth, engine.ScreenHeight);
        if (!Call<RulesFrame>("frame", [new RulesInput(GameEngine.Time.DeltaTime, down, aim)], out var frame) || frame is not { View: { } view })
        {
            // The scene stays; the rules stop, and the error with its traceback is in the log.
            Fail("FishingGame: the rules failed; the session stops");
            return;
        }
        foreach (var request in frame.Requests) Carry(request, view);
        State = view;
        Hud!.Show(view, LureName(view.Lure), GameEngine.Time.RealTime);
    }

    void Carry(RulesRequest request, RulesView view)
    {
        switch (request.Kind)
        {
            case "event":
                EventManager.Instance.TriggerEvent(request.Name);
                break;
            case "report":
                // Sent by the rules themselves; the log tells the session's story with what the screen shows.
                GameLogger.Log(Describe(request.Name, view));
                break;
            case "splash":
                Splashed?.Invoke(request.At);
                break;
            case "sound":
                Sound?.Invoke(request.Name);
                break;
        }
    }

    static string Describe(string report, RulesView view) => report switch
    {
        "FishCast" => string.Create(CultureInfo.InvariantCulture, $"FishingGame: cast {view.Distance:0.0} m"),
        "FishCatch" => "FishingGame: caught " + view.CardText.Replace('\n', ' '),
        _ => "FishingGame: " + report,
    };

    string LureName(string id) => _lures.FirstOrDefault(l => l.Id == id)?.Name ?? id;

    void NextLure()
    {
        if (!Ready || _lures.Count < 2 || State is null) return;
        var i = _lures.ToList().FindIndex(l => l.Id == State.Lure);
        var next = _lures[(i + 1) % _lures.Count].Id;
        if (SelectLure(next)) GameLogger.Log("FishingGame: lure " + next);
    }

    /// <summary>Chooses a lure by id between casts; false when the rules refuse it.</summary>
    public bool SelectLure(string id) => Ready && Call<bool>("select_lure", [id], out var chosen) && chosen;

    protected override void OnDestroyed()
    {
        if (_onScreenshot is not null) ScreenshotDetector.Instance.onTakeScreenshot -= _onScreenshot;
        // The Lua state goes with its component on this object.
        _rules = null;
    }
}
