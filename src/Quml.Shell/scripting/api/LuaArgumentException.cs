/// <summary>Thrown by a declared Lua member for a bad argument: raised in Lua as "bad argument #Index to 'name' (message)".</summary>
public sealed class LuaArgumentException(int index, string message) : Exception(message)
{
    public int Index { get; } = index;
}
