using LuaInterface;
using Quml.Engine;

/// <summary>
/// Behaviours and routines to Lua: <c>object:add_behaviour(script)</c> and <c>object:get_behaviour(script)</c> (a
/// module name or a table of functions; they give the instance table), the class Behaviour (enabled, object,
/// start_routine, stop_routines) and the global <c>start_routine(fn, ...)</c>.
/// </summary>
[LuaArea]
internal static partial class LuaBehaviourApi
{
    [LuaClass("Behaviour", typeof(LuaBehaviour), Component = true)]
    static partial class BehaviourClass
    {
        [LuaGet("script")] static string GetScript(LuaBehaviour b) => b.script;

        // behaviour:start_routine(fn, ...) -> a routine that stops when the behaviour's object is destroyed
        [LuaFunction("start_routine")]
        static LuaPushed StartRoutine(nint L, LuaRuntime lua, LuaBehaviour b) => Start(lua, L, 2, b, $"{b.script} 的 routine");

        [LuaFunction("stop_routines")] static void StopRoutines(LuaBehaviour? b) => b?.StopAllRoutines();
    }

    [LuaClass("Routine", typeof(Routine))]
    static partial class RoutineClass
    {
        [LuaGet("is_done")] static bool IsDone(Routine? r) => r?.IsDone ?? true;
    }

    [LuaModule(null)]
    static partial class Globals
    {
        // start_routine(fn, ...) -> a routine of the game
        [LuaFunction("start_routine")]
        static LuaPushed StartRoutine(nint L, LuaRuntime lua) => Start(lua, L, 1, lua.Host is { IsDestroyed: false } host ? host : null, "routine");

        [LuaFunction("stop_routine")] static void StopRoutine(Routine? r) => GameEngine.Current.Routines.Stop(r);
    }

    // Reopens SceneObject, registered by the objects area.
    [LuaClass("SceneObject", typeof(SceneObject))]
    static partial class ObjectBehaviours
    {
        // object:add_behaviour("game.fish" | table) -> the new behaviour's instance table (its awake has run)
        [LuaFunction("add_behaviour")]
        static LuaPushed AddBehaviour(nint L, LuaRuntime lua, SceneObject o)
        {
            string? name = null;
            var table = -2;
            if (LuaBaseDLL.lua_type(L, 2) == LuaTypes.LUA_TTABLE)
            {
                LuaBaseDLL.lua_pushvalue(L, 2);
                table = lua.Ref();
            }
            else
            {
                name = LuaRuntime.ToText(L, 2) ?? throw new LuaArgumentException(2, "string expected, got " + LuaArgs.TypeName(L, 2));
            }
            LuaBehaviour.s_pending = (name, table, lua);
            LuaBehaviour behaviour;
            try
            {
                behaviour = o.AddComponent<LuaBehaviour>();
            }
            finally
            {
                if (LuaBehaviour.s_pending is { TableRef: var left and > 0 }) lua.Unref(ref left);
                LuaBehaviour.s_pending = null;
            }
            PushInstance(lua, L, behaviour);
            return new(1);
        }

        // object:get_behaviour("game.fish") -> that behaviour's instance table, or nil
        [LuaFunction("get_behaviour")]
        static LuaPushed GetBehaviour(nint L, LuaRuntime lua, SceneObject o, string? name)
        {
            var found = o.GetComponents<LuaBehaviour>().FirstOrDefault(b => b.IsBound && b.Runtime == lua && (name is null || b.script == name));
            if (found is null) LuaBaseDLL.lua_pushnil(L);
            else PushInstance(lua, L, found);
            return new(1);
        }
    }

    static void PushInstance(LuaRuntime lua, nint L, LuaBehaviour behaviour)
    {
        if (behaviour.IsBound && behaviour.Runtime == lua) LuaBaseDLL.lua_rawgeti(L, LuaRuntime.LUA_REGISTRYINDEX, behaviour.InstanceRef);
        else LuaBaseDLL.lua_pushnil(L);
    }

    static LuaPushed Start(LuaRuntime lua, nint L, int fnIndex, ScriptComponent? host, string where)
    {
        if (LuaBaseDLL.lua_type(L, fnIndex) != LuaTypes.LUA_TFUNCTION) throw new LuaArgumentException(fnIndex, "function expected, got " + LuaArgs.TypeName(L, fnIndex));
        var nargs = LuaBaseDLL.lua_gettop(L) - fnIndex;
        var routine = new LuaRoutine(lua, L, nargs, where);
        var handle = host is not null ? host.StartRoutine(routine) : GameEngine.Current.Routines.Start(routine);
        lua.PushObject(L, handle);
        return new(1);
    }
}
