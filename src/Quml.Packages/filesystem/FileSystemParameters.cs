namespace Quml.Packages;

/// <summary>
/// How to build one file system of a package: its kind, its root folder (none for the default one) and named
/// parameters (<see cref="FileSystemParameterNames"/>). Checked when the package is initialised.
/// </summary>
public sealed partial class FileSystemParameters
{
    readonly Dictionary<string, object> _parameters = new(StringComparer.Ordinal);

    public FileSystemParameters(FileSystemKind kind, string? rootDirectory)
    {
        Kind = kind;
        RootDirectory = string.IsNullOrEmpty(rootDirectory) ? null : rootDirectory;
    }

    public FileSystemKind Kind { get; }

    /// <summary>The folder that holds the package folders; null for the manager's default.</summary>
    public string? RootDirectory { get; }

    public IReadOnlyDictionary<string, object> Parameters => _parameters;

    /// <summary>Adds a named parameter, replacing an earlier value of the same name.</summary>
    public void AddParameter(string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _parameters[name] = value;
    }

    internal object? Get(string name) => _parameters.GetValueOrDefault(name);

    internal int GetPositiveInt(string name, int fallback)
    {
        var value = Get(name);
        return value switch
        {
            null => fallback,
            int i when i > 0 => i,
            long l when l is > 0 and <= int.MaxValue => (int)l,
            _ => throw new ArgumentException($"parameter {name} must be a positive integer, not '{value}'"),
        };
    }

    internal double GetSeconds(string name, double fallback)
    {
        var value = Get(name);
        return value switch
        {
            null => fallback,
            int i when i >= 0 => i,
            double d when d >= 0 => d,
            float f when f >= 0 => f,
            TimeSpan t when t >= TimeSpan.Zero => t.TotalSeconds,
            _ => throw new ArgumentException($"parameter {name} must be a number of seconds, not '{value}'"),
        };
    }

    internal bool GetBool(string name, bool fallback) => Get(name) switch
    {
        null => fallback,
        bool b => b,
        var v => throw new ArgumentException($"parameter {name} must be true or false, not '{v}'"),
    };

    internal string? GetText(string name) => Get(name) switch
    {
        null => null,
        string s => s,
        var v => throw new ArgumentException($"parameter {name} must be a text, not '{v}'"),
    };
}
