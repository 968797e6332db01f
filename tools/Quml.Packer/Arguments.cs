/*
 * Splits a command line into named options and positional values, and remembers which names have
 * been asked for. Parse fills the object once; One, Required and Flag then read through All, which
 * records the name as used. CheckAllUsed compares the given names with that record, so it must run
 * after the command has read its options.
 */
namespace Quml.Packer;

/// <summary>Options of the form --name value (repeatable) and --flag, plus bare positional values.</summary>
public sealed class Arguments
{
    /// <summary>
    /// Names listed here take no value. A new switch has to be added, or Parse would consume the
    /// argument after it as its value.
    /// </summary>
    static readonly HashSet<string> Flags = ["plain", "force", "no-settings-update"];

    readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];

    public static Arguments Parse(string[] args)
    {
        var a = new Arguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                a.Positional.Add(args[i]);
                continue;
            }
            var name = args[i][2..];
            if (Flags.Contains(name))
            {
                a.Add(name, "true");
                continue;
            }
            if (i + 1 >= args.Length) throw new PackerException($"--{name} needs a value", 2);
            // The next argument is taken whatever it looks like, so a value may itself start with
            // two dashes.
            a.Add(name, args[++i]);
        }
        return a;
    }

    void Add(string name, string value)
    {
        if (!_values.TryGetValue(name, out var list)) _values[name] = list = [];
        list.Add(value);
    }

    public IReadOnlyList<string> All(string name)
    {
        // Marked even when the option is absent, because asking for it is what makes it known.
        _used.Add(name);
        return _values.TryGetValue(name, out var list) ? list : [];
    }

    public string? One(string name)
    {
        var all = All(name);
        if (all.Count > 1) throw new PackerException($"--{name} is given {all.Count} times", 2);
        return all.Count == 1 ? all[0] : null;
    }

    public string Required(string name) => One(name) ?? throw new PackerException($"--{name} is required", 2);

    /// <summary>
    /// Reads through One, so a flag given twice throws instead of counting as set.
    /// </summary>
    public bool Flag(string name) => One(name) is not null;

    /// <summary>Refuses options no command read, so a typo never passes silently.</summary>
    public void CheckAllUsed()
    {
        var unknown = _values.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unknown.Count > 0) throw new PackerException("unknown option " + string.Join(", ", unknown.Select(u => "--" + u)), 2);
    }
}
