using System.Numerics;
using Quml.Engine;
using Quml.Packages;
using Xunit.Abstractions;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// Version 1.0.1 played through the real launch on the fake clock, seeded, as a player who knows the lake: casts at
/// the sand bar, the reed bed and the open water, ties on the lures as they open, and keeps the gauge green, until
/// every species is in the album. Then the album shows them all with their records; the settings changed (music,
/// window size) and the lure chosen are there again at the next launch, and the tutorial is not.
/// </summary>
[Collection("engine")]
public sealed class GameProgressTests(ITestOutputHelper output) : GamePlayTest
{
    static readonly Lazy<PackedContent> s_next = new(() => PackedContent.Pack("progress-1.0.1", a => PackedContent.Overlay(RulesLua.Update101, a), "1.0.1"));

    protected override PackedContent Content => s_next.Value;

    protected override string ConfigAnswer => """{ "version": "1.0.1", "cdnUrl": "{base}cdn/" }""";

    Component Main => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.GameMain");

    Camera Camera => Engine.Lifecycle.ComponentsOf<Camera>().First(c => c.SceneObject.Name == "Main Camera");

    /// <summary>Where on the screen a point of the water is.</summary>
    Vector2 ScreenOf(float x, float z) => Camera.WorldToScreenPoint(new Vector3(x, 0, z));

    // The spots a player who knows the lake casts at (x, z of the water), and the species each is for.
    static readonly (string Species, string Lure, float X, float Z)[] Plan =
    [
        ("crucian", "worm", 6.5f, -10.5f),      // the sand bar, right of the dock
        ("carp", "worm", 0, -7),                 // the open water straight out
        ("grass_carp", "corn", -8.5f, -6),       // the reed bed, left
        ("silver_carp", "worm", 0, 3),           // far out
        ("mandarin", "minnow", 0, 3),
        ("culter", "spoon", 0, 3),
    ];

    /// <summary>One cast at a point with full power (it lands where aimed), the strike, a fight kept green, the card put away.</summary>
    string? CastAt(Vector2 screen)
    {
        Play(1.3, true, screen);
        Frame(false, screen);
        PlayUntil(false, 10, "waiting", "ashore");
        if (State == "ashore") return null;
        PlayUntil(false, 80, "bite");
        Frame(true, screen);
        Frame(false, screen);
        var holding = true;
        for (var i = 0; i < 120 * 60 && State == "fighting"; i++)
        {
            if (holding && Tension > 0.55f) holding = false;
            if (!holding && Tension < 0.2f) holding = true;
            Frame(holding, screen);
        }
        var caught = State == "landed" ? (string)Property(View!, "CardSpecies")! : null;
        if (caught is not null) Dismiss();
        else Play(0.5, false, screen);
        return caught;
    }

    bool Choose(string lure) => (bool)Game.GetType().GetMethod("SelectLure")!.Invoke(Game, [lure])!;

    [Fact]
    public void EverySpeciesOf101IsCaughtTheAlbumShowsThemAndTheSettingsTheLureAndTheTutorialAreRemembered()
    {
        EnterGame(seed: 11);
        Assert.Equal("1.0.1", Property(Game, "TableVersion"));
        // A first launch: the tutorial's first step is up.
        var tutorial = Property(Main, "Tutorial")!;
        Assert.Equal(0, (int)Property(tutorial, "Step")!);

        var caught = new Dictionary<string, int>();
        var casts = 0;
        foreach (var (species, lure, x, z) in Plan)
        {
            for (var tries = 0; tries < 25 && !caught.ContainsKey(species); tries++)
            {
                // Before the lure has opened, the worm.
                Choose(lure);
                var fish = CastAt(ScreenOf(x, z));
                casts++;
                if (fish is not null) caught[fish] = caught.GetValueOrDefault(fish) + 1;
            }
            Assert.True(caught.ContainsKey(species), $"no {species} in 25 casts; caught {string.Join(", ", caught.Select(c => $"{c.Key} {c.Value}"))}");
        }
        output.WriteLine($"{casts} casts, {caught.Values.Sum()} catches: {string.Join(", ", caught.Select(c => $"{c.Key} {c.Value}"))}");
        Assert.True((bool)Property(tutorial, "Done")!);

        // Opened by play: the corn after three catches, the minnow after three species.
        var lures = (System.Collections.IEnumerable)Property(Game, "Lures")!;
        Assert.All(lures.Cast<object>(), l => Assert.True((bool)Property(l, "Open")!, (string)Property(l, "Id")!));
        Assert.Contains("worm,corn", Engine.Preferences.GetString("lua.fish_lures"));

        // The album: all six, each with its record, the totals over them.
        var album = Property(Main, "Album")!;
        album.GetType().GetMethod("Open")!.Invoke(album, []);
        Frame(false);
        Assert.True((bool)Property(album, "IsOpen")!);
        Assert.Equal("paused", (bool)Property(Game, "Paused")! ? "paused" : "running");
        var cards = (List<string>)Property(album, "CardTexts")!;
        Assert.Equal(6, cards.Count);
        Assert.All(cards, c => Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+ · .+\n纪录 \d+\.\d\d 公斤 · 钓获 \d+ 条\n", c));
        Assert.StartsWith($"已收集 6/6 种 · 共钓获 {caught.Values.Sum()} 条", ((Text)Property(album, "Totals")!).Value, StringComparison.Ordinal);
        Screen.SetKey(KeyCode.Escape, true);
        Frame(false);
        Screen.SetKey(KeyCode.Escape, false);
        Frame(false);
        Assert.False((bool)Property(album, "IsOpen")!);
        Assert.False((bool)Property(Game, "Paused")!);

        // The menu: Escape pauses (the app is not ended by it); the music goes down two steps in the settings.
        Screen.SetKey(KeyCode.Escape, true);
        Frame(false);
        Screen.SetKey(KeyCode.Escape, false);
        var menu = Property(Main, "Menu")!;
        Assert.True((bool)Property(menu, "IsOpen")!);
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(0, Engine.Clock.TimeScale);
        menu.GetType().GetMethod("ShowSettings")!.Invoke(menu, [true]);
        var settings = Property(Main, "Settings")!;
        settings.GetType().GetProperty("Music")!.SetValue(settings, 4);
        Frame(false);
        Assert.Equal(0.2f, ((AudioSource)Property(Property(Main, "Sounds")!, "MusicSource")!).Volume, 3);
        menu.GetType().GetMethod("Close")!.Invoke(menu, []);
        Frame(false);

        // Five catches opened the east bank: the angler moves there between casts, the camera with them, and casts
        // go out from the bank.
        Assert.True((bool)Game.GetType().GetMethod("MoveTo")!.Invoke(Game, ["east"])!);
        Frame(false);
        var bank = Camera.Transform.Position;
        Assert.True(bank.X > 25, $"the camera stayed at {bank}");
        var fromBank = CastAt(new Vector2(Screen.ScreenWidth * 0.5f, Screen.ScreenHeight * 0.45f));
        output.WriteLine("from the east bank: " + (fromBank ?? "nothing"));
        Assert.Contains(LoggedTexts, l => l.StartsWith("FishingGame: cast ", StringComparison.Ordinal));
        settings.GetType().GetProperty("WindowSize")!.SetValue(settings, (800, 450));
        Choose("spoon");
        Quit();

        // The next launch: the setting, the lure, the album and the score are there; the tutorial is not.
        EnterGame(seed: 12);
        Assert.Equal(4, Engine.Preferences.GetInt("settings.music"));
        // The window size chosen comes back with the game (nothing gave one on the command line).
        Assert.Equal((800, 450), (Screen.ScreenWidth, Screen.ScreenHeight));
        Assert.Equal(0.2f, ((AudioSource)Property(Property(Main, "Sounds")!, "MusicSource")!).Volume, 3);
        Assert.Null(Property(Main, "Tutorial"));
        Assert.True(Camera.Transform.Position.X > 25, $"the angler is not back on the east bank: {Camera.Transform.Position}");
        Assert.Equal("spoon", (string)Property(View!, "Lure")!);
        Assert.StartsWith("图鉴 6/6", HudText("Collection").Value, StringComparison.Ordinal);
        Assert.Contains($"共 {caught.Values.Sum() + (fromBank is null ? 0 : 1)}", HudText("Collection").Value);
    }

    /// <summary>Ends the running app as a player closes it: every object gone, the package manager and the log closed.</summary>
    void Quit()
    {
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        MainLogger.instance.Close();
        Engine.Clock.TimeScale = 1;
        RunFrames(1, Dt);
    }
}
