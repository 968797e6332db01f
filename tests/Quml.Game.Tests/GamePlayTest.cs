using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The game played through the real launch: the app's start scene launches against the dev server on loopback, the
/// update panel downloads the game, and the game scene runs its Lua rules from the downloaded bundles. A seed in the
/// preferences fixes the session's random source; the pointer is scripted on the headless screen, frame by frame on
/// the manual clock.
/// </summary>
public abstract class GamePlayTest() : LauncherTest(LauncherSetup.App)
{
    protected const double Dt = 1.0 / 60;

    protected HeadlessBackend Screen => (HeadlessBackend)Engine.Backend;

    /// <summary>The game's component (its type is in the downloaded game assembly).</summary>
    protected Component Game => Engine.Lifecycle.Objects.SelectMany(o => o.Components).Single(c => c.GetType().FullName == "Quml.Game.FishingGame");

    protected string State => (string)Property(View!, "State")!;

    protected object? View => Property(Game, "State");

    protected float Tension => (float)Property(View!, "Tension")!;

    protected object Hud => Property(Game, "Hud")!;

    protected Text HudText(string name) => (Text)Property(Hud, name)!;

    /// <summary>Launches with a fixed seed and runs until the game's rules have started in the game scene.</summary>
    protected void EnterGame(int seed)
    {
        Engine.Preferences.SetInt("fish_seed", seed);
        Launch();
        RunUntil(() => InGameScene && Engine.Lifecycle.Objects.Any(o => o.Components.Any(c => c.GetType().FullName == "Quml.Game.FishingGame"))
            && (bool)Property(Game, "Ready")!
            // The lake's models (and so its fish) are read from the package's bundles, which open on workers.
            && Engine.Lifecycle.Objects.SelectMany(o => o.Components).Any(c => c.GetType().Name == "LakeScene" && (bool)Property(c, "ModelsReady")!),
            "the game's rules starting and the lake's models in place");
        Play(2, false);
    }

    /// <summary>Runs frames of play with the pointer at <paramref name="at"/> (held or not), for a number of seconds.</summary>
    protected void Play(double seconds, bool held, Vector2? at = null)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Dt); i++) Frame(held, at);
    }

    protected void Frame(bool held, Vector2? at = null)
    {
        Screen.SetPointer(at ?? Aim, held);
        RunFrames(1, Dt);
    }

    /// <summary>A point of the screen over open water, some 17 m out from the dock.</summary>
    protected Vector2 Aim => new(Screen.ScreenWidth * 0.5f, Screen.ScreenHeight * 0.55f);

    /// <summary>Runs frames with the pointer as given until the session is in one of the states.</summary>
    protected void PlayUntil(bool held, double seconds, params string[] states)
    {
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            if (View is not null && states.Contains(State)) return;
            Frame(held);
        }
        Assert.Fail($"the session did not reach {string.Join(" or ", states)} within {seconds} s; it is {State}");
    }

    /// <summary>Puts the catch card away as a player does: after a look at it, one click, then a moment.</summary>
    protected void Dismiss()
    {
        Play(0.6, false);
        Frame(true);
        Frame(false);
        Play(0.4, false);
    }

    /// <summary>Holds for the given seconds and releases: a cast at <see cref="Aim"/>.</summary>
    protected void Cast(double hold)
    {
        Play(hold, true);
        Frame(false);
        PlayUntil(false, 10, "waiting", "ashore");
    }

    /// <summary>Waits for the bite and strikes with one press.</summary>
    protected void Strike()
    {
        PlayUntil(false, 60, "bite");
        Frame(true);
        Frame(false);
    }

    /// <summary>Reels as a player who watches the gauge: holds below <paramref name="high"/>, gives line from there down to <paramref name="low"/>.</summary>
    protected void Reel(float low, float high)
    {
        var holding = true;
        for (var i = 0; i < 120 * 60 && State == "fighting"; i++)
        {
            if (holding && Tension > high) holding = false;
            if (!holding && Tension < low) holding = true;
            Frame(holding);
        }
    }
}
