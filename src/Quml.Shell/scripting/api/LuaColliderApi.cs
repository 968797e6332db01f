using Quml.Engine;

/// <summary>
/// Colliders from Lua, so that a scripted object can be picked (<c>Physics.pick</c> hits colliders only):
/// <c>object:add_collider("sphere" [, radius])</c>, <c>("box" [, x, y, z])</c>, <c>("plane" [, width, depth])</c> and
/// <c>("mesh")</c> (the object's own mesh, as its mesh renderer draws it) give the new collider.
/// </summary>
[LuaArea]
internal static partial class LuaColliderApi
{
    // Reopens SceneObject, registered by the objects area.
    [LuaClass("SceneObject", typeof(SceneObject))]
    static partial class ObjectColliders
    {
        // object:add_collider(kind [, sizes]) -> the collider
        [LuaFunction("add_collider")]
        static Collider AddCollider(SceneObject o, string kind, double a = double.NaN, double b = double.NaN, double c = double.NaN)
        {
            switch (kind)
            {
                case "sphere":
                    var sphere = o.AddComponent<SphereCollider>();
                    if (!double.IsNaN(a)) sphere.Radius = Positive(a, 3);
                    return sphere;
                case "box":
                    var box = o.AddComponent<BoxCollider>();
                    if (!double.IsNaN(a)) box.Size = new System.Numerics.Vector3(Positive(a, 3), Positive(double.IsNaN(b) ? a : b, 4), Positive(double.IsNaN(c) ? a : c, 5));
                    return box;
                case "plane":
                    var plane = o.AddComponent<PlaneCollider>();
                    if (!double.IsNaN(a)) plane.Size = new System.Numerics.Vector2(Positive(a, 3), Positive(double.IsNaN(b) ? a : b, 4));
                    return plane;
                case "mesh":
                    if (o.GetComponent<MeshRenderer>()?.Mesh is null) throw new LuaArgumentException(2, "a mesh collider needs the object's mesh renderer with a mesh");
                    return o.AddComponent<MeshCollider>();
                default:
                    throw new LuaArgumentException(2, $"collider kind \"sphere\", \"box\", \"plane\" or \"mesh\" expected, got \"{kind}\"");
            }
        }

        static float Positive(double value, int argument) =>
            value > 0 && double.IsFinite(value) ? (float)value : throw new LuaArgumentException(argument, "a size above 0 expected");
    }
}
