using System.Collections;
using System.Globalization;
using System.Numerics;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The game itself: it loads the rules' scripts from the package, runs one session of them per visit of the game
/// scene, feeds them the pointer (a hold charges a cast, its release casts at the point of the water under the
/// pointer), and carries out what they ask: events on the event bus, telemetry reports, preferences, splashes and
/// sounds. The screen shows the session through the HUD, and a screenshot the platform reports puts up the
/// "shared" toast.
/// </summary>
public sealed class FishingGame : ScriptComponent
{
    const string PackageName = "HotUpdate";

    /// <summary>A location in the bundle of the rules' scripts; the whole bundle is loaded.</summary>
    public const string RulesLocation = "Assets/Lua/game/rules.lua";

    /// <summary>A preference that fixes the session's seed (for replaying a session); without it the clock chooses.</summary>
    public const string SeedKey = "fish_seed";

    RulesHost? _rules;
    bool _failed;
    bool _pressOnControl;
    bool _heldBefore;
    string[][] _lures = [];
    Action<string>? _onScreenshot;

    /// <summary>The HUD, once the component has started.</summary>
    public GameHud? Hud { get; private set; }

    /// <summary>The angler's camera and the screen-to-water mapping.</summary>
    public AnglerView View { get; } = new();

    /// <summary>The session after the last frame; null until the rules run.</summary>
    public RulesView? State { get; private set; }

    /// <summary>The fish table's version and species (id, name, model, habitats, rarity), once loaded.</summary>
    public string TableVersion { get; private set; } = "";

    public IReadOnlyList<string[]> Species { get; private set; } = [];

    /// <summary>The seed of this session's random source.</summary>
    public int Seed { get; private set; }

    /// <summary>Raised when the bobber hits the water (x, z).</summary>
    public event Action<Vector2>? Splashed;

    /// <summary>Raised for each sound the rules ask for ("splash", "bite", "reel", "catch", "break").</summary>
    public event Action<string>? Sound;

    public bool Ready => _rules is not null;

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
        var handle = package.LoadAllAssetsAsync<BytesAsset>(RulesLocation, 0);
        try
        {
            yield return handle;
            var scripts = handle.AllAssetObjects.OfType<BytesAsset>().Select(a => (a.Location, a.Bytes)).ToArray();
            if (scripts.Length == 0)
            {
                Fail("FishingGame: the rules' scripts did not load: " + handle.Error);
                yield break;
            }
            Begin(new RulesHost(scripts));
        }
        finally
        {
            handle.Release();
        }
    }

    void Begin(RulesHost rules)
    {
        try
        {
            var (version, species, lures) = rules.Table();
            TableVersion = version;
            Species = species;
            _lures = lures;
            var prefs = GameEngine.Prefs;
            Seed = prefs.HasKey(SeedKey) ? prefs.GetInt(SeedKey) : Environment.TickCount & int.MaxValue;
            var stored = new Dictionary<string, string>();
            foreach (var key in species.Select(s => "fish_record." + s[0]).Append("fish_collection").Append("fish_catches"))
                if (prefs.HasKey(key)) stored[key] = prefs.GetString(key);
            rules.Start(Seed, stored, ZoneGrid.OfLake(), View.RodOrigin, View.Facing);
            _rules = rules;
            GameLogger.Log($"FishingGame: rules {version}, {species.Length} species, {lures.Length} lures, seed {Seed}");
        }
        catch (LuaRulesException e)
        {
            rules.Dispose();
            Fail("FishingGame: the rules did not start: " + e.Message);
        }
    }

    void Fail(string message)
    {
        _failed = true;
        GameLogger.LogError(message);
    }

    protected override void OnUpdate()
    {
        if (_rules is null || _failed) return;
        var engine = GameEngine.Current;
        var (pointer, held) = InputSource?.Invoke() ?? (engine.Input.PointerPosition, engine.Input.PrimaryHeld);
        // A press that starts on a HUD control is the control's, until the button comes up again.
        if (held && !_heldBefore) _pressOnControl = Hud!.OnControl(pointer);
        if (!held) _pressOnControl = false;
        _heldBefore = held;
        var down = held && !_pressOnControl;
        var aim = AimAt is not null ? AimAt(pointer) : View.ScreenToWater(pointer, engine.ScreenWidth, engine.ScreenHeight);
        try
        {
            var (requests, view) = _rules.Frame(GameEngine.Time.DeltaTime, down, aim);
            foreach (var request in requests) Carry(request, view);
            State = view;
            Hud!.Show(view, LureName(view.Lure), GameEngine.Time.RealTime);
        }
        catch (LuaRulesException e)
        {
            // The scene stays; the rules stop, and the error with its traceback is in the log.
            Fail("FishingGame: " + e.Message);
        }
    }

    void Carry(string[] request, RulesView view)
    {
        switch (request[0])
        {
            case "event":
                EventManager.Instance.TriggerEvent(request[1]);
                break;
            case "report":
                StatisticUtils.ReportEvent(request[1]);
                GameLogger.Log(Describe(request[1], view));
                break;
            case "pref":
                GameEngine.Prefs.SetString(request[1], request.Length > 2 ? request[2] : "");
                break;
            case "save":
                // Each value was saved as it was set.
                break;
            case "splash":
                Splashed?.Invoke(new Vector2(RulesHost.Number(request[1]), RulesHost.Number(request[2])));
                break;
            case "sound":
                Sound?.Invoke(request[1]);
                break;
            case "log":
                GameLogger.Log("FishingGame: " + request[1]);
                break;
        }
    }

    static string Describe(string report, RulesView view) => report switch
    {
        "FishCast" => string.Create(CultureInfo.InvariantCulture, $"FishingGame: cast {view.Distance:0.0} m"),
        "FishCatch" => "FishingGame: caught " + view.CardText.Replace('\n', ' '),
        _ => "FishingGame: " + report,
    };

    string LureName(string id) => _lures.FirstOrDefault(l => l[0] == id)?[1] ?? id;

    void NextLure()
    {
        if (_rules is null || _lures.Length < 2 || State is null) return;
        var i = Array.FindIndex(_lures, l => l[0] == State.Lure);
        var next = _lures[(i + 1) % _lures.Length][0];
        if (_rules.SelectLure(next)) GameLogger.Log("FishingGame: lure " + next);
    }

    /// <summary>Chooses a lure by id between casts; false when the rules refuse it.</summary>
    public bool SelectLure(string id) => _rules?.SelectLure(id) == true;

    protected override void OnDestroyed()
    {
        if (_onScreenshot is not null) ScreenshotDetector.Instance.onTakeScreenshot -= _onScreenshot;
        _rules?.Dispose();
        _rules = null;
    }
}
