using System.Numerics;
using Quml.App;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The game scene on a headless screen, its package read from the authoring folder in simulated mode: the angler's
/// camera over the 3D lake, caustics fed by the projector light, ripples masked to the water, picking on the water,
/// fish in the lake, and the game's own log lines.
/// </summary>
[Collection("engine")]
public sealed class GameSceneTests : EffectsEngineTest
{
    readonly List<(LogLevel Level, string Text)> _logged = [];

    void EnterGameScene(int width, int height, Action? stored = null)
    {
        StartEngine(width, height);
        stored?.Invoke();
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (_logged) _logged.Add((level, text)); };
        AssetSystem.Initialize(new AssetSystemLogger());
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate", PackedContent.AuthoringFolder);
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) });
        // The manifest is built on a worker from the authoring folder (models imported): give it real time.
        for (var i = 0; i < 6000 && !init.IsDone; i++) FrameAndWait();
        var manifest = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
        for (var i = 0; i < 6000 && !manifest.IsDone; i++) FrameAndWait();
        HotCodeRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(PackedContent.AuthoringFolder, "Assets/hotdlls/HotUpdateDll.dll")));
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Assert.NotNull(Engine.Scenes.LoadScene(GameScene.BuildIndex));
        for (var i = 0; i < 600 && !(Find("FishingGame") is { } game && Ready(game) && Find("LakeScene") is { } lake && (bool)Property(lake, "ModelsReady")!); i++) Frame();
    }

    void FrameAndWait()
    {
        Frame();
        Thread.Sleep(1);
    }

    public override void Dispose()
    {
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        base.Dispose();
    }

    static bool Ready(object game) => (bool)Property(game, "Ready")!;

    Component? Find(string type) => Engine.Lifecycle.Objects.SelectMany(o => o.Components).FirstOrDefault(c => c.GetType().Name == type);

    Component Only(string type) => Assert.Single(Engine.Lifecycle.Objects.SelectMany(o => o.Components), c => c.GetType().Name == type);

    T OnlyOf<T>() where T : class => Assert.Single(Engine.Lifecycle.Objects.SelectMany(o => o.GetComponents<T>()));

    static object? Property(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target);

    void AssertNoErrors()
    {
        lock (_logged) Assert.DoesNotContain(_logged, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheAnglerLooksOutOverTheLakeWithItsModelsFishAndRipplesOnTheCamera(int width, int height)
    {
        EnterGameScene(width, height);
        var camera = OnlyOf<Camera>();
        Assert.Equal(CameraProjection.Perspective, camera.Projection);
        Assert.Equal(CameraClearFlags.Sky, camera.ClearFlags);
        // From the dock's end, a couple of metres above the water, looking out and a little down.
        Assert.InRange(camera.Transform.Position.Y, 1.5f, 3f);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.True(forward.Y < 0 && forward.Y > -0.4f, $"forward {forward}");
        Assert.Same(camera.SceneObject, OnlyOf<OrviRipple>().SceneObject);

        var names = Engine.Lifecycle.Objects.Select(o => o.Name).ToHashSet();
        foreach (var name in new[] { "Terrain", "Dock", "Reeds", "Tree", "Rod", "Bobber", "Line", "Water" }) Assert.Contains(name, names);
        var water = Engine.Lifecycle.Objects.Single(o => o.Name == "Water").GetComponent<MeshRenderer>()!;
        Assert.True(water.Material!.Color.a < 1, "the water lets the lake bed show");
        // Every species of the table swims in the lake, under the surface.
        var fish = Engine.Lifecycle.Objects.SelectMany(o => o.Components).Where(c => c.GetType().Name == "SwimmingFish").ToArray();
        Assert.Equal(5, fish.Select(f => (string)Property(f, "Species")!).Distinct().Count());
        Frame(120);
        Assert.All(fish, f => Assert.InRange(f.Transform.Position.Y, -4f, -0.2f));
        lock (_logged) Assert.Contains(_logged, l => l.Text.StartsWith("LakeScene: 14 models", StringComparison.Ordinal));
        AssertNoErrors();
    }

    [Fact]
    public void TheLakeBedGetsCausticsFromTheProjectorLightOnceItsMatrixIsThere()
    {
        EnterGameScene(1280, 720);
        var light = OnlyOf<orviLight>();
        Assert.False(RenderSettings.Caustics);
        AdvanceTimers(1000);
        Frame();
        Assert.True(RenderSettings.Caustics);
        Assert.Equal(light.outer, RenderSettings.CausticsMatrix);
        Assert.NotNull(RenderSettings.CausticsTexture);
        // The lake's middle, on the bed below the water, lies inside the projector's view.
        var p = light.outer.MultiplyPoint(new Vector3(0, -4, 0));
        Assert.InRange(p.X, 0.3f, 0.7f);
        Assert.InRange(p.Y, 0.3f, 0.7f);
        var first = light.outer;
        Frame(600);
        AdvanceTimers(1000);
        Frame();
        Assert.NotEqual(first, RenderSettings.CausticsMatrix);
        AssertNoErrors();
    }


    [Fact]
    public void ThePointerPicksTheWaterUnderItAndRipplesShowOnTheWaterOnly()
    {
        EnterGameScene(1280, 720);
        var lake = Only("LakeScene");
        var aim = (Func<Vector2, Vector2?>)Property(Only("FishingGame"), "AimAt")!;
        Assert.Null(aim(new Vector2(640, 700)));                 // the sky
        var onWater = aim(new Vector2(640, 396));
        Assert.NotNull(onWater);
        var eye = Property(Property(lake, "View")!, "Eye") is Vector3 e ? e : default;
        Assert.InRange(Vector2.Distance(onWater.Value, new Vector2(eye.X, eye.Z)), 12, 25);

        // The mask the distortion reads: water in the lower middle, none in the sky.
        var ripple = OnlyOf<OrviRipple>();
        var mask = (Texture2D)ripple.material!.GetTexture("_Mask")!;
        Color At(float u, float v) => mask.GetPixels()[(int)(v * (mask.Height - 1)) * mask.Width + (int)(u * (mask.Width - 1))];
        Assert.Equal(1f, At(0.5f, 0.5f).r, 2);
        Assert.Equal(0f, At(0.5f, 0.95f).r, 2);

        Backend.SetPointer(new Vector2(640, 300), primaryHeld: true);
        Frame();
        AdvanceTimers(25 * 8);
        Frame();
        var gradient = Get<Texture2D>(ripple, "norTex");
        Assert.Contains(gradient.GetPixels(), p => p.r != 0 || p.g != 0);
        Assert.Same(gradient, ripple.material.GetTexture("_NorTex"));
        AssertNoErrors();
    }

    [Fact]
    public void ALuaErrorInTheRulesIsLoggedWithItsTracebackAndTheSceneGoesOn()
    {
        EnterGameScene(1280, 720);
        var game = Only("FishingGame");
        Frame(10);
        lock (_logged) Assert.DoesNotContain(_logged, l => l.Text.Contains("LogError:"));
        // The rules break while idle: a fault in a script as a content update could bring it.
        var lua = ((LuaGame)Property(game, "Lua")!).Runtime!;
        Assert.True(lua.DoString("""
            local session = require("game.rules").new({ prefs_get = function() end }, {})
            getmetatable(session).__index.on_idle = function() local reel = nil return reel.line end
            """));
        Frame(60);

        string[] errors;
        // The game's logger writes errors as marked lines.
        lock (_logged) errors = _logged.Select(l => l.Text).Where(t => t.Contains("LogError:")).ToArray();
        var error = Assert.Single(errors, e => e.Contains("[Lua]"));
        foreach (var part in new[] { "game.host.frame 出错：", "attempt to index local 'reel' (a nil value)", "stack traceback:", "Assets/Lua/game/rules.lua:", "Assets/Lua/game/host.lua:" })
            Assert.Contains(part, error);
        // The rules stop; the scene and its lake stay, and the game goes on beating.
        Assert.False(Ready(game));
        Assert.False(game.IsDestroyed);
        Assert.NotNull(Find("LakeScene"));
        var beats = (int)Property(Only("GameMain"), "Beats")!;
        Frame(180);
        Assert.True((int)Property(Only("GameMain"), "Beats")! > beats);
    }

    [Fact]
    public void RecordsStoredUnderTheBareKeysMoveToTheScriptsPreferencesAndCountInTheCollection()
    {
        EnterGameScene(1280, 720, () =>
        {
            GameEngine.Prefs.SetString("fish_collection", "carp");
            GameEngine.Prefs.SetString("fish_record.carp", "2.50");
            GameEngine.Prefs.SetString("fish_catches", "3");
            // A value the scripts already keep is newer than a bare one left behind.
            GameEngine.Prefs.SetString("lua.fish_catches", "4");
        });
        Assert.True(Ready(Only("FishingGame")));
        Assert.Equal("carp", GameEngine.Prefs.GetString("lua.fish_collection"));
        Assert.Equal("2.50", GameEngine.Prefs.GetString("lua.fish_record.carp"));
        Assert.Equal("4", GameEngine.Prefs.GetString("lua.fish_catches"));
        foreach (var key in new[] { "fish_collection", "fish_record.carp", "fish_catches" }) Assert.False(GameEngine.Prefs.HasKey(key), key);
        Frame();
        var hud = Property(Only("FishingGame"), "Hud")!;
        Assert.StartsWith("图鉴 1/5", ((Text)Property(hud, "Collection")!).Value);
    }
}
