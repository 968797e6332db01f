/// <summary>
/// A member of a declared Lua class or module, on a static method. The method's parameters say what it takes, and
/// the generated entry point reads them from the Lua stack in order: in a class the first one is the object the
/// member is used on (a destroyed object or another value makes a getter give nil and anything else raise "the
/// Transform has been destroyed"; declare it nullable to see null instead). Then <c>string</c> (required),
/// <c>string?</c>, <c>bool</c>, numbers (a value that is no number gives the parameter's default, or 0; nullable:
/// null), <c>Vector2</c>, <c>Vector3</c>, <c>Quaternion</c>, <c>Color</c>, and engine objects (nullable: absent is
/// null; otherwise absent raises "bad argument"). <c>nint</c> and <see cref="LuaRuntime"/> parameters take the
/// calling state and its runtime, and use no argument. The result is pushed the same way (a tuple gives several
/// results; <see cref="LuaPushed"/> says the method pushed its results itself). A
/// <see cref="LuaArgumentException"/> is raised as a bad argument, any other exception as a Lua error with its message.
/// </summary>
public abstract class LuaMemberAttribute(string name) : Attribute
{
    /// <summary>The member's Lua name.</summary>
    public string Name { get; } = name;

    /// <summary>How an absent object is named in the error ("the {Absent} has been destroyed"); the class's name when empty.</summary>
    public string Absent { get; init; } = "";

    /// <summary>
    /// A property whose value (a Vector3 or Quaternion) is this field of the class's native block
    /// (<see cref="LuaClassAttribute.Block"/>): the native dispatch reads (writes) it there directly, without entering
    /// managed code, while none of the block's <see cref="Unless"/> flags is set, and calls this method otherwise. The
    /// method must give (take) exactly the field's value whenever those flags are clear.
    /// </summary>
    public string? Native { get; init; }

    /// <summary>The flags of the block (its <c>Flags</c> field) under which <see cref="Native"/> goes to the method.</summary>
    public int Unless { get; init; }
}
