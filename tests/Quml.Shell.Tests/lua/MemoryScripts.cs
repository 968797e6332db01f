using System.Text;

namespace Quml.Shell.Tests.Lua;

/// <summary>Scripts held in memory by location, changeable while a game runs (as the authoring folder is).</summary>
public sealed class MemoryScripts : ILuaScriptSource
{
    readonly Dictionary<string, string> _scripts = new(StringComparer.Ordinal);

    public string Description => "memory";

    public string this[string location]
    {
        set => _scripts[location] = value;
    }

    public byte[]? Read(string location, out string? error)
    {
        error = null;
        return _scripts.TryGetValue(location, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }
}
