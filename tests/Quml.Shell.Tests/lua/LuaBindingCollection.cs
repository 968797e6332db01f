namespace Quml.Shell.Tests.Lua;

/// <summary>
/// The binding's slots and its library choice are process-wide, and some tests point them at the
/// recording library, so every test that calls the binding runs in this one serial collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaBindingCollection
{
    public const string Name = "Lua binding";
}
