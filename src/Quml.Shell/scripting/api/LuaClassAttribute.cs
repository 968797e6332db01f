/// <summary>
/// Declares a Lua class for objects of <see cref="Type"/>: the static partial class it is put on holds the members
/// (<see cref="LuaGetAttribute"/>, <see cref="LuaSetAttribute"/>, <see cref="LuaFunctionAttribute"/>), and the Lua API
/// generator writes their native entry points and a <c>Register(LuaRuntime)</c> that opens the class in the globals.
/// A class already open (from another area) is reopened, so an area can add members to it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaClassAttribute(string name, Type type) : Attribute
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    /// <summary>A component kind: it has the members every component has (<c>enabled</c>, <c>object</c>) and <c>object:get_component(Name)</c> finds it.</summary>
    public bool Component { get; init; }

    /// <summary><c>object:get_component(Name)</c> finds it, without the common component members.</summary>
    public bool Kind { get; init; }

    /// <summary>
    /// The struct of the objects' native blocks, whose fields the members marked <see cref="LuaMemberAttribute.Native"/>
    /// are; it has an int field <c>Flags</c>. Objects get their block when they are pushed (<see cref="LuaRuntime.PushObject"/>).
    /// </summary>
    public Type? Block { get; init; }
}
