using System.Numerics;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Input to Lua, as sampled at the start of the frame: <c>Input.pointer</c> (a Vector2 in pixels, origin lower
/// left), <c>Input.held</c>, <c>Input.pressed</c> and <c>Input.released</c> for the primary button, and
/// <c>Input.touches()</c>, a list of <c>{ id =, position =, phase = "began" | "moved" | "stationary" | "ended" | "canceled" }</c>.
/// </summary>
[LuaModule("Input")]
internal static partial class LuaInputApi
{
    static InputState Input => GameEngine.Current.Input;

    [LuaGet("pointer")] static Vector2 Pointer() => Input.PointerPosition;

    [LuaGet("held")] static bool Held() => Input.PrimaryHeld;

    [LuaGet("pressed")] static bool Pressed() => Input.PrimaryPressedThisFrame;

    [LuaGet("released")] static bool Released() => Input.PrimaryReleasedThisFrame;

    [LuaGet("touch_count")] static int TouchCount() => Input.Touches.Count;

    [LuaFunction("touches")]
    static LuaPushed Touches(nint L)
    {
        var touches = Input.Touches;
        LuaBaseDLL.lua_createtable(L, touches.Count, 0);
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            LuaBaseDLL.lua_createtable(L, 0, 3);
            LuaBaseDLL.lua_pushstring(L, "id");
            LuaBaseDLL.lua_pushinteger(L, t.FingerId);
            LuaBaseDLL.lua_rawset(L, -3);
            LuaBaseDLL.lua_pushstring(L, "position");
            LuaArgs.Push(L, t.Position);
            LuaBaseDLL.lua_rawset(L, -3);
            LuaBaseDLL.lua_pushstring(L, "phase");
            LuaBaseDLL.lua_pushstring(L, t.Phase.ToString().ToLowerInvariant());
            LuaBaseDLL.lua_rawset(L, -3);
            LuaBaseDLL.lua_rawseti(L, -2, i + 1);
        }
        return new(1);
    }
}
