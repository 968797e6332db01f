using System.CommandLine;
using Quml.Cli;

namespace Quml.App;

/// <summary>The app's command line.</summary>
public sealed record AppOptions
{
    /// <summary>Without --frames or --seconds the app ends this long after the game scene has started...</summary>
    public const double GameSeconds = 3;

    /// <summary>...or, when the launch never gets there, after this long.</summary>
    public const double LaunchLimitSeconds = 120;

    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>The shipped data folder (holding StreamingAssets); default "data" beside the app.</summary>
    public string? DataFolder { get; init; }
    public bool Headless { get; init; }
    public bool Window { get; init; }

    /// <summary>The app's command, which hands the options it parsed to <paramref name="run"/>.</summary>
    public static RootCommand CreateCommand(Func<AppOptions, int> run)
    {
        var frames = ToolCommandLine.WholeNumber("--frames", "run this many frames, then end", "N", 0);
        var seconds = ToolCommandLine.Number("--seconds",
            $"run this many real seconds, then end (default: {GameSeconds:0} s after the game scene has started, at most {LaunchLimitSeconds:0} s)", "S", 0);
        var data = new Option<string?>("--data")
        {
            Description = "the shipped data folder, holding StreamingAssets (default: data beside the app)",
            HelpName = "DIR",
        };
        data.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Length == 0) r.AddError("--data needs a folder");
        });
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var window = new Option<bool>("--window") { Description = "open a window, or fail saying why it cannot (default: a window when a display can be opened)" };

        var root = ToolCommandLine.CreateRoot("Quml: the launcher checks for an update, downloads it and starts the game.");
        root.Options.Add(frames);
        root.Options.Add(seconds);
        root.Options.Add(data);
        root.Options.Add(headless);
        root.Options.Add(window);
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(window)) r.AddError("--headless and --window exclude each other");
        });
        root.SetAction(r => run(new AppOptions
        {
            Frames = r.GetValue(frames),
            Seconds = r.GetValue(seconds),
            DataFolder = r.GetValue(data),
            Headless = r.GetValue(headless),
            Window = r.GetValue(window),
        }));
        return root;
    }
}
