/*
 * Exposes scene objects to Lua scripts through static callbacks that native Lua calls by function
 * pointer. Register must run once per Lua state before scripts use these names; after that control
 * arrives only through the callbacks. Each callback reads its arguments from the Lua stack, calls
 * the engine, pushes its result and returns the number of values pushed, or returns what an error
 * helper gives it. Members of SceneObject find their receiver in slot 1, while functions of the
 * Scene module have their first real argument there. The class holds no state of its own: the
 * runtime is looked up again from the state pointer on each call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Scene objects to Lua: the class SceneObject (name, active, transform, find, get_component, destroy) and the
/// module Scene (find, create, destroy, instantiate).
/// </summary>
internal static unsafe class LuaSceneApi
{
    /// <summary>
    /// Begin and End calls must stay balanced, because each registration lands in whichever module
    /// or class is open at that moment. The null module is the outermost scope, so SceneObject and
    /// Scene become siblings within it. A null setter registers a variable without a write
    /// callback.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginClass("SceneObject", typeof(SceneObject));
        lua.Variable("name", &GetName, &SetName);
        lua.Variable("active", &GetActive, &SetActive);
        lua.Variable("active_in_hierarchy", &GetActiveInHierarchy, null);
        lua.Variable("transform", &GetTransform, null);
        lua.Variable("instance_id", &GetInstanceId, null);
        lua.Function("find", &Find);
        lua.Function("get_component", &GetComponent);
        lua.Function("destroy", &Destroy);
        lua.EndClass();

        lua.BeginModule("Scene");
        lua.Function("find", &SceneFind);
        lua.Function("create", &SceneCreate);
        lua.Function("destroy", &SceneDestroy);
        lua.EndModule();
        lua.EndModule();
    }

    /// <summary>
    /// Gives null when slot 1 does not yield a SceneObject. Readers turn that into an empty result
    /// so that scripts can probe, while writers report it through LuaArgs.Absent.
    /// </summary>
    static SceneObject? Self(nint L) => LuaArgs.Runtime(L).ToObject<SceneObject>(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetName(nint L)
    {
        // The whole body sits inside the try because a managed exception must not escape an
        // UnmanagedCallersOnly method into native code, where it would bring down the process.
        // LuaArgs.Fail turns it into the callback's return value instead. New callbacks need the
        // same frame.
        try
        {
            LuaRuntime.PushText(L, Self(L)?.Name);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetName(nint L)
    {
        try
        {
            if (Self(L) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            // On failure CheckText has already prepared the error, and its out value must be
            // returned as it is; the name is usable only after a true result.
            if (!LuaArgs.CheckText(L, 2, out var name, out var error)) return error;
            o.Name = name;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetActive(nint L)
    {
        try
        {
            if (Self(L) is not { } o) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, o.ActiveSelf);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetActive(nint L)
    {
        try
        {
            if (Self(L) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            o.SetActive(LuaBaseDLL.tolua_toboolean(L, 2));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetActiveInHierarchy(nint L)
    {
        try
        {
            if (Self(L) is not { } o) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, o.ActiveInHierarchy);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetTransform(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // The runtime is fetched once because it serves twice here: to unwrap the receiver and
            // to wrap the transform. A missing receiver passes null on to PushObject.
            lua.PushObject(L, lua.ToObject<SceneObject>(L, 1)?.Transform);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetInstanceId(nint L)
    {
        try
        {
            if (Self(L) is not { } o) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushinteger(L, o.InstanceId);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // object:find("a/b") -> the descendant scene object at that path of child names, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Find(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<SceneObject>(L, 1) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            if (!LuaArgs.CheckText(L, 2, out var path, out var error)) return error;
            // The path is resolved on transforms, so the match has to be mapped back to its scene
            // object; the null-conditional step carries a failed search through as null.
            lua.PushObject(L, o.Transform.Find(path)?.SceneObject);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // object:get_component("Text") -> the first component of that kind, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetComponent(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<SceneObject>(L, 1) is not { } o) return LuaArgs.Absent(L, "SceneObject");
            if (!LuaArgs.CheckText(L, 2, out var name, out var error)) return error;
            var type = LuaBindings.ComponentType(name);
            // Two outcomes are kept apart: a name that LuaBindings does not know is an argument
            // error, which exposes typing mistakes, while a known kind that this object lacks goes
            // on to the push below as null.
            if (type is null) return LuaBaseDLL.tolua_argerror(L, 2, $"no component kind '{name}'");
            lua.PushObject(L, o.GetComponent(type));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Destroy(nint L)
    {
        try
        {
            // There is no Absent check here, unlike in find, so a missing receiver reaches
            // GameEngine.Destroy as null.
            GameEngine.Destroy(Self(L));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Scene.find(name) -> the first live scene object of that name, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SceneFind(nint L)
    {
        try
        {
            if (!LuaArgs.CheckText(L, 1, out var name, out var error)) return error;
            LuaArgs.Runtime(L).PushObject(L, GameEngine.Current.Lifecycle.Find(name));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Scene.create(name [, parent]) -> a new empty scene object (under parent, a scene object or transform)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SceneCreate(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // The name is optional, and an absent one becomes "New Object".
            var o = new SceneObject(LuaArgs.Text(L, 1) ?? "New Object");
            var parent = ParentArg(lua, L, 2);
            // ParentArg gives null for an omitted argument and also for a value that is neither a
            // scene object nor a transform. In both cases SetParent is skipped and the new object
            // is still returned.
            if (parent is not null) o.Transform.SetParent(parent);
            lua.PushObject(L, o);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SceneDestroy(nint L)
    {
        try
        {
            // Asks for EngineObject rather than SceneObject, so this accepts more kinds of object
            // than the destroy method of SceneObject does.
            GameEngine.Destroy(LuaArgs.Runtime(L).ToObject<EngineObject>(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>A parent argument: a scene object or a transform; null when absent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Transform? ParentArg(LuaRuntime lua, nint L, int index) =>
        lua.ToObject<object>(L, index) switch
        {
            SceneObject so => so.Transform,
            Transform t => t,
            _ => null,
        };
}
