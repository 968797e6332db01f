/// <summary>The result of a declared Lua member that pushed its results itself: how many it pushed.</summary>
public readonly record struct LuaPushed(int Count);
