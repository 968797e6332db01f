using System.Numerics;
using Quml.App;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

/// <summary>
/// The game scene in a real window, from the authoring folder in the package manager's simulated mode, played with
/// scripted input on a stepped clock: what the player sees after a cast (rod, line, bobber, water under a sky), and
/// the catch card over the held-up fish.
/// </summary>
[Collection("window")]
public sealed class GameWindowTests : WindowTest
{
    // Every frame here is drawn in software, so the player plays at 30 frames a second, the fight (where the gauge
    // moves a few hundredths a frame even so) at 15, and the wait for the bite, where only the rules' time matters,
    // moves in quarter-second frames.
    const double Dt = 1.0 / 30, FightDt = 1.0 / 15, WaitDt = 0.25;
    (Vector2 Pointer, bool Held) _input;

    static string Screenshots => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    Component Game => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.FishingGame");

    Component Lake => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.LakeScene");

    static object? Get(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target);

    string State => (string)Get(Get(Game, "State")!, "State")!;

    void Step(int frames = 1, double dt = Dt)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(dt);
            Timers.Advance(TimeSpan.FromSeconds(dt));
        }
    }

    void StepUntil(Func<bool> condition, string what, int frames = 60 * 120, double dt = Dt)
    {
        for (var i = 0; i < frames && !condition(); i++) Step(1, dt);
        Assert.True(condition(), what + " did not happen");
    }

    void EnterGame(int width, int height)
    {
        Open(width, height);
        Engine.Preferences.SetInt("fish_seed", 7);
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate");
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) });
        StepUntil(() => init.IsDone, "the package's initialisation", 600);
        var manifest = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
        StepUntil(() => manifest.IsDone, "the manifest", 600);
        // The water sample links the game assembly, so this test process has it beside it; a player's app loads it from the package.
        System.Reflection.Assembly.Load("HotUpdateDll");
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Engine.Scenes.LoadScene(GameScene.BuildIndex);
        Step(2);
        StepUntil(() => (bool)Get(Game, "Ready")! && (bool)Get(Lake, "ModelsReady")!, "the game and its models loading", 600);
        Game.GetType().GetProperty("InputSource")!.SetValue(Game, (Func<(Vector2, bool)>)(() => _input));
        Step(30);
    }

    void Hold(double seconds, bool held, Vector2 at, double dt = Dt)
    {
        _input = (at, held);
        Step(Math.Max(1, (int)Math.Round(seconds / dt)), dt);
    }

    static bool Near(ScreenCapture shot, Vector2 p, int radius, Func<Color32, bool> test)
    {
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                int x = (int)p.X + dx, y = (int)p.Y + dy;
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && test(shot[x, y])) return true;
            }
        return false;
    }

    [WindowFact]
    public void AfterACastThePlayerSeesRodLineAndBobberOnTheWaterAndACatchBringsUpTheCard() => InWindow(() =>
    {
        EnterGame(1280, 720);
        var camera = (Camera)Get(Lake, "Camera")!;
        var tackle = Get(Lake, "Tackle")!;
        var aim = new Vector2(640, 720 * 0.55f);

        Hold(1.0, true, aim);
        Hold(0.02, false, aim);
        StepUntil(() => State == "waiting", "the bobber landing");
        Step(30);
        var shot = Capture();
        shot.SavePng(Path.Combine(Screenshots, "game-cast.png"));

        // Sky at the top of the picture, water in its lower middle.
        var sky = shot[640, 700];
        Assert.True(sky.b > 170 && sky.b > sky.r + 40, $"sky {sky}");
        var water = shot[300, 250];
        Assert.True(water.b > water.r + 25 && water.g > water.r && water.b < 230, $"water {water}");
        // The rod: its dark blank halfway along, in the lower right quarter.
        var rod = (Transform)Get(tackle, "Rod")!;
        var rodMiddle = camera.WorldToScreenPoint(rod.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(0, 0, 1.4f)));
        Assert.True(rodMiddle.X > 640 && rodMiddle.Y < 500, $"rod at {rodMiddle}");
        Assert.True(Near(shot, rodMiddle, 3, c => c.r < 60 && c.g < 60 && c.b < 70), $"no dark rod at {rodMiddle}");
        // The line: pale pixels near its middle; the bobber: red at its top, out on the water.
        var line = ((LineRenderer)Get(tackle, "Line")!).Positions;
        var lineMiddle = camera.WorldToScreenPoint(line[line.Length / 2]);
        Assert.True(Near(shot, lineMiddle, 3, c => c.r > 170 && c.g > 170 && c.b > 150), $"no line at {lineMiddle}");
        var bobber = (Transform)Get(tackle, "Bobber")!;
        var bobberTop = camera.WorldToScreenPoint(bobber.Position + new Vector3(0, 0.05f * bobber.LocalScale.Y, 0));
        Assert.InRange(bobberTop.Y, 300, 560);
        Assert.True(Near(shot, bobberTop, 4, c => c.r > 120 && c.r > 3 * c.g && c.r > 3 * c.b), $"no red bobber at {bobberTop}: {string.Join(" ", Enumerable.Range(-8, 17).Select(d => shot[(int)bobberTop.X, (int)bobberTop.Y + d]))}");

        // The fight and the catch: hold while the gauge is low, give line while it is high.
        StepUntil(() => State == "bite", "the bite", 240, WaitDt);
        Hold(0.05, true, aim);
        Hold(0.05, false, aim);
        var holding = true;
        for (var i = 0; i < 15 * 120 && State == "fighting"; i++)
        {
            if (i == 22)
            {
                // Mid-fight: the tension gauge is up, filled from its left end.
                var fight = Capture();
                fight.SavePng(Path.Combine(Screenshots, "game-fight.png"));
                var gauge = (ProgressBar)Get(Get(Game, "Hud")!, "TensionBar")!;
                var (gx, gy, _, gh) = gauge.ScreenRect;
                var fill = fight[(int)gx + 3, (int)(gy + gh / 2)];
                Assert.True(fill.g > 150 || fill.r > 200, $"tension gauge {fill}");
            }
            var tension = (float)Get(Get(Game, "State")!, "Tension")!;
            if (holding && tension > 0.8f) holding = false;
            if (!holding && tension < 0.35f) holding = true;
            Hold(FightDt, holding, aim, FightDt);
        }
        Assert.Equal("landed", State);
        Hold(1, false, aim);
        var card = Capture();
        card.SavePng(Path.Combine(Screenshots, "game-card.png"));

        // The card: a dark panel in the middle of the screen with light text on it, above the fish held up.
        var hud = Get(Game, "Hud")!;
        var cardText = (Text)Get(hud, "CardText")!;
        Assert.StartsWith("鲤鱼", cardText.Value, StringComparison.Ordinal);
        var (x, y, w, h) = ((Image)((SceneObject)Get(hud, "Card")!).GetComponent<Image>()!).ScreenRect;
        var corner = card[(int)(x + 6), (int)(y + h - 6)];
        // Dark, and gold: the first carp is new to the album.
        Assert.True(corner.r < 110 && corner.g < 90 && corner.b < 60 && corner.r > corner.b + 30, $"card panel {corner}");
        var bright = 0;
        for (var py = (int)y; py < y + h; py += 2)
            for (var px = (int)x; px < x + w; px += 2)
                if (card[px, py] is var c && c.r > 200 && c.g > 200 && c.b > 200) bright++;
        Assert.True(bright > 200, $"{bright} text pixels on the card");
    });
}
