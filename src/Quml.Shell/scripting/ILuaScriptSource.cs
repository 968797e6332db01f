using System.Runtime.CompilerServices;
/// <summary>Where a Lua state's scripts come from: asset locations and their bytes.</summary>
public interface ILuaScriptSource
{
    /// <summary>A short name for messages ("package HotUpdate").</summary>
    string Description { get; }

    /// <summary>The bytes of the script at <paramref name="location"/>, or null when there is none; <paramref name="error"/> says why a script that exists could not be read.</summary>
    byte[]? Read(string location, out string? error);
}
