using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quml.Cli;

/// <summary>
/// What the executables share about their command lines: a root command without the library's "--version" (the
/// tools use that name for a package version), and one answer to a bad command line: a single line on standard error
/// that names the option, and exit code 2. Help goes to standard output and exits 0.
/// </summary>
public static class ToolCommandLine
{
    /// <summary>The exit code of a command line that cannot be used.</summary>
    public const int UsageError = 2;

    public static RootCommand CreateRoot(string description)
    {
        var root = new RootCommand(description);
        foreach (var version in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(version);
        return root;
    }

    /// <summary>
    /// The backend switches of the windowed executables, added to <paramref name="command"/>: <c>--headless</c> and
    /// <c>--window</c>, which exclude each other; without either, a window when a display can be opened.
    /// </summary>
    public static (Option<bool> Headless, Option<bool> Window) AddBackendOptions(Command command)
    {
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var window = new Option<bool>("--window") { Description = "open a window, or fail saying why it cannot (default: a window when a display can be opened)" };
        command.Options.Add(headless);
        command.Options.Add(window);
        command.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(window)) r.AddError("--headless and --window exclude each other");
        });
        return (headless, window);
    }

    /// <summary>Parses <paramref name="args"/>; on an error writes one line to <paramref name="error"/> and gives null.</summary>
    public static ParseResult? Parse(Command root, IReadOnlyList<string> args, string tool, TextWriter? error = null)
    {
        var result = root.Parse(args);
        if (result.Errors.Count == 0) return result;
        (error ?? Console.Error).WriteLine($"{tool}: {MostTelling(result)} (--help lists the options)");
        return null;
    }

    // The one error worth the line: a bad value names its option; otherwise the word that was not understood, rather
    // than "Required command was not provided" for a mistyped command.
    static string MostTelling(ParseResult result)
    {
        var errors = result.Errors;
        var about = errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult)
            ?? errors.FirstOrDefault(e => result.UnmatchedTokens.Any(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal)))
            ?? errors[0];
        return about.Message;
    }

    /// <summary>Parses and runs the chosen command's action; a bad command line gives <see cref="UsageError"/>.</summary>
    public static int Invoke(Command root, IReadOnlyList<string> args, string tool, TextWriter? output = null, TextWriter? error = null)
    {
        var result = Parse(root, args, tool, error);
        return result is null ? UsageError : result.Invoke(Configuration(output, error));
    }

    public static async Task<int> InvokeAsync(Command root, IReadOnlyList<string> args, string tool, TextWriter? output = null, TextWriter? error = null)
    {
        var result = Parse(root, args, tool, error);
        return result is null ? UsageError : await result.InvokeAsync(Configuration(output, error));
    }

    /// <summary>An optional whole-number option of at least <paramref name="minimum"/>; a bad value names the option.</summary>
    public static Option<int?> WholeNumber(string name, string description, string helpName, int minimum) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r => ParseWhole(r, name, minimum),
    };

    /// <summary>A whole-number option with a default, of at least <paramref name="minimum"/>.</summary>
    public static Option<int> WholeNumber(string name, string description, string helpName, int minimum, int fallback) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => ParseWhole(r, name, minimum) ?? fallback,
    };

    /// <summary>An optional number option (invariant culture, "1.5") of at least <paramref name="minimum"/>.</summary>
    public static Option<double?> Number(string name, string description, string helpName, double minimum) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= minimum) return value;
            r.AddError($"{name} wants a number of at least {minimum.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
            return null;
        },
    };

    static int? ParseWhole(ArgumentResult r, string name, int minimum)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= minimum) return value;
        r.AddError($"{name} wants a whole number of at least {minimum}, not '{text}'");
        return null;
    }

    // Exceptions are the actions' own business: each tool turns its expected failures into a message and an exit
    // code, and anything else should crash with its stack trace rather than be printed as a parse error.
    static InvocationConfiguration Configuration(TextWriter? output, TextWriter? error) => new()
    {
        Output = output ?? Console.Out,
        Error = error ?? Console.Error,
        EnableDefaultExceptionHandler = false,
    };
}
