/// <summary>
/// Declares a Lua module (a table of functions and fields in the globals; null: the globals themselves) whose
/// members the static partial class it is put on holds; the Lua API generator writes their entry points and a
/// <c>Register(LuaRuntime)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaModuleAttribute(string? name) : Attribute
{
    public string? Name { get; } = name;
}
