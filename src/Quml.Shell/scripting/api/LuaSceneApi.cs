using System.Runtime.CompilerServices;
using Quml.Engine;

/// <summary>
/// Scene objects to Lua: the class SceneObject (name, active, transform, find, get_component, destroy) and the
/// module Scene (find, create, destroy, instantiate).
/// </summary>
[LuaArea]
internal static partial class LuaSceneApi
{
    [LuaClass("SceneObject", typeof(SceneObject))]
    static partial class ObjectClass
    {
        [LuaGet("name")] static string GetName(SceneObject o) => o.Name;

        [LuaSet("name")] static void SetName(SceneObject o, string name) => o.Name = name;

        [LuaGet("active")] static bool GetActive(SceneObject o) => o.ActiveSelf;

        [LuaSet("active")] static void SetActive(SceneObject o, bool active) => o.SetActive(active);

        [LuaGet("active_in_hierarchy")] static bool GetActiveInHierarchy(SceneObject o) => o.ActiveInHierarchy;

        [LuaGet("transform")] static Transform GetTransform(SceneObject o) => o.Transform;

        [LuaGet("instance_id")] static int GetInstanceId(SceneObject o) => o.InstanceId;

        // object:find("a/b") -> the descendant scene object at that path of child names, or nil
        [LuaFunction("find")] static SceneObject? Find(SceneObject o, string path) => o.Transform.Find(path)?.SceneObject;

        // object:get_component("Text") -> the first component of that kind, or nil
        [LuaFunction("get_component")]
        static Component? GetComponent(SceneObject o, string kind) =>
            o.GetComponent(LuaBindings.ComponentType(kind) ?? throw new LuaArgumentException(2, $"no component kind '{kind}'"));

        [LuaFunction("destroy")] static void Destroy(SceneObject? o) => GameEngine.Destroy(o);
    }

    [LuaModule("Scene")]
    static partial class SceneModule
    {
        // Scene.find(name) -> the first live scene object of that name, or nil
        [LuaFunction("find")] static SceneObject? Find(string name) => GameEngine.Current.Lifecycle.Find(name);

        // Scene.create(name [, parent]) -> a new empty scene object (under parent, a scene object or transform)
        [LuaFunction("create")]
        static SceneObject Create(nint L, LuaRuntime lua, string? name)
        {
            var o = new SceneObject(name ?? "New Object");
            if (ParentArg(lua, L, 2) is { } parent) o.Transform.SetParent(parent);
            return o;
        }

        [LuaFunction("destroy")] static void Destroy(EngineObject? o) => GameEngine.Destroy(o);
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
