/*
 * Gives Lua scripts a read-only view of the engine's pointer, primary button and touches under the
 * global name Input. Register nests that module in the global scope and binds one callback to each
 * entry. A callback reads the current engine's input state through the Input property, pushes a
 * single result and returns 1. Touches are copied into new Lua tables on each call, so a script
 * may keep or alter the list without affecting the engine.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Input to Lua, as sampled at the start of the frame: <c>Input.pointer</c> (a Vector2 in pixels, origin lower
/// left), <c>Input.held</c>, <c>Input.pressed</c> and <c>Input.released</c> for the primary button, and
/// <c>Input.touches()</c>, a list of <c>{ id =, position =, phase = "began" | "moved" | "stationary" | "ended" | "canceled" }</c>.
/// </summary>
internal static unsafe class LuaInputApi
{
    public static void Register(LuaRuntime lua)
    {
        // The outer null module is the global scope and Input is opened inside it, so two
        // EndModule calls are needed to close both.
        lua.BeginModule(null);
        lua.BeginModule("Input");
        lua.Variable("pointer", &GetPointer, null);
        lua.Variable("held", &GetHeld, null);
        lua.Variable("pressed", &GetPressed, null);
        lua.Variable("released", &GetReleased, null);
        lua.Variable("touch_count", &GetTouchCount, null);
        lua.Function("touches", &GetTouches);
        lua.EndModule();
        lua.EndModule();
    }

    /// <summary>
    /// Looked up on each access instead of being cached, so callbacks follow GameEngine.Current if
    /// it changes.
    /// </summary>
    static InputState Input => GameEngine.Current.Input;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPointer(nint L)
    {
        try
        {
            LuaArgs.Push(L, Input.PointerPosition);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetHeld(nint L)
    {
        try
        {
            LuaArgs.Push(L, Input.PrimaryHeld);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPressed(nint L)
    {
        try
        {
            LuaArgs.Push(L, Input.PrimaryPressedThisFrame);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetReleased(nint L)
    {
        try
        {
            LuaArgs.Push(L, Input.PrimaryReleasedThisFrame);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetTouchCount(nint L)
    {
        try
        {
            // This equals the length of the list from touches() but builds no tables, which makes
            // it the cheaper test for whether there is any touch.
            LuaBaseDLL.lua_pushinteger(L, Input.Touches.Count);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetTouches(nint L)
    {
        try
        {
            var touches = Input.Touches;
            // Presized for the touch count in its array part. With no touches the script gets an
            // empty table, not nil, so it can loop without a check.
            LuaBaseDLL.lua_createtable(L, touches.Count, 0);
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                // Each touch gets its own table, sized for the three named fields set below.
                LuaBaseDLL.lua_createtable(L, 0, 3);
                LuaBaseDLL.lua_pushstring(L, "id");
                LuaBaseDLL.lua_pushinteger(L, t.FingerId);
                // With key and value pushed, the touch table sits at -3. The call pops both,
                // leaving the table on top for the next field, so each push above it must add
                // exactly one value.
                LuaBaseDLL.lua_rawset(L, -3);
                LuaBaseDLL.lua_pushstring(L, "position");
                LuaArgs.Push(L, t.Position);
                LuaBaseDLL.lua_rawset(L, -3);
                LuaBaseDLL.lua_pushstring(L, "phase");
                // The enum name in lower case is the string scripts compare with, so Began arrives
                // as "began". Renaming an enum member would change what scripts see.
                LuaBaseDLL.lua_pushstring(L, t.Phase.ToString().ToLowerInvariant());
                LuaBaseDLL.lua_rawset(L, -3);
                // Stores the finished touch table in the list at -2 and pops it. Lua lists start
                // at 1, so touch 0 goes to index 1.
                LuaBaseDLL.lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
