/// <summary>A function (in a class, a method called with <c>:</c>) of a declared class or module (see <see cref="LuaMemberAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaFunctionAttribute(string name) : LuaMemberAttribute(name)
{
    /// <summary>In a class, a function called on the class itself (<c>Camera.main()</c>), with no object.</summary>
    public bool Static { get; init; }
}
