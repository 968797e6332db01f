using System.Collections;
using System.Numerics;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The lake in its valley, in 3D, seen from the end of the dock: a sky, the terrain with its lake bed, transparent
/// water over it, the dock, reeds and trees, fish swimming under the surface, the rod, line and bobber; caustics on
/// the lake bed from a projector light, and the ripple effect on the camera's image, masked to the water. The sky,
/// water and camera are there from the first frame; the models follow once their bundles have loaded, and then the
/// objects an author placed in the downloaded level (<see cref="LevelObjects"/>). In an authoring session a saved
/// model or level is loaded again where it stands.
/// </summary>
public sealed class LakeScene : ScriptComponent
{
    const string PackageName = "HotUpdate";

    /// <summary>Where the game's models are: every template the packer imported below it is one.</summary>
    const string ModelFolder = "Assets/Models/";

    /// <summary>The downloaded level, whose objects the lake is composed with.</summary>
    public const string LevelLocation = "Assets/Levels/level_fish3d";

    /// <summary>How far the ripples move the picture, in parts of the screen.</summary>
    public const float RippleStrength = 0.04f;

    /// <summary>Water colour; its alpha lets the lake bed show through.</summary>
    public static readonly Color WaterColor = new(0.13f, 0.34f, 0.46f, 0.6f);

    readonly Dictionary<string, SceneModel> _models = new(StringComparer.Ordinal);
    LevelObjects? _level;
    bool _reloadModels, _reloadLevel, _reloading;
    readonly List<SwimmingFish> _fish = [];
    SwimmingFish? _coming;
    Transform? _projector;
    Vector3 _projectorCentre;
    // The caustics' texels are worked out on a worker thread while the first frames are drawn: the lake bed shows
    // no caustics until the projector's first matrix arrives, which is when they are needed.
    Color32[]? _causticsPixels;
    bool _causticsMade;

    /// <summary>The game whose session the tackle shows.</summary>
    public FishingGame? Game { get; set; }

    public AnglerView View { get; } = new();

    public Camera? Camera { get; private set; }

    public OrviRipple? Ripple { get; private set; }

    public orviLight? Light { get; private set; }

    public MeshRenderer? Water { get; private set; }

    public Tackle? Tackle { get; private set; }

    /// <summary>True once the models are in the scene.</summary>
    public bool ModelsReady { get; private set; }

    public IReadOnlyList<SwimmingFish> Fish => _fish;

    /// <summary>Builds the lake in the current scene for <paramref name="game"/>.</summary>
    public static LakeScene Build(FishingGame game)
    {
        var scene = new SceneObject("Lake").AddComponent<LakeScene>();
        scene.Game = game;
        scene.BuildView();
        game.AimAt = scene.WaterUnder;
        game.Splashed += scene.OnSplash;
        return scene;
    }

    void BuildView()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.LocalPosition = View.Eye;
        cameraObject.Transform.LocalRotation = Look.Towards(View.Forward);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.FieldOfView = AnglerView.FieldOfView;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 400;
        camera.ClearFlags = CameraClearFlags.Sky;
        camera.SkyColor = new Color(0.26f, 0.48f, 0.82f, 1);
        camera.HorizonColor = new Color(0.78f, 0.86f, 0.93f, 1);
        camera.GroundColor = new Color(0.36f, 0.40f, 0.30f, 1);
        Camera = camera;

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalRotation = Look.Towards(new Vector3(0.35f, -0.75f, 0.55f));
        sun.Color = new Color(1f, 0.95f, 0.85f, 1);
        RenderSettings.AmbientColor = new Color(0.42f, 0.46f, 0.52f, 1);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = camera.HorizonColor;
        RenderSettings.FogStart = 70;
        RenderSettings.FogEnd = 320;

        // The water: a transparent sheet at y = 0 over the whole valley, and the surface the pointer picks.
        var water = new SceneObject("Water");
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Plane(2 * LakeShape.TerrainHalfSize, 2 * LakeShape.TerrainHalfSize, 8);
        renderer.Material = StandardShaders.LitMaterial(WaterColor, name: "water");
        water.AddComponent<PlaneCollider>().Size = new Vector2(2 * LakeShape.TerrainHalfSize);
        Water = renderer;

        // Caustics: a projector high over the lake, looking down, drifting slowly; its matrix comes from orviLight.
        var projector = new SceneObject("Projector");
        _projectorCentre = new Vector3(0, 55, 0);
        projector.Transform.LocalPosition = _projectorCentre;
        projector.Transform.LocalRotation = Look.Towards(-Vector3.UnitY, Vector3.UnitZ);
        _projector = projector.Transform;
        var light = new SceneObject("Projector Light").AddComponent<orviLight>();
        light.projector_tr = projector.Transform;
        Light = light;
        ThreadPool.QueueUserWorkItem(_ => Volatile.Write(ref _causticsPixels, LakeTextures.CausticsPixels()));
        RenderSettings.CausticsTexture = null;
        RenderSettings.CausticsWaterLevel = 0;
        RenderSettings.CausticsStrength = 0.55f;
        RenderSettings.Caustics = false; // until the projector's first matrix arrives

        // Its mask ("_Mask", the water as the camera sees it) comes from LakeLook, which makes it again for every
        // window size and view; the water is still until the first cast, so no frame reads it before then.
        var distortion = new Material(Shader.FromGlsl("Game/LakeMaskedDistortion", LakeShaders.MaskedDistortion), "lake ripples");
        distortion.SetFloat("_Strength", RippleStrength);
        var ripple = cameraObject.AddComponent<OrviRipple>();
        ripple.material = distortion;
        Ripple = ripple;

        Tackle = cameraObject.AddComponent<Tackle>();
        Tackle.Scene = this;
    }

    protected override void OnStart()
    {
        AuthoringReload.AssetsChanged += OnAssetsChanged;
        StartRoutine(LoadModels());
    }

    /// <summary>The objects of the downloaded level, once composed into the lake.</summary>
    public LevelObjects? Level => _level;

    static AssetPackage? Package()
    {
        try
        {
            return AssetSystem.GetPackage(PackageName);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    IEnumerator LoadModels()
    {
        var package = Package();
        if (package is null)
        {
            GameLogger.LogError("LakeScene: no package " + PackageName + "; the lake has no models");
            yield break;
        }
        var loaded = new Dictionary<string, SceneModel>(StringComparer.Ordinal);
        yield return ReadModels(package, loaded);
        foreach (var (name, model) in loaded) _models[name] = model;
        // The game's table lists the species; wait for it so that every species that lives here swims here.
        while (Game.Exists() && !Game.Ready) yield return null;
        PlaceModels();
        ModelsReady = true;
        var level = new LevelObjects(package, LevelLocation);
        yield return level.Compose();
        _level = level;
        GameLogger.Log($"LakeScene: {_models.Count} models, {_fish.Count} fish in the lake");
    }

    /// <summary>
    /// Reads every model of the package: each template below the model folder is instantiated once, out of sight, for
    /// its mesh and materials. They stay usable once the handle is released, so no bundle is held for them.
    /// </summary>
    static IEnumerator ReadModels(AssetPackage package, Dictionary<string, SceneModel> into)
    {
        var locations = package.ActiveManifest?.Assets
            .Where(a => a.Kind == AssetKind.ObjectTemplate && a.Location.StartsWith(ModelFolder, StringComparison.Ordinal))
            .Select(a => a.Location).ToArray() ?? [];
        // Every load starts at once, so the bundles open side by side; then each template is read as it is done.
        var handles = locations.Select(l => (Location: l, Handle: package.LoadAssetAsync<ObjectTemplate>(l))).ToArray();
        while (handles.Any(h => !h.Handle.IsDone)) yield return null;
        var holder = new SceneObject("Model reader");
        holder.SetActive(false);
        try
        {
            foreach (var (location, handle) in handles)
            {
                if (handle.Status != OperationStatus.Succeed)
                {
                    GameLogger.LogError($"LakeScene: model {location} cannot be loaded: {handle.Error}");
                    handle.Release();
                    continue;
                }
                SceneModel? model;
                try
                {
                    var instance = handle.InstantiateSync(holder.Transform);
                    model = instance is null ? null : SceneModel.From(location, instance);
                }
                catch (InvalidDataException e)
                {
                    model = null;
                    GameLogger.LogError($"LakeScene: model {location} cannot be placed: {e.Message}");
                }
                handle.Release();
                if (model is not null) into[location[ModelFolder.Length..]] = model;
            }
        }
        finally
        {
            GameEngine.Destroy(holder);
        }
    }

    /// <summary>A model by its location below the model folder ("Lake/dock"), or null.</summary>
    public SceneModel? Model(string name) => _models.GetValueOrDefault(name);

    /// <summary>An authoring session saved assets: models are read again into their placements, the level composed again.</summary>
    void OnAssetsChanged(IReadOnlyCollection<string> locations)
    {
        _reloadModels |= locations.Any(l => l.Length == 0 || l.StartsWith(ModelFolder, StringComparison.Ordinal));
        _reloadLevel |= locations.Any(l => !l.StartsWith(ModelFolder, StringComparison.Ordinal));
        if (ModelsReady && _level is not null && !_reloading && (_reloadModels || _reloadLevel)) StartRoutine(Reload());
    }

    /// <summary>Reloads until no change is left; changes saved while it runs are taken by its next round.</summary>
    IEnumerator Reload()
    {
        var package = Package();
        if (package is null) yield break;
        _reloading = true;
        try
        {
            while (_reloadModels || _reloadLevel) yield return ReloadOnce(package);
        }
        finally
        {
            _reloading = false;
        }
    }

    IEnumerator ReloadOnce(AssetPackage package)
    {
        if (_reloadModels)
        {
            _reloadModels = false;
            var loaded = new Dictionary<string, SceneModel>(StringComparer.Ordinal);
            yield return ReadModels(package, loaded);
            foreach (var (name, model) in loaded)
            {
                if (_models.TryGetValue(name, out var placed)) placed.Replace(model);
                else _models[name] = model;
            }
            GameLogger.Log($"LakeScene: {loaded.Count} models loaded again");
        }
        if (_reloadLevel && _level is not null)
        {
            _reloadLevel = false;
            yield return _level.Compose();
        }
    }

    void PlaceModels()
    {
        Model("Lake/terrain")?.Place("Terrain", Vector3.Zero);
        var start = LakeShape.DockStart;
        var facing = Vector2.Normalize(LakeShape.DockEnd - start);
        Model("Lake/dock")?.Place("Dock", new Vector3(start.X, 0, start.Y), Look.Towards(new Vector3(facing.X, 0, facing.Y)));
        if (Model("Lake/reeds") is { } reeds)
        {
            var i = 0;
            foreach (var (centre, radius) in LakeShape.Reeds)
            {
                // A clump of a few tufts, each turned its own way.
                for (var k = 0; k < 3; k++, i++)
                {
                    var a = i * 2.39996f;
                    var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.45f * k;
                    reeds.Place("Reeds", new Vector3(at.X, 0, at.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), radius * (1.1f - 0.2f * k));
                }
            }
        }
        if (Model("Lake/tree") is { } tree)
            foreach (var (p, height) in LakeShape.Trees)
                tree.Place("Tree", new Vector3(p.X, LakeShape.Height(p.X, p.Y) - 0.2f, p.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.X), height);
        Tackle?.Dress();
        PlaceFish();
    }

    void PlaceFish()
    {
        if (Game is null) return;
        var random = new Random(Game.Seed);
        foreach (var species in Game.Species)
        {
            var (model, habitats, rarity) = (species.Model, species.Habitat.ToArray(), species.Rarity);
            if (Model("Fish/" + model) is not { } glb) continue;
            var count = rarity switch { "common" => 3, "uncommon" => 2, _ => 1 };
            for (var i = 0; i < count; i++)
            {
                // A little larger than life, so that they read through the water from the dock.
                var r = glb.Place("Fish " + species.Id, Vector3.Zero, null, 1.6f);
                var fish = r.SceneObject.AddComponent<SwimmingFish>();
                fish.Habitats = habitats;
                fish.Species = species.Id;
                fish.Seed = random.Next();
                _fish.Add(fish);
            }
        }
    }

    /// <summary>
    /// The fish the rules drew to bite swims to the bait under the bobber while it is on its way and while it bites;
    /// once it is on the line its stand-in under the bobber takes over, and after the fight it swims off (or, landed,
    /// turns up elsewhere).
    /// </summary>
    public void Attract(RulesView view, Vector3 bobber)
    {
        if (view.ComingModel != "")
        {
            var id = Game?.Species.FirstOrDefault(s => s.Model == view.ComingModel)?.Id;
            if (!_coming.Exists() || _coming.Species != id)
            {
                Release(respawn: false);
                _coming = _fish.Where(f => f.Species == id && f.SceneObject.ActiveSelf)
                    .OrderBy(f => Vector3.Distance(f.Transform.Position, bobber)).FirstOrDefault();
            }
            if (_coming.Exists())
            {
                var depth = LakeShape.Depth(bobber.X, bobber.Z);
                _coming.Attractor = new Vector3(bobber.X, -MathF.Min(0.45f, MathF.Max(0.1f, depth - 0.1f)), bobber.Z);
            }
            return;
        }
        if (view.State == "fighting")
        {
            if (_coming.Exists()) _coming.SceneObject.SetActive(false);
            return;
        }
        Release(respawn: view.State == "landed");
    }

    void Release(bool respawn)
    {
        if (_coming.Exists())
        {
            _coming.SceneObject.SetActive(true);
            if (respawn) _coming.Respawn();
            else _coming.Attractor = null;
        }
        _coming = null;
    }

    /// <summary>The fish drawn to the bait now, if any.</summary>
    public SwimmingFish? Coming => _coming;

    /// <summary>The point of the water (x, z) under a screen point, picked against the water's surface; null off the water.</summary>
    public Vector2? WaterUnder(Vector2 screen)
    {
        if (!Camera.Exists() || !Water.Exists()) return null;
        if (!Physics.Pick(Camera, screen, out var hit, AnglerView.MaxAim * 2) || hit.SceneObject != Water.SceneObject) return null;
        var p = new Vector2(hit.Point.X, hit.Point.Z);
        return Vector2.Distance(p, new Vector2(View.Eye.X, View.Eye.Z)) <= AnglerView.MaxAim ? p : null;
    }

    void OnSplash(Vector2 at) => SplashAt(new Vector3(at.X, 0, at.Y));

    /// <summary>Ripples on the screen where a point of the water shows.</summary>
    public void SplashAt(Vector3 world)
    {
        if (!Camera.Exists() || !Ripple.Exists()) return;
        var p = Camera.WorldToScreenPoint(world);
        try
        {
            Ripple.splashAtDead(p.X, p.Y);
        }
        catch (IndexOutOfRangeException)
        {
            // A point at the very edge of the screen: the ripple grid has no cells around it.
        }
    }

    protected override void OnUpdate()
    {
        if (_projector.Exists())
        {
            var a = (float)GameEngine.Time.GameTime * 0.05f;
            _projector.LocalPosition = _projectorCentre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3f;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!Light.Exists()) return;
        var outer = Light.outer;
        if (outer == default) return;
        if (!_causticsMade)
        {
            // The first matrix comes a second after the start, long after the texels; should it ever come first,
            // they are made here rather than waited for.
            RenderSettings.CausticsTexture = Volatile.Read(ref _causticsPixels) is { } pixels ? LakeTextures.CausticsTexture(pixels) : LakeTextures.Caustics();
            _causticsMade = true;
            _causticsPixels = null;
        }
        RenderSettings.CausticsMatrix = outer;
        RenderSettings.Caustics = true;
    }

    protected override void OnDestroyed()
    {
        AuthoringReload.AssetsChanged -= OnAssetsChanged;
        RenderSettings.Caustics = false;
        RenderSettings.Fog = false;
        if (Game.Exists()) Game.Splashed -= OnSplash;
    }
}
