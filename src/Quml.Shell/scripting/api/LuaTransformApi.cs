using System.Numerics;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Transforms to Lua: position, rotation and scale (world and local) as value types, the parent and children, and
/// number-only forms (get_position, set_position, translate) for hot loops that would rather not make a value.
/// </summary>
[LuaClass("Transform", typeof(Transform), Kind = true, Block = typeof(TransformBlock))]
internal static partial class LuaTransformApi
{
    const int Parented = TransformBlock.Parented, Destroyed = TransformBlock.Destroyed;

    // A root's position is its local one: the native dispatch reads and writes it in the block; a child's goes
    // through its parents' matrices here.
    [LuaGet("position", Native = nameof(TransformBlock.LocalPosition), Unless = Parented | Destroyed)]
    static Vector3 GetPosition(Transform t) => t.Position;

    [LuaSet("position", Native = nameof(TransformBlock.LocalPosition), Unless = Parented | Destroyed)]
    static void SetPosition(Transform t, Vector3 p)
    {
        if (t.Parent is null) t.LocalPosition = p;
        else t.Position = p;
    }

    [LuaGet("local_position", Native = nameof(TransformBlock.LocalPosition), Unless = Destroyed)]
    static Vector3 GetLocalPosition(Transform t) => t.LocalPosition;

    [LuaSet("local_position", Native = nameof(TransformBlock.LocalPosition), Unless = Destroyed)]
    static void SetLocalPosition(Transform t, Vector3 p) => t.LocalPosition = p;

    [LuaGet("rotation", Native = nameof(TransformBlock.LocalRotation), Unless = Parented | Destroyed)]
    static Quaternion GetRotation(Transform t) => t.Rotation;

    [LuaSet("rotation")]
    static void SetRotation(Transform t, Quaternion q)
    {
        var world = Quaternion.Normalize(q);
        t.LocalRotation = t.Parent is null ? world : Quaternion.Inverse(t.Parent.Rotation) * world;
    }

    // Written through the setter, which normalises.
    [LuaGet("local_rotation", Native = nameof(TransformBlock.LocalRotation), Unless = Destroyed)]
    static Quaternion GetLocalRotation(Transform t) => t.LocalRotation;

    [LuaSet("local_rotation")] static void SetLocalRotation(Transform t, Quaternion q) => t.LocalRotation = Quaternion.Normalize(q);

    [LuaGet("local_scale", Native = nameof(TransformBlock.LocalScale), Unless = Destroyed)]
    static Vector3 GetLocalScale(Transform t) => t.LocalScale;

    [LuaSet("local_scale", Native = nameof(TransformBlock.LocalScale), Unless = Destroyed)]
    static void SetLocalScale(Transform t, Vector3 s) => t.LocalScale = s;

    [LuaGet("parent")] static Transform? GetParent(Transform t) => t.Parent;

    [LuaSet("parent")] static void SetParentField(nint L, LuaRuntime lua, Transform t) => SetParent(L, lua, t);

    [LuaGet("child_count")] static int GetChildCount(Transform t) => t.ChildCount;

    [LuaGet("object")] static SceneObject GetObject(Transform t) => t.SceneObject;

    // transform:get_position() -> x, y, z (world)
    [LuaFunction("get_position")]
    static (float, float, float) GetPositionNumbers(Transform t)
    {
        var p = t.Position;
        return (p.X, p.Y, p.Z);
    }

    // transform:set_position(x, y, z) (world)
    [LuaFunction("set_position")] static void SetPositionNumbers(Transform t, float x, float y, float z) => SetPosition(t, new Vector3(x, y, z));

    // transform:translate(x, y, z) or transform:translate(vector): moves in world space
    [LuaFunction("translate")]
    static void Translate(nint L, Transform t, float x, float y, float z)
    {
        var d = LuaArgs.IsVector(L, 2) ? LuaArgs.Vector3(L, 2) : new Vector3(x, y, z);
        if (t.Parent is null) t.LocalPosition += d;
        else t.Position += d;
    }

    // transform:get_child(i) -> the i-th child transform (from 1), or nil
    [LuaFunction("get_child")]
    static Transform? GetChild(Transform t, int i) => i >= 1 && i <= t.ChildCount ? t.GetChild(i - 1) : null;

    // transform:find("a/b") -> the descendant transform at that path, or nil
    [LuaFunction("find")] static Transform? Find(Transform t, string path) => t.Find(path);

    [LuaFunction("set_parent")]
    static void SetParent(nint L, LuaRuntime lua, Transform t)
    {
        var parent = LuaSceneApi.ParentArg(lua, L, 2);
        if (parent is null && !LuaArgs.IsNone(L, 2)) throw new LuaArgumentException(2, "a live SceneObject or Transform expected");
        t.SetParent(parent);
    }
}
