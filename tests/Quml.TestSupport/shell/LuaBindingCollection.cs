namespace Quml.Shell.Tests.Lua;

/// <summary>
/// The binding's slots and its library choice are process-wide, and some tests point them at the recording library;
/// the scripting runtime's tests also drive the process-wide engine. So every test that calls the binding runs in the
/// engine's serial collection.
/// </summary>
public static class LuaBindingCollection
{
    public const string Name = "engine";
}
