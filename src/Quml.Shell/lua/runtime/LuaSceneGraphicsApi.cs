/*
 * Gives Lua scripts access to cameras, ray picking and line renderers. Register declares the
 * classes and the Physics module, then names the component types so that get_component can look
 * them up. Afterwards native Lua enters through the callbacks, which unwrap the receiver from slot
 * 1, convert arguments, call the engine and return the count of pushed results. Rays and hits
 * cross the border as plain Lua tables, built and read by the helpers PushRay, RayArgs and
 * PushHit. Those helpers depend on exact stack positions, so a push or pop added to them shifts
 * the relative indices that follow.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// The 3D scene to Lua: cameras (projection, <c>screen_point_to_ray</c>, <c>world_to_screen_point</c>,
/// <c>Camera.main()</c>), picking (<c>Physics.raycast(origin, direction [, max])</c> or <c>Physics.raycast(ray)</c>,
/// <c>Physics.pick(screen_point [, camera [, max]])</c>, giving <c>{ point, normal, distance, object, transform }</c>
/// or nil), line renderers (positions, width, colour) and the enabled switch of mesh renderers and colliders. A ray
/// is <c>{ origin = Vector3, direction = Vector3 }</c>.
/// </summary>
internal static unsafe class LuaSceneGraphicsApi
{
    /// <summary>
    /// LuaComponentApi.Common runs inside each open class, before its EndClass, so that the shared
    /// component members land in that class. Camera.main is registered among the instance methods
    /// but reads no receiver, so scripts call it with a dot.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginClass("Camera", typeof(Camera));
        LuaComponentApi.Common(lua);
        lua.Variable("field_of_view", &GetFieldOfView, &SetFieldOfView);
        lua.Variable("orthographic_size", &GetOrthographicSize, &SetOrthographicSize);
        lua.Variable("perspective", &GetPerspective, &SetPerspective);
        lua.Function("main", &Main);
        lua.Function("screen_point_to_ray", &ScreenPointToRay);
        lua.Function("world_to_screen_point", &WorldToScreenPoint);
        lua.Function("screen_to_world_point", &ScreenToWorldPoint);
        lua.EndClass();
        lua.BeginClass("MeshRenderer", typeof(MeshRenderer));
        LuaComponentApi.Common(lua);
        lua.EndClass();
        lua.BeginClass("Collider", typeof(Collider));
        LuaComponentApi.Common(lua);
        lua.EndClass();
        lua.BeginClass("LineRenderer", typeof(LineRenderer));
        LuaComponentApi.Common(lua);
        lua.Variable("positions", &GetPositions, &SetPositions);
        lua.Variable("width", &GetWidth, &SetWidth);
        lua.Variable("color", &GetLineColor, &SetLineColor);
        lua.EndClass();
        lua.BeginModule("Physics");
        lua.Function("raycast", &Raycast);
        lua.Function("pick", &Pick);
        lua.EndModule();
        lua.EndModule();
        // These names are the strings that scripts pass to get_component. Without an entry here
        // the class would still exist in Lua, but looking it up by that name would end in an
        // argument error.
        LuaBindings.AddComponentType("Camera", typeof(Camera));
        LuaBindings.AddComponentType("MeshRenderer", typeof(MeshRenderer));
        LuaBindings.AddComponentType("Collider", typeof(Collider));
        LuaBindings.AddComponentType("LineRenderer", typeof(LineRenderer));
    }

    /// <summary>
    /// Null when slot 1 holds no Camera. The property readers answer that with nil; the setters and
    /// the conversion methods report it through LuaArgs.Absent.
    /// </summary>
    static Camera? SelfCamera(nint L) => LuaArgs.Runtime(L).ToObject<Camera>(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetFieldOfView(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushnumber(L, c.FieldOfView);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetFieldOfView(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            var fov = LuaArgs.Number(L, 2, double.NaN);
            // The NaN fallback makes a missing number fail both comparisons, and the negated form
            // then rejects it along with values out of range. Both ends are excluded: 60 passes,
            // while 0 and 180 are refused. Rewriting this as fov <= 0 || fov >= 180 would let NaN
            // through.
            if (!(fov > 0 && fov < 180)) return LuaBaseDLL.tolua_argerror(L, 2, "a field of view between 0 and 180 degrees expected");
            c.FieldOfView = (float)fov;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetOrthographicSize(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushnumber(L, c.OrthographicSize);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetOrthographicSize(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            var size = LuaArgs.Number(L, 2, double.NaN);
            // Infinity needs its own test because it does satisfy size > 0. NaN, zero and negative
            // sizes are caught by the negated comparison.
            if (!(size > 0) || double.IsInfinity(size)) return LuaBaseDLL.tolua_argerror(L, 2, "a size above 0 expected");
            c.OrthographicSize = (float)size;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPerspective(nint L)
    {
        try
        {
            // Lua sees the projection as a boolean: true for perspective, false for any other
            // value of the enum.
            if (SelfCamera(L) is not { } c) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, c.Projection == CameraProjection.Perspective);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetPerspective(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            // The reverse mapping of the getter: false selects the orthographic projection.
            c.Projection = LuaBaseDLL.tolua_toboolean(L, 2) ? CameraProjection.Perspective : CameraProjection.Orthographic;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Camera.main() -> the enabled camera of lowest depth, or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Main(nint L)
    {
        try
        {
            // Read afresh on each call, so a script that keeps the result will not notice when
            // another camera becomes the main one.
            LuaArgs.Runtime(L).PushObject(L, Camera.Main);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ScreenPointToRay(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            // The screen point is read as two components, and the engine's ray leaves as a table
            // that Physics.raycast accepts directly as its first argument.
            PushRay(L, c.ScreenPointToRay(Vector2Arg(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int WorldToScreenPoint(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            // Takes a three-component world position, unlike the two screen conversions, which
            // take a Vector2.
            LuaArgs.Push(L, c.WorldToScreenPoint(LuaArgs.Vector3(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ScreenToWorldPoint(nint L)
    {
        try
        {
            if (SelfCamera(L) is not { } c) return LuaArgs.Absent(L, "Camera");
            LuaArgs.Push(L, c.ScreenToWorldPoint(Vector2Arg(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// The native helper writes the two components separately through out parameters, and they are
    /// joined here for the engine's calls.
    /// </summary>
    static Vector2 Vector2Arg(nint L, int index)
    {
        LuaBaseDLL.tolua_getvec2(L, index, out var x, out var y);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Leaves exactly one new value, the table, on the stack. During each store the stack ends in
    /// table, key, value, which is why the table is at -3; lua_rawset then pops key and value, so
    /// the same index fits the next field.
    /// </summary>
    static void PushRay(nint L, Ray ray)
    {
        LuaBaseDLL.lua_createtable(L, 0, 2);
        LuaBaseDLL.lua_pushstring(L, "origin");
        LuaArgs.Push(L, ray.Origin);
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "direction");
        LuaArgs.Push(L, ray.Direction);
        LuaBaseDLL.lua_rawset(L, -3);
    }

    /// <summary>A ray table at index, or an origin and a direction at index and index + 1; the index after it.</summary>
    static Ray RayArgs(nint L, int index, out int next)
    {
        // A vector can itself be a Lua table, so the table test alone would mistake an origin for
        // a ray. Only a table with no recognised value type is read as { origin, direction }. For
        // raycast(ray, 50) next becomes 2, and for raycast(origin, direction, 50) it becomes 3, so
        // the caller finds the 50 either way.
        if (LuaBaseDLL.lua_type(L, index) == LuaTypes.LUA_TTABLE && LuaBaseDLL.tolua_getvaluetype(L, index) == LuaValueType.None)
        {
            LuaBaseDLL.lua_pushstring(L, "origin");
            // Replaces the key on top of the stack with the field's value. The index must be an
            // absolute one, as in Raycast's 1, because the pushes here would move a relative index
            // to another slot. Raw access ignores metatables, so the fields must be in the table
            // itself.
            LuaBaseDLL.lua_rawget(L, index);
            var origin = LuaArgs.Vector3(L, -1);
            LuaBaseDLL.lua_pushstring(L, "direction");
            LuaBaseDLL.lua_rawget(L, index);
            var direction = LuaArgs.Vector3(L, -1);
            // Removes the two field values that the reads above left on the stack, restoring the
            // height the caller had.
            LuaBaseDLL.lua_settop(L, -3);
            next = index + 1;
            return new Ray(origin, direction);
        }
        next = index + 2;
        return new Ray(LuaArgs.Vector3(L, index), LuaArgs.Vector3(L, index + 1));
    }

    /// <summary>
    /// Builds the result table by the same key, value, lua_rawset pattern as PushRay, and leaves
    /// only that table behind. The scene object and transform go through the runtime so that Lua
    /// receives them as engine objects; each push must add exactly one value for -3 to keep
    /// pointing at the table.
    /// </summary>
    static void PushHit(LuaRuntime lua, nint L, RaycastHit hit)
    {
        LuaBaseDLL.lua_createtable(L, 0, 5);
        LuaBaseDLL.lua_pushstring(L, "point");
        LuaArgs.Push(L, hit.Point);
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "normal");
        LuaArgs.Push(L, hit.Normal);
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "distance");
        LuaBaseDLL.lua_pushnumber(L, hit.Distance);
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "object");
        lua.PushObject(L, hit.SceneObject);
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "transform");
        lua.PushObject(L, hit.Transform);
        LuaBaseDLL.lua_rawset(L, -3);
    }

    /// <summary>
    /// An omitted distance becomes positive infinity, which leaves the search without a limit.
    /// </summary>
    static float MaxDistance(nint L, int index) => (float)LuaArgs.Number(L, index, double.PositiveInfinity);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Raycast(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            var ray = RayArgs(L, 1, out var next);
            // RayArgs has to run first, because only it knows in which slot the optional distance
            // sits. Both branches push one value, a hit table or nil, which matches the single
            // result returned.
            if (Physics.Raycast(ray, out var hit, MaxDistance(L, next))) PushHit(lua, L, hit);
            else LuaBaseDLL.lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Physics.pick(screen_point [, camera [, max]]): the nearest collider under a screen point (pixels, origin lower left)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pick(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // The camera is optional, and anything in slot 2 that is not a Camera also falls back
            // to the main one. The distance stays in slot 3 regardless, so a script without a
            // camera of its own writes pick(point, nil, 50).
            var camera = lua.ToObject<Camera>(L, 2) ?? Camera.Main;
            // Raised as an error rather than returned as nil, so that nil keeps the single meaning
            // that nothing was hit.
            if (camera is null) return LuaArgs.Error(L, "no camera to pick through");
            if (Physics.Pick(camera, Vector2Arg(L, 1), out var hit, MaxDistance(L, 3))) PushHit(lua, L, hit);
            else LuaBaseDLL.lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// The line renderer's counterpart of SelfCamera, with the same split: nil from readers, an
    /// error from setters.
    /// </summary>
    static LineRenderer? SelfLine(nint L) => LuaArgs.Runtime(L).ToObject<LineRenderer>(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPositions(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line)
            {
                LuaBaseDLL.lua_pushnil(L);
                return 1;
            }
            var positions = line.Positions;
            // The array part is sized in advance because the number of entries is known. An empty
            // line gives an empty table, not nil, which is kept for a missing receiver.
            LuaBaseDLL.lua_createtable(L, positions.Length, 0);
            for (var i = 0; i < positions.Length; i++)
            {
                LuaArgs.Push(L, positions[i]);
                // The pushed vector is on top and the table just below it, at -2; lua_rawseti pops
                // the vector again. Lua lists start at 1, so positions[0] is stored under key 1.
                LuaBaseDLL.lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetPositions(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line) return LuaArgs.Absent(L, "LineRenderer");
            if (LuaBaseDLL.lua_type(L, 2) != LuaTypes.LUA_TTABLE) return LuaBaseDLL.tolua_argerror(L, 2, "a list of Vector3 expected");
            // The length is that of the Lua list, so named fields do not count. An empty table
            // gives n = 0 and clears the line.
            var n = LuaBaseDLL.tolua_objlen(L, 2);
            var positions = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                LuaBaseDLL.lua_rawgeti(L, 2, i + 1);
                positions[i] = LuaArgs.Vector3(L, -1);
                // Pops the entry just read. Without this each round would leave a value behind,
                // and a long list could exhaust the Lua stack.
                LuaBaseDLL.lua_settop(L, -2);
            }
            // Assigned only once the whole list has been converted, so an exception during the
            // loop leaves the previous positions in place.
            line.Positions = positions;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetWidth(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushnumber(L, line.Width);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetWidth(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line) return LuaArgs.Absent(L, "LineRenderer");
            // The current width serves as the fallback, so a value that gives no number leaves the
            // line as it was.
            line.Width = (float)LuaArgs.Number(L, 2, line.Width);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLineColor(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, line.Color);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLineColor(nint L)
    {
        try
        {
            if (SelfLine(L) is not { } line) return LuaArgs.Absent(L, "LineRenderer");
            // The colour is read from slot 2, where a setter finds its new value; slot 1 holds the
            // line renderer.
            line.Color = LuaArgs.Color(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
