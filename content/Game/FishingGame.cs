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
    bool _paused;
    long _resumedAt = -1;
    IReadOnlyList<FishLure> _lures = [];
    IReadOnlyList<LureChoice> _choices = [];
    IReadOnlyList<SpotChoice> _spots = [];
    string _viewSpot = "dock";
    Action<string>? _onScreenshot;

    /// <summary>The HUD, once the component has started.</summary>
    public GameHud? Hud { get; private set; }

    /// <summary>The angler's camera and the screen-to-water mapping.</summary>
    public AnglerView View { get; } = new();

    /// <summary>The session after the last frame; null until the rules run.</summary>
    public RulesView? State { get; private set; }

    /// <summary>The rest of what the screen shows after the last frame; null until the rules run.</summary>
    public RulesDetails? Details { get; private set; }

    /// <summary>The lures as the player can choose them, as of the last catch.</summary>
    public IReadOnlyList<LureChoice> Lures => _choices;

    /// <summary>The spots the angler can fish from, as of the last catch.</summary>
    public IReadOnlyList<SpotChoice> Spots => _spots;

    /// <summary>Raised when the angler has moved to another spot: the scene moves its camera with <see cref="View"/>.</summary>
    public event Action<string>? Moved;

    /// <summary>
    /// While paused (the menu or the album is up) the rules get no frames: no time passes for the fish and the
    /// pointer is the screen's. A press held over the pause, or the click that ended it, does not reach the rules.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused && !value) _resumedAt = GameEngine.Time.FrameCount;
            _paused = value;
            if (value) _pressOnControl = true;
        }
    }

    /// <summary>Raised once the HUD is built, for the other screens to hook their buttons.</summary>
    public event Action<GameHud>? HudBuilt;

    /// <summary>Raised after each frame of the rules with the view and the details.</summary>
    public event Action<RulesView, RulesDetails>? Shown;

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
        Hud.SpotButton.Clicked += NextSpot;
        HudBuilt?.Invoke(Hud);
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
        News = table.News;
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
        RefreshLures();
        AnnounceNews();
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
        if (!Ready || Paused)
        {
            _heldBefore = InputSource?.Invoke().Held ?? GameEngine.Current.Input.PrimaryHeld;
            return;
        }
        var engine = GameEngine.Current;
        var input = engine.Input;
        // The engine keeps every press and release between two frames, so a click shorter than a frame still counts;
        // a test or replay that gives the held state alone has its changes taken for presses.
        var (pointer, held) = InputSource?.Invoke() ?? (input.PointerPosition, input.PrimaryHeld);
        var pressed = InputSource is null ? input.PrimaryPressedThisFrame : held && !_heldBefore;
        var released = InputSource is null ? input.PrimaryReleasedThisFrame : !held && _heldBefore;
        _heldBefore = held;
        // A press that starts on a HUD control is the control's, until the button comes up again.
        if (pressed) _pressOnControl = Hud!.OnControl(pointer) || engine.Clock.FrameCount == _resumedAt;
        var onControl = _pressOnControl;
        if (!held) _pressOnControl = false;
        var aim = AimOf(pointer, engine);
        var frameInput = new RulesInput(GameEngine.Time.DeltaTime, held && !onControl, aim, pressed && !onControl, released && !onControl);
        if (!Call<RulesFrame>("frame", [frameInput], out var frame) || frame is not { View: { } view, Details: { } details })
        {
            // The scene stays; the rules stop, and the error with its traceback is in the log.
            Fail("FishingGame: the rules failed; the session stops");
            return;
        }
        foreach (var request in frame.Requests) Carry(request, view);
        if (State is { } before && before.Catches != view.Catches) RefreshLures();
        State = view;
        Details = details;
        // The rules keep the spot over launches; the view goes there as soon as they say where the angler is.
        if (details.Spot.Length > 0 && details.Spot != _viewSpot) MoveTo(details.Spot);
        Hud!.Show(view, details, LureName(view.Lure), SpotName, GameEngine.Time.RealTime);
        Shown?.Invoke(view, details);
    }

    /// <summary>
    /// The point of the water the pointer aims at. Above the horizon (or past the farthest aim) it is the farthest
    /// point in the pointer's direction, so a press in the sky casts that way as far as the power reaches instead of
    /// to a point left over from an earlier cast.
    /// </summary>
    Vector2? AimOf(Vector2 pointer, GameEngine engine)
    {
        var aim = AimAt is not null ? AimAt(pointer) : View.ScreenToWater(pointer, engine.ScreenWidth, engine.ScreenHeight);
        if (aim is not null || engine.ScreenWidth <= 0 || engine.ScreenHeight <= 0) return aim;
        var (_, dir) = View.Ray(pointer, engine.ScreenWidth, engine.ScreenHeight);
        var flat = new Vector2(dir.X, dir.Z);
        if (flat.LengthSquared() < 1e-8f) return null;
        return View.RodOrigin + Vector2.Normalize(flat) * AnglerView.MaxAim;
    }

    /// <summary>The preference that holds the last version whose news was shown.</summary>
    public const string NewsSeenKey = "fish_news_seen";

    /// <summary>What this version of the table tells a returning player ("" when nothing).</summary>
    public string News { get; private set; } = "";

    /// <summary>Shows the table's news once, the first time its version runs.</summary>
    void AnnounceNews()
    {
        var prefs = GameEngine.Prefs;
        if (News.Length == 0 || prefs.GetString(NewsSeenKey) == TableVersion) return;
        prefs.SetString(NewsSeenKey, TableVersion);
        Hud?.ShowNews(News, GameEngine.Time.RealTime);
        GameLogger.Log("FishingGame: news of " + TableVersion);
    }

    void RefreshLures()
    {
        if (Call<IReadOnlyList<LureChoice>>("lures", [], out var lures)) _choices = lures;
        if (Call<IReadOnlyList<SpotChoice>>("spots", [], out var spots)) _spots = spots;
    }

    /// <summary>The name of the spot fished from.</summary>
    public string SpotName => _spots.FirstOrDefault(s => s.Id == _viewSpot)?.Name ?? _viewSpot;

    /// <summary>Moves the angler to an open spot between casts; false when the rules refuse it.</summary>
    public bool MoveTo(string id)
    {
        if (!Ready) return false;
        var (stand, facing) = LakeShape.Spot(id);
        var view = new AnglerView();
        view.MoveTo(stand, facing);
        if (!Call<bool>("move_to", [new SpotMove(id, view.RodOrigin, view.Facing)], out var moved) || !moved) return false;
        View.MoveTo(stand, facing);
        _viewSpot = id;
        GameLogger.Log("FishingGame: spot " + id);
        Moved?.Invoke(id);
        return true;
    }

    void NextSpot()
    {
        if (!Ready || Details is not { CanMove: true }) return;
        var open = _spots.Where(s => s.Open).ToList();
        if (open.Count < 2) return;
        var i = open.FindIndex(s => s.Id == _viewSpot);
        MoveTo(open[(i + 1) % open.Count].Id);
    }

    /// <summary>The album: every species of the table with what the rules keep of it.</summary>
    public IReadOnlyList<AlbumEntry> Album() => Ready && Call<IReadOnlyList<AlbumEntry>>("album", [], out var album) ? album : [];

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

    string LureName(string id)
    {
        foreach (var lure in _lures)
            if (lure.Id == id) return lure.Name;
        return id;
    }

    /// <summary>The next open lure after the one tied on; the button is only enabled when the rules take a change.</summary>
    void NextLure()
    {
        if (!Ready || State is null || Details is not { CanChangeLure: true }) return;
        var open = _choices.Where(l => l.Open).ToList();
        if (open.Count < 2) return;
        var i = open.FindIndex(l => l.Id == State.Lure);
        var next = open[(i + 1) % open.Count].Id;
        if (SelectLure(next)) GameLogger.Log("FishingGame: lure " + next);
    }

    /// <summary>Chooses an open lure by id between casts; false when the rules refuse it.</summary>
    public bool SelectLure(string id)
    {
        if (!Ready || !Call<bool>("select_lure", [id], out var chosen) || !chosen) return false;
        // The HUD and the tackle show the new lure at once, not only after the next frame of the rules.
        if (State is not null) State = State with { Lure = id };
        return true;
    }

    protected override void OnDestroyed()
    {
        if (_onScreenshot is not null) ScreenshotDetector.Instance.onTakeScreenshot -= _onScreenshot;
        // The Lua state goes with its component on this object.
        _rules = null;
    }
}
