namespace Quml.Game;

/// <summary>A Lua error in the game's rules, with the Lua traceback in its message.</summary>
public sealed class LuaRulesException(string message) : Exception(message);
