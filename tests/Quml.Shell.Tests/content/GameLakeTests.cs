using System.Numerics;
using Quml.App;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// The downloaded game assembly in the app's game scene on a headless screen: the lake under the banner, its
/// caustics fed by the projector light, ripples from the pointer, and the game's own log lines.
/// </summary>
[Collection("engine")]
public sealed class GameLakeTests : EffectsEngineTest
{
    readonly List<(LogLevel Level, string Text)> _logged = [];

    void EnterGameScene(int width, int height)
    {
        StartEngine(width, height);
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { lock (_logged) _logged.Add((level, text)); };
        HotCodeRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(PackedContent.AuthoringFolder, "Assets/hotdlls/HotUpdateDll.dll")));
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Assert.NotNull(Engine.Scenes.LoadScene(GameScene.BuildIndex));
        Frame(3);
    }

    T Only<T>() where T : class => Assert.Single(Engine.Lifecycle.Objects.SelectMany(o => o.GetComponents<T>()));

    static void AssertCovers(Vector2 view, Vector2 size)
    {
        Assert.Equal(view.X, size.X, 0.001f);
        Assert.Equal(view.Y, size.Y, 0.001f);
    }

    // The lake is shown here without the package, so the game's rules cannot load; that error is the only one allowed.
    void AssertNoErrors()
    {
        lock (_logged) Assert.DoesNotContain(_logged, l => l.Level is LogLevel.Error or LogLevel.Exception && !l.Text.StartsWith("FishingGame: no package", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void TheGameSceneShowsTheLakeFillingTheCameraUnderTheBanner(int width, int height)
    {
        EnterGameScene(width, height);

        Assert.Equal(GameScene.BuildIndex, Engine.Scenes.ActiveScene.BuildIndex);
        var camera = Only<Camera>();
        var ripple = Only<OrviRipple>();
        Assert.Same(camera.SceneObject, ripple.SceneObject);
        Assert.NotNull(ripple.material);

        // The lake picture and the caustics quad both cover exactly what the camera sees, so no black shows at the edges.
        var view = new Vector2(2 * camera.OrthographicSize * width / height, 2 * camera.OrthographicSize);
        var lake = Only<SpriteRenderer>();
        AssertCovers(view, lake.Size);
        Assert.NotNull(lake.Texture);
        var caustics = Only<QuadRenderer>();
        AssertCovers(view, caustics.Size);
        Assert.Equal(BlendMode.Additive, caustics.Blend);
        Assert.True(caustics.SortingOrder > lake.SortingOrder, "the caustics are drawn over the lake");
        Assert.NotNull(caustics.Material!.MainTexture);
        Assert.NotNull(caustics.Material.GetTexture("_Water"));

        var banner = Engine.Lifecycle.Objects.Single(o => o.Name == "Banner").GetComponent<Text>()!;
        Assert.StartsWith("钓鱼游戏运行中", banner.Value);
        Frame(70);
        Assert.Equal("钓鱼游戏运行中 · 1", banner.Value);
        lock (_logged)
        {
            Assert.Contains(_logged, l => l.Text == "GameMain: the fishing game is running in scene Game");
            Assert.Contains(_logged, l => l.Text == "GameMain: heartbeat 1");
        }
        AssertNoErrors();
    }

    [Fact]
    public void TheCausticsFollowTheProjectorLightAsTheProjectorDrifts()
    {
        EnterGameScene(1280, 720);
        var light = Only<orviLight>();
        var material = Only<QuadRenderer>().Material!;

        AdvanceTimers(1000);
        Frame();
        var first = material.GetMatrix("_Outer");
        Assert.NotEqual(default, first);
        Assert.Equal(light.outer, first);

        // Ten seconds of game time move the projector along its circle; the next computation sees where it is now.
        Engine.StepFrames(10, 1.0);
        AdvanceTimers(1000);
        Frame();
        var later = material.GetMatrix("_Outer");
        Assert.Equal(light.outer, later);
        Assert.NotEqual(first, later);
        AssertNoErrors();
    }

    [Fact]
    public void APressOnTheWaterStirsTheGradientTheDistortionReads()
    {
        EnterGameScene(1280, 720);
        var ripple = Only<OrviRipple>();
        var gradient = Get<Texture2D>(ripple, "norTex");
        Assert.All(gradient.GetPixels(), p => Assert.Equal((0f, 0f), (p.r, p.g)));

        Backend.SetPointer(new Vector2(640, 360), primaryHeld: true);
        Frame();
        AdvanceTimers(25 * 8);
        Frame();

        Assert.Contains(gradient.GetPixels(), p => p.r != 0 || p.g != 0);
        // The headless screen draws through the camera's effect, which hands the gradient to the lake's distortion.
        Assert.Same(gradient, ripple.material!.GetTexture("_NorTex"));
        AssertNoErrors();
    }

    [Fact]
    public void TheLakeIsWaterInTheMiddleAndLandAtTheEdgesAndTheCausticsStayOnTheWater()
    {
        EnterGameScene(1280, 720);
        var water = Only<QuadRenderer>().Material!.GetTexture("_Water") as Texture2D;
        Assert.NotNull(water);
        var pixels = water.GetPixels();
        float At(float u, float v) => pixels[(int)(v * (water.Height - 1)) * water.Width + (int)(u * (water.Width - 1))].r;

        Assert.Equal(1f, At(0.5f, 0.5f), 2);
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0f), (0.5f, 1f), (0f, 0.5f), (1f, 0.5f) })
            Assert.Equal(0f, At(u, v), 2);
    }
}
