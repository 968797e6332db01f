using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

public sealed unsafe partial class LuaRuntime
{
    readonly Dictionary<Type, int> _classRefs = [];
    readonly Dictionary<Type, int> _classOfType = [];
    int _plainClass;

    // ---- registration: what the engine areas call (see LuaBindings) ----

    /// <summary>Opens the module <paramref name="name"/> in the current scope (null: the globals); close it with <see cref="EndModule"/>.</summary>
    public void BeginModule(string? name)
    {
        if (!LuaBaseDLL.tolua_beginmodule(L, name)) throw new InvalidOperationException($"'{name}' is taken by a value that is not a module");
    }

    public void EndModule() => LuaBaseDLL.tolua_endmodule(L);

    /// <summary>
    /// Opens the class <paramref name="name"/> for objects of <paramref name="type"/> (and of its subtypes that have no
    /// class of their own) in the current scope; close it with <see cref="EndClass"/>. Every class has the read-only
    /// field <c>exists</c>: false once the engine has destroyed the object.
    /// </summary>
    public void BeginClass(string name, Type type)
    {
        var reference = _classRefs.TryGetValue(type, out var known) ? known : 0;
        reference = LuaBaseDLL.tolua_beginclass(L, name, 0, reference);
        _classRefs[type] = reference;
        _classOfType.Clear();
        LuaBaseDLL.lua_pushstring(L, "__gc");
        LuaBaseDLL.tolua_pushcfunction(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&CollectObject);
        LuaBaseDLL.lua_rawset(L, -3);
        EveryObject.RegisterMembers(this);
    }

    public void EndClass()
    {
        // A class opened again once the state runs (an area that extends it) gets the quick dispatch back.
        if (_quickDispatch) LuaGuardNative.FastClass(L, -1);
        LuaBaseDLL.tolua_endclass(L);
    }

    // Set once the prelude has run and every class registered so far has the library's quick property dispatch.
    bool _quickDispatch;

    /// <summary>The members every component class has (<c>enabled</c> and <c>object</c>), in the class being registered.</summary>
    public void ComponentMembers() => LuaComponentApi.Common.RegisterMembers(this);

    public void Function(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => LuaBaseDLL.tolua_function(L, name, (nint)fn);

    /// <summary>A field of the current module or class read (and, with <paramref name="set"/>, written) through functions.</summary>
    public void Variable(string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set) =>
        LuaBaseDLL.tolua_variable(L, name, (nint)get, (nint)set);

    public void Constant(string name, double value) => LuaBaseDLL.tolua_constant(L, name, value);

    /// <summary>
    /// Makes the registered property <paramref name="name"/> of the class being registered a native field: the field
    /// <paramref name="field"/> (a Vector3 or Quaternion) of the objects' native block <paramref name="block"/>, read
    /// and written there directly while none of the block's flags <paramref name="getUnless"/> (<paramref name="setUnless"/>,
    /// -1: writes always through the setter) is set, through the property's accessors otherwise.
    /// </summary>
    public void NativeField(string name, Type block, string field, int getUnless, int setUnless)
    {
        var info = block.GetField(field) ?? throw new ArgumentException($"{block.Name} has no field {field}", nameof(field));
        var kind = info.FieldType == typeof(System.Numerics.Vector3) ? LuaValueType.Vector3
            : info.FieldType == typeof(System.Numerics.Quaternion) ? LuaValueType.Quaternion
            : throw new ArgumentException($"{block.Name}.{field} is no Vector3 or Quaternion", nameof(field));
        var offset = (int)Marshal.OffsetOf(block, field);
        var flags = (int)Marshal.OffsetOf(block, "Flags");
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            if (LuaGuardNative.NativeField(L, text, (int)kind, offset, flags, getUnless, setUnless) == 0)
                throw new InvalidOperationException($"the property {name} has no getter to fall back on");
        }
    }

    // ---- objects ----

    /// <summary>Pushes a managed object as its userdata (the same userdata while Lua holds it); nil for null and for destroyed engine objects.</summary>
    public void PushObject(nint L, object? obj)
    {
        if (obj is null || obj is EngineObject { IsDestroyed: true })
        {
            LuaBaseDLL.lua_pushnil(L);
            return;
        }
        if (Objects.TryGetIndex(obj, out var index))
        {
            if (LuaBaseDLL.tolua_pushudata(L, index)) return;
            // Collected but not yet finalised: a new userdata takes the index over (the old one's finaliser sees that).
        }
        else
        {
            index = Objects.Add(obj);
        }
        if (!LuaBaseDLL.tolua_pushnewudata(L, ClassOf(obj.GetType()), index)) LuaBaseDLL.lua_pushnil(L);
        // The class's native fields read and write the transform's own block (the object table keeps it alive).
        else if (obj is Transform t) LuaGuardNative.SetBlock(L, -1, t.Block);
    }

    /// <summary>The object at <paramref name="index"/> when it is a <typeparamref name="T"/> that exists; null for anything else (a destroyed engine object reads as absent).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToObject<T>(nint L, int index) where T : class
    {
        var at = LuaGuardNative.ObjectIndex(L, index);
        if (at == -2) at = LuaBaseDLL.tolua_rawnetobj(L, index);
        var obj = Objects.Get(at) as T;
        return obj is EngineObject { IsDestroyed: true } ? null : obj;
    }

    int ClassOf(Type type)
    {
        if (_classOfType.TryGetValue(type, out var reference)) return reference;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classRefs.TryGetValue(t, out reference))
            {
                _classOfType[type] = reference;
                return reference;
            }
        }
        if (_plainClass == 0)
        {
            LuaBaseDLL.tolua_beginmodule(L, null);
            BeginClass("Object", typeof(object));
            EndClass();
            EndModule();
            _plainClass = _classRefs[typeof(object)];
        }
        _classOfType[type] = _plainClass;
        return _plainClass;
    }

    /// <summary>Frees the index of a collected userdata, unless a newer userdata already holds it.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CollectObject(nint L)
    {
        try
        {
            var runtime = Of(L);
            var index = LuaBaseDLL.tolua_rawnetobj(L, 1);
            if (runtime is null || index <= 0) return 0;
            if (LuaBaseDLL.tolua_pushudata(L, index))
            {
                var same = LuaBaseDLL.lua_rawequal(L, -1, 1) != 0;
                LuaBaseDLL.lua_settop(L, -2);
                if (!same) return 0;
            }
            runtime.Objects.Remove(index);
            return 0;
        }
        catch (Exception e)
        {
            return LuaArgs.Fail(L, e);
        }
    }

    /// <summary>The members of every class.</summary>
    [LuaMembers]
    static partial class EveryObject
    {
        // False once the engine has destroyed the object (a destroyed object reads as absent).
        [LuaGet("exists")] static bool Exists(object? o) => o is not null;
    }
}
