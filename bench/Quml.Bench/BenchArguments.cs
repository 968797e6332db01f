using System.CommandLine;
using Quml.Cli;

namespace Quml.Bench;

/// <summary>
/// Named whole-number options that may also be given bare, in order ("xor-stream 64 3" is "--mib 64 --rounds 3"), as
/// these benchmarks were first run. A named option wins over the bare value in its place.
/// </summary>
public sealed class BenchArguments
{
    readonly List<Option<int>> _named = [];
    readonly Argument<string[]> _bare = new("values")
    {
        Description = "the options above, in order, without their names",
        Arity = ArgumentArity.ZeroOrMore,
        Hidden = true,
    };

    public Option<int> Add(string name, string description, int minimum, int fallback)
    {
        var option = ToolCommandLine.WholeNumber(name, description, "N", minimum, fallback);
        _named.Add(option);
        return option;
    }

    /// <summary>A command with these options and the bare form; <paramref name="run"/> gets the values in order.</summary>
    public Command CreateCommand(string name, string description, Func<int[], int> run)
    {
        var command = new Command(name, description);
        foreach (var option in _named) command.Options.Add(option);
        command.Arguments.Add(_bare);
        command.Validators.Add(r =>
        {
            var bare = r.GetValue(_bare) ?? [];
            if (bare.Length > _named.Count) r.AddError($"{name} takes at most {_named.Count} bare values, not {bare.Length}");
            for (var i = 0; i < bare.Length && i < _named.Count; i++)
                if (!int.TryParse(bare[i], out var v) || v < 0)
                    r.AddError($"{_named[i].Name} (given bare as value {i + 1}) wants a whole number, not '{bare[i]}'");
        });
        command.SetAction(r =>
        {
            var bare = r.GetValue(_bare) ?? [];
            var values = new int[_named.Count];
            for (var i = 0; i < values.Length; i++)
            {
                var explicitlyNamed = r.GetResult(_named[i]) is { Implicit: false };
                values[i] = !explicitlyNamed && i < bare.Length ? int.Parse(bare[i]) : r.GetValue(_named[i]);
            }
            return run(values);
        });
        return command;
    }
}
