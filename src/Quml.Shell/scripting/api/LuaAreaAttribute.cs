/// <summary>
/// An engine area made of several declared classes and modules nested in the class it is put on: the Lua API
/// generator gives it a <c>Register(LuaRuntime)</c> that registers them in the order they are written.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaAreaAttribute : Attribute;
