/*
 * Lets Lua attach script behaviours to scene objects, find their instance tables, and start or
 * stop routines. AddBehaviour hands the script to the new component through
 * LuaBehaviour.s_pending, which OnCreate consumes while AddComponent runs. Instance tables live in
 * the Lua registry, and PushInstance fetches them by the behaviour's reference. Both ways of
 * starting a routine meet in Start, which differs only in the host it is given. Callbacks turn
 * exceptions into Lua errors instead of letting them reach native code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Behaviours and routines to Lua: <c>object:add_behaviour(script)</c> and <c>object:get_behaviour(script)</c> (a
/// module name or a table of functions; they give the instance table), the class Behaviour (enabled, object,
/// start_routine, stop_routines) and the global <c>start_routine(fn, ...)</c>.
/// </summary>
internal static unsafe class LuaBehaviourApi
{
    /// <summary>
    /// The getters and setter shared with other components come from LuaComponentApi; the rest are
    /// callbacks of this class.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginClass("Behaviour", typeof(LuaBehaviour));
        lua.Variable("enabled", &LuaComponentApi.GetEnabled, &LuaComponentApi.SetEnabled);
        lua.Variable("object", &LuaComponentApi.GetObject, null);
        lua.Variable("script", &GetScript, null);
        lua.Function("start_routine", &StartRoutineOnBehaviour);
        lua.Function("stop_routines", &StopRoutines);
        lua.EndClass();
        lua.BeginClass("Routine", typeof(Routine));
        lua.Variable("is_done", &RoutineIsDone, null);
        lua.EndClass();
        lua.Function("start_routine", &StartRoutine);
        lua.Function("stop_routine", &StopRoutine);
        lua.EndModule();

        // Reopens SceneObject, registered by the objects area.
        lua.BeginModule(null);
        lua.BeginClass("SceneObject", typeof(SceneObject));
        lua.Function("add_behaviour", &AddBehaviour);
        lua.Function("get_behaviour", &GetBehaviour);
        lua.EndClass();
        lua.EndModule();
        LuaBindings.AddComponentType("Behaviour", typeof(LuaBehaviour));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetScript(nint L)
    {
        try
        {
            LuaRuntime.PushText(L, LuaArgs.Runtime(L).ToObject<LuaBehaviour>(L, 1)?.script);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // object:add_behaviour("game.fish" | table) -> the new behaviour's instance table (its awake has run)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int AddBehaviour(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // Checked before a reference is taken, so this early return leaves nothing in the
            // registry to free.
            if (lua.ToObject<SceneObject>(L, 1) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            string? name = null;
            // A value of zero or less means no table was given; LuaBehaviour takes the same view
            // and then requires the module by name.
            var table = -2;
            if (LuaBaseDLL.lua_type(L, 2) == LuaTypes.LUA_TTABLE)
            {
                // Ref stores the value on top of the stack, so a copy is pushed and argument 2
                // stays in place.
                LuaBaseDLL.lua_pushvalue(L, 2);
                table = lua.Ref();
            }
            else if (!LuaArgs.CheckText(L, 2, out name, out var error)) return error;
            // AddComponent takes no arguments, so the script travels in this thread-static field.
            // OnCreate clears it before running awake, which lets an awake that itself calls
            // add_behaviour set its own value without disturbing this one.
            LuaBehaviour.s_pending = (name, table, lua);
            LuaBehaviour behaviour;
            try
            {
                behaviour = o.AddComponent<LuaBehaviour>();
            }
            finally
            {
                // Once OnCreate has run, the field is null and the behaviour owns the reference,
                // freeing it in Unbind. If it is still set, nobody took it over: a TableRef of 7
                // is freed here, while -2 (a script given by name) fails the test and needs no
                // freeing.
                if (LuaBehaviour.s_pending is { TableRef: var left and > 0 }) lua.Unref(ref left);
                LuaBehaviour.s_pending = null;
            }
            // When the script failed to load, the behaviour is unbound and Lua gets nil rather
            // than an error; the component stays on the object and the cause has been logged by
            // Bind.
            PushInstance(lua, L, behaviour);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // object:get_behaviour("game.fish") -> that behaviour's instance table, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetBehaviour(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<SceneObject>(L, 1) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            var name = LuaArgs.Text(L, 2);
            // Without a name, the first bound behaviour matches. The runtime must be the caller's
            // own, because an instance reference has meaning only in the state that made it.
            var found = o.GetComponents<LuaBehaviour>().FirstOrDefault(b => b.IsBound && b.Runtime == lua && (name is null || b.script == name));
            if (found is null) LuaBaseDLL.lua_pushnil(L);
            else PushInstance(lua, L, found);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    static void PushInstance(LuaRuntime lua, nint L, LuaBehaviour behaviour)
    {
        // L may be a coroutine of the state; the registry is shared among them, so the reference
        // resolves there too.
        if (behaviour.IsBound && behaviour.Runtime == lua) LuaBaseDLL.lua_rawgeti(L, LuaRuntime.LUA_REGISTRYINDEX, behaviour.InstanceRef);
        else LuaBaseDLL.lua_pushnil(L);
    }

    // behaviour:start_routine(fn, ...) -> a routine that stops when the behaviour's object is destroyed
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StartRoutineOnBehaviour(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<LuaBehaviour>(L, 1) is not { } b) return LuaArgs.Absent(L, "Behaviour");
            // The function is at index 2 because the behaviour itself is argument 1.
            return Start(lua, L, 2, b, $"{b.script} 的 routine");
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // start_routine(fn, ...) -> a routine of the game
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StartRoutine(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // With no live host, null makes Start use the engine's own routine list.
            return Start(lua, L, 1, lua.Host is { IsDestroyed: false } host ? host : null, "routine");
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    static int Start(LuaRuntime lua, nint L, int fnIndex, ScriptComponent? host, string where)
    {
        if (LuaBaseDLL.lua_type(L, fnIndex) != LuaTypes.LUA_TFUNCTION) return LuaBaseDLL.tolua_argerror(L, fnIndex, "function expected, got " + LuaArgs.TypeName(L, fnIndex));
        // Counts the values above the function: behaviour:start_routine(fn, 10, 20) has a top of 4
        // and fnIndex 2, giving 2. LuaRoutine receives this count but not fnIndex, so nothing may
        // be pushed before it is constructed.
        var nargs = LuaBaseDLL.lua_gettop(L) - fnIndex;
        var routine = new LuaRoutine(lua, L, nargs, where);
        var handle = host is not null ? host.StartRoutine(routine) : GameEngine.Current.Routines.Start(routine);
        lua.PushObject(L, handle);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StopRoutine(nint L)
    {
        try
        {
            GameEngine.Current.Routines.Stop(LuaArgs.Runtime(L).ToObject<Routine>(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StopRoutines(nint L)
    {
        try
        {
            // An argument that is no live behaviour is ignored here, whereas start_routine raises
            // an error for it.
            LuaArgs.Runtime(L).ToObject<LuaBehaviour>(L, 1)?.StopAllRoutines();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RoutineIsDone(nint L)
    {
        try
        {
            // An argument that does not resolve to a Routine reads as done, so a script waiting on
            // it does not hang.
            LuaArgs.Push(L, LuaArgs.Runtime(L).ToObject<Routine>(L, 1)?.IsDone ?? true);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
