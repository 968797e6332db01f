/// <summary>Reads the field <see cref="LuaMemberAttribute.Name"/> of a declared class or module (see <see cref="LuaMemberAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaGetAttribute(string name) : LuaMemberAttribute(name);
