using Quml.Engine;

namespace Quml.Shell.Tests.Game;

/// <summary>Scripted play-throughs of the downloaded game: a catch, and a fish lost to a broken line.</summary>
[Collection("engine")]
public sealed class GamePlayTests : GamePlayTest
{
    readonly List<string> _events = [];

    void Listen(params string[] names)
    {
        foreach (var name in names) EventManager.Instance.StartListening(name, () => _events.Add(name));
    }

    [Fact]
    public void ACastBiteStrikeAndReelLandAFishOnTheCardInThePreferencesAndInTheTelemetry()
    {
        Listen("fish.cast", "fish.bite", "fish.catch");
        EnterGame(seed: 7);
        Assert.Equal("idle", State);
        Assert.Equal("按住蓄力，松开抛竿", HudText("Message").Value);

        Cast(1.0);
        Assert.Equal("waiting", State);
        // The fish drawn to bite swims to the bait while the bobber waits; on the line, its stand-in takes over.
        Frame(false);
        var lake = Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().Name == "LakeScene");
        var coming = (Component)Property(lake, "Coming")!;
        var bobber = (System.Numerics.Vector2)Property(View!, "Bobber")!;
        float Gap() => System.Numerics.Vector2.Distance(bobber, new(coming.Transform.Position.X, coming.Transform.Position.Z));
        var before = Gap();
        PlayUntil(false, 60, "bite");
        Assert.True(Gap() < before || Gap() < 0.5f, $"the fish stayed {Gap()} m from the bait ({before} m at the cast)");
        Strike();
        Assert.Equal("fighting", State);
        Assert.False(coming.SceneObject.ActiveSelf);
        Assert.True(HudText("TensionLabel").SceneObject.ActiveInHierarchy);
        Reel(0.35f, 0.8f);
        Assert.Equal("landed", State);

        // The card: the species' Chinese name, its weight and rarity, the points, and that it is new to the collection.
        var card = HudText("CardText");
        Assert.True(card.SceneObject.ActiveInHierarchy);
        var lines = card.Value.Split('\n');
        var species = (string)Property(View!, "CardSpecies")!;
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+$", lines[0]);
        Assert.Matches(@"^\d+\.\d\d 公斤 · (普通|少见|稀有|传说)$", lines[1]);
        var score = (int)Property(View!, "Score")!;
        Assert.Equal($"+{score} 分", lines[2]);
        Assert.Equal("新鱼种！", lines[3]);
        Assert.Equal($"得分 {score} · 总分 {score}", HudText("Score").Value);

        // The preferences hold the collection and the record, for the next launch.
        var weight = lines[1][..lines[1].IndexOf(' ')];
        Assert.Equal(species, Engine.Preferences.GetString("lua.fish_collection"));
        Assert.Equal(weight, Engine.Preferences.GetString("lua.fish_record." + species));
        Assert.Equal("1", Engine.Preferences.GetString("lua.fish_catches"));

        // The event bus heard the session, and the dev server stored the game's reports.
        Assert.Equal(["fish.cast", "fish.bite", "fish.catch"], _events);
        RunUntilReported("EnterLobby", "FishCast", "FishBite", "FishCatch");
        Assert.Contains(LoggedTexts, l => l == "FishingGame: caught " + card.Value.Replace('\n', ' '));

        // The sounds of the session, in order: the cast, the splash, the bite, the reel's clicks with the runs' cues,
        // and the fanfare of a species new to the album.
        var played = (List<string>)Property(Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().Name == "GameSounds"), "Played")!;
        Assert.Equal(["cast", "splash", "bite", "new_species"], played.Where(p => p is not ("reel" or "run")));
        Assert.InRange(played.IndexOf("reel"), played.IndexOf("bite"), played.IndexOf("new_species"));

        // A new press puts the card away.
        Dismiss();
        Assert.Equal("idle", State);
        Assert.False(card.SceneObject.ActiveInHierarchy);
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void AClickOnTheTutorialsSkipEndsItForGoodAndCastsNothingAndTheHeartbeatStaysOutOfTheLog()
    {
        EnterGame(seed: 3);
        var main = Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.GameMain");
        var tutorial = Property(main, "Tutorial")!;
        Assert.Equal(0, (int)Property(tutorial, "Step")!);
        var skip = Engine.Lifecycle.Find("Skip")!.GetComponent<Button>()!;
        var (x, y, w, h) = skip.ScreenRect;
        // A quick click, down and up between two frames, on the button over the water.
        Screen.Click(new System.Numerics.Vector2(x + w / 2, y + h / 2));
        RunFrames(1, Dt);
        Play(0.5, false);
        Assert.True((bool)Property(tutorial, "Done")!);
        Assert.Equal(1, Engine.Preferences.GetInt("tutorial_done"));
        Assert.Equal("idle", State);
        Assert.DoesNotContain("FishCast", ReportedEvents);
        // A second of game time went by, and more: the heartbeat beat, but only a debug log shows it.
        Assert.True((int)Property(main, "Beats")! >= 2);
        Assert.DoesNotContain(LoggedTexts, l => l.StartsWith("GameMain: heartbeat", StringComparison.Ordinal));
    }

    [Fact]
    public void APressOverTheSkyCastsThatWayAsFarAsThePowerReachesNotToTheLastCastsPoint()
    {
        EnterGame(seed: 3);
        // A first cast to the right, onto the sand bar.
        var right = new System.Numerics.Vector2(Screen.ScreenWidth * 0.8f, Screen.ScreenHeight * 0.4f);
        Play(1.3, true, right);
        Frame(false, right);
        PlayUntil(false, 10, "waiting", "ashore");
        var first = (System.Numerics.Vector2)Property(View!, "Bobber")!;
        Assert.True(first.X > 3, $"the first cast went to {first}");
        // Lift the line, then press over the sky straight ahead: the cast goes out ahead at full reach.
        Frame(true, right);
        Frame(false, right);
        Play(0.5, false, right);
        var sky = new System.Numerics.Vector2(Screen.ScreenWidth * 0.5f, Screen.ScreenHeight * 0.97f);
        Play(1.3, true, sky);
        Frame(false, sky);
        PlayUntil(false, 10, "waiting", "ashore");
        var second = (System.Numerics.Vector2)Property(View!, "Bobber")!;
        Assert.InRange(second.X, -1.5f, 1.5f);
        Assert.InRange((float)Property(View!, "Distance")!, 23.5f, 24.1f);
    }

    [Fact]
    public void ReelingWithoutGivingLineBreaksItAndTheFishIsLost()
    {
        Listen("fish.line_break", "fish.catch");
        EnterGame(seed: 7);
        Cast(1.0);
        Strike();
        Assert.Equal("fighting", State);
        PlayUntil(true, 60, "broken", "landed");
        Assert.Equal("broken", State);
        Assert.Equal("断线了！", HudText("Message").Value);
        Assert.Equal(["fish.line_break"], _events);
        Assert.False(Engine.Preferences.HasKey("lua.fish_collection"));
        RunUntilReported("FishCast", "FishBite", "FishLineBreak");
        Assert.DoesNotContain("FishCatch", ReportedEvents);
    }

    [Fact]
    public void AScreenshotThePlatformReportsShowsTheSharedToastForAMoment()
    {
        EnterGame(seed: 1);
        var toast = HudText("Toast");
        Assert.False(toast.SceneObject.ActiveInHierarchy);
        var detector = ScreenshotDetector.Instance;
        var raise = (Action<string>?)detector.GetType().GetField("_onTakeScreenshot", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(detector);
        Assert.NotNull(raise);
        raise("screenshot.png");
        Play(1, false);
        Assert.True(toast.SceneObject.ActiveInHierarchy);
        Assert.Equal("shared", toast.Value);
        Play(1.5, false);
        Assert.False(toast.SceneObject.ActiveInHierarchy);
    }
}
