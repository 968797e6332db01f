namespace LuaInterface;

/// <summary>The kind of engine value a Lua value stands for (tolua_getvaluetype).</summary>
public enum LuaValueType
{
    None = 0,
    Vector3 = 1,
    Quaternion = 2,
    Vector2 = 3,
    Color = 4,
    Vector4 = 5,
    Ray = 6,
    Bounds = 7,
    Touch = 8,
    LayerMask = 9,
    RaycastHit = 10,
}
