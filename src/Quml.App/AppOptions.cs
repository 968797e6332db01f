using System.CommandLine;
using Quml.Cli;

namespace Quml.App;

/// <summary>The app's command line.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Headless, without --frames or --seconds, the app ends this long after the game scene has started (nobody can
    /// close a window that is not there); in a window it runs until the window is closed or Escape is pressed.
    /// </summary>
    public const double GameSeconds = 3;

    /// <summary>A run that ends by itself gives up when the launch has not reached the game scene after this long.</summary>
    public const double LaunchLimitSeconds = 120;

    public int? Frames { get; init; }
    /// <summary>End this many seconds after the game scene has started, also in a window.</summary>
    public double? QuitAfterGame { get; init; }
    public double? Seconds { get; init; }
    /// <summary>The shipped data folder (holding StreamingAssets); default "data" beside the app.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The first window's size (--window-size WxH); without it the window is sized to the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool Headless { get; init; }
    /// <summary>An authoring session: the simulated mode over the authoring folder, reloading what is saved there.</summary>
    public bool Author { get; init; }
    public bool Window { get; init; }
    /// <summary>Check the native reader against the built-in package instead of running.</summary>
    public bool CheckNatives { get; init; }

    /// <summary>The app's command, which hands the options it parsed to <paramref name="run"/>.</summary>
    public static RootCommand CreateCommand(Func<AppOptions, int> run)
    {
        var frames = ToolCommandLine.WholeNumber("--frames", "run this many frames, then end", "N", 0);
        var seconds = ToolCommandLine.Number("--seconds",
            "run this many real seconds, then end (default: in a window until it is closed or Escape is pressed; " +
            $"headless {GameSeconds:0} s after the game scene has started, at most {LaunchLimitSeconds:0} s)", "S", 0);
        var quitAfterGame = ToolCommandLine.Number("--quit-after-game",
            $"end this many real seconds after the game scene has started, also in a window (at most {LaunchLimitSeconds:0} s to get there)", "S", 0);
        var data = new Option<string?>("--data")
        {
            Description = "the shipped data folder, holding StreamingAssets (default: data beside the app)",
            HelpName = "DIR",
        };
        data.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Length == 0) r.AddError("--data needs a folder");
        });

        var author = new Option<bool>("--author")
        {
            Description = "an authoring session: no server; the game runs in the simulated mode over the authoring folder " +
                "(QUML_AUTHORING_FOLDER, else the nearest content/assets) and reloads the scripts, levels, templates, models and textures saved there",
        };

        var windowSize = new Option<(int Width, int Height)?>("--window-size")
        {
            Description = "the window's size in pixels, for example 1280x720 or 720x1280 (default: sized to the screen)",
            HelpName = "WxH",
            CustomParser = r =>
            {
                if (r.Tokens.Count > 0 && ParseSize(r.Tokens[0].Value) is { } size) return size;
                r.AddError("--window-size needs a size such as 1280x720 (each side at least 64 pixels)");
                return null;
            },
        };

        var root = ToolCommandLine.CreateRoot("Quml: the launcher checks for an update, downloads it and starts the game.");
        root.Options.Add(frames);
        root.Options.Add(seconds);
        root.Options.Add(quitAfterGame);
        root.Options.Add(data);
        root.Options.Add(author);
        root.Options.Add(windowSize);
        var checkNatives = new Option<bool>("--check-natives")
        {
            Description = "read every file of the built-in package through the native reader, compare it with the file, and end (0: all match)",
        };
        root.Options.Add(checkNatives);
        var (headless, window) = ToolCommandLine.AddBackendOptions(root);
        root.SetAction(r => run(new AppOptions
        {
            Frames = r.GetValue(frames),
            Seconds = r.GetValue(seconds),
            QuitAfterGame = r.GetValue(quitAfterGame),
            DataFolder = r.GetValue(data),
            Author = r.GetValue(author),
            WindowSize = r.GetValue(windowSize),
            Headless = r.GetValue(headless),
            Window = r.GetValue(window),
            CheckNatives = r.GetValue(checkNatives),
        }));
        return root;
    }

    /// <summary>"WxH" (or "W×H") as a size, both sides from 64 to 16384 pixels; null when it is not one.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Replace('×', 'x').Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= 64 and <= 16384 && h is >= 64 and <= 16384 ? (w, h) : null;
    }
}
