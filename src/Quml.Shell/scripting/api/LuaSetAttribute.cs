/// <summary>Writes the field <see cref="LuaMemberAttribute.Name"/>; the value is the parameter after the object (see <see cref="LuaMemberAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaSetAttribute(string name) : LuaMemberAttribute(name);
