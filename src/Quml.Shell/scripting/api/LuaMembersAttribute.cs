/// <summary>
/// Declares members shared by several Lua classes (the static partial class it is put on holds them, as a
/// <see cref="LuaClassAttribute"/> class does); the Lua API generator writes <c>RegisterMembers(LuaRuntime)</c>, which
/// adds them to the class being registered.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaMembersAttribute : Attribute;
