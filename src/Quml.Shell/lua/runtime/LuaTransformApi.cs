/*
 * Exposes Transform to Lua through static callbacks whose addresses Register hands to the runtime,
 * after which Lua calls them with its state pointer. Each callback takes its target from stack
 * slot 1 and its arguments from slot 2 on, and returns how many results it pushed, or whatever an
 * error helper gave back. When slot 1 yields no Transform, property getters answer nil, while
 * setters and methods answer through LuaArgs.Absent. World values of a root are read and written
 * through its local ones, so only parented transforms need the parent's placement. No state is
 * kept here between calls.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Transforms to Lua: position, rotation and scale (world and local) as value types, the parent and children, and
/// number-only forms (get_position, set_position, translate) for hot loops that would rather not make a table.
/// </summary>
internal static unsafe class LuaTransformApi
{
    /// <summary>
    /// The begin and end calls nest, module around class, so every entry has to be added between
    /// BeginClass and EndClass. The component type is added afterwards under the same name as the
    /// class, so the two strings must be changed together.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginClass("Transform", typeof(Transform));
        lua.Variable("position", &GetPosition, &SetPosition);
        lua.Variable("local_position", &GetLocalPosition, &SetLocalPosition);
        lua.Variable("rotation", &GetRotation, &SetRotation);
        lua.Variable("local_rotation", &GetLocalRotation, &SetLocalRotation);
        lua.Variable("local_scale", &GetLocalScale, &SetLocalScale);
        lua.Variable("parent", &GetParent, &SetParentVariable);
        // A null setter leaves this entry without a callback for writes; the same goes for the
        // object entry below.
        lua.Variable("child_count", &GetChildCount, null);
        lua.Variable("object", &GetObject, null);
        lua.Function("get_position", &GetPositionNumbers);
        lua.Function("set_position", &SetPositionNumbers);
        lua.Function("translate", &Translate);
        lua.Function("get_child", &GetChild);
        lua.Function("find", &Find);
        lua.Function("set_parent", &SetParent);
        lua.EndClass();
        lua.EndModule();
        LuaBindings.AddComponentType("Transform", typeof(Transform));
    }

    /// <summary>
    /// Null means that slot 1 gave no Transform. Callers must handle that before touching the stack
    /// for results, because the answer differs between getters and the rest.
    /// </summary>
    static Transform? Self(nint L) => LuaArgs.Runtime(L).ToObject<Transform>(L, 1);

    /// <summary>
    /// Cdecl is the convention Lua uses for C functions. An exception must not leave such a method
    /// for native code, as that would end the process, so the try spans the whole body, the lookup
    /// of the target included, and Fail turns the exception into the return value. The other
    /// callbacks follow the same pattern.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPosition(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, t.Parent is null ? t.LocalPosition : t.Position);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetPosition(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            var p = LuaArgs.Vector3(L, 2);
            if (t.Parent is null) t.LocalPosition = p; // a root's position is its local one: no matrices needed
            else t.Position = p;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLocalPosition(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, t.LocalPosition);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLocalPosition(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            t.LocalPosition = LuaArgs.Vector3(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetRotation(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, t.Rotation);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetRotation(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            // Scripts may pass a quaternion that is not of unit length; (0, 0, 0, 2) becomes (0,
            // 0, 0, 1), so no stray length enters the product below.
            var world = Quaternion.Normalize(LuaArgs.Quaternion(L, 2));
            // World rotation is parent * local, so local is inverse(parent) * world. Quaternion
            // products depend on order, so the factors can't be swapped. With the parent turned 90
            // degrees and a wanted world turn of 120 about the same axis, 30 is stored.
            t.LocalRotation = t.Parent is null ? world : Quaternion.Inverse(t.Parent.Rotation) * world;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLocalRotation(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, t.LocalRotation);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLocalRotation(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            t.LocalRotation = Quaternion.Normalize(LuaArgs.Quaternion(L, 2));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLocalScale(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, t.LocalScale);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLocalScale(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            t.LocalScale = LuaArgs.Vector3(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetParent(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // The null-conditional joins two cases: a missing target and a root without a parent
            // both come out as nil.
            lua.PushObject(L, lua.ToObject<Transform>(L, 1)?.Parent);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// Serves assignment to the parent property, while SetParent serves the method call; both find
    /// the transform in slot 1 and the new parent in slot 2. C# forbids managed calls to
    /// UnmanagedCallersOnly methods, so neither can call the other and the shared body is an
    /// ordinary method.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetParentVariable(nint L) => SetParentCore(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetParent(nint L) => SetParentCore(L);

    /// <summary>
    /// Holds the try for both entry points, which have none of their own, so nothing that can throw
    /// should be added to them.
    /// </summary>
    static int SetParentCore(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<Transform>(L, 1) is not { } t) return LuaArgs.Absent(L, "Transform");
            var parent = LuaSceneApi.ParentArg(lua, L, 2);
            // ParentArg gives null both for an argument left out and for one it can't use, and
            // IsNone tells these apart. Only the first goes on to SetParent as null; the second
            // becomes an argument error, so a wrong value doesn't silently detach the transform.
            if (parent is null && !LuaArgs.IsNone(L, 2)) return LuaBaseDLL.tolua_argerror(L, 2, "a live SceneObject or Transform expected");
            t.SetParent(parent);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetChildCount(nint L)
    {
        try
        {
            if (Self(L) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushinteger(L, t.ChildCount);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetObject(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            lua.PushObject(L, lua.ToObject<Transform>(L, 1)?.SceneObject);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // transform:get_position() -> x, y, z (world)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPositionNumbers(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            var p = t.Parent is null ? t.LocalPosition : t.Position;
            LuaBaseDLL.lua_pushnumber(L, p.X);
            LuaBaseDLL.lua_pushnumber(L, p.Y);
            LuaBaseDLL.lua_pushnumber(L, p.Z);
            // The count must match the pushes above, since Lua takes that many values from the top
            // of the stack, in the order pushed.
            return 3;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // transform:set_position(x, y, z) (world)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetPositionNumbers(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            // Lua numbers are doubles and Vector3 holds floats, so large or fine values are
            // rounded: 16777217 is stored as 16777216.
            var p = new Vector3((float)LuaArgs.Number(L, 2), (float)LuaArgs.Number(L, 3), (float)LuaArgs.Number(L, 4));
            if (t.Parent is null) t.LocalPosition = p;
            else t.Position = p;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // transform:translate(x, y, z) or transform:translate(vector): moves in world space
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Translate(nint L)
    {
        try
        {
            if (Self(L) is not { } t) return LuaArgs.Absent(L, "Transform");
            // The type of slot 2 alone picks the form: a table is read as one vector, anything
            // else as three numbers from slots 2 to 4.
            var d = LuaBaseDLL.lua_type(L, 2) == LuaTypes.LUA_TTABLE
                ? LuaArgs.Vector3(L, 2)
                : new Vector3((float)LuaArgs.Number(L, 2), (float)LuaArgs.Number(L, 3), (float)LuaArgs.Number(L, 4));
            // Adding to Position keeps the step in world units for a child. Under an unrotated
            // parent of scale 2, a move of (1, 0, 0) changes the local position by only 0.5.
            if (t.Parent is null) t.LocalPosition += d;
            else t.Position += d;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // transform:get_child(i) -> the i-th child transform (from 1), or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetChild(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<Transform>(L, 1) is not { } t) return LuaArgs.Absent(L, "Transform");
            // The cast drops the fraction before 1 is taken off to reach the zero-based index: 2.9
            // gives index 1, and 0.5 gives -1, which the next line answers with nil.
            var i = (int)LuaArgs.Number(L, 2) - 1;
            // With three children, Lua indices 1 to 3 reach GetChild as 0 to 2; 0 and 4 yield nil
            // without calling it.
            lua.PushObject(L, i >= 0 && i < t.ChildCount ? t.GetChild(i) : null);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // transform:find("a/b") -> the descendant transform at that path, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Find(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<Transform>(L, 1) is not { } t) return LuaArgs.Absent(L, "Transform");
            // On failure, error already holds the value to return to Lua, and path is not used.
            if (!LuaArgs.CheckText(L, 2, out var path, out var error)) return error;
            lua.PushObject(L, t.Find(path));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
