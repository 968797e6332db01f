using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Values crossing between C# and Lua by content, for calls from C# into scripts. To Lua: null, bool, numbers, text,
/// <see cref="Vector2"/>/<see cref="Vector3"/>/<see cref="Quaternion"/>/<see cref="Color"/> (as the scripts' value
/// types), dictionaries with text keys and records (tables with named fields: a record's property <c>CardText</c> is the
/// field <c>card_text</c>), other sequences (lists from 1), and engine objects as their userdata. From Lua: nil as null,
/// booleans, numbers as double, strings, vector values as their engine type, a table whose keys are exactly 1..n as a
/// <see cref="List{T}"/> of object, any other table as a <see cref="Dictionary{TKey, TValue}"/> from text (number keys
/// in their shortest form), and anything else (functions, userdata, threads) as null. <see cref="To"/> then maps such
/// values onto a C# type by field names.
/// </summary>
public static class LuaValues
{
    /// <summary>How deep tables may nest either way; deeper (or a table that contains itself) is an error, not a hang.</summary>
    public const int MaxDepth = 32;

    // ---- C# to Lua ----

    internal static void Push(LuaRuntime lua, nint L, object? value, string where, int depth = 0)
    {
        switch (value)
        {
            case null: LuaBaseDLL.lua_pushnil(L); return;
            case bool b: LuaBaseDLL.lua_pushboolean(L, b ? 1 : 0); return;
            case string s: LuaRuntime.PushText(L, s); return;
            case int or long or float or double or short or byte or uint or ulong or decimal:
                LuaBaseDLL.lua_pushnumber(L, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case Enum e: LuaRuntime.PushText(L, e.ToString()); return;
            case Vector3 v: LuaArgs.Push(L, v); return;
            case Vector2 v: LuaArgs.Push(L, v); return;
            case Quaternion q: LuaArgs.Push(L, q); return;
            case Color c: LuaArgs.Push(L, c); return;
            case EngineObject o: lua.PushObject(L, o); return;
        }
        if (depth >= MaxDepth) throw new ArgumentException($"{where}: tables nest deeper than {MaxDepth} levels (a value that contains itself?)");
        if (LuaBaseDLL.lua_checkstack(L, 4) == 0) throw new ArgumentException($"{where}: no room on the Lua stack");
        switch (value)
        {
            case IDictionary map:
                LuaBaseDLL.lua_createtable(L, 0, map.Count);
                foreach (DictionaryEntry entry in map)
                {
                    PushKey(L, entry.Key, where);
                    Push(lua, L, entry.Value, where, depth + 1);
                    LuaBaseDLL.lua_rawset(L, -3);
                }
                return;
            case IEnumerable items:
                LuaBaseDLL.lua_createtable(L, items is ICollection c ? c.Count : 0, 0);
                var n = 0;
                foreach (var item in items)
                {
                    Push(lua, L, item, where, depth + 1);
                    LuaBaseDLL.lua_rawseti(L, -2, ++n);
                }
                return;
        }
        var shape = Shape.Of(value.GetType());
        if (shape.Kind != ShapeKind.Record) throw new ArgumentException($"{where}: no Lua form for a {value.GetType().Name}");
        LuaBaseDLL.lua_createtable(L, 0, shape.Fields.Length);
        foreach (var field in shape.Fields)
        {
            if (field.Property is not { } property) continue;
            LuaBaseDLL.lua_pushstring(L, field.LuaName);
            Push(lua, L, property.GetValue(value), where + "." + field.LuaName, depth + 1);
            LuaBaseDLL.lua_rawset(L, -3);
        }
    }

    static void PushKey(nint L, object key, string where)
    {
        switch (key)
        {
            case string s: LuaRuntime.PushText(L, s); break;
            case int or long or double or float: LuaBaseDLL.lua_pushnumber(L, Convert.ToDouble(key, CultureInfo.InvariantCulture)); break;
            case bool b: LuaBaseDLL.lua_pushboolean(L, b ? 1 : 0); break;
            default: throw new ArgumentException($"{where}: a {key.GetType().Name} cannot be a table key");
        }
    }

    // ---- Lua to C# ----

    /// <summary>The value at <paramref name="index"/> as a plain C# value (see the class summary); the stack is left as it was.</summary>
    internal static object? Read(nint L, int index, int depth = 0)
    {
        switch (LuaBaseDLL.lua_type(L, index))
        {
            case LuaTypes.LUA_TBOOLEAN: return LuaBaseDLL.tolua_toboolean(L, index);
            case LuaTypes.LUA_TNUMBER: return LuaBaseDLL.lua_tonumber(L, index);
            case LuaTypes.LUA_TSTRING: return LuaRuntime.ToText(L, index);
            case LuaTypes.LUA_TTABLE: return ReadTable(L, index, depth);
            case LuaTypes.LUA_TUSERDATA: return ValueTypeName(L, index) is { } kind ? ReadValueType(L, index, kind) : null;
            default: return null;
        }
    }

    static object ReadTable(nint L, int index, int depth)
    {
        if (depth >= MaxDepth) throw new LuaValueException($"tables nest deeper than {MaxDepth} levels (a table that contains itself?)");
        if (LuaBaseDLL.lua_checkstack(L, 4) == 0) throw new LuaValueException("no room on the Lua stack");
        var top = LuaBaseDLL.lua_gettop(L);
        if (index < 0) index = top + 1 + index;
        try
        {
            if (ValueTypeName(L, index) is { } kind && ReadValueType(L, index, kind) is { } vector) return vector;
            var keys = new List<object>();
            var values = new List<object?>();
            var sequence = true;
            LuaBaseDLL.lua_pushnil(L);
            while (LuaBaseDLL.lua_next(L, index) != 0)
            {
                // A number key is read as a number, never converted in place: that would derail the traversal.
                object key = LuaBaseDLL.lua_type(L, -2) switch
                {
                    LuaTypes.LUA_TNUMBER => LuaBaseDLL.lua_tonumber(L, -2),
                    LuaTypes.LUA_TSTRING => LuaRuntime.ToText(L, -2) ?? "",
                    LuaTypes.LUA_TBOOLEAN => LuaBaseDLL.tolua_toboolean(L, -2) ? "true" : "false",
                    _ => "",
                };
                if (key is not double) sequence = false;
                keys.Add(key);
                values.Add(Read(L, -1, depth + 1));
                LuaBaseDLL.lua_settop(L, -2);
            }
            if (sequence && keys.Count > 0 && IsOneToN(keys))
            {
                var list = new List<object?>(new object?[keys.Count]);
                for (var i = 0; i < keys.Count; i++) list[(int)(double)keys[i] - 1] = values[i];
                return list;
            }
            var map = new Dictionary<string, object?>(keys.Count, StringComparer.Ordinal);
            for (var i = 0; i < keys.Count; i++)
                map[keys[i] is double d ? d.ToString("R", CultureInfo.InvariantCulture) : (string)keys[i]] = values[i];
            return map;
        }
        finally
        {
            LuaBaseDLL.lua_settop(L, top);
        }
    }

    static bool IsOneToN(List<object> keys)
    {
        var seen = new bool[keys.Count];
        foreach (var key in keys)
        {
            var d = (double)key;
            if (d < 1 || d > keys.Count || d != Math.Floor(d) || seen[(int)d - 1]) return false;
            seen[(int)d - 1] = true;
        }
        return true;
    }

    /// <summary>The <c>__name</c> of the table's metatable (the scripts' value types carry one); null without.</summary>
    static string? ValueTypeName(nint L, int index)
    {
        if (LuaBaseDLL.lua_getmetatable(L, index) == 0) return null;
        LuaBaseDLL.lua_pushstring(L, "__name");
        LuaBaseDLL.lua_rawget(L, -2);
        var name = LuaBaseDLL.lua_type(L, -1) == LuaTypes.LUA_TSTRING ? LuaRuntime.ToText(L, -1) : null;
        LuaBaseDLL.lua_settop(L, -3);
        return name;
    }

    static object? ReadValueType(nint L, int index, string kind)
    {
        switch (kind)
        {
            case "Vector3": return LuaArgs.Vector3(L, index);
            case "Quaternion": return LuaArgs.Quaternion(L, index);
            case "Color": return LuaArgs.Color(L, index);
            case "Vector2":
                LuaBaseDLL.tolua_getvec2(L, index, out var x, out var y);
                return new Vector2(x, y);
            default: return null;
        }
    }

    // ---- mapping onto C# types ----

    /// <summary>
    /// Maps a value read from Lua onto <paramref name="type"/>: records and classes with a constructor are built from a
    /// table by field names (a missing or nil field gives the parameter's default, a text "" unless it may be null),
    /// lists and arrays from sequences, dictionaries from tables, numbers to any number type. A value of another kind
    /// than the type expects is a <see cref="LuaValueException"/> naming the field.
    /// </summary>
    public static object? To(Type type, object? value, string where)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (target == typeof(object) || target.IsInstanceOfType(value) && !IsContainer(target)) return value;
        if (target == typeof(string)) return value is double d ? d.ToString("R", CultureInfo.InvariantCulture) : throw Mismatch(where, "string", value);
        if (target == typeof(bool)) throw Mismatch(where, "boolean", value);
        if (target.IsPrimitive || target == typeof(decimal))
        {
            if (value is not double number) throw Mismatch(where, "number", value);
            return target == typeof(int) ? (int)Math.Clamp(number, int.MinValue, int.MaxValue)
                : target == typeof(long) ? (long)Math.Clamp(number, long.MinValue, long.MaxValue)
                : Convert.ChangeType(number, target, CultureInfo.InvariantCulture);
        }
        if (target.IsEnum)
        {
            return value is string name && Enum.TryParse(target, name, ignoreCase: true, out var e) ? e : throw Mismatch(where, target.Name, value);
        }
        if (target == typeof(Vector2) && value is Dictionary<string, object?> v2) return new Vector2(Float(v2, "x", where), Float(v2, "y", where));
        if (target == typeof(Vector3) && value is Dictionary<string, object?> v3) return new Vector3(Float(v3, "x", where), Float(v3, "y", where), Float(v3, "z", where));
        var shape = Shape.Of(target);
        switch (shape.Kind)
        {
            case ShapeKind.List:
                var items = value switch
                {
                    List<object?> list => list,
                    Dictionary<string, object?> { Count: 0 } => [],
                    _ => throw Mismatch(where, "list", value),
                };
                var array = Array.CreateInstance(shape.Element!, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(To(shape.Element!, items[i], $"{where}[{i + 1}]"), i);
                if (target.IsArray || target.IsInterface) return array;
                return Activator.CreateInstance(target, array);
            case ShapeKind.Map:
                var fields = value switch
                {
                    Dictionary<string, object?> m => m,
                    List<object?> l => l.Select((v, i) => (Key: (i + 1).ToString(CultureInfo.InvariantCulture), Value: v)).ToDictionary(p => p.Key, p => p.Value),
                    _ => throw Mismatch(where, "table", value),
                };
                var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), shape.Element!))!;
                foreach (var (key, item) in fields) map[key] = To(shape.Element!, item, $"{where}.{key}");
                return map;
            case ShapeKind.Record:
                if (value is not Dictionary<string, object?> table)
                {
                    if (value is List<object?> { Count: 0 }) table = [];
                    else throw Mismatch(where, "table", value);
                }
                return shape.Build(table, where);
            default:
                throw Mismatch(where, target.Name, value);
        }
    }

    static bool IsContainer(Type type) => type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type);

    static float Float(Dictionary<string, object?> table, string key, string where) =>
        table.GetValueOrDefault(key) switch
        {
            double d => (float)d,
            null => 0,
            var other => throw Mismatch(where + "." + key, "number", other),
        };

    static LuaValueException Mismatch(string where, string expected, object? got) =>
        new($"{where}: {expected} expected, got {Describe(got)}");

    static string Describe(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        double => "number",
        string => "string",
        List<object?> => "list",
        Dictionary<string, object?> => "table",
        _ => value.GetType().Name,
    };

    /// <summary>The Lua field name of a C# member: <c>CardText</c> is <c>card_text</c>, <c>X0</c> is <c>x0</c>.</summary>
    public static string FieldName(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c))
            {
                if (i > 0 && (char.IsLower(name[i - 1]) || i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1]))) b.Append('_');
                b.Append(char.ToLowerInvariant(c));
            }
            else b.Append(c);
        }
        return b.ToString();
    }

    enum ShapeKind { Other, List, Map, Record }

    /// <summary>How a C# type maps to a table, worked out once per type.</summary>
    sealed class Shape
    {
        static readonly ConcurrentDictionary<Type, Shape> s_shapes = new();
        static readonly NullabilityInfoContext s_nullability = new();

        public ShapeKind Kind { get; private init; }

        public Type? Element { get; private init; }

        public Field[] Fields { get; private init; } = [];

        ConstructorInfo? _constructor;

        public sealed record Field(string LuaName, Type Type, PropertyInfo? Property, ParameterInfo? Parameter, bool MayBeNull);

        public static Shape Of(Type type) => s_shapes.GetOrAdd(type, Make);

        static Shape Make(Type type)
        {
            if (type.IsArray) return new Shape { Kind = ShapeKind.List, Element = type.GetElementType() };
            if (type.IsGenericType)
            {
                var definition = type.GetGenericTypeDefinition();
                var args = type.GetGenericArguments();
                if (args.Length == 1 && (definition == typeof(List<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IList<>)
                    || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyCollection<>)))
                    return new Shape { Kind = ShapeKind.List, Element = args[0] };
                if (args.Length == 2 && args[0] == typeof(string) && (definition == typeof(Dictionary<,>) || definition == typeof(IReadOnlyDictionary<,>) || definition == typeof(IDictionary<,>)))
                    return new Shape { Kind = ShapeKind.Map, Element = args[1] };
            }
            if (type.IsPrimitive || type == typeof(string) || type.IsEnum || type.IsPointer) return new Shape();
            if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return new Shape();
            // A record or any class or struct with public properties: built through its widest public constructor.
            var constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract").ToArray();
            if (properties.Length == 0) return new Shape();
            var fields = new List<Field>();
            foreach (var p in constructor?.GetParameters() ?? [])
            {
                var property = properties.FirstOrDefault(q => string.Equals(q.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                fields.Add(new Field(FieldName(p.Name!), p.ParameterType, property, p, s_nullability.Create(p).ReadState != NullabilityState.NotNull));
            }
            foreach (var property in properties)
            {
                if (fields.Any(f => f.Property == property)) continue;
                fields.Add(new Field(FieldName(property.Name), property.PropertyType, property, null, s_nullability.Create(property).ReadState != NullabilityState.NotNull));
            }
            return new Shape { Kind = ShapeKind.Record, Fields = [.. fields], _constructor = constructor };
        }

        public object Build(Dictionary<string, object?> table, string where)
        {
            if (_constructor is null) throw new LuaValueException($"{where}: no public constructor to build a record from");
            var parameters = _constructor.GetParameters();
            var args = new object?[parameters.Length];
            foreach (var field in Fields)
            {
                if (field.Parameter is not { } p) continue;
                var value = table.GetValueOrDefault(field.LuaName);
                args[p.Position] = value is null ? Missing(field, p) : To(field.Type, value, where + "." + field.LuaName);
            }
            var built = _constructor.Invoke(args);
            // Settable properties the constructor does not take are filled by name too.
            foreach (var field in Fields)
            {
                if (field.Parameter is not null || field.Property is not { CanWrite: true } property) continue;
                if (table.GetValueOrDefault(field.LuaName) is { } value) property.SetValue(built, To(field.Type, value, where + "." + field.LuaName));
            }
            return built;
        }

        static object? Missing(Field field, ParameterInfo p)
        {
            if (p.HasDefaultValue && p.DefaultValue is not null) return p.DefaultValue;
            if (field.Type == typeof(string) && !field.MayBeNull) return "";
            if (!field.MayBeNull && Of(field.Type).Kind == ShapeKind.List) return To(field.Type, new List<object?>(), "");
            return field.Type.IsValueType && Nullable.GetUnderlyingType(field.Type) is null ? Activator.CreateInstance(field.Type) : null;
        }
    }
}

/// <summary>A value from Lua that does not fit the C# type asked for; its message names the field.</summary>
public sealed class LuaValueException(string message) : Exception(message);
