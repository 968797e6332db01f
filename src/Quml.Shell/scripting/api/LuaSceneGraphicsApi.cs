/*
 * Lets Lua scripts read and change cameras and line renderers and cast rays into the scene. Static
 * methods in the nested classes each serve one Lua member: simple ones return a value, while those
 * that build a table work on the Lua stack and report one pushed result through LuaPushed. Both
 * physics queries share PushHit for a hit and push nil for a miss; Raycast first decodes its ray
 * and limit from the stack with RayArgs and MaxDistance. The push helpers leave one new table on
 * top of the stack, which the callers' count of 1 relies on.
 */
using System.Numerics;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// The 3D scene to Lua: cameras (projection, <c>screen_point_to_ray</c>, <c>world_to_screen_point</c>,
/// <c>Camera.main()</c>), picking (<c>Physics.raycast(origin, direction [, max])</c> or <c>Physics.raycast(ray)</c>,
/// <c>Physics.pick(screen_point [, camera [, max]])</c>, giving <c>{ point, normal, distance, object, transform }</c>
/// or nil), line renderers (positions, width, colour) and the enabled switch of mesh renderers and colliders. A ray
/// is <c>{ origin = Vector3, direction = Vector3 }</c>.
/// </summary>
[LuaArea]
internal static partial class LuaSceneGraphicsApi
{
    [LuaClass("Camera", typeof(Camera), Component = true)]
    static partial class CameraClass
    {
        [LuaGet("field_of_view")] static float GetFieldOfView(Camera c) => c.FieldOfView;

        /// <summary>
        /// The NaN default fails both comparisons, so a missing or non-numeric value raises the
        /// error instead of setting 0. Both bounds are excluded, and the throw comes before the
        /// assignment, so a rejected value leaves the camera as it was.
        /// </summary>
        [LuaSet("field_of_view")]
        static void SetFieldOfView(Camera c, double fov = double.NaN) =>
            c.FieldOfView = fov > 0 && fov < 180 ? (float)fov : throw new LuaArgumentException(2, "a field of view between 0 and 180 degrees expected");

        [LuaGet("orthographic_size")] static float GetOrthographicSize(Camera c) => c.OrthographicSize;

        /// <summary>
        /// Infinity needs its own test because it passes size &gt; 0; the NaN default already fails
        /// that comparison.
        /// </summary>
        [LuaSet("orthographic_size")]
        static void SetOrthographicSize(Camera c, double size = double.NaN) =>
            c.OrthographicSize = size > 0 && !double.IsInfinity(size) ? (float)size : throw new LuaArgumentException(2, "a size above 0 expected");

        [LuaGet("perspective")] static bool GetPerspective(Camera c) => c.Projection == CameraProjection.Perspective;

        [LuaSet("perspective")]
        static void SetPerspective(Camera c, bool perspective) =>
            c.Projection = perspective ? CameraProjection.Perspective : CameraProjection.Orthographic;

        // Camera.main() -> the enabled camera of lowest depth, or nil
        [LuaFunction("main", Static = true)] static Camera? Main() => Camera.Main;

        [LuaFunction("screen_point_to_ray")]
        static LuaPushed ScreenPointToRay(nint L, Camera c, Vector2 point)
        {
            PushRay(L, c.ScreenPointToRay(point));
            return new(1);
        }

        [LuaFunction("world_to_screen_point")] static Vector2 WorldToScreenPoint(Camera c, Vector3 point) => c.WorldToScreenPoint(point);

        [LuaFunction("screen_to_world_point")] static Vector3 ScreenToWorldPoint(Camera c, Vector2 point) => c.ScreenToWorldPoint(point);
    }

    [LuaClass("MeshRenderer", typeof(MeshRenderer), Component = true)]
    static partial class MeshRendererClass;

    [LuaClass("Collider", typeof(Collider), Component = true)]
    static partial class ColliderClass;

    [LuaClass("LineRenderer", typeof(LineRenderer), Component = true)]
    static partial class LineRendererClass
    {
        [LuaGet("positions")]
        static LuaPushed GetPositions(nint L, LineRenderer line)
        {
            var positions = line.Positions;
            LuaBaseDLL.lua_createtable(L, positions.Length, 0);
            for (var i = 0; i < positions.Length; i++)
            {
                LuaArgs.Push(L, positions[i]);
                // Takes the vector off the stack and stores it in the table beneath it; Lua lists
                // start at 1, so positions[0] goes to key 1.
                LuaBaseDLL.lua_rawseti(L, -2, i + 1);
            }
            return new(1);
        }

        /// <summary>
        /// Reads the list by hand from stack index 2, since index 1 holds the line renderer.
        /// </summary>
        [LuaSet("positions")]
        static void SetPositions(nint L, LineRenderer line)
        {
            if (LuaBaseDLL.lua_type(L, 2) != LuaTypes.LUA_TTABLE) throw new LuaArgumentException(2, "a list of Vector3 expected");
            var n = LuaBaseDLL.tolua_objlen(L, 2);
            var positions = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                LuaBaseDLL.lua_rawgeti(L, 2, i + 1);
                positions[i] = LuaArgs.Vector3(L, -1);
                // Pops the element just read, so the stack doesn't grow with the length of the
                // list.
                LuaBaseDLL.lua_settop(L, -2);
            }
            // Assigned only once the array is full, so the line never gets a partly read list.
            line.Positions = positions;
        }

        [LuaGet("width")] static float GetWidth(LineRenderer line) => line.Width;

        /// <summary>
        /// A value that is no number arrives as null and keeps the present width.
        /// </summary>
        [LuaSet("width")] static void SetWidth(LineRenderer line, float? width) => line.Width = width ?? line.Width;

        [LuaGet("color")] static Color GetColor(LineRenderer line) => line.Color;

        [LuaSet("color")] static void SetColor(LineRenderer line, Color color) => line.Color = color;
    }

    [LuaModule("Physics")]
    static partial class PhysicsModule
    {
        [LuaFunction("raycast")]
        static LuaPushed Raycast(nint L, LuaRuntime lua)
        {
            var ray = RayArgs(L, 1, out var next);
            if (Physics.Raycast(ray, out var hit, MaxDistance(L, next))) PushHit(lua, L, hit);
            else LuaBaseDLL.lua_pushnil(L);
            return new(1);
        }

        // Physics.pick(screen_point [, camera [, max]]): the nearest collider under a screen point (pixels, origin lower left)
        [LuaFunction("pick")]
        static LuaPushed Pick(nint L, LuaRuntime lua, Vector2 point, Camera? camera, float max = float.PositiveInfinity)
        {
            // An absent camera falls back to the main one; with neither, the exception reaches the
            // script as a Lua error, not as a nil miss.
            camera ??= Camera.Main ?? throw new InvalidOperationException("no camera to pick through");
            if (Physics.Pick(camera, point, out var hit, max)) PushHit(lua, L, hit);
            else LuaBaseDLL.lua_pushnil(L);
            return new(1);
        }
    }

    static void PushRay(nint L, Ray ray)
    {
        LuaBaseDLL.lua_createtable(L, 0, 2);
        LuaBaseDLL.lua_pushstring(L, "origin");
        LuaArgs.Push(L, ray.Origin);
        // The key and value lie above the table, which puts it at -3; rawset pops both and leaves
        // the table on top for the next pair.
        LuaBaseDLL.lua_rawset(L, -3);
        LuaBaseDLL.lua_pushstring(L, "direction");
        LuaArgs.Push(L, ray.Direction);
        LuaBaseDLL.lua_rawset(L, -3);
    }

    /// <summary>A ray table at index, or an origin and a direction at index and index + 1; the index after it.</summary>
    static Ray RayArgs(nint L, int index, out int next)
    {
        // The value type test keeps a table that is itself a value, such as a Vector3 origin, from
        // being read as a ray.
        if (LuaBaseDLL.lua_type(L, index) == LuaTypes.LUA_TTABLE && LuaBaseDLL.tolua_getvaluetype(L, index) == LuaValueType.None)
        {
            LuaBaseDLL.lua_pushstring(L, "origin");
            // Replaces the key with the field's value. The index must be absolute, as one counted
            // from the top would shift with each push.
            LuaBaseDLL.lua_rawget(L, index);
            var origin = LuaArgs.Vector3(L, -1);
            LuaBaseDLL.lua_pushstring(L, "direction");
            LuaBaseDLL.lua_rawget(L, index);
            var direction = LuaArgs.Vector3(L, -1);
            // Drops the origin and direction values together, restoring the stack to its height on
            // entry.
            LuaBaseDLL.lua_settop(L, -3);
            next = index + 1;
            return new Ray(origin, direction);
        }
        // Two arguments were used: in raycast(origin, direction, 50) the limit is at 3, whereas in
        // raycast(ray, 50) it is at 2.
        next = index + 2;
        return new Ray(LuaArgs.Vector3(L, index), LuaArgs.Vector3(L, index + 1));
    }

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
    /// Falls back to infinity, which survives the cast to float and leaves the ray without a limit.
    /// </summary>
    static float MaxDistance(nint L, int index) => (float)LuaArgs.Number(L, index, double.PositiveInfinity);
}
