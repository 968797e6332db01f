using System.Numerics;
using Quml.App;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

/// <summary>
/// The game's screens in a real window, looked at as a player would: the game at a small landscape, a full HD and a
/// portrait window (the HUD outlined and inside the window, the reed bed and the sand bar in view), the tutorial's
/// first step on a first run, the pause menu over the paused game, and the album with a silhouette for every species
/// not caught yet. The pictures are kept beside the tests (screenshots/) for looking at.
/// </summary>
[Collection("window")]
public sealed class GameScreensWindowTests : WindowTest
{
    const double Dt = 1.0 / 60;

    static string Screenshots => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    Component Main => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.GameMain");

    Component Game => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.FishingGame");

    Component Lake => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.LakeScene");

    static object? Get(object target, string name) => target.GetType().GetProperty(name)!.GetValue(target);

    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
            Timers.Advance(TimeSpan.FromSeconds(Dt));
        }
    }

    void StepUntil(Func<bool> condition, string what, int frames = 600)
    {
        for (var i = 0; i < frames && !condition(); i++) Step();
        Assert.True(condition(), what + " did not happen");
    }

    void EnterGame(int width, int height, Action? before = null)
    {
        Open(width, height);
        Engine.Preferences.SetInt("fish_seed", 7);
        before?.Invoke();
        // The package manager is process-wide: each test starts it afresh.
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("HotUpdate");
        AssetSystem.SetDefaultPackage(package);
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate");
        var init = package.InitializeAsync(new EditorSimulateModeParameters { EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root) });
        StepUntil(() => init.IsDone, "the package's initialisation");
        var manifest = package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion);
        StepUntil(() => manifest.IsDone, "the manifest");
        System.Reflection.Assembly.Load("HotUpdateDll");
        Engine.Scenes.AddToSceneList(GameScene.BuildIndex, GameScene.Create());
        Engine.Scenes.LoadScene(GameScene.BuildIndex);
        Step(2);
        StepUntil(() => (bool)Get(Game, "Ready")! && (bool)Get(Lake, "ModelsReady")!, "the game and its models loading");
        // The pointer rests on the open water, as a player's does before the first cast.
        Step(45);
    }

    ScreenCapture Shot(string name)
    {
        var shot = Capture();
        shot.SavePng(Path.Combine(Screenshots, name));
        return shot;
    }

    static (int R, int G, int B) Mean(ScreenCapture shot, float x0, float y0, float x1, float y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = (int)y0; y < (int)y1; y += 2)
            for (var x = (int)x0; x < (int)x1; x += 2)
            {
                var c = shot[x, y];
                (r, g, b, n) = (r + c.r, g + c.g, b + c.b, n + 1);
            }
        return n == 0 ? (0, 0, 0) : ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static (int R, int G, int B) Mean(ScreenCapture shot, (float X, float Y, float W, float H) r) => Mean(shot, r.X + 3, r.Y + 3, r.X + r.W - 3, r.Y + r.H - 3);

    /// <summary>Light letters with dark pixels right beside them: text drawn with its outline.</summary>
    static bool Outlined(ScreenCapture shot, (float X, float Y, float W, float H) box)
    {
        var edges = 0;
        for (var y = (int)box.Y + 1; y < box.Y + box.H - 1; y++)
            for (var x = (int)box.X + 1; x < box.X + box.W - 1; x++)
            {
                var c = shot[x, y];
                if (c.r < 200 || c.g < 200 || c.b < 200) continue;
                // The outline lies a few pixels around each letter.
                for (var d = 1; d <= 4; d++)
                {
                    if (x - d < 0 || y - d < 0) break;
                    var left = shot[x - d, y];
                    var below = shot[x, y - d];
                    if (left.r + left.g + left.b < 200 || below.r + below.g + below.b < 200)
                    {
                        edges++;
                        break;
                    }
                }
            }
        return edges > 20;
    }

    [WindowTheory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void TheGameFitsTheWindowWithItsHudOutlinedAndEveryZoneInView(int width, int height) => InWindow(() =>
    {
        EnterGame(width, height);
        var shot = Shot($"game-{width}x{height}.png");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var hud = Get(Game, "Hud")!;
        foreach (var name in new[] { "Score", "Collection", "Message" })
        {
            var text = (Text)Get(hud, name)!;
            var (x, y, w, h) = text.ScreenRect;
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"{name} at {text.ScreenRect} leaves the {width}x{height} window");
            Assert.True(Outlined(shot, text.ScreenRect), $"{name} '{text.Value}' is not drawn outlined");
        }
        // With one lure open the lure button cannot be used, and it looks so beside the menu button.
        var lure = Mean(shot, ((Button)Get(hud, "LureButton")!).ScreenRect);
        var menuButton = Mean(shot, ((Button)Get(hud, "MenuButton")!).ScreenRect);
        Assert.True(lure.B < menuButton.B - 15, $"the unusable lure button {lure} looks like the menu button {menuButton}");
        // The reed bed and the sand bar lie inside the picture whatever its shape.
        var camera = (Camera)Get(Lake, "Camera")!;
        foreach (var (what, at) in new[] { ("reeds", new Vector3(-8.5f, 0, -6)), ("sand bar", new Vector3(6.5f, 0, -10.5f)) })
        {
            var p = camera.WorldToScreenPoint(at);
            Assert.True(p.X > 0 && p.X < width && p.Y > 0 && p.Y < height, $"the {what} at {p} is off the {width}x{height} picture");
        }
    });

    [WindowFact]
    public void FromTheEastBankTheLakeOpensTheOtherWayWithTheReedsClose() => InWindow(() =>
    {
        // A returning angler who opened the east bank and fished there last.
        EnterGame(1280, 720, () =>
        {
            Engine.Preferences.SetString("lua.fish_spots", "dock,east");
            Engine.Preferences.SetString("lua.fish_spot", "east");
            Engine.Preferences.SetInt("tutorial_done", 1);
        });
        var camera = (Camera)Get(Lake, "Camera")!;
        Assert.True(camera.Transform.Position.X > 25, $"the camera is at {camera.Transform.Position}");
        var shot = Shot("game-east-bank.png");
        // The dock lies out on the lake to the left, the reeds of the bank close by on the right.
        var dock = camera.WorldToScreenPoint(new Vector3(0, 0.5f, -24));
        Assert.True(dock.X > 0 && dock.X < 640, $"the dock at {dock}");
        var water = Mean(shot, 500, 150, 780, 300);
        Assert.True(water.B > water.R + 15, $"open water ahead: {water}");
    });

    [WindowFact]
    public void TheTutorialTheMenuAndTheAlbumShowOverTheGame() => InWindow(() =>
    {
        EnterGame(1280, 720);
        // A first run: the tutorial's first step, on its green panel, under the rules' message.
        var tutorial = Get(Main, "Tutorial")!;
        Assert.Equal(0, (int)Get(tutorial, "Step")!);
        var shot = Shot("tutorial.png");
        var step = (Text)Get(tutorial, "StepText")!;
        Assert.StartsWith("第 1 步", step.Value, StringComparison.Ordinal);
        var (sx, sy, sw, sh) = step.ScreenRect;
        var panel = Mean(shot, sx, sy, sx + sw, sy + sh);
        Assert.True(panel.G > panel.R && panel.G > panel.B - 10, $"tutorial panel {panel}");
        Assert.True(Outlined(shot, step.ScreenRect), "the tutorial's text is not drawn");

        // The menu: over a darkened game, its panel with three buttons; the game is paused under it.
        var before = Mean(shot, 0, 0, 1280, 720);
        var menu = Get(Main, "Menu")!;
        menu.GetType().GetMethod("Open")!.Invoke(menu, []);
        Frames();
        var paused = Shot("menu.png");
        var after = Mean(paused, 0, 0, 1280, 720);
        Assert.True(after.R + after.G + after.B < 0.75 * (before.R + before.G + before.B), $"the game under the menu is not darkened: {before} then {after}");
        Assert.True((bool)Get(Game, "Paused")!);
        var buttons = new[] { "Resume", "SettingsButton", "Quit" }.Select(n => Engine.Lifecycle.Find(n)!.GetComponent<Button>()!).ToArray();
        foreach (var button in buttons)
        {
            var (bx, by, bw, bh) = button.ScreenRect;
            var c = Mean(paused, bx + 4, by + 4, bx + bw - 4, by + bh - 4);
            Assert.True(c.B > c.R + 20, $"button {button.SceneObject.Name}: {c}");
        }
        menu.GetType().GetMethod("ShowSettings")!.Invoke(menu, [true]);
        Frames();
        Shot("settings.png");
        menu.GetType().GetMethod("Close")!.Invoke(menu, []);

        // The album: a card a species, a black silhouette on each (none caught yet), the totals at zero.
        var album = Get(Main, "Album")!;
        album.GetType().GetMethod("Open")!.Invoke(album, []);
        Frames();
        var page = Shot("album.png");
        var cards = (List<string>)Get(album, "CardTexts")!;
        Assert.Equal(5, cards.Count);
        Assert.All(cards, c => Assert.StartsWith("？？？", c, StringComparison.Ordinal));
        var silhouettes = Engine.Lifecycle.Objects.Where(o => o.Name == "Silhouette").Select(o => o.GetComponent<Image>()!).ToArray();
        Assert.Equal(5, silhouettes.Length);
        foreach (var s in silhouettes)
        {
            var (x, y, w, h) = s.ScreenRect;
            // The fish's middle is black; its corners show the card behind it.
            var middle = page[(int)(x + w * 0.45f), (int)(y + h / 2)];
            var corner = page[(int)(x + 2), (int)(y + 2)];
            Assert.True(middle.r + middle.g + middle.b < 60, $"silhouette middle {middle}");
            Assert.True(corner.b > middle.b + 20, $"silhouette corner {corner}");
        }
    });
}
